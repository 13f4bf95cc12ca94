/*
 * Writes and reads text through delegates: the caller supplies keys and values by index and
 * receives them back the same way, so no collection type is imposed. The public methods add the
 * instance's separators and pass the work to static workers, where records are built from pairs
 * and pairs from single key/value pieces. Objects and lists of objects are a layer above, which
 * maps the properties of an ISerializable to pairs by position. Text must be read with the
 * separators and null token it was written with.
 */
using System.Text;
using Platform;

/// <summary>One line of plain text for key/value pairs, records of pairs and self-describing objects, with
/// separators chosen per instance and an optional null token. Nothing is escaped: keys and values must not hold
/// the separators in use. One instance serialises one text at a time (it reuses its builder).</summary>
public class SimpleDataSerializer
{
    public const string LOG_TAG = "[SimpleDataSerializer] ";
    public const char DEFAULT_RECORD_SEPARATOR = '#';
    public const char DEFAULT_PAIR_SEPARATOR = ';';
    public const char DEFAULT_KEY_VALUE_SEPARATOR = '=';
    /// <summary>
    /// Differs from the other default separators, so a list can be split into objects before the
    /// pairs inside them are looked at.
    /// </summary>
    public const char DEFAULT_LIST_SEPARATOR = '\u00AC';
    public const char INVALID_SEPARATOR = '\0';

    /// <summary>
    /// Ties a key to two delegates that read and write one member of an object, so no reflection is
    /// needed.
    /// </summary>
    public struct SerializableProperty
    {
        /// <summary>
        /// Null means that there is no value: the pair is left out or, if the serializer has a null
        /// token, written with that token.
        /// </summary>
        public delegate string? DSerialize();

        /// <summary>
        /// Receives null when the text held the null token.
        /// </summary>
        public delegate void DDeserialize(string? serializedValue);

        public string _key;
        public DSerialize _serialize;
        public DDeserialize _deserialize;

        public SerializableProperty(string key, DSerialize serialize, DDeserialize deserialize)
        {
            _key = key;
            _serialize = serialize;
            _deserialize = deserialize;
        }
    }

    public interface ISerializable
    {
        /// <summary>
        /// The order is part of the text format, because reading assigns values by position. It has
        /// to be the same on both sides.
        /// </summary>
        IReadOnlyList<SerializableProperty> GetKeySerializableProperties();
    }

    private readonly char _recordSeparator;
    private readonly char _pairSeparator;
    private readonly char _keyValueSeparator;
    private readonly string? _nullValue;
    /// <summary>
    /// Reused between calls, so a key or value delegate must not serialise through the same
    /// instance: that would clear the text built so far.
    /// </summary>
    private readonly StringBuilder _sb = new();

    public SimpleDataSerializer()
        : this(DEFAULT_RECORD_SEPARATOR, DEFAULT_PAIR_SEPARATOR, DEFAULT_KEY_VALUE_SEPARATOR, null)
    {
    }

    public SimpleDataSerializer(string? nullValue)
        : this(DEFAULT_RECORD_SEPARATOR, DEFAULT_PAIR_SEPARATOR, DEFAULT_KEY_VALUE_SEPARATOR, nullValue)
    {
    }

    /// <summary>
    /// For text without records: the record separator becomes the NUL character, so only the pair
    /// and property methods suit such an instance.
    /// </summary>
    public SimpleDataSerializer(char pairSeparator, char keyValueSeparator, string? nullValue)
        : this(INVALID_SEPARATOR, pairSeparator, keyValueSeparator, nullValue)
    {
    }

    public SimpleDataSerializer(char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue)
    {
        _recordSeparator = recordSeparator;
        _pairSeparator = pairSeparator;
        _keyValueSeparator = keyValueSeparator;
        _nullValue = nullValue;
    }

    // ---- instance operations ----

    public string SerializeRecords(int recordCount, Func<int, int>? getPairCount, Func<int, int, string?>? getKey, Func<int, int, string?>? getValue)
    {
        _sb.Clear();
        SerializeRecords(_sb, _recordSeparator, _pairSeparator, _keyValueSeparator, _nullValue, recordCount, getPairCount, getKey, getValue);
        return _sb.ToString();
    }

