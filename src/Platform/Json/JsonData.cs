using System.Globalization;

namespace Platform.Json;

/// <summary>A JSON tree value. Object members keep their insertion order and can also be reached by position;
/// a JSON null is held as a missing child (null). Equality is identity.</summary>
public sealed class JsonData
{
    private JsonType _type;
    private string? _string;
    private long _long;
    private double _double;
    private bool _bool;
    private List<JsonData?>? _array;
    private List<KeyValuePair<string, JsonData?>>? _members;
    private Dictionary<string, int>? _memberIndex;

    /// <summary>A fresh node of kind none.</summary>
    public JsonData()
    {
    }

    public JsonData(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _type = JsonType.String;
        _string = value;
    }

    public JsonData(int value)
    {
        _type = JsonType.Int;
        _long = value;
    }

    public JsonData(long value)
    {
        _type = JsonType.Long;
        _long = value;
    }

    public JsonData(double value)
    {
        _type = JsonType.Double;
        _double = value;
    }

    public JsonData(bool value)
    {
        _type = JsonType.Boolean;
        _bool = value;
    }

    public static implicit operator JsonData(string value) => new(value);
    public static implicit operator JsonData(int value) => new(value);
    public static implicit operator JsonData(long value) => new(value);
    public static implicit operator JsonData(double value) => new(value);
    public static implicit operator JsonData(bool value) => new(value);

    public JsonType Type => _type;

    public bool IsObject => _type == JsonType.Object;

    public bool IsArray => _type == JsonType.Array;

    public bool IsString => _type == JsonType.String;

    public bool IsInt => _type == JsonType.Int;

    public bool IsLong => _type == JsonType.Long;

    public bool IsDouble => _type == JsonType.Double;

    public bool IsBoolean => _type == JsonType.Boolean;

    public JsonType GetJsonType() => _type;

    /// <summary>Turns the node into an empty value of <paramref name="type"/>; nothing when it already has that kind.</summary>
    public void SetJsonType(JsonType type)
    {
        if (_type == type)
        {
            return;
        }
        _string = null;
        _long = 0;
        _double = 0;
        _bool = false;
        _array = null;
        _members = null;
        _memberIndex = null;
        _type = type;
        switch (type)
        {
            case JsonType.Object:
                _members = new();
                _memberIndex = new(StringComparer.Ordinal);
                break;
            case JsonType.Array:
                _array = new();
                break;
            case JsonType.String:
                _string = string.Empty;
                break;
        }
    }

    public string GetString() => _type == JsonType.String ? _string! : throw WrongKind("a string");

    public int GetInt() => _type == JsonType.Int ? (int)_long : throw WrongKind("an int");

    public long GetLong() => _type == JsonType.Long ? _long : throw WrongKind("a long");

    public double GetDouble() => _type == JsonType.Double ? _double : throw WrongKind("a double");

    public bool GetBoolean() => _type == JsonType.Boolean ? _bool : throw WrongKind("a boolean");

    /// <summary>Member count of an object or element count of an array.</summary>
    public int Count => _type switch
    {
        JsonType.Object => _members!.Count,
        JsonType.Array => _array!.Count,
        _ => throw WrongKind("an object or an array"),
    };

    /// <summary>The element at a position, or for an object the value of the member at that position.</summary>
    public JsonData? this[int index]
    {
        get => _type switch
        {
            JsonType.Array => _array![index],
            JsonType.Object => _members![index].Value,
            _ => throw WrongKind("an object or an array"),
        };
        set
        {
            if (_type == JsonType.None)
            {
                SetJsonType(JsonType.Array);
            }
            switch (_type)
            {
                case JsonType.Array:
                    _array![index] = value;
                    break;
                case JsonType.Object:
                    _members![index] = new(_members[index].Key, value);
                    break;
                default:
                    throw WrongKind("an object or an array");
            }
        }
    }

    /// <summary>Member by key. Reading a missing key throws <see cref="KeyNotFoundException"/>; setting adds the
    /// member at the end or replaces the value in place. A node of kind none becomes an empty object first.</summary>
    public JsonData? this[string key]
    {
        get
        {
            EnsureObject();
            return _memberIndex!.TryGetValue(key, out int i) ? _members![i].Value : throw new KeyNotFoundException(key);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            EnsureObject();
            if (_memberIndex!.TryGetValue(key, out int i))
            {
                _members![i] = new(key, value);
            }
            else
            {
                _memberIndex[key] = _members!.Count;
                _members.Add(new(key, value));
            }
        }
    }

