/*
 * Turns a group's recorded keys into text and back. Export walks the key records, finds each one's
 * value type and reads the value through the group's typed getter. Import splits each line at its
 * first two separators, checks the key, then parses the value and writes it through the matching
 * typed setter. Both directions use the current culture for numbers and dates, so text should be
 * imported under the culture that exported it. Failures travel up as null or false and cost only
 * the entry concerned.
 */
using System.Globalization;
using System.Text;
using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>The group's values as text, one "key|TYPE|value" line per recorded key, and the import of such text.</summary>
    public partial class SaveDataGroup
    {
        private const char ENTRY_SEPARATOR = '|';

        private string Serialize()
        {
            var sb = new StringBuilder();
            // Works on a snapshot, so a change to the key list while values are read cannot upset
            // the loop.
            var records = _keyDataList.ToArray();
            for (int i = 0; i < records.Length; i++)
            {
                string? entry = SerializeEntry(records[i]._key);
                // A record that cannot be written is logged with its index and left out; the
                // export still returns the rest.
                if (string.IsNullOrEmpty(entry))
                {
                    Log.Error(LOG_TAG + "Serialize: Failed to serialize entry: " + i.ToString(CultureInfo.CurrentCulture) + ": " + records[i]._key);
                    continue;
                }
                sb.Append(entry).Append('\n');
            }
            return sb.ToString();
        }

        /// <summary>Imports every line; a line that fails is logged and skipped, the others stay imported.</summary>
        private void Deserialize(string serialized)
        {
            using var reader = new StringReader(serialized);
            string? line;
            // The newline after the last entry produces no extra line, but a blank line in the
            // middle counts as a failed entry, since it has no separator.
            while ((line = reader.ReadLine()) != null)
            {
                if (!DeserializeEntry(line))
                {
                    Log.Error(LOG_TAG + "Deserialize: Failed to deserialize entry: " + line);
                }
            }
        }

        private string? SerializeEntry(string key)
        {
            if (_pBackend == null)
            {
                return null;
            }
            var kd = FindKeyData(key);
            if (kd == null)
            {
                Log.Info(LOG_TAG + "SerializeEntry: Failed to find key: " + key);
                return null;
            }
            var data = GetValueTypeData(kd._valueType);
            if (data == null)
            {
                Log.Info(LOG_TAG + "SerializeEntry: Failed to find value type data for type: " + kd._valueType);
                return null;
            }
            string? valueStr = GetValue(key, data);
            // Of the known types only a string can give null here, when its value is gone from the
            // store; the others fall back to the defaults in GetValue and are exported as such.
            if (valueStr == null)
            {
                Log.Info(LOG_TAG + "SerializeEntry: Failed to get value string for key: " + key);
                return null;
            }
            return SerializeEntry(key, data, valueStr);
        }

        private static string? SerializeEntry(string key, ValueTypeData? valueTypeData, string valueStr) =>
            valueTypeData == null ? null : key + ENTRY_SEPARATOR + valueTypeData._serializedTypeId + ENTRY_SEPARATOR + valueStr;

        /// <summary>Imported text is outside data: a key that would break the key list is refused, never written;
        /// an entry for the key list itself is passed over.</summary>
        private bool DeserializeEntry(string serialized)
        {
            if (!DeserializeEntry(serialized, out string? key, out var valueTypeData, out string? valueStr))
            {
                Log.Error(LOG_TAG + "DeserializeEntry: Failed to deserialize entry: " + serialized);
                return false;
            }
            // The split has already refused unknown type ids, so this is a second guard before the
            // value is used.
            if (valueTypeData == null)
            {
                Log.Error(LOG_TAG + "DeserializeEntry: Failed to get value type data for entry: " + serialized);
                return false;
            }
            // Tested before IsValidKey and answered with true, so the entry is skipped as a
            // success and no failure is logged for it.
            if (key == KEY_LIST_KEY)
            {
                // The key list follows the records, which the other entries rebuild.
                return true;
            }
            if (!IsValidKey(key))
            {
                Log.Error(LOG_TAG + "DeserializeEntry: Invalid save data key refused: " + key);
                return false;
            }
            // The null-forgiving marks hold because a successful split has set the key, the type
            // and the value.
            return SetValue(key!, valueStr!, valueTypeData);
        }

        /// <summary>
        /// Splits one line without writing anything. The out values may be partly filled on
        /// failure, so they count only when the result is true. For "a|T|x|y" the separators used
        /// are at 1 and 3, giving key "a", type id "T" and value "x|y".
        /// </summary>
        private static bool DeserializeEntry(string serialized, out string? keyOut, out ValueTypeData? valueTypeDataOut, out string? valueStrOut)
        {
            keyOut = null;
            valueTypeDataOut = null;
            valueStrOut = null;
            int first = serialized.IndexOf(ENTRY_SEPARATOR);
            // Covers both a missing separator (-1) and an empty key (0).
            if (first <= 0)
            {
                Log.Error(S_LOG_TAG + "DeserializeEntry: Failed to find key string in entry: " + serialized);
                return false;
            }
            keyOut = serialized.Substring(0, first);
            int second = serialized.IndexOf(ENTRY_SEPARATOR, first + 1);
            // Refuses a line with no second separator and one with an empty type id, such as
            // "a||x", where the separators are at 1 and 2.
            if (second < 0 || second == first + 1)
            {
                Log.Error(S_LOG_TAG + "DeserializeEntry: Failed to find value type string in entry: " + serialized);
                return false;
            }
            string id = serialized.Substring(first + 1, second - first - 1);
            valueTypeDataOut = GetValueTypeData(id);
            if (valueTypeDataOut == null)
            {
                Log.Error(S_LOG_TAG + "DeserializeEntry: Failed to find value type: '" + id + "' for entry '" + serialized + "'");
                return false;
            }
            // Everything after the second separator is the value, further separators included. It
            // may be empty: that is a valid string, but fails to parse as any other type.
            valueStrOut = serialized.Substring(second + 1);
            return true;
        }

        /// <summary>
        /// The text must be readable by SetValue under the same culture. Bools come out as "True"
        /// or "False" whatever the culture, and dates lose fractions of a second.
        /// </summary>
        private string? GetValue(string key, ValueTypeData valueTypeData)
        {
            var c = CultureInfo.CurrentCulture;
            switch (valueTypeData._valueType)
            {
                case EValueType.INT: return GetInt(key, 0).ToString(c);
                case EValueType.FLOAT: return GetFloat(key, 0f).ToString(c);
                case EValueType.STRING: return GetString(key, null);
                case EValueType.BOOL: return GetBool(key, false).ToString(c);
                case EValueType.LONG: return GetLong(key, 0L).ToString(c);
                case EValueType.ULONG: return GetULong(key, 0UL).ToString(c);
                case EValueType.DOUBLE: return GetDouble(key, 0.0).ToString(c);
                case EValueType.DATE_TIME: return GetDateTime(key, DateTime.MinValue).ToString(c);
                default:
                    Log.Error(LOG_TAG + "GetValue: Unexpected value type: " + valueTypeData._valueType);
                    return null;
            }
        }

        /// <summary>
        /// Parsing comes before writing in each non-string case, and &amp;&amp; stops at a failure,
        /// so bad text leaves the key untouched. For an int, "12" is stored as 12, while "12x" and
        /// the too large "3000000000" are logged and give false.
        /// </summary>
        private bool SetValue(string key, string valueStr, ValueTypeData valueTypeData)
        {
            var c = CultureInfo.CurrentCulture;
            switch (valueTypeData._valueType)
            {
                case EValueType.STRING:
                    SetString(key, valueStr);
                    return true;
                case EValueType.INT:
                    return Parsed(int.TryParse(valueStr, NumberStyles.Integer, c, out int i), "int", valueStr) && Do(() => SetInt(key, i));
                case EValueType.FLOAT:
                    // Group separators are accepted: where the culture uses a comma for them,
                    // "1,234" reads as 1234.
                    return Parsed(float.TryParse(valueStr, NumberStyles.Float | NumberStyles.AllowThousands, c, out float f), "float", valueStr) && Do(() => SetFloat(key, f));
                case EValueType.BOOL:
                    return Parsed(bool.TryParse(valueStr, out bool b), "bool", valueStr) && Do(() => SetBool(key, b));
                case EValueType.LONG:
                    return Parsed(long.TryParse(valueStr, NumberStyles.Integer, c, out long l), "long", valueStr) && Do(() => SetLong(key, l));
                case EValueType.ULONG:
                    return Parsed(ulong.TryParse(valueStr, NumberStyles.Integer, c, out ulong u), "ulong", valueStr) && Do(() => SetULong(key, u));
                case EValueType.DOUBLE:
                    return Parsed(double.TryParse(valueStr, NumberStyles.Float | NumberStyles.AllowThousands, c, out double d), "double", valueStr) && Do(() => SetDouble(key, d));
                case EValueType.DATE_TIME:
                    return Parsed(DateTime.TryParse(valueStr, c, DateTimeStyles.None, out DateTime t), "DateTime", valueStr) && Do(() => SetDateTime(key, t));
                default:
                    Log.Error(LOG_TAG + "SetValue: Unexpected value type: " + valueTypeData._valueType);
                    return false;
            }
        }

        /// <summary>
        /// Hands the parse result back unchanged, so that logging fits into the &amp;&amp; chain
        /// ahead of the write.
        /// </summary>
        private bool Parsed(bool ok, string typeName, string valueStr)
        {
            if (!ok)
            {
                Log.Error(LOG_TAG + "SetValue: Failed to parse value as " + typeName + ": " + valueStr);
            }
            return ok;
        }

        /// <summary>
        /// The setters return nothing; wrapping them to return true lets them stand as the last
        /// operand of &amp;&amp;.
        /// </summary>
        private static bool Do(Action write)
        {
            write();
            return true;
        }

        /// <summary>The whole group as text (export between backends or devices).</summary>
        internal string ExportText() => Serialize();

        /// <summary>Imports text made by <see cref="ExportText"/>.</summary>
        internal void ImportText(string text) => Deserialize(text);
    }
}
