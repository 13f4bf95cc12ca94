/*
 * Checks the JSON extension methods: converting reads, member and path lookups, array searches,
 * merging, copying, and writing through a shared writer. Most tests parse a small literal with J,
 * call one extension and compare either the value or the text written back. BeginJson, EndJson and
 * SafeToJson work on one static writer, so a test that opens it has to close it again or the next
 * user is refused. LogCapture is opened where the error messages themselves are part of the
 * expected result.
 */
using Platform;
using Platform.Json;
using TolvarEngine;

namespace Zephan.Tests.framework.Json;

public class ExtensionsJsonTests
{
    /// <summary>
    /// The null-forgiving mark is valid only for non-empty text, since LoadJson answers null for an
    /// empty string.
    /// </summary>
    private static JsonData J(string text) => Extensions.LoadJson(text)!;

    public enum EWhich { First, Second }

    // Conversion table: read kind, node text, flags, expected success and value.
    [Theory]
    [InlineData("int", "3.99", "", true, "3")]
    [InlineData("int", "-3.99", "", true, "-3")]
    [InlineData("int", "2147483648.0", "", false, "0")]
    [InlineData("int", "3.5", "noDouble", false, "0")]
    [InlineData("int", "4294967296", "", false, "0")]
    [InlineData("int", "5", "", true, "5")]
    [InlineData("int", "\" 12 \"", "", false, "0")]
    [InlineData("int", "\" 12 \"", "str", true, "12")]
    [InlineData("int", "true", "", false, "0")]
    [InlineData("int", "true", "bool", true, "1")]
    [InlineData("int", "{}", "str,bool", false, "0")]
    [InlineData("long", "9223372036854775808.0", "", true, "9223372036854775807")]
    [InlineData("long", "1e19", "", false, "0")]
    [InlineData("long", "4294967296", "", true, "4294967296")]
    [InlineData("ulong", "-1", "", false, "0")]
    [InlineData("ulong", "1.8e19", "", true, "18000000000000000000")]
    [InlineData("ulong", "18446744073709551616.0", "", true, "18446744073709551615")]
    [InlineData("ulong", "\"18446744073709551615\"", "str", true, "18446744073709551615")]
    [InlineData("float", "true", "str", false, "0")]
    [InlineData("float", "1e39", "", false, "0")]
    [InlineData("float", "\"1,000.5\"", "str", true, "1000.5")]
    [InlineData("float", "7", "", true, "7")]
    [InlineData("double", "\"1.5e3\"", "str", true, "1500")]
    [InlineData("double", "\"1.5\"", "", false, "0")]
    [InlineData("double", "true", "", false, "0")]
    [InlineData("bool", "\" FALSE \"", "str", true, "False")]
    [InlineData("bool", "\"0\"", "str", false, "False")]
    [InlineData("bool", "\"12\"", "str,int", true, "True")]
    [InlineData("bool", "0", "int", true, "False")]
    [InlineData("bool", "0", "", false, "False")]
    [InlineData("bool", "1.0", "str,int", false, "False")]
    [InlineData("string", "42", "", false, "")]
    [InlineData("string", "42", "nonstr", true, "42")]
    [InlineData("string", "true", "nonstr", true, "True")]
    [InlineData("string", "\"s\"", "", true, "s")]
    public void ValueReadsFollowConversionRules(string read, string node, string flags, bool ok, string expected)
    {
        // Fractions are cut towards zero, so -3.99 reads as -3. The double nearest to
        // long.MaxValue is 9223372036854775808, one too high, and is accepted as long.MaxValue,
        // while 1e19 is clearly out of range and fails. The ulong rows treat
        // 18446744073709551616.0 the same way.
        JsonData d = J(node);
        // Flags are matched as substrings, so "nonstr" also sets str; that does no harm because
        // the string read looks only at "nonstr". Reading doubles is on unless "noDouble" is
        // given, the reverse of the other flags.
        bool str = flags.Contains("str"), dbl = !flags.Contains("noDouble"), bol = flags.Contains("bool"), it = flags.Contains("int");
        (bool success, string value) = read switch
        {
            "int" => (d.TryGetIntValue(out int i, dbl, str, bol), i.ToString()),
            "long" => (d.TryGetLongValue(out long l, dbl, str, bol), l.ToString()),
            "ulong" => (d.TryGetULongValue(out ulong u, dbl, str, bol), u.ToString()),
            "float" => (d.TryGetFloatValue(out float f, str), f.ToString()),
            "double" => (d.TryGetDoubleValue(out double x, str), x.ToString()),
            "bool" => (d.TryGetBoolValue(out bool b, str, it), b.ToString()),
            _ => (d.TryGetStringValue(out string? s, flags.Contains("nonstr")), s ?? ""),
        };
        // The value is compared on failure too: a refused read must leave 0, False or, for a
        // string, null or empty text in its out parameter.
        Assert.Equal(ok, success);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// An array, a number and an untyped node have no members, so each lookup must give null, false
    /// or the caller's default instead of throwing.
    /// </summary>
    [Fact]
    public void ReadsOnBadShapesAnswerAbsentAndDoNotChangeTheNode()
    {
        JsonData arr = J("[1,2]");
        JsonData val = J("5");
        var none = new JsonData();
        foreach (JsonData d in new[] { arr, val, none })
        {
            // The kind is kept for comparison at the end of the loop, which catches a read that
            // turns the untyped node into an object.
            JsonType before = d.Type;
            Assert.Null(d.TryGet("a"));
            Assert.Null(d.TryGet("a", JsonType.Int));
            Assert.Equal("dflt", d.TryGetString("a", "dflt"));
            Assert.Equal(3, d.TryGetInt("a", 3));
            Assert.False(d.TryGetIntChildValue("a", out _));
            Assert.Null(d.JsonAtPath("a/b"));
            Assert.Equal(before, d.Type);
        }
        // The path runs into a string halfway down, and the rest of it cannot be followed.
        Assert.Null(J("{\"a\":\"text\"}").JsonAtPath("a.b"));
        // Extension methods can be called on a null reference, so an absent node can be queried
        // without a check first.
        Assert.Null(((JsonData?)null).TryGet("a"));
    }

    /// <summary>
    /// Unlike the converting reads above, these take the default when the stored kind differs:
    /// 7000000000 does not fit an int, "7" is text, and the integer 1 is not a double, so 2.0 comes
    /// back. A null member read as a string gives empty text, not null.
    /// </summary>
    [Fact]
    public void MemberReadsNeedTheExactKind()
    {
        Assert.Equal(5, J("{\"n\":7000000000}").TryGetInt("n", 5));
        Assert.Equal(5, J("{\"n\":\"7\"}").TryGetInt("n", 5));
        Assert.Equal(7, J("{\"n\":7}").TryGetInt("n", 5));
        Assert.Equal(2.0, J("{\"n\":1}").TryGetDouble("n", 2.0));
        Assert.True(J("{\"n\":true}").TryGetBool("n"));
        Assert.Equal("", J("{\"n\":null}").TryGetString("n"));
    }

    [Fact]
    public void PathLookups()
    {
        // The member with the empty name makes "a..b" meaningful: the gap between the two dots
        // selects it and leads to 2, while "a.b/c" shows that dots and slashes both separate
        // names.
        JsonData d = J("{\"a\":{\"b\":{\"c\":1},\"\":{\"b\":2}},\"l\":[{\"x\":0},{\"x\":5}]}");
        Assert.Equal(1, d.JsonAtPath("a.b/c")!.GetInt());
        Assert.Equal(2, d.JsonAtPath("a..b")!.GetInt());
        Assert.Null(d.JsonAtPath("a.q.c"));
        Assert.Equal(5, d.TryGet(new DataPath("l[1].x"))!.GetInt());
        Assert.Equal(5, d.TryGet(new DataPath("l[1].x"), JsonType.Int)!.GetInt());
        Assert.Null(d.TryGet(new DataPath("l[1].x"), JsonType.String));
        // An empty path takes no step and returns the starting node itself.
        Assert.Same(d, d.TryGet(new DataPath()));
        using var log = new LogCapture();
        // An index outside the array is an ordinary miss and logs nothing. Using an index on an
        // object, or a name on an array, is a wrong shape and logs an error, which is why the log
        // is checked as empty between the two groups.
        Assert.Null(d.TryGet(new DataPath("l[2].x")));
        Assert.Null(d.TryGet(new DataPath("l[-1]")));
        Assert.Empty(log.Entries);
        Assert.Null(d.TryGet(new DataPath("a[0]")));
        Assert.Null(d.TryGet(new DataPath("l.x")));
        Assert.Equal(new[] { "[JsonExtensions] TryGet: Current data is not array: Object", "[JsonExtensions] TryGet: Current data is not object: Array" }, log.Errors);
    }

    /// <summary>
    /// Empty or null text means no document and gives null, but malformed text such as an unquoted
    /// key throws, so callers must handle the two cases apart.
    /// </summary>
    [Fact]
    public void LoadJsonOfEmptyTextIsAbsent()
    {
        Assert.Null(Extensions.LoadJson(null));
        Assert.Null(Extensions.LoadJson(""));
        Assert.Equal(JsonType.Int, J("{\"a\":1}")["a"]!.Type);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Extensions.LoadJson("{a:1}"));
    }