    public string SerializePairs(int pairCount, Func<int, string?>? getKey, Func<int, string?>? getValue)
    {
        // Needed here because the pair worker only appends; it cannot clear, as the record worker
        // calls it once per record on one builder.
        _sb.Clear();
        SerializePairs(_sb, _pairSeparator, _keyValueSeparator, _nullValue, pairCount, getKey, getValue);
        return _sb.ToString();
    }

    /// <summary>
    /// A separator left null falls back to the instance's own. One given here must be given again
    /// to DeserializeProperties.
    /// </summary>
    public string SerializeProperties(IReadOnlyList<SerializableProperty> properties, char? pairSeparator = null, char? keyValueSeparator = null)
    {
        _sb.Clear();
        SerializePairs(_sb, pairSeparator ?? _pairSeparator, keyValueSeparator ?? _keyValueSeparator, _nullValue,
            properties.Count, i => properties[i]._key, i => properties[i]._serialize());
        return _sb.ToString();
    }

    public void DeserializeRecords(string data, Action<int>? setRecordCount, Action<int, int>? setPairCount, Action<int, int, string, string?> setPair) =>
        DeserializeRecords(data, _recordSeparator, _pairSeparator, _keyValueSeparator, _nullValue, setRecordCount, setPairCount, setPair);

    public void DeserializePairs(string data, Action<int>? setPairCount, Action<int, string, string?> setPair) =>
        DeserializePairs(data, _pairSeparator, _keyValueSeparator, _nullValue, setPairCount, setPair);

