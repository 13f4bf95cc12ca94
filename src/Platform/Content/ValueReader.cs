/*
 * Turns JSON values into typed field values for objects built from content. SetFields walks the
 * properties of a JSON object and hands the accepted ones to Read, which picks a reader by the
 * field's type and calls itself for nullables, list items, dictionary values and nested records. A
 * reader reports a bad value by throwing; the exception climbs to SetFields, which logs it through
 * the BuildContext and goes on to the next field. The class keeps no state: the context carries
 * error reporting and path lookup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform;

/// <summary>Reads editor-set field values from content JSON into objects by reflection. References:
/// { "ref": "path/in/file", "component": "Type" } for objects and components inside the same file,
/// { "asset": "ResourceName" } for resources. Errors are logged with the file and place; the field keeps its value.</summary>
internal static class ValueReader
{
    public static void SetFields(object target, JsonElement fields, BuildContext ctx, string place)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(place, "expected an object of field values");
            return;
        }
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            string where = place + "." + prop.Name;
            var field = TypeInfoCache.FindField(type, prop.Name);
            // A missing field and one that is not serialized give the same error, and the
            // remaining fields are still read.
            if (field == null || !TypeInfoCache.IsSerializedField(field))
            {
                ctx.Error(where, $"{type.Name} has no editor-set field \"{prop.Name}\"");
                continue;
            }
            try
            {
                // Read finishes before SetValue starts, so a fault at any depth of the value
                // leaves the whole field as it was.
                field.SetValue(target, Read(field.FieldType, prop.Value, ctx, where));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Any fault reading a value is that field's content error; the field keeps its value.
                ctx.Error(where, (e is TargetInvocationException && e.InnerException != null ? e.InnerException : e).Message);
            }
        }
        // Runs after the loop so that OnCreated sees the final field values, including when some
        // fields failed. It sits outside the try, so what it throws reaches the caller, and the
        // early return above skips it.
        if (target is DataAsset asset)
        {
            asset.OnCreated();
        }
    }

    public static object? Read(Type t, JsonElement e, BuildContext ctx, string place)
    {
        // Must come before the nullable unwrapping: null for an int? field gives null here, but
        // after unwrapping to int it would give 0.
        if (e.ValueKind == JsonValueKind.Null)
        {
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        }
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            return Read(nullable, e, ctx, place);
        }
        // Other JSON kinds are kept as their raw text, so 12 becomes "12" in a string field.
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (t == typeof(bool)) return e.GetBoolean();
        // The number getters throw on a wrong kind or a value out of range, such as 300 for a
        // byte, and that becomes the field's error.
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal)) return e.GetDecimal();
        if (t == typeof(short)) return e.GetInt16();
        if (t == typeof(byte)) return e.GetByte();
        if (t == typeof(uint)) return e.GetUInt32();
        if (t == typeof(ulong)) return e.GetUInt64();
        if (t.IsEnum) return ReadEnum(t, e);
        if (t == typeof(Vector2)) return ReadVector2(e);
        if (t == typeof(Vector3)) return ReadVector3(e);
        if (t == typeof(Vector4))
        {
            var f = Floats(e, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Quaternion)) return ReadRotation(e);
        if (t == typeof(Color)) return ReadColor(e);
        if (t == typeof(Rect))
        {
            var f = Floats(e, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Bounds))
        {
            // GetProperty throws when either name is missing, so both are required.
            return new Bounds(ReadVector3(e.GetProperty("center")), ReadVector3(e.GetProperty("size")));
        }
        // Has to precede the record branch below, which would otherwise try to construct a new
        // object from the reference itself.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(t, e, ctx, place);
        if (t.IsArray)
        {
            var elementType = t.GetElementType()!;
            var items = ReadList(elementType, e, ctx, place);
            var array = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ReadList(elementType, e, ctx, place))
            {
                list.Add(item);
            }
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            var valueType = t.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            // A repeated key overwrites the earlier entry, because the indexer is used instead of
            // Add.
            foreach (var p in e.EnumerateObject())
            {
                dict[p.Name] = Read(valueType, p.Value, ctx, place + "." + p.Name);
            }
            return dict;
        }
        // Plain classes and structs are read field by field. Abstract types, interfaces and
        // delegates fall through to the exception at the end.
        if (e.ValueKind == JsonValueKind.Object && !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t))
        {
            // Structs are exempt, since they can be created without a declared constructor.
            if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            {
                throw new ContentException($"a {t.Name} cannot be read from content: it has no parameterless constructor");
            }
            // Stays typed as object: a struct is boxed here, and SetValue below must write into
            // that same box for the values to last.
            object record = Activator.CreateInstance(t, nonPublic: true) ?? throw new ContentException("cannot create " + t.Name);
            foreach (var p in e.EnumerateObject())
            {
                var f = TypeInfoCache.FindField(t, p.Name);
                // Record fields are tested for static and readonly instead of through
                // IsSerializedField. An unknown name is logged and skipped, while a bad value
                // throws and costs the whole outer field.
                if (f == null || f.IsStatic || f.IsInitOnly)
                {
                    ctx.Error(place + "." + p.Name, $"{t.Name} has no field \"{p.Name}\"");
                    continue;
                }
                f.SetValue(record, Read(f.FieldType, p.Value, ctx, place + "." + p.Name));
            }
            return record;
        }
        throw new ContentException($"cannot read a {t.Name} from {e.ValueKind}");
    }

    private static List<object?> ReadList(Type elementType, JsonElement e, BuildContext ctx, string place)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("expected a list");
        }
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index shows up in errors logged deeper down, such as "items[2].speed" for an
            // unknown record field. A thrown fault is logged by SetFields under the outer field's
            // place.
            items.Add(Read(elementType, item, ctx, $"{place}[{i++}]"));
        }
        return items;
    }

    private static object ReadEnum(Type t, JsonElement e)
    {
        // A number is converted without checking that the enum defines it.
        if (e.ValueKind == JsonValueKind.Number)
        {
            return Enum.ToObject(t, e.GetInt64());
        }
        string text = e.GetString() ?? string.Empty;
        // Names are case-sensitive. TryParse also takes comma-separated names, which it combines,
        // and numbers written as text.
        if (Enum.TryParse(t, text, false, out var value))
        {
            return value!;
        }
        throw new ContentException($"\"{text}\" is not a {t.Name}");
    }

    private static float[] Floats(JsonElement e, int count)
    {
        // The length must match exactly; neither missing nor extra numbers are tolerated.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw new ContentException($"expected a list of {count} numbers");
        }
        var f = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            f[i++] = item.GetSingle();
        }
        return f;
    }

    public static Vector2 ReadVector2(JsonElement e)
    {
        var f = Floats(e, 2);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 ReadVector3(JsonElement e)
    {
        var f = Floats(e, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Four numbers are quaternion components x, y, z, w, normalized to unit length. Anything else
    /// must be a list of three angles for MathX.Euler.
    /// </summary>
    private static Quaternion ReadRotation(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            var q = Floats(e, 4);
            return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        return MathX.Euler(ReadVector3(e));
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(e.GetString(), out var c) ? c : throw new ContentException($"\"{e.GetString()}\" is not a colour");
        }
        // Three numbers get alpha 1, so [1, 0, 0] becomes (1, 0, 0, 1). Any other length, or a
        // value that is not a list (n is 0), is checked against four and throws.
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
        var f = Floats(e, n == 3 ? 3 : 4);
        return new Color(f[0], f[1], f[2], n == 3 ? 1f : f[3]);
    }

    private static object? ReadReference(Type t, JsonElement e, BuildContext ctx, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("expected { \"ref\": path } or { \"asset\": name }");
        }
        // When both keys are present, "asset" wins and "ref" is not looked at.
        if (e.TryGetProperty("asset", out var assetName))
        {
            string name = assetName.GetString() ?? string.Empty;
            // A component is not a resource by itself, so it is looked up on the template of that
            // name.
            if (typeof(Component).IsAssignableFrom(t))
            {
                var template = Resources.LoadTemplate(name);
                var c = template == null ? null : template.GetComponent(t);
                return c ?? throw new ContentException($"resource \"{name}\" has no {t.Name}");
            }
            var asset = Resources.Load(name, t);
            return asset ?? throw new ContentException($"resource \"{name}\" ({t.Name}) not found");
        }
        if (e.TryGetProperty("ref", out var refPath))
        {
            string path = refPath.GetString() ?? string.Empty;
            var o = ctx.ResolvePath(path) ?? throw new ContentException($"no object at \"{path}\"");
            // A field typed as plain EngineObject receives the scene object, not one of its
            // components.
            if (t == typeof(SceneObject) || t == typeof(EngineObject))
            {
                return o;
            }
            if (t == typeof(Transform))
            {
                return o.Transform;
            }
            // "component" can narrow the search to a subtype of the field's type. A name that is
            // unknown or does not fit the field leaves the field's own type as the one searched
            // for.
            Type want = t;
            if (e.TryGetProperty("component", out var compName))
            {
                var named = TypeRegistry.Find(compName.GetString() ?? string.Empty);
                if (named != null && t.IsAssignableFrom(named))
                {
                    want = named;
                }
            }
            return o.GetComponent(want) ?? throw new ContentException($"\"{path}\" has no {want.Name}");
        }
        throw new ContentException("expected { \"ref\": path } or { \"asset\": name }");
    }

}
