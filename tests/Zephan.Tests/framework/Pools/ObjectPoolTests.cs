/*
 * Exercises ObjectPool and ObjectPoolFF through a free queue and an active list, both of which
 * show up in the counts and in the order of hand-outs. MakePool builds string pools whose objects
 * are named by creation order, so a plain string comparison reveals which object moved where. The
 * last test swaps in Item, whose own list node the pool uses. Tests build their own pools and
 * share no state.
 */
using TolvarEngine;

namespace Zephan.Tests.Framework.Pools;

public class ObjectPoolTests
{
    /// <summary>
    /// ObjectPoolFF works with a list node that the item itself carries, so the node is made once,
    /// around this very item, and stays with it for life.
    /// </summary>
    private sealed class Item : IObjectPoolFFItem<Item>
    {
        public Item(string name)
        {
            Name = name;
            _pObjectPoolListNode = new LinkedListNode<Item>(this);
        }

        public string Name { get; }

        public LinkedListNode<Item> _pObjectPoolListNode { get; }

        public override string ToString() => Name;
    }

    /// <summary>
    /// Names count up from "A" because the lambda captures n, which is fresh for each pool. The
    /// third argument appends to the released list when one is passed, and otherwise does nothing.
    /// </summary>
    private static ObjectPool<string> MakePool(int size, List<string>? released = null)
    {
        int n = 0;
        return new ObjectPool<string>(size, () => ((char)('A' + n++)).ToString(), s => released?.Add(s));
    }

    [Fact]
    public void FreedObjectsComeBackInTheOrderTheyWereFreed()
    {
        var pool = MakePool(3);
        Assert.Equal(new[] { "A", "B", "C" }, new[] { pool.Allocate(), pool.Allocate(), pool.Allocate() });
        Assert.Null(pool.Allocate());
        pool.Free("B");
        pool.Free("A");
        Assert.Equal("B", pool.Allocate());
        Assert.Equal("A", pool.Allocate());
    }

    [Fact]
    public void EmptyOrCallbacklessPoolsHandOutDefaults()
    {
        var empty = MakePool(0);
        Assert.Null(empty.Allocate());
        Assert.Equal((0, 0), (empty.FreeCount, empty.ActiveCount));

        // With no create callback the slots still exist but hold null. Allocating therefore
        // returns null and yet moves one slot from free to active, giving 1 and 1, unlike the
        // zero-sized pool above.
        var noCreate = new ObjectPool<string>(2, null, null);
        Assert.Null(noCreate.Allocate());
        Assert.Equal((1, 1), (noCreate.FreeCount, noCreate.ActiveCount));
    }

    [Fact]
    public void FreeIgnoresNullDoubleFreesAndForeignObjects()
    {
        var pool = MakePool(2);
        string a = pool.Allocate();
        pool.Free(a);
        pool.Free(a);
        pool.Free(null!);
        // A pool of two holds just "A" and "B", so "Z" is foreign to it.
        pool.Free("Z");
        Assert.Equal((2, 0), (pool.FreeCount, pool.ActiveCount));
    }

    /// <summary>
    /// Two of three objects are active. Asking for 3 frees both, asking for 1 frees "A" and leaves
    /// "B" at the head, and 0 or -1 frees nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    [InlineData(-1, 2)]
    public void FreeOldestIsBoundedByTheActiveCount(int count, int activeLeft)
    {
        var pool = MakePool(3);
        pool.Allocate();
        pool.Allocate();
        pool.FreeOldest(count);
        Assert.Equal(activeLeft, pool.ActiveCount);
        if (activeLeft == 1)
        {
            Assert.Equal("B", pool.ActiveList.First!.Value);
        }
    }

    [Fact]
    public void FreeSomeAndFreeAllKeepOldestFirstOrder()
    {
        var pool = MakePool(5);
        for (int i = 0; i < 5; i++)
        {
            pool.Allocate();
        }
        int index = 0;
        // The counter relies on one predicate call per active object, oldest first: indexes 1 and
        // 3 are odd, so "B" and "D" go.
        pool.FreeSome(_ => index++ % 2 == 1);
        Assert.Equal(new[] { "A", "C", "E" }, pool.ActiveObjects);
        pool.FreeSome(null);
        pool.FreeAll();
        Assert.Equal(0, pool.ActiveCount);
        // Free order: B, D (by FreeSome), then A, C, E.
        Assert.Equal(new[] { "B", "D", "A", "C", "E" }, Enumerable.Range(0, 5).Select(_ => pool.Allocate()));
    }

    [Fact]
    public void ShrinkReleasesMostRecentlyFreedThenNewestActive()
    {
        var released = new List<string>();
        var pool = MakePool(5, released);
        for (int i = 0; i < 5; i++)
        {
            pool.Allocate();
        }
        pool.Free("A");
        pool.Free("C");
        // Going from 5 to 1 must drop four objects. The free ones go first, from the tail of the
        // queue ("C", "A"), then the active ones from the newest ("E", "D"), which leaves "B" out.
        pool.Size = 1;
        Assert.Equal(new[] { "C", "A", "E", "D" }, released);
        Assert.Equal(new[] { "B" }, pool.ActiveObjects);
        Assert.Equal(1, pool.Size);

        // A negative size is clamped to zero, after which Allocate has nothing to give.
        pool.Size = -3;
        Assert.Equal(0, pool.Size);
        Assert.Null(pool.Allocate());
    }

    [Fact]
    public void GrowingKeepsObjectsThatAreOut()
    {
        var pool = MakePool(1);
        string a = pool.Allocate();
        pool.Size = 3;
        Assert.Equal((2, 1), (pool.FreeCount, pool.ActiveCount));
        Assert.Equal(new[] { a }, pool.ActiveObjects);
        Assert.Equal("B", pool.Allocate());
    }

    [Fact]
    public void ActiveWalkMayFreeEachObjectItIsGiven()
    {
        var pool = MakePool(3);
        pool.Allocate();
        pool.Allocate();
        pool.Allocate();
        var seen = new List<string>();
        // Each free unlinks the object just handed out, so the enumeration has to survive losing
        // its current node.
        foreach (var s in pool.ActiveObjects)
        {
            seen.Add(s);
            pool.Free(s);
        }
        Assert.Equal(new[] { "A", "B", "C" }, seen);
        Assert.Equal(0, pool.ActiveCount);
    }

    [Fact]
    public void FastFreePoolUsesTheItemsOwnNode()
    {
        int n = 0;
        var pool = new ObjectPoolFF<Item>(2, () => new Item("I" + n++), null);
        Item a = pool.Allocate();
        Item b = pool.Allocate();
        pool.Free(a);
        pool.Free(a);
        // A new Item carries a node that belongs to none of the pool's lists, so freeing it must
        // leave the counts alone, as must the second free of a.
        pool.Free(new Item("foreign"));
        Assert.Equal((1, 1), (pool.FreeCount, pool.ActiveCount));
        Assert.Same(b, pool.ActiveList.First!.Value);
        Assert.Same(a, pool.Allocate());
    }
}
