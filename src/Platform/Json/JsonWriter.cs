using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Json;

/// <summary>Streaming JSON writer into a text buffer. <see cref="PrettyPrint"/> and <see cref="Validate"/> take
/// effect from the first write; with validation on, calls that do not form well-formed JSON throw
/// <see cref="InvalidOperationException"/>. Numbers are written culture-free.</summary>
public sealed class JsonWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly TextWriter? _target;
    private Utf8JsonWriter? _writer;
    private int _flushedBytes;

    public JsonWriter()
    {
    }

    /// <summary>A writer that appends its text to <paramref name="target"/> at every <see cref="Flush"/>.</summary>
    public JsonWriter(TextWriter target)
    {
        _target = target;
    }

    public bool PrettyPrint { get; set; }

    public bool Validate { get; set; } = true;

    private Utf8JsonWriter W => _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions
    {
        Indented = PrettyPrint,
        SkipValidation = !Validate,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    public void WriteObjectStart() => W.WriteStartObject();

    public void WriteObjectEnd() => W.WriteEndObject();

    public void WriteArrayStart() => W.WriteStartArray();

    public void WriteArrayEnd() => W.WriteEndArray();

    public void WritePropertyName(string name) => W.WritePropertyName(name);

    public void Write(bool value) => W.WriteBooleanValue(value);

    public void Write(decimal value) => W.WriteNumberValue(value);

    public void Write(double value) => W.WriteNumberValue(value);

    public void Write(int value) => W.WriteNumberValue(value);

    public void Write(long value) => W.WriteNumberValue(value);

    public void Write(ulong value) => W.WriteNumberValue(value);

    public void Write(string? value)
    {
        if (value == null)
        {
            W.WriteNullValue();
        }
        else
        {
            W.WriteStringValue(value);
        }
    }

    public void WriteNull() => W.WriteNullValue();

    /// <summary>Pushes what was written so far into the target text writer, if any.</summary>
    public void Flush()
    {
        _writer?.Flush();
        if (_target != null && _buffer.WrittenCount > _flushedBytes)
        {
            _target.Write(Encoding.UTF8.GetString(_buffer.WrittenSpan[_flushedBytes..]));
            _flushedBytes = _buffer.WrittenCount;
        }
    }

    /// <summary>All the text written so far.</summary>
    public override string ToString()
    {
        _writer?.Flush();
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }
}
