/*
 * Tests two separate text helpers: UrlBuilder, which assembles a URL part by part, and
 * JsonMapperLite, which turns JSON text into a tree of nodes. The builder remembers the last part
 * written in _pLastPart and refuses appends that do not fit after it, so scheme, authority, path
 * and query must come in that order. The JSON mapper does not throw on bad text; it logs an error
 * and returns null.
 */
using Platform.Json;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

public class UrlAndJsonTests : ZephanTestBase
{
    [Fact]
    public void Parts_are_assembled_in_order()
    {
        // The empty user and port -1 are left out. Path pieces are joined by one slash whether or
        // not they bring their own, so "a" and "/b" give /a/b.
        var url = new UrlBuilder().AppendScheme("s").AppendAuthority("h", "", -1).AppendPath("a").AppendPath("/b")
            .AppendQuery("x", "1", false).AppendQuery("y", "2", false);
        Assert.Equal("s://h/a/b?x=1&y=2", url.ToString());
        // The last argument turns on escaping of the value; without it the '&' in "a b&c" would
        // start a new query pair.
        Assert.Equal("https://u@h:8080/p?q=a%20b%26c", new UrlBuilder().AppendScheme("https").AppendAuthority("h", "u", 8080).AppendPath("p")
            .AppendQuery("q", "a b&c", true).ToString());
    }

    /// <summary>
    /// The part found in the given text decides which appends are accepted next, so each row ends
    /// at a different part.
    /// </summary>
    [Theory]
    [InlineData("https://h/p?a=1", UrlBuilder.EPart.QUERY)]
    [InlineData("https://h", UrlBuilder.EPart.AUTH)]
    [InlineData("https://h/p", UrlBuilder.EPart.PATH)]
    [InlineData("mailto:", UrlBuilder.EPart.SCHEME)]
    [InlineData("", UrlBuilder.EPart.NULL)]
    public void SetUrl_continues_from_the_last_part(string url, UrlBuilder.EPart part) => Assert.Equal(part, new UrlBuilder(url)._pLastPart);

    [Fact]
    public void Calls_out_of_order_are_refused_and_leave_the_text()
    {
        var b = new UrlBuilder("https://h/p?a=1");
        Assert.Equal("https://h/p?a=1&b=2", b.AppendQuery("b", "2", false).ToString());
        Assert.Equal("Invalid call. _lastPart = QUERY", Assert.Throws<InvalidOperationException>(() => b.AppendPath("x")).Message);
        var auth = new UrlBuilder().AppendScheme("s").AppendAuthority("h", null, -1);
        // A query needs a path before it; straight after the authority it is refused, and the text
        // stays as it was.
        Assert.Equal("Invalid call. _lastPart = AUTH", Assert.Throws<InvalidOperationException>(() => auth.AppendQuery("k", "v", false)).Message);
        Assert.Equal("s://h", auth.ToString());
        Assert.Equal("Invalid slash placement: 0", Assert.Throws<ArgumentException>(() => new UrlBuilder("/x")).Message);
    }

    [Fact]
    public void A_refused_url_still_replaces_the_text_and_clears_the_last_part()
    {
        var b = new UrlBuilder("https://h/p?a=1");
        // The text is replaced before the slash check throws, so the old URL is gone even though
        // the call failed.
        Assert.Throws<ArgumentException>(() => b.SetUrl("/x"));
        Assert.Equal("/x", b.ToString());
        Assert.Equal(UrlBuilder.EPart.NULL, b._pLastPart);
    }

    [Fact]
    public void Json_nulls_become_the_text_Null_in_objects_and_vanish_from_arrays()
    {
        // The null inside the array is dropped, which moves "s" from index 2 to index 1.
        // 12345678901 is above the int maximum of 2147483647, so it is read as a long.
        var node = JsonMapperLite.ToObject(new JsonReader("{\"a\":1, \"b\":[true, null, \"s\"], \"c\":null, \"d\":{\"e\":12345678901, \"f\":1.5}}"))!;
        Assert.Equal(1, node["a"]!.GetInt());
        Assert.Equal(2, node["b"]!.Count);
        Assert.True(node["b"]![0]!.GetBoolean());
        Assert.Equal("s", node["b"]![1]!.GetString());
        Assert.Equal("Null", node["c"]!.GetString());
        Assert.Equal(12345678901L, node["d"]!["e"]!.GetLong());
        Assert.Equal(1.5, node["d"]!["f"]!.GetDouble());
    }

    [Theory]
    [InlineData("{}", null)]
    [InlineData("[]", null)]
    [InlineData("[1, 2]", 2)]
    [InlineData("[[1], {\"a\": 2}]", 2)]
    public void Texts_that_store_nothing_give_none(string json, int? count)
    {
        var node = JsonMapperLite.ToObject(new JsonReader(json));
        // An empty object or array gives a null node, so node?.Count is null rather than 0.
        Assert.Equal(count, node?.Count);
    }

    [Fact]
    public void A_bare_value_or_broken_text_is_an_error_and_none()
    {
        Assert.Null(JsonMapperLite.ToObject(new JsonReader("42")));
        Assert.Contains("Unexpected Token when reading JSONData", _log.Errors);
        Assert.Null(JsonMapperLite.ToObject(new JsonReader("{\"a\": [1,")));
        Assert.Null(JsonMapperLite.ToObject(new JsonReader("{\"a\": \"\\ud800\"}")));
        // Only the truncated text and the lone surrogate are counted; the bare 42 was logged under
        // its own message.
        Assert.Equal(2, _log.Errors.Count(e => e.StartsWith("JsonMapperLite: malformed JSON: ", StringComparison.Ordinal)));
        JsonMapperLite.DO_DEBUG = true;
        try
        {
            JsonMapperLite.ToObject(new JsonReader("{\"a\": 1}"));
            Assert.Contains("JsonMapperLite: Int found [1]", _log.Infos);
        }
        finally
        {
            // The flag is static and would stay on for later tests if an assertion failed before
            // this reset.
            JsonMapperLite.DO_DEBUG = false;
        }
    }
}
