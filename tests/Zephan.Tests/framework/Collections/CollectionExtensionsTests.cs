/*
 * Checks the list and array extension methods: searching, random picks, copying, building and
 * resizing. Several methods exist for more than one collection interface, so the casts in the
 * tests choose which overload is called. Random picks are tested by leaving one possible answer,
 * by repeating, or by replaying a seed. Changes in place and new results are told apart by looking
 * at the source collection after the call.
 */
using System.Collections;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework.Collections;

public class CollectionExtensionsTests : ZephanTestBase
{
    [Fact]
    public void EmptyListsAnswerTheDefault()
    {
        IList<string> empty = new List<string>();
        Assert.Null(empty.First());
        Assert.Null(empty.Last());
        Assert.Equal(0, Array.Empty<int>().Last());
        // The cast selects the read-only overload, since the variable is typed as IList<string>.
        // An empty list gives the element type's default in both versions instead of throwing.
        Assert.Null(((IReadOnlyList<string>)empty).GetRandom());
        Assert.Null(empty.GetRandom(true));
        Assert.Null(((IReadOnlyList<string>)empty).GetRandom(s => true));
        Assert.Null(((IReadOnlyList<string>)empty).GetRandom("x"));

        IList<string> one = new List<string> { "a" };
        // Passing true also removes the picked element, so the list is empty afterwards.
        Assert.Equal("a", one.GetRandom(true));
        Assert.Empty(one);
    }

    [Fact]
    public void SearchUsesTheElementTypesEquality()
    {
        var items = new[] { "a", null, "b", "a" };
        Assert.Equal(1, items.IndexOf(null));
        // Builds a separate string object, so a comparison by reference would not find it.
        Assert.Equal(2, items.IndexOf(new string('b', 1)));
        Assert.True(items.Contains("b"));
        Assert.Equal(-1, ((IReadOnlyList<string?>)items).IndexOf("z"));
    }

    [Fact]
    public void GetRandomExcludingNeverAnswersTheExcludedPosition()
    {
        var ab = new[] { "A", "B" };
        for (int i = 0; i < 20; i++)
        {
            // Excluding A leaves only B, so each draw has one right answer. The repeats would
            // catch a pick that ignores the exclusion.
            Assert.Equal("B", ab.GetRandom("A"));
        }
        // Nothing is left once the only element is excluded, so the default comes back.
        Assert.Null(new[] { "A" }.GetRandom("A"));

        var list = new[] { 10, 11, 12, 13 };
        for (int seed = 0; seed < 10; seed++)
        {
            EngineRandom.InitState(seed);
            // Takes the draw that the method will make and then resets the seed so it can be
            // repeated. The excluded 11 is at index 1, and the answer lies r + 1 places after it,
            // wrapping at the end: r = 0 gives 12, r = 1 gives 13 and r = 2 gives 10. Index 1
            // cannot be reached.
            int r = EngineRandom.Range(0, 3);
            EngineRandom.InitState(seed);
            Assert.Equal(list[(1 + r + 1) % 4], list.GetRandom(11));
        }
        Assert.Equal(4, ((IReadOnlyList<int>)list).GetRandom(x => x == 13) - 9);
    }

    [Fact]
    public void ForEachReReadsTheCountAndFindAllCopies()
    {
        IList<int> list = new List<int> { 1, 2 };
        var seen = new List<int>();
        list.ForEach(x =>
        {
            seen.Add(x);
            if (x == 1)
            {
                // Adds while the loop is running. A List enumerator would throw here, but the
                // method reads the count on each round and so also visits 3.
                list.Add(3);
            }
        });
        Assert.Equal(new[] { 1, 2, 3 }, seen);
        list.ForEach(null);

        IReadOnlyList<int> ro = new List<int> { 4, 5 };
        var roSeen = new List<int>();
        ro.ForEach(roSeen.Add);
        Assert.Equal(new[] { 4, 5 }, roSeen);

        // A null predicate keeps every element, yet the result must still be a new list.
        var copy = list.FindAll(null);
        Assert.NotSame(list, copy);
        Assert.Equal(list, copy);
        Assert.Equal(new[] { 5 }, ro.FindAll(x => x > 4));
        Assert.Empty(new int[0].FindAll(null));
        Assert.Equal(new[] { 2 }, new[] { 1, 2 }.FindAll(x => x == 2));
    }

