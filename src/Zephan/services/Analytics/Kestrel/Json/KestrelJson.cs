using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel.Core
{
    /// <summary>The kit's JSON forms: compact text of lists and dictionaries (parameters), and the pretty form of
    /// plain records (their public fields, indented by four).</summary>
    public static class KestrelJson
    {
        private static readonly JsonWriterOptions COMPACT = new()
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        private static readonly JsonSerializerOptions RECORD = new()
        {
            IncludeFields = true,
            WriteIndented = true,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        public static string Compact(object? value)
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, COMPACT))
            {
                Write(w, value);
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }

        /// <summary>The pretty form of a record; "" for none.</summary>
        public static string Pretty(object? record)
        {
            if (record == null)
            {
                return string.Empty;
            }
            try
            {
                return JsonSerializer.Serialize(record, record.GetType(), RECORD);
            }
            catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
            {
                Platform.Log.Warning("Kestrel: " + record.GetType().Name + " has no JSON form: " + e.Message);
                return string.Empty;
            }
        }

        private static void Write(Utf8JsonWriter w, object? value) => Platform.Json.JsonValueWriter.Write(w, value, WriteRecord);

        private static void WriteRecord(Utf8JsonWriter w, object value)
        {
            using var doc = JsonDocument.Parse(Pretty(value) is { Length: > 0 } text ? text : "null");
            doc.RootElement.WriteTo(w);
        }
    }
}
