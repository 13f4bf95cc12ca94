/*
 * Checks the reflection helpers of Extensions and the DataPath type against small nested classes
 * whose members are chosen to tell one lookup result from another. The first tests find members by
 * name and type, the next ones write and read arrays and lists through those members, and the last
 * ones parse, edit and follow paths such as "items[3].name" through a Holder. Where log texts
 * matter, a LogCapture is opened inside the test and closed at its end. Each test builds its own
 * objects, so nothing passes from one to another.
 */
using System.Collections;
using System.Reflection;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.framework.Reflection;

public class ReflectionTests
{
    private class A
    {
        public int x = 1;
        private string _secret = "s";
        public static int shared = 5;
        public string Secret => _secret;
    }

    /// <summary>
    /// B hides the x of A with a field of its own. The values differ, 1 in A and 2 in B, so the
    /// number read back shows which declaration the lookup chose.
    /// </summary>
    private class B : A
    {
        public new int x = 2;
        /// <summary>
        /// A long on purpose: a query for int must be refused, although an int would convert to it.
        /// </summary>
        public long count = 3;
        public int Size { get; set; } = 4;
    }

    private class Holder
    {
        public List<int> listField = new() { 9 };
        public int[] arrayField = { 9 };
        /// <summary>
        /// Starts with length 0. An array cannot grow, so writing one element into this member only
        /// works if the field receives a new array.
        /// </summary>
        public float[] floats = Array.Empty<float>();
        public int plain = 7;
        public List<Entry> items = new() { new Entry { name = "a" }, new Entry { name = "b" }, new Entry { name = "c" } };
        public Point point = new Point { px = 0 };
        /// <summary>
        /// The fixed text appears in the message logged for a member missing on an instance, so
        /// changing it breaks the expected "not found on holder!".
        /// </summary>
        public override string ToString() => "holder";
    }

    private class Entry
    {
        public string name = "";
    }

    /// <summary>
    /// Being a struct, a Point read through reflection arrives as a boxed copy, which the last path
    /// test depends on.
    /// </summary>
    private struct Point
    {
        public int px;
    }

    [Fact]
    public void MostBasicDeclarationWinsAndNonPublicIsFoundStaticIsNot()
    {
        // Plain reflection on B would answer the x declared in B. The helper prefers the
        // declaration nearest the root of the hierarchy, so A is expected here and the value read
        // below is 1, not 2.
        FieldInfo? f = Extensions.GetFieldInfo(typeof(B), "x", BindingFlags.Instance | BindingFlags.Public);
        Assert.Equal(typeof(A), f!.DeclaringType);
        var b = new B();
        Assert.Equal(1, Extensions.GetFieldOrProperty(b, "x"));
        // The field is private to A, and reflection on B does not list private fields of a base
        // type, so this passes only if the lookup also searches the base types.
        Assert.Equal("s", Extensions.GetFieldOrProperty(b, "_secret"));
        Assert.False(Extensions.HasFieldOrProperty(b, "shared"));
        Assert.Equal(4, Extensions.GetFieldOrProperty(b, "Size"));
    }

    /// <summary>
    /// The type must match exactly: "count" is a long, so int gives false and long gives true. A
    /// null type accepts a member of whatever type, but a missing name still gives false.
    /// </summary>
    [Theory]
    [InlineData("count", typeof(int), false)]
    [InlineData("count", typeof(long), true)]
    [InlineData("Size", typeof(int), true)]
    [InlineData("Size", null, true)]
    [InlineData("missing", null, false)]
    public void HasFieldOrPropertyWithExactType(string name, Type? type, bool expected) =>
        Assert.Equal(expected, Extensions.HasFieldOrProperty(new B(), name, type));

    /// <summary>
    /// The field filter refuses everything, so the true result can come only from the property
    /// filter, which Size passes because it has a setter.
    /// </summary>
    [Fact]
    public void RejectedFieldStillTestsProperty() =>
        Assert.True(Extensions.HasFieldOrProperty(typeof(B), "Size", f => false, p => p.CanWrite));

