using System.Text;
using System.Text.Json;

namespace Platform.Json;

/// <summary>Streaming token reader over a JSON text. Integers that fit 32 bits read as
/// <see cref="JsonToken.Int"/>, those that fit 64 bits as <see cref="JsonToken.Long"/>, other numbers as
/// <see cref="JsonToken.Double"/>. Malformed text throws <see cref="JsonException"/> from <see cref="Read"/>, and so does
/// well-formed text whose strings cannot be decoded (a lone surrogate escape such as "\ud800").</summary>
public sealed class JsonReader
{
    private readonly byte[] _bytes;
    private JsonReaderState _state;
    private long _consumed;
    private bool _ended;

    public JsonReader(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        _bytes = Encoding.UTF8.GetBytes(json);
        _state = new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
    }

    /// <summary>The kind of the token last read.</summary>
    public JsonToken Token { get; private set; }

    /// <summary>The token's value: the property name, the string, or the boxed number or boolean.</summary>
    public object? Value { get; private set; }

    /// <summary>True once the text holds no further token.</summary>
    public bool EndOfInput => _ended;

    /// <summary>Reads the next token; false at the end of the text.</summary>
    public bool Read()
    {
        if (_ended)
        {
            return false;
        }
        var reader = new Utf8JsonReader(_bytes.AsSpan((int)_consumed), true, _state);
        if (!reader.Read())
        {
            _ended = true;
            Token = JsonToken.None;
            Value = null;
            return false;
        }
        _consumed += reader.BytesConsumed;
        _state = reader.CurrentState;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                Set(JsonToken.ObjectStart, null);
                break;
            case JsonTokenType.EndObject:
                Set(JsonToken.ObjectEnd, null);
                break;
            case JsonTokenType.StartArray:
                Set(JsonToken.ArrayStart, null);
                break;
            case JsonTokenType.EndArray:
                Set(JsonToken.ArrayEnd, null);
                break;
            case JsonTokenType.PropertyName:
                Set(JsonToken.PropertyName, ReadString(ref reader));
                break;
            case JsonTokenType.String:
                Set(JsonToken.String, ReadString(ref reader));
                break;
            case JsonTokenType.True:
                Set(JsonToken.Boolean, true);
                break;
            case JsonTokenType.False:
                Set(JsonToken.Boolean, false);
                break;
            case JsonTokenType.Null:
                Set(JsonToken.Null, null);
                break;
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out int i))
                {
                    Set(JsonToken.Int, i);
                }
                else if (reader.TryGetInt64(out long l))
                {
                    Set(JsonToken.Long, l);
                }
                else
                {
                    Set(JsonToken.Double, reader.GetDouble());
                }
                break;
            default:
                Set(JsonToken.None, null);
                break;
        }
        return true;
    }

    /// <summary>The token's text; one that cannot become a .NET string is a parse error like any other, so callers
    /// need catch only <see cref="JsonException"/>.</summary>
    private string ReadString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            long at = _consumed - reader.BytesConsumed + reader.TokenStartIndex;
            throw new JsonException("Undecodable text in the JSON string at byte " + at + ": " + e.Message, e);
        }
    }

    private void Set(JsonToken token, object? value)
    {
        Token = token;
        Value = value;
    }
}