    /// <summary>
    /// Covers a target that has to grow, one that has to shrink and one that starts empty. Leftover
    /// 9s would show that old contents survived.
    /// </summary>
    [Theory]
    [InlineData(2, 5)]
    [InlineData(5, 2)]
    [InlineData(3, 0)]
    public void CloneToLeavesAnElementWiseCopy(int from, int into)
    {
        var source = Enumerable.Range(0, from).ToList();
        var target = Enumerable.Repeat(9, into).ToList();
        source.CloneTo(target);
        Assert.Equal(source, target);

        // Repeats the copy into a non-generic list, which goes through a different overload.
        var untypedTarget = new ArrayList(Enumerable.Repeat((object)9, into).ToArray());
        CollectionExtensions.CloneTo(source, untypedTarget);
        Assert.Equal(source.Cast<object>(), untypedTarget.Cast<object>());
        source.CloneTo(null);
    }

    [Fact]
    public void BuildingMakesNewArrays()
    {
        var arr = new[] { 1, 2 };
        Assert.Equal(new[] { 1, 2, 3 }, arr.Push(3));
        Assert.Equal(2, arr.Length);
        var list = new List<int> { 1 };
        // An int array does not fit List's own Add, so the extension is called. It returns the
        // joined elements and leaves the list with its single item.
        Assert.Equal(new[] { 1, 2, 3 }, list.Add(new[] { 2, 3 }));
        Assert.Single(list);
        Assert.Equal(new[] { 1, 4 }, list.Concat(new List<int> { 4 }));

        var targ = new List<string> { "a", "b", "a", "c" };
        // Each listed value removes its first match only, so the second "a" stays, and the missing
        // "z" is passed over.
        targ.Remove(new List<string> { "a", "z", "c" });
        Assert.Equal(new[] { "b", "a" }, targ);
        targ.SafeClear();
        Assert.Empty(targ);
        ((List<int>?)null).SafeClear();
    }

    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 0, 0 })]
    [InlineData(2, new[] { 1, 2 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    public void SetLengthKeepsTheFirstElements(int length, int[] expected)
    {
        int[]? arr = { 1, 2, 3 };
        CollectionExtensions.SetLength(ref arr, length, 7);
        Assert.Equal(expected, arr);
    }

    [Fact]
    public void SetLengthOfAMissingArray()
    {
        int[]? arr = null;
        // With false as the last argument a null array is reported as an error and left null. The
        // call below omits it and gets a new array.
        CollectionExtensions.SetLength(ref arr, 2, 0, false);
        Assert.Null(arr);
        Assert.Contains("array is null", _log.Errors);
        CollectionExtensions.SetLength(ref arr, 2);
        Assert.Equal(new[] { 0, 0 }, arr);
    }

    [Fact]
    public void SetCountCallsBackWithEachIndex()
    {
        IList list = new List<object?> { 0, 1, 2, 3, 4 };
        var pre = new List<int>();
        var removed = new List<int>();
        // Shrinking goes from the end, so both callbacks receive 4 and then 3. Removing from the
        // front would shift the items still to be removed.
        list.SetCount(3, null, null, null, pre.Add, removed.Add);
        Assert.Equal(new[] { 4, 3 }, pre);
        Assert.Equal(new[] { 4, 3 }, removed);

        var preAdd = new List<int>();
        var added = new List<int>();
        // Growing from 3 to 5 reports indices 3 and 4 in rising order and fills the new places
        // with "x".
        list.SetCountAtLeast(5, "x", preAdd.Add, added.Add);
        Assert.Equal(new[] { 3, 4 }, preAdd);
        Assert.Equal(new[] { 3, 4 }, added);
        Assert.Equal("x", list[4]);
    }

    [Fact]
    public void SetCountRejectsBadArgumentsBeforeChangingAnything()
    {
        // A missing list is the caller's argument error, not a null dereference of ours.
        foreach (Action call in new Action[] { () => ((IList?)null).SetCount(1), () => ((IList?)null).SetCountAtLeast(1), () => ((IList?)null).SetCountAtMost(1) })
        {
            var missing = Assert.Throws<ArgumentNullException>(call);
            Assert.Equal("list", missing.ParamName);
            // Only the start is compared because .NET appends the parameter name to the message.
            Assert.StartsWith("list is null", missing.Message);
        }
        IList list = new List<object?> { 1 };
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => list.SetCountAtMost(-1));
        Assert.Equal(("countAtMost", (object?)(-1)), (e.ParamName, e.ActualValue));
        Assert.StartsWith("expected non-negative value", e.Message);
        Assert.Equal("count", Assert.Throws<ArgumentOutOfRangeException>(() => list.SetCount(-2)).ParamName);
        // The single item is still there after both refused calls, so the argument check comes
        // before any change.
        Assert.Single(list);
    }
}
