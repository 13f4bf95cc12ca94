using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>Reads the store's file entry by entry, keeping every whole entry it can: an entry of a wrong shape, type
/// or size, or with text that cannot be decoded, is left out and described; a break in the JSON (a cut-off file)
/// keeps the entries before it; a value nested deeper than <see cref="MAX_NESTING"/> is skipped. Only bytes that
/// are not the store's JSON at all give no entries.</summary>
internal static class StoredSettingsReader
{
    /// <summary>One entry's size in the file, far above anything the game writes (its largest is a few KB).</summary>
    public const int MAX_ENTRY_BYTES = 256 * 1024;

    /// <summary>The file's size (the game's is about 7 KB); what lies past it is not read.</summary>
    public const int MAX_FILE_BYTES = 4 * 1024 * 1024;

    /// <summary>Nesting beyond the usual parser depth is no store of ours: such a value is skipped, not followed.</summary>
    public const int MAX_NESTING = 64;

    private const int MAX_SHOWN_CHARS = 80;

    public sealed class Result
    {
        public readonly Dictionary<string, StoredSettings.Value> Values = new(StringComparer.Ordinal);

        /// <summary>Each left-out entry: "entry N ("key") problem".</summary>
        public readonly List<string> Bad = new();

        /// <summary>Set when part of the file could not be read; the entries before that point are kept.</summary>
        public string? Damage;

        /// <summary>Set when the bytes are not the store's JSON at all (no entries were read).</summary>
        public string? NotStore;

        internal Func<string, StoredSettings.Value, long> _writtenBytes = (_, _) => 0;
        internal long _budget;
        internal bool _overBudget;
    }

    private enum EValueKind
    {
        None,
        Number,
        Text,
        Other,
    }

    /// <summary>What one entry held, gathered in whatever order its properties come.</summary>
    private ref struct Entry
    {
        public bool HasKey;
        public string? Key;
        public string? RawKey;
        public bool HasType;
        public string? Type;
        public EValueKind ValueKind;
        public bool IsInt;
        public int Int;
        public bool IsFloat;
        public float Float;
        public string? Text;
        public bool Undecodable;
        public bool TooLarge;
        public bool TooDeep;
    }