    /// <summary>Has-key test; a node of kind none becomes an empty object first, other kinds throw.</summary>
    public bool ContainsKey(string key)
    {
        EnsureObject();
        return _memberIndex!.ContainsKey(key);
    }

    /// <summary>Reads a member without changing the node and without throwing: false unless this is an object
    /// holding <paramref name="key"/>.</summary>
    public bool TryGetMember(string? key, out JsonData? value)
    {
        value = null;
        if (_type != JsonType.Object || key == null || !_memberIndex!.TryGetValue(key, out int i))
        {
            return false;
        }
        value = _members![i].Value;
        return true;
    }

    /// <summary>Appends to an array; a node of kind none becomes an empty array first.</summary>
    public void Add(JsonData? value)
    {
        if (_type == JsonType.None)
        {
            SetJsonType(JsonType.Array);
        }
        if (_type != JsonType.Array)
        {
            throw WrongKind("an array");
        }
        _array!.Add(value);
    }

    public bool Remove(string key)
    {
        if (_type != JsonType.Object)
        {
            throw WrongKind("an object");
        }
        if (!_memberIndex!.TryGetValue(key, out int i))
        {
            return false;
        }
        RemoveAt(i);
        return true;
    }

    /// <summary>Removes the element, or member, at a position.</summary>
    public void RemoveAt(int index)
    {
        switch (_type)
        {
            case JsonType.Array:
                _array!.RemoveAt(index);
                break;
            case JsonType.Object:
                _members!.RemoveAt(index);
                _memberIndex!.Clear();
                for (int i = 0; i < _members.Count; i++)
                {
                    _memberIndex[_members[i].Key] = i;
                }
                break;
            default:
                throw WrongKind("an object or an array");
        }
    }

    /// <summary>The members of an object in order.</summary>
    public IEnumerable<KeyValuePair<string, JsonData?>> Members =>
        _type == JsonType.Object ? _members! : throw WrongKind("an object");

    public IEnumerable<string> Keys => Members.Select(m => m.Key);

    /// <summary>The elements of an array in order.</summary>
    public IEnumerable<JsonData?> Elements => _type == JsonType.Array ? _array! : throw WrongKind("an array");

    /// <summary>The value's own text form: the string itself, numbers culture-free, booleans True/False, and
    /// objects and arrays as compact JSON.</summary>
    public override string ToString() => _type switch
    {
        JsonType.String => _string!,
        JsonType.Int or JsonType.Long => _long.ToString(CultureInfo.InvariantCulture),
        JsonType.Double => _double.ToString(CultureInfo.InvariantCulture),
        JsonType.Boolean => _bool.ToString(),
        JsonType.Object or JsonType.Array => ToJson(),
        _ => string.Empty,
    };

    /// <summary>Compact JSON text of the tree.</summary>
    public string ToJson()
    {
        var writer = new JsonWriter { Validate = false };
        ToJson(writer);
        return writer.ToString();
    }

    /// <summary>Writes the tree; a null child is written as JSON null and a node of kind none as null too.</summary>
    public void ToJson(JsonWriter writer)
    {
        switch (_type)
        {
            case JsonType.Object:
                writer.WriteObjectStart();
                foreach (var m in _members!)
                {
                    writer.WritePropertyName(m.Key);
                    WriteChild(writer, m.Value);
                }
                writer.WriteObjectEnd();
                break;
            case JsonType.Array:
                writer.WriteArrayStart();
                foreach (var e in _array!)
                {
                    WriteChild(writer, e);
                }
                writer.WriteArrayEnd();
                break;
            case JsonType.String:
                writer.Write(_string);
                break;
            case JsonType.Int:
                writer.Write((int)_long);
                break;
            case JsonType.Long:
                writer.Write(_long);
                break;
            case JsonType.Double:
                writer.Write(_double);
                break;
            case JsonType.Boolean:
                writer.Write(_bool);
                break;
            default:
                writer.WriteNull();
                break;
        }
    }

    private static void WriteChild(JsonWriter writer, JsonData? child)
    {
        if (child == null)
        {
            writer.WriteNull();
        }
        else
        {
            child.ToJson(writer);
        }
    }

    private void EnsureObject()
    {
        if (_type == JsonType.None)
        {
            SetJsonType(JsonType.Object);
        }
        if (_type != JsonType.Object)
        {
            throw WrongKind("an object");
        }
    }

    private InvalidOperationException WrongKind(string expected) =>
        new($"Instance of JsonData is not {expected} (it is {_type})");
}
