using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Platform.Json;

/// <summary>The engine's JSON serialiser for plain records: stores instance fields in declaration order (base
/// class first) that are public, or private and marked <see cref="SerializeFieldAttribute"/>; skips properties,
/// read-only fields and fields marked <see cref="NonSerializedAttribute"/>. Enums are stored as numbers.</summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions _compact = CreateOptions(false);
    private static readonly JsonSerializerOptions _pretty = CreateOptions(true);

    /// <summary>JSON text of <paramref name="obj"/>; "" for null.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false) =>
        obj == null ? string.Empty : JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? _pretty : _compact);

    /// <summary>A new object read from <paramref name="json"/>; malformed text throws <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    public static object? FromJson(string json, Type type)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        return JsonSerializer.Deserialize(json, type, _compact);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(UseFields);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void UseFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        info.Properties.Clear();
        // Engine vector types store lower-case component names.
        bool lowerCase = info.Type.Namespace == "System.Numerics";
        foreach (FieldInfo field in StoredFields(info.Type))
        {
            string name = lowerCase ? field.Name.ToLowerInvariant() : field.Name;
            JsonPropertyInfo prop = info.CreateJsonPropertyInfo(field.FieldType, name);
            prop.Get = field.GetValue;
            prop.Set = field.SetValue;
            info.Properties.Add(prop);
        }
    }

    private static IEnumerable<FieldInfo> StoredFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.Name.Contains('<'))
                {
                    continue;
                }
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), true))
                {
                    yield return f;
                }
            }
        }
    }
}
