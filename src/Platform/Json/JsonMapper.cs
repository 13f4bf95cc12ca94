/*
 * Builds a JsonData tree by recursive descent over a JsonReader's tokens. ToObject reads the first
 * token, lets ReadValue build the tree and then checks that no token follows. ReadValue expects
 * the reader to stand on a value's first token and leaves it on the last, so callers advance
 * before each value.
 */
using System.Text.Json;

namespace Platform.Json;

/// <summary>Parses JSON text into <see cref="JsonData"/> trees.</summary>
public static class JsonMapper
{
    /// <summary>The tree of <paramref name="json"/>; a top-level JSON null gives null. Malformed text throws
    /// <see cref="JsonException"/>.</summary>
    public static JsonData? ToObject(string json) => ToObject(new JsonReader(json));

    public static JsonData? ToObject(JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("Empty JSON text");
        }
        JsonData? result = ReadValue(reader);
        if (reader.Read())
        {
            throw new JsonException("Unexpected text after the JSON value");
        }
        return result;
    }

    private static JsonData? ReadValue(JsonReader reader)
    {
        switch (reader.Token)
        {
            case JsonToken.ObjectStart:
            {
                var obj = new JsonData();
                // Set before the loop so that an object without members is still an object, not a
                // node of kind none.
                obj.SetJsonType(JsonType.Object);
                while (reader.Read() && reader.Token == JsonToken.PropertyName)
                {
                    string key = (string)reader.Value!;
                    reader.Read();
                    // If a key repeats, the last value wins in the first one's place: a=1, b=2,
                    // a=3 gives a=3, b=2.
                    obj[key] = ReadValue(reader);
                }
                return obj;
            }
            case JsonToken.ArrayStart:
            {
                var arr = new JsonData();
                arr.SetJsonType(JsonType.Array);
                while (reader.Read() && reader.Token != JsonToken.ArrayEnd)
                {
                    arr.Add(ReadValue(reader));
                }
                return arr;
            }
            case JsonToken.String:
                return new JsonData((string)reader.Value!);
            case JsonToken.Int:
                // The cast unboxes, so the reader must supply exactly an int here; a boxed long
                // would throw.
                return new JsonData((int)reader.Value!);
            case JsonToken.Long:
                return new JsonData((long)reader.Value!);
            case JsonToken.Double:
                return new JsonData((double)reader.Value!);
            case JsonToken.Boolean:
                return new JsonData((bool)reader.Value!);
            case JsonToken.Null:
                return null;
            default:
                throw new JsonException("Unexpected JSON token " + reader.Token);
        }
    }
}
