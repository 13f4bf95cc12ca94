/*
 * Tests SimpleDataSerializer, which turns key/value pairs, records of pairs and whole objects into
 * separated text and back. The callback-based calls come first: text is built from index lambdas,
 * and reading hands each pair to a callback, so pairs read before a failure stay delivered. The
 * object tests use the nested Item, whose property list feeds both directions. Bad structure
 * throws a FormatException, while an exception inside a property's own setter is only logged.
 */
namespace Zephan.Tests.Persistence;

public class SimpleDataSerializerTests : ZephanTestBase
{
    /// <summary>
    /// The null key sits at index 3, so the value "4" must not appear in any output, whatever the
    /// null token is.
    /// </summary>
    private static readonly string?[] s_keys = { "a", "b", "c", null };
    private static readonly string?[] s_values = { "1", null, "3", "4" };

    [Theory]
    [InlineData(null, "a=1;c=3")]
    [InlineData("null", "a=1;b=null;c=3")]
    [InlineData("", "a=1;b=;c=3")]
    public void SerializePairs_SkipsNoneKeysAndWritesNullToken(string? nullToken, string expected)
    {
        var s = new SimpleDataSerializer(nullToken);
        // Only the null value at index 1 depends on the token: no token drops the pair, "null"
        // gives b=null, and an empty token gives b= with nothing after it.
        Assert.Equal(expected, s.SerializePairs(4, i => s_keys[i], i => s_values[i]));
        Assert.Equal("", s.SerializePairs(4, null, i => s_values[i]));
    }

    [Fact]
    public void SerializeRecords_JoinsRecords()
    {
        var s = new SimpleDataSerializer();
        // The pair count lambda returns the record index, so record 0 has no pairs and leaves an
        // empty piece before the first '#'.
        string text = s.SerializeRecords(3, r => r, (r, p) => "k" + r + p, (r, p) => "v");
        Assert.Equal("#k10=v#k20=v;k21=v", text);
    }

    private static List<(int, string, string?)> ReadPairs(SimpleDataSerializer s, string data, out Exception? error)
    {
        var got = new List<(int, string, string?)>();
        // Catching the exception here lets a test check the pairs delivered before the failure as
        // well as the error.
        error = Record.Exception(() => s.DeserializePairs(data, null, (i, k, v) => got.Add((i, k, v))));
        return got;
    }

    [Fact]
    public void DeserializePairs_SplitRules()
    {
        var s = new SimpleDataSerializer("null");
        // In "k=v=w" the value stops at the second '=', so "w" is lost. "x=null" matches the token
        // and gives null, while "y=" gives an empty string.
        var got = ReadPairs(s, "k=v=w;x=null;y=", out var error);
        Assert.Null(error);
        Assert.Equal(new[] { (0, "k", (string?)"v"), (1, "x", null), (2, "y", "") }, got);

        // The empty piece between the two semicolons throws after a=1 was delivered, so b=2 is
        // never reached.
        got = ReadPairs(s, "a=1;;b=2", out error);
        Assert.IsType<FormatException>(error);
        Assert.Single(got);

        // Starting at -1 proves that the count callback ran: empty data counts as one piece, and
        // the error comes only afterwards.
        int count = -1;
        error = Record.Exception(() => s.DeserializePairs("", c => count = c, (_, _, _) => { }));
        Assert.Equal(1, count);
        Assert.NotNull(error);
    }

    [Fact]
    public void DeserializeRecords_CountsEmptyPieces()
    {
        var s = new SimpleDataSerializer();
        var pairs = new List<(int, int, string)>();
        int records = 0;
        // The pair index starts again at 0 in each record, so b is (1, 0) and not (1, 1).
        s.DeserializeRecords("a=1#b=2;c=3", c => records = c, null, (r, p, k, v) => pairs.Add((r, p, k)));
        Assert.Equal(2, records);
        Assert.Equal(new[] { (0, 0, "a"), (1, 0, "b"), (1, 1, "c") }, pairs);
        Assert.ThrowsAny<FormatException>(() => s.DeserializeRecords("#", null, null, (_, _, _, _) => { }));
    }

    private sealed class Item : SimpleDataSerializer.ISerializable
    {
        public string? _name;
        public int _count;

        /// <summary>
        /// The order of this list is part of the format, because reading pairs values with
        /// properties by position.
        /// </summary>
        public IReadOnlyList<SimpleDataSerializer.SerializableProperty> GetKeySerializableProperties() => new[]
        {
            new SimpleDataSerializer.SerializableProperty("name", () => _name, v => _name = v),
            new SimpleDataSerializer.SerializableProperty("count", () => _count.ToString(), v => _count = int.Parse(v!)),
        };
    }

    [Fact]
    public void Objects_RoundTripAndMatchByPosition()
    {
        var item = new Item { _name = "egg", _count = 3 };
        Assert.Equal("name=egg;count=3", SimpleDataSerializer.Serialize(item));
        // Neither key exists on Item; "fur" lands in _name and 5 in _count because they come first
        // and second.
        var back = SimpleDataSerializer.Deserialize<Item>("x=fur;y=5");
        Assert.Equal("fur", back._name);
        Assert.Equal(5, back._count);
        Assert.ThrowsAny<FormatException>(() => SimpleDataSerializer.Deserialize<Item>("a=1;b=2;c=3"));
    }

    [Fact]
    public void Objects_ThrowingPropertyIsLoggedAndReadGoesOn()
    {
        // int.Parse throws on "oops", but the call still returns the object with the name set.
        var back = SimpleDataSerializer.Deserialize<Item>("name=x;count=oops");
        Assert.Equal("x", back._name);
        var errors = _log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("[SimpleDataSerializer]  An exception was thrown in SerializableProperty._deserialize(): key = \"count\", serialized value = \"oops\". The exception was:", errors[0]);
        Assert.StartsWith("[SimpleDataSerializer]  System.FormatException", errors[1]);
    }

    [Fact]
    public void Lists_RoundTrip()
    {
        var items = new[] { new Item { _name = "a", _count = 1 }, new Item { _name = "b", _count = 2 } };
        string text = SimpleDataSerializer.SerializeList(items);
        // Without explicit separators, U+00AC stands between list items, while ';' and '=' keep
        // their roles inside each item.
        Assert.Equal("name=a;count=1\u00ACname=b;count=2", text);
        var back = SimpleDataSerializer.DeserializeList<Item>(text);
        Assert.Equal(new[] { "a", "b" }, back.Select(i => i._name));
        // Empty text means an empty list here, unlike DeserializePairs, where it is an error.
        Assert.Empty(SimpleDataSerializer.DeserializeList<Item>(""));
        Assert.Equal("name=a|count=1,name=b|count=2", SimpleDataSerializer.SerializeList(items, '|', '=', ','));
        // A trailing separator leaves an empty last item, which is refused rather than ignored.
        Assert.ThrowsAny<FormatException>(() => SimpleDataSerializer.DeserializeList<Item>("name=a;count=1\u00AC"));
    }
}