    public void DeserializeProperties(IReadOnlyList<SerializableProperty> properties, string data, char? pairSeparator = null, char? keyValueSeparator = null)
    {
        DeserializePairs(data, pairSeparator ?? _pairSeparator, keyValueSeparator ?? _keyValueSeparator, _nullValue, null, (i, key, value) =>
        {
            // Pairs are matched by position and the key in the text is not compared. With fewer
            // pairs the remaining properties stay untouched; with more, this throws after the
            // earlier ones have been set.
            if (i >= properties.Count)
            {
                throw new FormatException(LOG_TAG + "DeserializeProperties: more pairs than properties: " + data);
            }
            var property = properties[i];
            try
            {
                // Only the property's own delegate is guarded: a value it cannot take is logged
                // and the next pair goes on, while a malformed text still throws to the caller.
                property._deserialize(value);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + " An exception was thrown in SerializableProperty._deserialize(): key = \"" + property._key +
                    "\", serialized value = \"" + value + "\". The exception was:");
                Log.Error(string.Format("{0} {1}", LOG_TAG, e));
            }
        });
    }

    // ---- static operations ----

    public static string Serialize(ISerializable obj) => new SimpleDataSerializer().SerializeProperties(obj.GetKeySerializableProperties());

    public static T Deserialize<T>(string data) where T : ISerializable, new()
    {
        var obj = new T();
        // The delegates belong to obj, so reading the pairs fills it. Text without a key/value
        // separator, the empty text included, throws a FormatException.
        new SimpleDataSerializer().DeserializeProperties(obj.GetKeySerializableProperties(), data);
        return obj;
    }

    public static string SerializeList(IReadOnlyList<ISerializable> list, char? pairSeparator = null, char? keyValueSeparator = null, char? listSeparator = null)
    {
        var serializer = new SimpleDataSerializer();
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(listSeparator ?? DEFAULT_LIST_SEPARATOR);
            }
            // ToString gives each object its own string, so one serializer can serve the whole
            // list while the joined text grows in a separate builder.
            sb.Append(serializer.SerializeProperties(list[i].GetKeySerializableProperties(), pairSeparator, keyValueSeparator));
        }
        return sb.ToString();
    }

    public static T[] DeserializeList<T>(string? data, char? pairSeparator = null, char? keyValueSeparator = null, char? listSeparator = null)
        where T : ISerializable, new()
    {
        // Matches SerializeList, which turns an empty list into an empty text. Without this test,
        // Split would return one empty piece and reading it would throw.
        if (string.IsNullOrEmpty(data))
        {
            return Array.Empty<T>();
        }
        string[] pieces = data.Split(listSeparator ?? DEFAULT_LIST_SEPARATOR);
        // One object per piece: "a=1" and "a=2" joined by the list separator give two objects,
        // each read from its own pairs.
        var result = new T[pieces.Length];
        var serializer = new SimpleDataSerializer();
        for (int i = 0; i < pieces.Length; i++)
        {
            var obj = new T();
            serializer.DeserializeProperties(obj.GetKeySerializableProperties(), pieces[i], pairSeparator, keyValueSeparator);
            result[i] = obj;
        }
        return result;
    }

    // ---- workers ----

    private static void SerializeRecords(StringBuilder sb, char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue,
        int recordCount, Func<int, int>? getPairCount, Func<int, int, string?>? getKey, Func<int, int, string?>? getValue)
    {
        sb.Clear();
        // A missing delegate gives an empty text, not an exception.
        if (getPairCount == null || getKey == null || getValue == null)
        {
            return;
        }
        for (int r = 0; r < recordCount; r++)
        {
            if (r > 0)
            {
                sb.Append(recordSeparator);
            }
            // A for loop shares one variable between its rounds; the copy gives the lambdas below
            // a record number of their own.
            int record = r;
            SerializePairs(sb, pairSeparator, keyValueSeparator, nullValue, getPairCount(record), p => getKey(record, p), p => getValue(record, p));
        }
    }

    private static void SerializePairs(StringBuilder sb, char pairSeparator, char keyValueSeparator, string? nullValue,
        int pairCount, Func<int, string?>? getKey, Func<int, string?>? getValue)
    {
        if (getKey == null || getValue == null)
        {
            return;
        }
        // Tracks whether a pair has been written, which the index cannot tell: if pair 0 is
        // skipped, testing i > 0 would put a separator in front of the first pair.
        bool first = true;
        for (int i = 0; i < pairCount; i++)
        {
            string? key = getKey(i);
            if (key == null)
            {
                continue;
            }
            string? value = getValue(i);
            // Without a null token a null value cannot be written, so the pair is left out. Values
            // 1, null, 3 for a, b, c give "a=1;c=3"; with the token "~" they give "a=1;b=~;c=3".
            if (value == null && nullValue == null)
            {
                continue;
            }
            if (!first)
            {
                sb.Append(pairSeparator);
            }
            first = false;
            SerializeKeyValue(sb, keyValueSeparator, nullValue, key, value);
        }
    }

    /// <summary>
    /// At least one of value and nullValue is not null here, as SerializePairs has skipped the
    /// other case.
    /// </summary>
    private static void SerializeKeyValue(StringBuilder sb, char keyValueSeparator, string? nullValue, string key, string? value) =>
        sb.Append(key).Append(keyValueSeparator).Append(value ?? nullValue);

    private static void DeserializeRecords(string data, char recordSeparator, char pairSeparator, char keyValueSeparator, string? nullValue,
        Action<int>? setRecordCount, Action<int, int>? setPairCount, Action<int, int, string, string?> setPair)
    {
        string[] records = data.Split(recordSeparator);
        // Reported before any record is parsed, so the receiver can size its storage. The count is
        // at least 1, because Split returns one piece even for an empty text.
        setRecordCount?.Invoke(records.Length);
        for (int r = 0; r < records.Length; r++)
        {
            int record = r;
            // The null test passes a missing count handler on as null, which the pair worker
            // skips.
            DeserializePairs(records[r], pairSeparator, keyValueSeparator, nullValue,
                setPairCount == null ? null : count => setPairCount(record, count),
                (p, key, value) => setPair(record, p, key, value));
        }
    }

    private static void DeserializePairs(string data, char pairSeparator, char keyValueSeparator, string? nullValue,
        Action<int>? setPairCount, Action<int, string, string?> setPair)
    {
        string[] pieces = data.Split(pairSeparator);
        // Counts pieces, not valid pairs: "a=1;b=2;" reports 3, then sets two pairs and throws on
        // the empty third.
        setPairCount?.Invoke(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            DeserializeKeyValue(pieces[i], keyValueSeparator, nullValue, out string key, out string? value);
            setPair(i, key, value);
        }
    }

    private static void DeserializeKeyValue(string piece, char keyValueSeparator, string? nullValue, out string key, out string? value)
    {
        string[] parts = piece.Split(keyValueSeparator);
        // "a=" has two parts and gives an empty value; "a" has one and is refused.
        if (parts.Length < 2)
        {
            throw new FormatException(LOG_TAG + "DeserializeKeyValue: no key/value separator in \"" + piece + "\"");
        }
        key = parts[0];
        // Only the second part is taken, so "a=b=c" gives the value "b". The null token turns back
        // into null here.
        value = nullValue != null && parts[1] == nullValue ? null : parts[1];
    }
}
