/*
 * Turns a value of unknown type into JSON by matching its runtime type, calling itself for the
 * contents of maps and lists. A value that no case takes leaves the switch for the caller's
 * fallback, which is passed down through each nested call, or becomes a string. The output writer
 * belongs to the caller: nothing here flushes or disposes it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Platform.Json;

/// <summary>Writes a plain .NET value (text, numbers, enums, maps, lists) as JSON; anything else goes to the
/// caller's fallback, or is written as its invariant text.</summary>
public static class JsonValueWriter
{
    /// <summary>
    /// Must write exactly one JSON value, since the call may come right after a property name.
    /// </summary>
    public delegate void DFallback(Utf8JsonWriter writer, object value);

    public static void Write(Utf8JsonWriter w, object? value, DFallback? fallback = null)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case int i:
                w.WriteNumberValue(i);
                return;
            case long l:
                w.WriteNumberValue(l);
                return;
            // NaN and the infinities have no JSON number form, so the guard sends them on to the
            // fallback, or to a string such as "NaN".
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                return;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                return;
            case Enum e:
                w.WriteStringValue(e.ToString());
                return;
            // Maps must be matched before IEnumerable, which they also implement, or they would
            // come out as arrays. A Dictionary<string, int> does not match this exact pair type
            // and is taken by IDictionary below.
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                w.WriteStartObject();
                foreach (var (k, v) in pairs)
                {
                    w.WritePropertyName(k);
                    Write(w, v, fallback);
                }
                w.WriteEndObject();
                return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    Write(w, entry.Value, fallback);
                }
                w.WriteEndObject();
                return;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    Write(w, item, fallback);
                }
                w.WriteEndArray();
                return;
        }
        if (fallback != null)
        {
            fallback(w, value);
        }
        else
        {
            // Types without a case, such as decimal, end up quoted: 1.5m becomes "1.5".
            w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
    }
}