    [Fact]
    public void FindObjectArrayElementByIntAndStringIds()
    {
        // The elements are ordered so that each search has something to pass over first: a null, a
        // plain number, a boolean id, then ids of 7 as text, as the fraction 7.9 and as an
        // integer.
        JsonData arr = J("[null,5,{\"id\":true},{\"id\":\"7\",\"n\":1},{\"id\":7.9,\"n\":2},{\"id\":7,\"n\":3}]");
        // A search by int converts text ids, so the "7" with n = 1 wins by coming first. A boolean
        // id of true does not count as 1.
        Assert.Equal(1, arr.FindObjectArrayElement("id", 7)!["n"]!.GetInt());
        Assert.Null(J("[{\"id\":true}]").FindObjectArrayElement("id", 1));
        Assert.Equal(1, arr.FindObjectArrayElement("id", "7")!["n"]!.GetInt());
        // Conversion works one way only: searching by text does not match an integer id.
        Assert.Null(J("[{\"id\":7}]").FindObjectArrayElement("id", "7"));
        Assert.Null(arr.FindObjectArrayElement("id", (Predicate<JsonData>?)null));
        // The predicate gets the id node, not the element, and asking for an integer kind passes
        // over "7" and 7.9 to reach n = 3.
        Assert.Equal(3, arr.FindObjectArrayElement("id", id => id.IsInt)!["n"]!.GetInt());
        // An object is not searched, even with a predicate that accepts anything.
        Assert.Null(J("{}").FindArrayElement(_ => true));
        Assert.Null(arr.FindArrayElement(e => e == null ? true : false));
    }