    [Fact]
    public void MissingMembersLogOnlyWhenAsked()
    {
        using var log = new LogCapture();
        var h = new Holder();
        Assert.Null(Extensions.GetFieldOrProperty(h, "nope"));
        Extensions.SetFieldOrProperty(h, "nope", 1);
        // This must come before the calls that pass true, since the capture keeps collecting. A
        // missing member then gives null on reading and no effect on writing, both silently.
        Assert.Empty(log.Entries);
        Assert.Null(Extensions.GetFieldOrProperty(h, "nope", true));
        Assert.Null(Extensions.GetFieldOrPropertyType(typeof(Holder), "nope", true));
        // The instance lookup names its target by ToString, the type lookup by full name, so the
        // two messages end differently.
        Assert.Equal("Property \"nope\" not found on holder!", log.Errors.First());
        Assert.Equal("Property \"nope\" not found on type " + typeof(Holder).FullName + "!", log.Errors.Last());
    }

    [Fact]
    public void SetMemberConvertsBetweenArraysAndLists()
    {
        var h = new Holder();
        // Kept to prove that the list is refilled in place: after the write the same object holds
        // 1 and 2 instead of 9, so other holders of that list see the new content.
        List<int> keep = h.listField;
        int[] source = { 1, 2 };
        Extensions.SetFieldOrProperty(h, "listField", source);
        Assert.Same(keep, h.listField);
        Assert.Equal(new[] { 1, 2 }, h.listField);

        Extensions.SetFieldOrProperty(h, "arrayField", source);
        // An array member receives a copy, so later changes to the source do not reach the holder.
        Assert.NotSame(source, h.arrayField);
        Assert.Equal(source, h.arrayField);

        Extensions.SetFieldOrProperty(h, "floats", new List<float> { 0.5f });
        Assert.Equal(new[] { 0.5f }, h.floats);

        // A list written to a list member is also copied in element by element: the member keeps
        // its own list object, now holding only 4.
        Extensions.SetFieldOrProperty(h, "listField", new List<int> { 4 });
        Assert.Same(keep, h.listField);
        Assert.Equal(new[] { 4 }, h.listField);

        using var log = new LogCapture();
        // An int member cannot take an array. The value stays 7, and the error is logged because
        // the last argument asks for it.
        Extensions.SetFieldOrProperty(h, "plain", source, true);
        Assert.Equal(7, h.plain);
        Assert.Equal(new[] { "Member is not array/list!, Field=plain, Target=holder" }, log.Errors);
        Extensions.SetFieldOrProperty(h, "plain", 8);
        Assert.Equal(8, h.plain);
    }

    [Fact]
    public void ArrayAndListShapes()
    {
        // The value 42 is neither array nor list, which counts as size 0 and gives a null element
        // instead of an exception.
        Assert.Equal(0, Extensions.GetArrayOrListSize(42));
        Assert.Null(Extensions.GetArrayOrListElement(42, 0));
        Assert.Equal(typeof(float), Extensions.GetArrayOrListElementType(typeof(List<float>)));
        // ArrayList is not generic and so has no element type to report, yet it still counts as a
        // list two lines below.
        Assert.Null(Extensions.GetArrayOrListElementType(typeof(ArrayList)));
        Assert.Equal(typeof(int), Extensions.GetArrayOrListElementType(typeof(int[])));
        Assert.True(Extensions.IsArrayOrList(new ArrayList()));
        // A real array does throw for an index outside its range, here index 1 in an array of
        // length 1.
        Assert.Throws<IndexOutOfRangeException>(() => Extensions.GetArrayOrListElement(new int[1], 1));
        var arr = new int[2];
        Extensions.SetArrayOrListElement(arr, 1, 5);
        Assert.Equal(5, arr[1]);
        Assert.True(Extensions.Is(typeof(B), typeof(A)));
        Assert.True(Extensions.Is(typeof(B), typeof(object)));
        // The test is for a strict subtype: a type does not count as being itself.
        Assert.False(Extensions.Is(typeof(A), typeof(A)));
    }

    /// <summary>
    /// An element that reads as a whole number becomes an index, whether it stands in brackets or
    /// after a dot, and spaces around it are dropped. Other bracketed text becomes a name, so
    /// "a[x]" turns into "a.x". Negative numbers are kept as indices.
    /// </summary>
    [Theory]
    [InlineData("items[3].name", "items[3].name", 3)]
    [InlineData("items.3.name", "items[3].name", 3)]
    [InlineData("items[ 3 ].name", "items[3].name", 3)]
    [InlineData("a[x]", "a.x", null)]
    [InlineData("a.-2", "a[-2]", -2)]
    public void ParseGivesTextFormAndIndices(string text, string fullPath, int? secondIndex)
    {
        var p = new DataPath(text);
        Assert.Equal(fullPath, p._pFullPath);
        Assert.Equal(fullPath, p.ToString());
        // The indices run parallel to the elements, with null where the element is a name:
        // "items[3].name" starts with null, 3.
        Assert.Equal(secondIndex, p._pIndices[1]);
        Assert.Null(p._pIndices[0]);
    }

