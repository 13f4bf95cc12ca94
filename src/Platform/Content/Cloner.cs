/*
 * Copies in two passes: CopyObject builds the new tree and records each original with its copy in
 * a map, then CopyFields fills the component fields through that map. The split lets a field refer
 * to an object that comes later in the tree. Clone holds creation hooks back around both passes
 * and activates the tree at the end, while CloneSuspended leaves that to its caller. Data assets
 * have no tree and only have their fields copied.
 */
using System.Collections;
using System.Numerics;

namespace Platform;

/// <summary>Deep copies of objects: the object tree with its components' editor-set fields; references that point
/// inside the copied tree are remapped to the copies. Creation hooks run once the whole copy exists.</summary>
internal static class Cloner
{
    /// <summary>
    /// Nesting limit for copied values; anything deeper is shared with the original. It also ends
    /// cycles: a record that refers to itself is copied at depths 0 to 32, and the innermost copy
    /// points at the original.
    /// </summary>
    private const int MAX_RECORD_DEPTH = 32;

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
        where T : EngineObject
    {
        if (EngineObject.IsNone(original))
        {
            throw new ArgumentException("The object to clone is null or destroyed.");
        }
        if (original is DataAsset asset)
        {
            var copy = TypeInfoCache.Create<DataAsset>(asset.GetType());
            copy.Name = asset.Name + " (Clone)";
            // The empty map leaves references to engine objects, even one to the asset itself,
            // pointing at the originals.
            CopyFields(asset, copy, new Dictionary<EngineObject, EngineObject>());
            return (T)(object)copy;
        }
        // Cloning a component clones its whole object; the map then gives the matching copy to
        // return.
        SceneObject source = original switch
        {
            Component c => c._sceneObject,
            SceneObject o => o,
            _ => throw new ArgumentException("Cannot clone a " + original.GetType().Name),
        };

        // Hooks must not run before fields and placement are set. The resume sits in a finally
        // block so that a failed copy does not leave them held back for good.
        Engine.SuspendAwake();
        SceneObject root;
        Dictionary<EngineObject, EngineObject> map;
        try
        {
            root = CloneTree(source, parent, false, out map);
            root.Name = source.Name + " (Clone)";
            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }
            if (rotation.HasValue)
            {
                root.Transform.Rotation = rotation.Value;
            }
            // CloneTree copied the local placement, so under a new parent the copy would shift:
            // local (1, 0, 0) under an unrotated, unscaled parent at (5, 0, 0) lands at (6, 0, 0).
            // This restores the source's world position and rotation; local scale stays as copied.
            // A given position takes precedence.
            if (!position.HasValue && parent != null && worldPositionStays)
            {
                root.Transform.Position = source.Transform.Position;
                root.Transform.Rotation = source.Transform.Rotation;
            }
        }
        finally
        {
            Engine.ResumeAwake();
        }
        Engine.ActivateTree(root);
        return original is Component comp ? (T)(object)map[comp] : (T)(object)root;
    }

    /// <summary>Copies a tree with creation hooks held back (content building uses it for template instances).</summary>
    internal static SceneObject CloneSuspended(SceneObject source, Transform? parent, bool intoTemplate)
    {
        return CloneTree(source, parent, intoTemplate, out _);
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parent, bool intoTemplate, out Dictionary<EngineObject, EngineObject> map)
    {
        // Keys are compared by identity, whatever equality the engine objects define.
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyObject(source, parent, intoTemplate, map, pairs);
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
        }
        return root;
    }

    private static SceneObject CopyObject(SceneObject src, Transform? parent, bool intoTemplate,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(src.Name, false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        o._activeSelf = src._activeSelf;
        if (parent != null)
        {
            // Both ends of the link are set by hand, then the hierarchy change is announced and
            // the cached world placement dropped. Appending keeps the children in source order, as
            // they are copied in that order.
            o.Transform._parent = parent;
            parent._children.Add(o.Transform);
            Transform.OnHierarchyChanged();
            o.Transform.InvalidateWorld();
        }
        else if (intoTemplate)
        {
            o._isTemplateAsset = true;
        }
        else
        {
            Engine.PlaceNewRoot(o);
        }
        var st = src.Transform;
        o.Transform.LocalPosition = st.LocalPosition;
        o.Transform.LocalRotation = st.LocalRotation;
        o.Transform.LocalScale = st.LocalScale;
        map[src] = o;
        map[st] = o.Transform;
        foreach (var c in src._components)
        {
            // The new object already has its own transform, mapped above. A destroyed component
            // gets no map entry, so references to it stay as they are.
            if (c._isDestroyed || c is Transform)
            {
                continue;
            }
            var copy = TypeInfoCache.Create<Component>(c.GetType());
            copy.Enabled = c.Enabled;
            o.AttachComponent(copy);
            map[c] = copy;
            // Fields wait for the second pass, when the map is complete.
            pairs.Add((c, copy));
        }
        foreach (var child in st._children)
        {
            if (!child._isDestroyed)
            {
                CopyObject(child._sceneObject, o.Transform, false, map, pairs);
            }
        }
        return o;
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        // Fields outside the serialized set keep what the constructor gave them.
        foreach (var f in TypeInfoCache.Get(from.GetType()).SerializedFields)
        {
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
        }
        if (to is DataAsset asset)
        {
            // Called last so that the hook sees the copied fields.
            asset.OnCreated();
        }
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case EngineObject e:
                // An object outside the copied tree is not in the map and stays shared. This case
                // comes before the record copy below, which would otherwise duplicate engine
                // objects.
                return map.TryGetValue(e, out var mapped) ? mapped : e;
            case string:
                return v;
        }
        var t = v.GetType();
        // Structs are taken whole, with references inside them unchanged; delegates are shared.
        if (t.IsPrimitive || t.IsEnum || t.IsValueType || depth > MAX_RECORD_DEPTH || typeof(Delegate).IsAssignableFrom(t))
        {
            return v;
        }
        // Elements go through the same rules: an array holding a child of the tree and an outside
        // object becomes one holding the child's copy and the same outside object.
        if (v is Array array)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            }
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in (IList)v)
            {
                list.Add(CopyValue(item, map, depth + 1));
            }
            return list;
        }
        if (v is IDictionary dict && t.IsGenericType)
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry entry in dict)
            {
                // Only values are copied; keys are carried over as they are.
                copy[entry.Key] = CopyValue(entry.Value, map, depth + 1);
            }
            return copy;
        }
        // Without a parameterless constructor no fresh instance can be made here, so both sides
        // share this one.
        if (t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) == null)
        {
            return v;
        }
        // A plain record: a fresh copy of its editor-set fields.
        var record = Activator.CreateInstance(t, nonPublic: true)!;
        // Records are not entered in the map, so one held by two fields becomes two separate
        // copies.
        foreach (var f in TypeInfoCache.Get(t).SerializedFields)
        {
            f.SetValue(record, CopyValue(f.GetValue(v), map, depth + 1));
        }
        return record;
    }
}