    [Fact]
    public void MergeLeavesInputsUnchanged()
    {
        JsonData a = J("{\"a\":{\"x\":1,\"y\":2},\"b\":1}");
        JsonData b = J("{\"a\":{\"y\":3},\"b\":{\"z\":1},\"c\":[1]}");
        // Objects under the same key are merged member by member, so "a" keeps x = 1 and takes y =
        // 3. Where one side is not an object, as with "b", the second argument's value replaces
        // the first.
        JsonData merged = a.MergeJsonObjects(b);
        Assert.Equal("{\"a\":{\"x\":1,\"y\":3},\"b\":{\"z\":1},\"c\":[1]}", merged.ToJson());
        Assert.Equal("{\"a\":{\"x\":1,\"y\":2},\"b\":1}", a.ToJson());
        Assert.Equal("{\"a\":{\"y\":3},\"b\":{\"z\":1},\"c\":[1]}", b.ToJson());
        // Writing into the result must not reach the input, which proves that nested nodes were
        // copied and not shared.
        merged["b"]!["z"] = 9;
        Assert.Equal(1, b["b"]!["z"]!.GetInt());
        // A null or an array counts as having no members, so merging two of them gives an empty
        // object and merging one with an object gives that object's content.
        Assert.Equal("{}", Extensions.MergeJsonObjects(null, J("[1]")).ToJson());
        Assert.Equal("{\"q\":1}", Extensions.MergeJsonObjects(J("[1]"), J("{\"q\":1}")).ToJson());
        // The child merge reports failure through its result when its target is an array.
        Assert.False(J("[1]").MergeJsonObjectChildren(b));
    }

