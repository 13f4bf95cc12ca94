/*
 * Builds a JsonData tree from a token stream by recursive descent. ToObject handles the top level
 * and hands over to ParseObject or parseArray, which call themselves and each other for nested
 * values. Both are entered with their start token already read and consume everything up to their
 * own end token, so the caller goes on with the next sibling. The static _loadedAnything flag is
 * shared by a whole parse and reset by ToObject, so two parses must not overlap.
 */
using System.Text.Json;
using Platform;
using Platform.Json;

/// <summary>Reads the tokens of a JSON token reader into a tree of JSON nodes. A JSON null becomes the string
/// "Null" in an object and is dropped from an array; a text that stores no value gives none.</summary>
public static class JsonMapperLite
{
    /// <summary>
    /// Gates the trace messages only; errors and warnings are logged either way.
    /// </summary>
    public static bool DO_DEBUG = false;

    /// <summary>
    /// Store and Append set it at any depth, so ToObject can tell an empty root from a filled one.
    /// </summary>
    private static bool _loadedAnything;

    public static JsonData? ToObject(JsonReader reader)
    {
        _loadedAnything = false;
        JsonData? result = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.Token)
                {
                    case JsonToken.ObjectStart:
                        Trace("JsonMapperLite: Json checked and started with a Object.");
                        result = ParseObject(reader, false);
                        break;
                    case JsonToken.ArrayStart:
                        Trace("JsonMapperLite: Json checked and started with a Array.");
                        parseArray(reader, ref result);
                        break;
                    case JsonToken.ObjectEnd:
                        break;
                    default:
                        // A bare scalar at the top level ends up here: only an object or an array
                        // can be the root.
                        Log.Error("Unexpected Token when reading JSONData");
                        return null;
                }
            }
        }
        catch (JsonException e)
        {
            // Nothing read so far is kept, so a syntax error late in the text loses the whole
            // tree. Exceptions of other types pass to the caller.
            Log.Error("JsonMapperLite: malformed JSON: " + e.Message);
            return null;
        }
        // Empty roots give null: {} stores nothing and [null] drops its one element. {"a":{}} and
        // [[]] do give a tree, because the inner empty node is itself stored.
        return _loadedAnything ? result : null;
    }

    private static void Trace(string message)
    {
        if (DO_DEBUG)
        {
            Log.Info(message);
        }
    }

    /// <summary>
    /// In {"a":1,"b":{"c":2}} the name a is held until the 1 arrives, then b until the inner call
    /// returns the node with c. If the input stops before the end token, the members read so far
    /// are returned.
    /// </summary>
    private static JsonData ParseObject(JsonReader reader, bool isRoot)
    {
        var node = new JsonData();
        string? name = null;
        while (reader.Read())
        {
            switch (reader.Token)
            {
                case JsonToken.PropertyName:
                    name = (string)reader.Value!;
                    Trace("JsonMapperLite: Property name found [" + name + "]");
                    break;
                case JsonToken.ObjectStart:
                    Trace("JsonMapperLite: Object Started");
                    Store(node, name, ParseObject(reader, false));
                    break;
                case JsonToken.ArrayStart:
                    _loadedAnything = true;
                    JsonData? array = new JsonData();
                    // The node exists already, so parseArray fills it in place; the ref matters to
                    // ToObject, whose result starts as null.
                    parseArray(reader, ref array);
                    Store(node, name, array);
                    break;
                case JsonToken.Int:
                    Trace("JsonMapperLite: Int found [" + reader.Value + "]");
                    // The cast unboxes, so it must match the exact type of the value: unboxing an
                    // int as a long throws. Int and Long therefore need separate cases.
                    Store(node, name, new JsonData((int)reader.Value!));
                    break;
                case JsonToken.Long:
                    Trace("JsonMapperLite: Long found [" + reader.Value + "]");
                    Store(node, name, new JsonData((long)reader.Value!));
                    break;
                case JsonToken.Double:
                    Trace("JsonMapperLite: Double found [" + reader.Value + "]");
                    Store(node, name, new JsonData((double)reader.Value!));
                    break;
                case JsonToken.String:
                    Trace("JsonMapperLite: String found [" + reader.Value + "]");
                    Store(node, name, new JsonData((string)reader.Value!));
                    break;
                case JsonToken.Boolean:
                    Trace("JsonMapperLite: Boolean found [" + reader.Value + "]");
                    Store(node, name, new JsonData((bool)reader.Value!));
                    break;
                case JsonToken.Null:
                    Trace("JsonMapperLite: String found [Null]");
                    // The stored node looks the same as one from a JSON string with the text Null.
                    Store(node, name, new JsonData("Null"));
                    break;
                case JsonToken.ObjectEnd:
                    Trace("JsonMapperLite: Object Ended");
                    return node;
                default:
                    // An unknown token is reported and passed over, and the rest of the object is
                    // still read.
                    Log.Warning("Unhandled Token: " + reader.Token);
                    break;
            }
        }
        return node;
    }

    private static void Store(JsonData node, string? name, JsonData? value)
    {
        _loadedAnything = true;
        // A value that arrives before any property name goes under the empty key.
        node[name ?? string.Empty] = value;
    }

    private static void parseArray(JsonReader reader, ref JsonData? arrayRoot)
    {
        arrayRoot ??= new JsonData();
        // Marked before any element is read, so that an empty array still has the array type.
        arrayRoot.SetJsonType(JsonType.Array);
        Trace("JsonMapperLite: Array Started");
        while (reader.Read())
        {
            switch (reader.Token)
            {
                case JsonToken.ObjectStart:
                    Trace("JsonMapperLite: Array Object Started");
                    Append(arrayRoot, ParseObject(reader, false));
                    break;
                case JsonToken.ArrayStart:
                    JsonData? inner = new JsonData();
                    parseArray(reader, ref inner);
                    // An inner array becomes one element: [[1,2],3] has two elements, the first
                    // holding 1 and 2.
                    Append(arrayRoot, inner);
                    break;
                case JsonToken.Int:
                    Trace("JsonMapperLite: Array int found [" + reader.Value + "]");
                    Append(arrayRoot, new JsonData((int)reader.Value!));
                    break;
                case JsonToken.Long:
                    Trace("JsonMapperLite: Array long found [" + reader.Value + "]");
                    Append(arrayRoot, new JsonData((long)reader.Value!));
                    break;
                case JsonToken.Double:
                    Trace("JsonMapperLite: Array double found [" + reader.Value + "]");
                    Append(arrayRoot, new JsonData((double)reader.Value!));
                    break;
                case JsonToken.String:
                    Trace("JsonMapperLite: Array string found [" + reader.Value + "]");
                    Append(arrayRoot, new JsonData((string)reader.Value!));
                    break;
                case JsonToken.Boolean:
                    Trace("JsonMapperLite: Array bool found [" + reader.Value + "]");
                    Append(arrayRoot, new JsonData((bool)reader.Value!));
                    break;
                case JsonToken.ArrayEnd:
                    Trace("JsonMapperLite: Array Ended");
                    return;
                // Null has no case of its own, so it lands here without a log entry and later
                // elements move up: [1,null,2] gives 1 at index 0 and 2 at index 1.
                default:
                    break;
            }
        }
    }

    private static void Append(JsonData array, JsonData? value)
    {
        _loadedAnything = true;
        array.Add(value);
    }
}
