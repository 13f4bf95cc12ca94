namespace Platform.UI;

/// <summary>Sends a pointer event to the handlers of an object or the nearest ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>The object (this one or the nearest ancestor) with an enabled component implementing T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        for (Transform? t = obj == null ? null : obj.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public static bool HasHandler<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        var components = obj._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T && c.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every enabled handler of the object; true when one ran.</summary>
    public static bool Execute<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (obj == null)
        {
            return false;
        }
        bool any = false;
        // Handlers may add or remove components, so walk a copy; pooled, as drags send an event every frame.
        using var components = new PooledSnapshot<Component>(obj._components);
        foreach (var c in components.Items)
        {
            if (c is T handler && c.IsActiveAndEnabled)
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, c);
                }
            }
        }
        return any;
    }

    /// <summary>Sends to the nearest handler up the tree; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(obj);
        Execute(target, data, call);
        return target;
    }
}