    [Fact]
    public void DeepCopySharesNothingAndRemoveUsesIdentity()
    {
        JsonData src = J("{\"a\":[1,{\"b\":null}],\"c\":\"s\"}");
        JsonData copy = src.DeepCopyJson()!;
        Assert.Equal(src.ToJson(), copy.ToJson());
        // Equal text alone would not prove a copy, so nodes at two depths are checked to be
        // different instances.
        Assert.NotSame(src["a"], copy["a"]);
        Assert.NotSame(src["a"]![1], copy["a"]![1]);

        JsonData arr = J("[1,1]");
        JsonData second = arr[1]!;
        // The parsed 1 equals both elements in value but is neither of those nodes, so nothing is
        // removed. Passing the second element's own node removes just that one.
        arr.TryRemove(J("1"));
        Assert.Equal(2, arr.Count);
        arr.TryRemove(second);
        Assert.Equal(1, arr.Count);
        Assert.NotSame(second, arr[0]);
        src.TryRemove("c");
        src.TryRemove("missing");
        Assert.Equal("{\"a\":[1,{\"b\":null}]}", src.ToJson());
        var none = new JsonData();
        // Removing from an untyped node must leave it untyped and not make it an object.
        none.TryRemove("a");
        Assert.Equal(JsonType.None, none.Type);
    }

    /// <summary>
    /// The nodes are attached, not copied, so a later change to root's "b" also shows in data;
    /// MergeJsonObjects is the form that copies. A replaced key keeps its place in the order and a
    /// new one goes last.
    /// </summary>
    [Fact]
    public void AddChildrenSharesNodes()
    {
        JsonData data = J("{\"a\":1,\"b\":2}");
        JsonData root = J("{\"b\":{\"x\":1},\"c\":3}");
        data.AddChildren(root);
        Assert.Equal("{\"a\":1,\"b\":{\"x\":1},\"c\":3}", data.ToJson());
        Assert.Same(root["b"], data["b"]);
        var keys = new List<string>();
        data.Enumerate((k, _) => keys.Add(k));
        Assert.Equal(new[] { "a", "b", "c" }, keys);
    }

    [Fact]
    public void SharedWriterOpensOnceAndWritesValues()
    {
        using var log = new LogCapture();
        JsonWriter w = Extensions.BeginJson()!;
        // A second BeginJson is refused with null and an error, and the writer already open stays
        // usable, as the writes below show.
        Assert.Null(Extensions.BeginJson());
        Assert.Equal(new[] { "[JsonExtensions] BeginJson: need to EndJson() first!" }, log.Errors);
        w.WriteValue("a", 1);
        // A boxed float is written as text while a boxed double is written as a number. Enum
        // values are written by name, boxed or not.
        w.WriteValue("f", (object)1.5f);
        w.WriteValue("d", (object)1.5);
        w.WriteValue("e", EWhich.Second);
        w.WriteValue("o", (object)EWhich.First);
        w.WriteArray("arr", new[] { true, false });
        w.WriteList("l", new List<int> { 3 });
        Assert.Equal("{\"a\":1,\"f\":\"1.5\",\"d\":1.5,\"e\":\"Second\",\"o\":\"First\",\"arr\":[true,false],\"l\":[3]}", Extensions.EndJson());
        Assert.Null(Extensions.EndJson());
        Assert.Contains("[JsonExtensions] EndJson: need to BeginJson() first!", log.Errors);
        // With validation on, a value without a property name inside an object is refused.
        JsonWriter strict = Extensions.BeginJson()!;
        Assert.Throws<InvalidOperationException>(() => strict.Write(1));
        // Closes the shared writer after the refused write, because later tests need it free.
        Extensions.EndJson();
    }