    [Fact]
    public void RemoveLastSubpathCombineAndParent()
    {
        var p = new DataPath("items[3].name");
        p.RemoveLast();
        Assert.Equal("items[3]", p._pFullPath);
        p.RemoveLast();
        Assert.Equal("items", p._pFullPath);
        p.RemoveLast();
        Assert.Equal("", p._pFullPath);
        Assert.True(p._pIsEmpty);

        var dotted = new DataPath();
        // Add does not split its text at the dot. "x.y" goes in as one element, so a single
        // RemoveLast leaves the path empty, while the text still reads "x".
        dotted.Add("x.y", null);
        Assert.Equal("x.y", dotted._pFullPath);
        dotted.RemoveLast();
        Assert.True(dotted._pIsEmpty);
        Assert.Equal("x", dotted._pFullPath);

        var abc = new DataPath("a[3].b");
        // The elements are "a", 3 and "b". Subpath takes a start and an optional count, so (1)
        // gives "[3].b" and (1, 1) gives "[3]". A start past the end gives an empty path, while a
        // negative one throws.
        Assert.Equal("[3].b", abc.Subpath(1)._pFullPath);
        Assert.Equal("[3]", abc.Subpath(1, 1)._pFullPath);
        Assert.True(abc.Subpath(5)._pIsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => abc.Subpath(-1));
        Assert.Equal("a[3].b.c[1]", DataPath.Combine(abc, "c[1]")._pFullPath);
        Assert.Equal("a[3].b[2]", DataPath.Combine(abc, 2)._pFullPath);
        Assert.Equal("a[3].b.a[3].b", DataPath.Combine(abc, abc)._pFullPath);
        Assert.Equal("a[3]", DataPath.GetParent(abc)._pFullPath);
        // Combine, GetParent and Subpath leave their argument as it was, even when a path is
        // combined with itself.
        Assert.Equal("a[3].b", abc._pFullPath);
        Assert.Equal("[3].a", DataPath.Combine(new DataPath(3), "a")._pFullPath);
        Assert.Equal("b", abc.GetLastElement());
        Assert.Equal(3, abc.Subpath(0, 2).GetLastIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => new DataPath().GetLastElement());
    }

    [Fact]
    public void FollowingPathsThroughObjects()
    {
        var h = new Holder();
        Assert.Equal("b", new DataPath("items[1].name").GetValue(h));
        // The list has three entries. An index past its end, or an index into a plain int, gives
        // null instead of an exception, and an empty path answers the root object itself.
        Assert.Null(new DataPath("items[7].name").GetValue(h));
        Assert.Null(new DataPath("plain[0]").GetValue(h));
        Assert.Same(h, new DataPath().GetValue(h));
        // Types are followed from the declared members alone, with no object at hand, so the index
        // need not exist anywhere.
        Assert.Equal(typeof(string), new DataPath("items[0].name").GetType(typeof(Holder)));
        Assert.Equal(typeof(Entry), new DataPath("items[0]").GetType(typeof(Holder)));
        Assert.Null(new DataPath("plain[0]").GetType(typeof(Holder)));

        new DataPath("items[2].name").SetValue(h, "z");
        Assert.Equal("z", h.items[2].name);
        // Writes through an index past the end are dropped without an exception, and the list does
        // not grow to fit: the count stays 3.
        new DataPath("items[9].name").SetValue(h, "q");
        new DataPath("items[9]").SetValue(h, null);
        Assert.Equal(3, h.items.Count);
        new DataPath("listField").SetValue(h, new[] { 5, 6 });
        Assert.Equal(new[] { 5, 6 }, h.listField);
        new DataPath("arrayField[0]").SetValue(h, 3);
        Assert.Equal(3, h.arrayField[0]);
        // A structure held by value is changed in a copy only.
        new DataPath("point.px").SetValue(h, 4);
        Assert.Equal(0, h.point.px);
    }
}
