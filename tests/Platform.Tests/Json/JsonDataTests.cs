/*
 * Checks JSON parsing, the mutable JsonData tree, the text writer and the token reader against
 * small literal documents. Tree cases start from JsonMapper.ToObject or a JsonData built by hand
 * and end in typed getters or ToJson, so member order and null entries show in the exact output.
 * Writer and reader cases drive JsonWriter and JsonReader directly, with no tree between.
 */
using System.Text.Json;
using Platform;
using Platform.Json;

namespace Platform.Tests.Json;

public class JsonDataTests
{
    /// <summary>
    /// A number's kind follows its spelling and its range. 2147483648 is one past int.MaxValue, so
    /// it becomes Long; 9223372036854775808 is one past long.MaxValue, so it falls back to Double.
    /// A point or an exponent gives Double even when the value is whole, as in 1.0 and 1e2.
    /// </summary>
    [Theory]
    [InlineData("1", JsonType.Int)]
    [InlineData("-2147483648", JsonType.Int)]
    [InlineData("2147483648", JsonType.Long)]
    [InlineData("9223372036854775808", JsonType.Double)]
    [InlineData("1.0", JsonType.Double)]
    [InlineData("1e2", JsonType.Double)]
    [InlineData("\"s\"", JsonType.String)]
    [InlineData("true", JsonType.Boolean)]
    [InlineData("{}", JsonType.Object)]
    [InlineData("[]", JsonType.Array)]
    public void ParseGivesKinds(string text, JsonType kind) => Assert.Equal(kind, JsonMapper.ToObject(text)!.Type);

    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":1} x")]
    [InlineData("")]
    // Well-formed, but no .NET string can hold a lone surrogate: the same parse error.
    [InlineData("\"\\ud800\"")]
    [InlineData("{\"\\ud800\":1}")]
    [InlineData("[\"ok\", \"x\\udc00y\"]")]
    public void MalformedTextThrows(string text) => Assert.ThrowsAny<JsonException>(() => JsonMapper.ToObject(text));

    [Fact]
    public void MembersKeepOrderNullsAndReplaceInPlace()
    {
        JsonData d = JsonMapper.ToObject("{\"b\":1,\"a\":null,\"c\":[1,null,\"x\"]}")!;
        Assert.Equal(new[] { "b", "a", "c" }, d.Keys);
        Assert.True(d.ContainsKey("a"));
        Assert.Null(d["a"]);
        // Assigning to an existing key must keep its position, which is why index 0 still reads
        // this member afterwards.
        d["b"] = "two";
        Assert.Equal("two", d[0]!.GetString());
        d["z"] = 5;
        Assert.Equal(3, d.Count - 1);
        Assert.Equal("{\"b\":\"two\",\"a\":null,\"c\":[1,null,\"x\"],\"z\":5}", d.ToJson());
        Assert.True(d.Remove("b"));
        // Removal closes the gap: "a", whose value is null, moves from index 1 to 0.
        Assert.Null(d[0]);
        Assert.Equal(5, d["z"]!.GetInt());
    }

    [Fact]
    public void HasKeyTurnsNoneIntoObjectAndFailsOnOtherKinds()
    {
        var none = new JsonData();
        // ContainsKey changes its receiver here: an instance of kind None becomes an Object even
        // though the answer is false.
        Assert.False(none.ContainsKey("a"));
        Assert.Equal(JsonType.Object, none.Type);
        Assert.Throws<InvalidOperationException>(() => new JsonData(1).ContainsKey("a"));
        var arr = new JsonData();
        arr.Add(1);
        // Add has already made this an array, so a keyed write is refused instead of converting
        // it.
        Assert.Throws<InvalidOperationException>(() => arr["k"] = 1);
        // The non-mutating read leaves kind none alone.
        var fresh = new JsonData();
        Assert.False(fresh.TryGetMember("a", out _));
        Assert.Equal(JsonType.None, fresh.Type);
    }

    [Fact]
    public void TextFormsAreCultureFree()
    {
        Assert.Equal("42", new JsonData(42).ToString());
        Assert.Equal("0.5", new JsonData(0.5).ToString());
        Assert.Equal("True", new JsonData(true).ToString());
        Assert.Equal("[0.5,\"é<\"]", JsonMapper.ToObject("[0.5,\"é<\"]")!.ToJson());
    }

    [Fact]
    public void ValidatingWriterRefusesBadStructure()
    {
        var w = new JsonWriter();
        Assert.Throws<InvalidOperationException>(() => w.WritePropertyName("a"));
        var loose = new JsonWriter { Validate = false };
        loose.WriteObjectStart();
        loose.WritePropertyName("a");
        loose.Write(1UL);
        loose.WriteObjectEnd();
        Assert.Equal("{\"a\":1}", loose.ToString());
    }

    [Fact]
    public void WriterFlushesIntoTextWriter()
    {
        var sw = new StringWriter();
        var w = new JsonWriter(sw) { PrettyPrint = true };
        w.WriteArrayStart();
        w.Write(1.5m);
        w.WriteArrayEnd();
        w.Flush();
        // Line ends are normalised first, so the check holds whichever newline the writer uses.
        Assert.Equal("[\n  1.5\n]", sw.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void TokenReaderReportsTokens()
    {
        var r = new JsonReader("{\"a\":[1,2147483648,0.5,\"s\",true,null]}");
        var tokens = new List<JsonToken>();
        while (r.Read())
        {
            tokens.Add(r.Token);
        }
        Assert.Equal(new[] { JsonToken.ObjectStart, JsonToken.PropertyName, JsonToken.ArrayStart, JsonToken.Int, JsonToken.Long,
            JsonToken.Double, JsonToken.String, JsonToken.Boolean, JsonToken.Null, JsonToken.ArrayEnd, JsonToken.ObjectEnd }, tokens);
        Assert.True(r.EndOfInput);
    }
}