    [Fact]
    public void SafeToJsonReportsProblems()
    {
        var messages = new List<string>();
        // Null gives empty text without a message, so an empty result does not by itself mean that
        // an error was reported.
        Assert.Equal("", Extensions.SafeToJson(null, messages.Add));
        Assert.Empty(messages);
        JsonData d = J("{\"a\":[1,\"x\"]}");
        // An untyped node deep in the tree makes the whole write fail: the handler hears first
        // about the node and then about the write, and no partial text is returned.
        d["n"] = new JsonData();
        Assert.Equal("", d.SafeToJson(messages.Add));
        Assert.Equal(new[] { "Invalid JsonData", "Failed to write json" }, messages);
        Assert.Equal("[1,\"x\",true]", J("[1,\"x\",true]").SafeToJson());
        messages.Clear();
        Assert.Equal("", J("{\"a\":null}").SafeToJson(messages.Add));
        Assert.Equal("Null or invalid object value", messages[0]);
        // A value the writer refuses does not leave the shared writer open.
        Assert.Equal("", new JsonData(double.NaN).SafeToJson());
        Assert.Equal("1", new JsonData(1).SafeToJson());
        // Opening the writer by hand makes SafeToJson find it busy, so even a plain 1 cannot be
        // written.
        Extensions.BeginJson();
        messages.Clear();
        using (new LogCapture())
        {
            Assert.Equal("", new JsonData(1).SafeToJson(messages.Add));
        }
        Assert.Equal(new[] { "Cannot write json" }, messages);
        Extensions.EndJson();
    }

    [Fact]
    public void A_throwing_call_does_not_leave_the_shared_writer_open()
    {
        // The caller's handler throws mid-write: the writer is closed on the way out.
        JsonData bad = J("{\"a\":null}");
        Assert.Throws<FormatException>(() => bad.SafeToJson(_ => throw new FormatException("handler")));
        // This write succeeds only if the failed call above released the writer.
        Assert.Equal("1", new JsonData(1).SafeToJson());

        // A caller that threw between BeginJson and EndJson: the next run of the engine finds it closed.
        using (new LogCapture())
        {
            Assert.NotNull(Extensions.BeginJson());
            Engine.Reset();
            Assert.NotNull(Extensions.BeginJson());
            // Ends the second session so that the writer is free again for other tests.
            Assert.NotNull(Extensions.EndJson());
        }
    }

    [Fact]
    public void WriteJsonDataHandlerSeesTheFailingNode()
    {
        JsonData d = J("[1,null]");
        JsonData? seen = null;
        var w = new JsonWriter { Validate = false };
        Assert.False(w.WriteJsonData(d, (node, msg) => { seen = node; return false; }));
        // A null element has no node of its own, so the handler is given the array that holds it.
        // Its false answer makes the whole write return false.
        Assert.Same(d, seen);
        Assert.False(new JsonWriter().WriteJsonData(null));
    }

    [Fact]
    public void PrettyPrintAndDebugListing()
    {
        // Line ends are normalised so that the expected text holds on each platform.
        Assert.Equal("{\n  \"a\": 1\n}", J("{\"a\":1}").PrettyPrint().Replace("\r\n", "\n"));
        string nl = Environment.NewLine;
        // Each kind is right-aligned to 14 columns, for example 9 spaces before the 5 letters of
        // Array. The null element gets no line.
        Assert.Equal("T:" + nl + "         Array" + nl + "           Int" + nl + "        String" + nl, J("[1,null,\"s\"]").ToDebug("T"));
    }
}
