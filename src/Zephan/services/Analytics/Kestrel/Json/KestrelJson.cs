using System.Buffers;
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

        private static readonly ArrayBufferWriter<byte> s_compact = new(256);
        private static Utf8JsonWriter? s_compactWriter;

        private static readonly JsonSerializerOptions RECORD = new()
        {
            IncludeFields = true,
            WriteIndented = true,
            IndentSize = 4,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        public static string Compact(object? value)
        {
            // Every logged event carries a few of these: one buffer and writer serve them all, leaving only the text.
            lock (s_compact)
            {
                s_compact.ResetWrittenCount();
                var w = s_compactWriter ??= new Utf8JsonWriter(s_compact, COMPACT);
                w.Reset(s_compact);
                Write(w, value);
                w.Flush();
                return Encoding.UTF8.GetString(s_compact.WrittenSpan);
            }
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
