/*
 * Turns parsed JSON into object trees in two passes that share one BuildContext. BuildObject first
 * creates or clones each object, reads its own properties, attaches its components and recurses
 * into its children, while component fields and template overrides are only queued in the context.
 * ResolvePending then works through both queues, so values are set when the whole tree stands.
 * BuildAll runs both passes for a list; a caller that uses BuildObject directly has to call
 * ResolvePending itself, or the queued values are never applied. Errors are reported with a place
 * such as "objects[2].children[0]", and building goes on with the next item.
 */
using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>Builds scene objects from the JSON of scenes and templates.
/// An object: { "name", "tag", "layer", "active", "position", "rotation" (Euler degrees or x,y,z,w), "scale",
/// "components": [ { "type", "enabled", "fields": { ... } } ], "children": [ ... ] }, or a template instance
/// { "template": "ResourceName", "name", "position", ..., "overrides": [ { "path", "active", "component", "fields" } ] }.</summary>
internal static class ContentReader
{
    /// <summary>
    /// Shared with the loading of JSON resources, so scenes and templates accept the same syntax;
    /// with the parser's defaults a comment or a trailing comma would make the whole document fail.
    /// </summary>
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
            // Only parentless objects are listed as roots; one built under a parent is reached
            // through that parent's children.
            if (o != null && parent == null)
            {
                ctx.Roots.Add(o);
            }
        }
        ResolvePending(ctx);
    }

    /// <summary>
    /// Overrides go first and the components' own fields second, so where both set the same member
    /// of an instance, the value under "components" stays. Overrides can also reach components and
    /// children that the instance entry itself adds, because those are attached by now. Neither
    /// list may grow while it is being walked, since adding to a list during foreach throws; each
    /// is cleared afterwards so that a second call applies nothing twice.
    /// </summary>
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
        // These counts mark where this object's queue entries begin. If building throws,
        // everything queued since, including by its children, is cut off again: with 3 entries
        // before and 5 at the failure, the last 2 go. Otherwise ResolvePending would write into an
        // object that has been destroyed.
        int overridesBefore = ctx.PendingOverrides.Count;
        int fieldsBefore = ctx.PendingFields.Count;
        SceneObject? o = null;
        try
        {
            if (e.TryGetProperty("template", out var templateName))
            {
                if (templateName.ValueKind != JsonValueKind.String)
                {
                    ctx.Error(place, "\"template\" is not a text");
                    return null;
                }
                string name = templateName.GetString()!;
                var template = Resources.LoadTemplate(name);
                if (template == null)
                {
                    ctx.Error(place, $"template \"{name}\" not found");
                    return null;
                }
                o = Cloner.CloneSuspended(template, parent, ctx.IsTemplate);
                // The clone takes the template's own name here, which stands unless the entry's
                // "name" replaces it in ReadObjectProperties below.
                o.Name = template.Name;
                if (e.TryGetProperty("overrides", out var overrides))
                {
                    ctx.PendingOverrides.Add((o, overrides, place + ".overrides"));
                }
            }
            else
            {
                // The name doubles as a marker: a template root that still carries it after
                // building is renamed to its file name by the resource loader, so the two texts
                // must stay equal.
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
                    // The result is ignored on purpose: a child that fails has already reported
                    // and removed itself within its own call, and its parent and siblings are
                    // kept.
                    BuildObject(c, o.Transform, ctx, $"{place}.children[{i++}]");
                }
            }
            return o;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever the content holds, a bad object is skipped with its place logged; none of its hooks has run.
            ctx.Error(place, ex.Message);
            ctx.PendingOverrides.RemoveRange(overridesBefore, ctx.PendingOverrides.Count - overridesBefore);
            ctx.PendingFields.RemoveRange(fieldsBefore, ctx.PendingFields.Count - fieldsBefore);
            if (o != null)
            {
                Engine.DestroyImmediate(o);
            }
            return null;
        }
    }

    /// <summary>
    /// Gives a new object its place: under a parent, as a detached template root, or as a root
    /// handed to the engine. The parent case is tested first, so children inside a template are
    /// linked normally and only the root gets the template flag. Both sides of the link are written
    /// by hand and must agree, and the world state is invalidated only after the parent is set,
    /// because it depends on that parent.
    /// </summary>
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

    /// <summary>
    /// One try block covers all the properties, so the first bad value ends the reading but keeps
    /// the object and what was read before it. With "layer": "x", GetInt32 throws: name and tag are
    /// already set, while active, position, rotation and scale keep their earlier values, which for
    /// an instance are those of the template.
    /// </summary>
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
                // A single number scales evenly: 2 becomes (2, 2, 2).
                t.LocalScale = s.ValueKind == JsonValueKind.Number
                    ? new Vector3(s.GetSingle())
                    : (Vector3)ValueReader.Read(typeof(Vector3), s, ctx, place + ".scale")!;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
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
            // The index advances before any check, so a skipped entry still counts and the
            // reported place matches the position in the JSON.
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
                // The object already has its transform, so an entry of this type only configures
                // the existing one and none is created or attached.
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
                try
                {
                    component = TypeInfoCache.Create<Component>(type);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // A constructor called through reflection has its exception wrapped, so the
                    // inner message is preferred as the real cause. Only this component is lost,
                    // whereas an exception from AttachComponent below is caught in BuildObject and
                    // drops the whole object.
                    ctx.Error(where, $"{type.Name} could not be created: {(ex.InnerException ?? ex).Message}");
                    continue;
                }
                o.AttachComponent(component);
            }
            // The pattern reads as "is (False or True)"; a value of another kind is ignored
            // without an error, and the component keeps its default state.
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
            // Each override has its own try, so a failing one is reported and the rest of the list
            // is still applied.
            try
            {
                ApplyOverride(root, ov, ctx, where);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                ctx.Error(where, ex.Message);
            }
        }
    }

    /// <summary>
    /// Applies one override to the instance root or to a descendant found by path. The kinds of
    /// path, name, component and active are checked before anything changes, so an entry with a
    /// wrong kind there has no effect at all. A missing component is noticed only later, when
    /// active and name have already been applied.
    /// </summary>
    private static void ApplyOverride(SceneObject root, JsonElement ov, BuildContext ctx, string where)
    {
        if (ov.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(where, "expected an object");
            return;
        }
        if (!TryGetText(ov, "path", ctx, where, out string path) ||
            !TryGetText(ov, "name", ctx, where, out string name) ||
            !TryGetText(ov, "component", ctx, where, out string typeName))
        {
            return;
        }
        bool hasActive = ov.TryGetProperty("active", out var active);
        if (hasActive && active.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            ctx.Error(where, "\"active\" is not true or false");
            return;
        }
        // An absent or empty path means the instance root; any other path is looked up from the
        // root's transform.
        SceneObject? target = root;
        if (path.Length > 0)
        {
            var found = root.Transform.Find(path);
            target = found == null ? null : found.SceneObject;
        }
        if (target == null)
        {
            ctx.Error(where, $"no object \"{path}\" in the template instance");
            return;
        }
        if (hasActive)
        {
            target._activeSelf = active.GetBoolean();
        }
        // The property is looked up again because TryGetText gives an empty text for an absent
        // name, a null and "" alike. Only a real string renames the target, so null leaves the
        // name as it was.
        if (ov.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String)
        {
            target.Name = name;
        }
        if (!ov.TryGetProperty("fields", out var fields))
        {
            return;
        }
        Component? component = typeName == nameof(Transform) ? target.Transform : null;
        if (component == null)
        {
            var type = TypeRegistry.Find(typeName);
            component = type == null ? null : target.GetComponent(type);
        }
        if (component == null)
        {
            ctx.Error(where, $"no component \"{typeName}\" on \"{path}\"");
            return;
        }
        ValueReader.SetFields(component, fields, ctx, where + ".fields");
    }

    /// <summary>An optional text property: empty when absent (or null), an error when of another kind.</summary>
    private static bool TryGetText(JsonElement e, string property, BuildContext ctx, string place, out string text)
    {
        text = string.Empty;
        if (!e.TryGetProperty(property, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            ctx.Error(place, $"\"{property}\" is not a text");
            return false;
        }
        text = v.GetString()!;
        return true;
    }
}
