using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Builds scene objects from the JSON of scenes and templates.
/// An object: { "name", "tag", "layer", "active", "position", "rotation" (Euler degrees or x,y,z,w), "scale",
/// "components": [ { "type", "enabled", "fields": { ... } } ], "children": [ ... ] }, or a template instance
/// { "template": "ResourceName", "name", "position", ..., "overrides": [ { "path", "active", "component", "fields" } ] }.</summary>
internal static class ContentReader
{
    public static readonly JsonDocumentOptions JSON_OPTIONS = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Builds every object of <paramref name="objects"/> (an array) and then sets their fields.</summary>
    public static void BuildAll(JsonElement objects, BuildContext ctx, Transform? parent)
    {
        if (objects.ValueKind != JsonValueKind.Array)
        {
            ctx.Error("objects", "expected a list of objects");
            return;
        }
        int i = 0;
        foreach (var e in objects.EnumerateArray())
        {
            var o = BuildObject(e, parent, ctx, $"objects[{i++}]");
            if (o != null && parent == null)
            {
                ctx.Roots.Add(o);
            }
        }
        ResolvePending(ctx);
    }

    public static void ResolvePending(BuildContext ctx)
    {
        foreach (var (root, overrides, place) in ctx.PendingOverrides)
        {
            ApplyOverrides(root, overrides, ctx, place);
        }
        ctx.PendingOverrides.Clear();
        foreach (var (target, fields, place) in ctx.PendingFields)
        {
            ValueReader.SetFields(target, fields, ctx, place);
        }
        ctx.PendingFields.Clear();
    }

    public static SceneObject? BuildObject(JsonElement e, Transform? parent, BuildContext ctx, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(place, "expected an object");
            return null;
        }
        SceneObject o;
        if (e.TryGetProperty("template", out var templateName))
        {
            var template = Resources.LoadTemplate(templateName.GetString() ?? string.Empty);
            if (template == null)
            {
                ctx.Error(place, $"template \"{templateName.GetString()}\" not found");
                return null;
            }
            o = Cloner.CloneSuspended(template, parent, ctx.IsTemplate);
            o.Name = template.Name;
            if (e.TryGetProperty("overrides", out var overrides))
            {
                ctx.PendingOverrides.Add((o, overrides, place + ".overrides"));
            }
        }
        else
        {
            o = new SceneObject("New Object", false);
            Attach(o, parent, ctx);
        }
        ReadObjectProperties(o, e, ctx, place);
        if (e.TryGetProperty("components", out var components))
        {
            AddComponents(o, components, ctx, place + ".components");
        }
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                BuildObject(c, o.Transform, ctx, $"{place}.children[{i++}]");
            }
        }
        return o;
    }

    internal static void Attach(SceneObject o, Transform? parent, BuildContext ctx)
    {
        if (parent != null)
        {
            o.Transform._parent = parent;
            parent._children.Add(o.Transform);
            Transform.OnHierarchyChanged();
            o.Transform.InvalidateWorld();
        }
        else if (ctx.IsTemplate)
        {
            o._isTemplateAsset = true;
        }
        else
        {
            Engine.PlaceNewRoot(o);
        }
    }

    private static void ReadObjectProperties(SceneObject o, JsonElement e, BuildContext ctx, string place)
    {
        try
        {
            if (e.TryGetProperty("name", out var name))
            {
                o.Name = name.GetString() ?? string.Empty;
            }
            if (e.TryGetProperty("tag", out var tag))
            {
                o.Tag = tag.GetString() ?? SceneObject.UNTAGGED;
            }
            if (e.TryGetProperty("layer", out var layer))
            {
                o.Layer = layer.GetInt32();
            }
            if (e.TryGetProperty("active", out var active))
            {
                o._activeSelf = active.GetBoolean();
            }
            var t = o.Transform;
            if (e.TryGetProperty("position", out var p))
            {
                t.LocalPosition = (Vector3)ValueReader.Read(typeof(Vector3), p, ctx, place + ".position")!;
            }
            if (e.TryGetProperty("rotation", out var r))
            {
                t.LocalRotation = (Quaternion)ValueReader.Read(typeof(Quaternion), r, ctx, place + ".rotation")!;
            }
            if (e.TryGetProperty("scale", out var s))
            {
                t.LocalScale = s.ValueKind == JsonValueKind.Number
                    ? new Vector3(s.GetSingle())
                    : (Vector3)ValueReader.Read(typeof(Vector3), s, ctx, place + ".scale")!;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ContentException)
        {
            ctx.Error(place, ex.Message);
        }
    }

    private static void AddComponents(SceneObject o, JsonElement list, BuildContext ctx, string place)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            ctx.Error(place, "expected a list of components");
            return;
        }
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            string where = $"{place}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                ctx.Error(where, "a component needs a \"type\"");
                continue;
            }
            string name = typeName.GetString()!;
            Component? component;
            if (name == nameof(Transform))
            {
                component = o.Transform;
            }
            else
            {
                var type = TypeRegistry.Find(name);
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    ctx.Error(where, $"unknown component type \"{name}\"");
                    continue;
                }
                component = TypeInfoCache.Create<Component>(type);
                o.AttachComponent(component);
            }
            if (c.TryGetProperty("enabled", out var enabled) && enabled.ValueKind is JsonValueKind.False or JsonValueKind.True)
            {
                component.Enabled = enabled.GetBoolean();
            }
            if (c.TryGetProperty("fields", out var fields))
            {
                ctx.PendingFields.Add((component, fields, where + ".fields"));
            }
        }
    }

    internal static void ApplyOverrides(SceneObject root, JsonElement overrides, BuildContext ctx, string place)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            ctx.Error(place, "expected a list of overrides");
            return;
        }
        int i = 0;
        foreach (var ov in overrides.EnumerateArray())
        {
            string where = $"{place}[{i++}]";
            string path = ov.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty;
            var target = path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject;
            if (target == null)
            {
                ctx.Error(where, $"no object \"{path}\" in the template instance");
                continue;
            }
            if (ov.TryGetProperty("active", out var active))
            {
                target._activeSelf = active.GetBoolean();
            }
            if (ov.TryGetProperty("name", out var name))
            {
                target.Name = name.GetString() ?? target.Name;
            }
            if (!ov.TryGetProperty("fields", out var fields))
            {
                continue;
            }
            string typeName = ov.TryGetProperty("component", out var ct) ? ct.GetString() ?? string.Empty : string.Empty;
            Component? component = typeName == nameof(Transform) ? target.Transform : null;
            if (component == null)
            {
                var type = TypeRegistry.Find(typeName);
                component = type == null ? null : target.GetComponent(type);
            }
            if (component == null)
            {
                ctx.Error(where, $"no component \"{typeName}\" on \"{path}\"");
                continue;
            }
            ValueReader.SetFields(component, fields, ctx, where + ".fields");
        }
    }
}