    /// <summary>Reads <paramref name="data"/>; <paramref name="cutAtLimit"/> says the file went on past
    /// <see cref="MAX_FILE_BYTES"/>, so the read ends where the bytes do. Entries are kept in file order while
    /// their <paramref name="writtenBytes"/> (their size as the store writes them) stay within
    /// <paramref name="budget"/>; the rest are dropped as over the file limit.</summary>
    public static Result Read(ReadOnlySpan<byte> data, bool cutAtLimit, Func<string, StoredSettings.Value, long> writtenBytes, long budget)
    {
        var result = new Result { _writtenBytes = writtenBytes, _budget = budget };
        // A structure cannot nest deeper than it has bytes; the reader itself is not recursive.
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { MaxDepth = MAX_FILE_BYTES });
        bool inValues = false;
        bool sawValues = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                result.NotStore = "not a JSON object";
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isValues = reader.ValueTextEquals("values");
                reader.Read();
                if (!isValues)
                {
                    // Other root properties (the version) are not needed to read the entries.
                    if (SkipMeasuringDepth(ref reader) > MAX_NESTING)
                    {
                        result.Damage ??= "a value nested deeper than " + MAX_NESTING + " levels was skipped";
                    }
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    result.NotStore = "no \"values\" list";
                    return result;
                }
                inValues = sawValues = true;
                ReadEntries(ref reader, result);
                inValues = false;
            }
            if (!sawValues)
            {
                result.NotStore = "no \"values\" list";
                return result;
            }
            // Anything after the root object is a break in the file too (the reader says so).
            reader.Read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            string why = cutAtLimit ? OverLimit() : e.Message;
            if (!sawValues)
            {
                result.NotStore = why;
                result.Values.Clear();
                result.Bad.Clear();
                return result;
            }
            result.Damage = cutAtLimit ? why :
                "it breaks off at byte " + reader.BytesConsumed.ToString(CultureInfo.InvariantCulture) + " (" + why + ")" +
                (inValues ? "; the entries before that are kept" : string.Empty);
        }
        if (cutAtLimit || result._overBudget)
        {
            result.Damage = OverLimit();
        }
        return result;
    }

    private static string OverLimit() =>
        "it is larger than the limit of " + MAX_FILE_BYTES + " bytes; only the entries that fit within it are kept";

    private static void ReadEntries(ref Utf8JsonReader reader, Result result)
    {
        int index = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            long start = reader.TokenStartIndex;
            string? problem;
            var entry = new Entry();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problem = SkipMeasuringDepth(ref reader) > MAX_NESTING ? "is nested too deep" : "is not an object";
            }
            else
            {
                ReadEntry(ref reader, ref entry);
                entry.TooLarge |= reader.BytesConsumed - start > MAX_ENTRY_BYTES;
                problem = Judge(ref entry, out var value);
                if (problem == null && !result._overBudget)
                {
                    long size = result.Values.ContainsKey(entry.Key!) ? 0 : result._writtenBytes(entry.Key!, value);
                    if (size > result._budget)
                    {
                        result._overBudget = true;
                    }
                    else
                    {
                        result._budget -= size;
                        result.Values[entry.Key!] = value;
                    }
                }
            }
            if (problem != null)
            {
                string? shown = entry.Key ?? entry.RawKey;
                result.Bad.Add("entry " + index + (shown != null ? " (\"" + Shown(shown) + "\")" : string.Empty) + " " + problem);
            }
            index++;
        }
    }

    /// <summary>Reads one entry object up to its end, leaving the reader on its closing brace.</summary>
    private static void ReadEntry(ref Utf8JsonReader reader, ref Entry entry)
    {
        int depth = reader.CurrentDepth;
        while (reader.Read() && !(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth))
        {
            // Always a property name at this level.
            char name = reader.ValueTextEquals("k") ? 'k' : reader.ValueTextEquals("t") ? 't' : reader.ValueTextEquals("v") ? 'v' : ' ';
            reader.Read();
            switch (name)
            {
                case 'k':
                    entry.HasKey = reader.TokenType == JsonTokenType.String;
                    entry.Key = null;
                    entry.RawKey = null;
                    if (entry.HasKey && !TryGetText(ref reader, ref entry, out entry.Key))
                    {
                        entry.RawKey = RawText(ref reader);
                    }
                    entry.TooDeep |= SkipMeasuringDepth(ref reader) > MAX_NESTING;
                    break;
                case 't':
                    entry.HasType = reader.TokenType == JsonTokenType.String;
                    entry.Type = entry.HasType ? RawText(ref reader) : null;
                    entry.TooDeep |= SkipMeasuringDepth(ref reader) > MAX_NESTING;
                    break;
                case 'v':
                    ReadValue(ref reader, ref entry);
                    break;
                default:
                    entry.TooDeep |= SkipMeasuringDepth(ref reader) > MAX_NESTING;
                    break;
            }
        }
    }

    private static void ReadValue(ref Utf8JsonReader reader, ref Entry entry)
    {
        entry.IsInt = entry.IsFloat = false;
        entry.Text = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                entry.ValueKind = EValueKind.Number;
                entry.IsInt = reader.TryGetInt32(out entry.Int);
                entry.IsFloat = reader.TryGetSingle(out entry.Float) && float.IsFinite(entry.Float);
                break;
            case JsonTokenType.String:
                entry.ValueKind = EValueKind.Text;
                TryGetText(ref reader, ref entry, out entry.Text);
                break;
            default:
                entry.ValueKind = EValueKind.Other;
                entry.TooDeep |= SkipMeasuringDepth(ref reader) > MAX_NESTING;
                break;
        }
    }

    /// <summary>The string token's text; false (and the entry marked) when it is too large or cannot be decoded
    /// (invalid UTF-8, a lone surrogate escape).</summary>
    private static bool TryGetText(ref Utf8JsonReader reader, ref Entry entry, out string? text)
    {
        text = null;
        if (reader.ValueSpan.Length > MAX_ENTRY_BYTES)
        {
            entry.TooLarge = true;
            return false;
        }
        try
        {
            text = reader.GetString();
            return text != null;
        }
        catch (InvalidOperationException)
        {
            entry.Undecodable = true;
            return false;
        }
    }

    private static string? Judge(ref Entry e, out StoredSettings.Value value)
    {
        value = default;
        if (e.TooLarge)
        {
            return "is larger than the limit of " + MAX_ENTRY_BYTES + " bytes";
        }
        if (e.TooDeep)
        {
            return "is nested too deep";
        }
        if (!e.HasKey)
        {
            return "has no text key";
        }
        if (e.Key == null)
        {
            return "has a key that is not valid text";
        }
        if (!e.HasType)
        {
            return "has no type";
        }
        if (e.ValueKind == EValueKind.None)
        {
            return "has no value";
        }
        switch (e.Type)
        {
            case "int":
                if (e.IsInt)
                {
                    value = new StoredSettings.Value(StoredSettings.EKind.Int, e.Int, 0f, null);
                    return null;
                }
                return "is not a whole number in the int range";
            case "float":
                if (e.IsFloat)
                {
                    value = new StoredSettings.Value(StoredSettings.EKind.Float, 0, e.Float, null);
                    return null;
                }
                if (e.ValueKind == EValueKind.Text && e.Text != null &&
                    float.TryParse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float g))
                {
                    value = new StoredSettings.Value(StoredSettings.EKind.Float, 0, g, null);
                    return null;
                }
                return "is not a float";
            case "string":
                if (e.ValueKind == EValueKind.Text && e.Text != null)
                {
                    value = new StoredSettings.Value(StoredSettings.EKind.String, 0, 0f, e.Text);
                    return null;
                }
                return e.Undecodable ? "holds text that is not valid text" : "is not a string";
            default:
                return "has the unknown type \"" + Shown(e.Type ?? string.Empty) + "\"";
        }
    }

    /// <summary>Skips the value the reader is on; how deep it nests below its own level (0 for a plain value).</summary>
    private static int SkipMeasuringDepth(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject && reader.TokenType != JsonTokenType.StartArray)
        {
            return 0;
        }
        int start = reader.CurrentDepth;
        int deepest = 1;
        while (reader.Read())
        {
            int below = reader.CurrentDepth - start;
            if (below > deepest)
            {
                deepest = below;
            }
            if ((reader.TokenType == JsonTokenType.EndObject || reader.TokenType == JsonTokenType.EndArray) && below == 0)
            {
                break;
            }
        }
        return deepest;
    }

    /// <summary>A string token as it stands in the file (escapes kept), decoded leniently: for naming what could not be read.</summary>
    private static string RawText(ref Utf8JsonReader reader)
    {
        var span = reader.ValueSpan;
        return Encoding.UTF8.GetString(span.Length > MAX_SHOWN_CHARS * 4 ? span[..(MAX_SHOWN_CHARS * 4)] : span);
    }

    /// <summary>Outside text made safe and short for a log line.</summary>
    internal static string Shown(string text) => LogText.Escape(text, MAX_SHOWN_CHARS);
}
