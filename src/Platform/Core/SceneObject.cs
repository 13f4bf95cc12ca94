/*
 * Ties a transform and a list of components into one object and answers queries over the tree that
 * the transforms form. Lookups walk the component list, then go down through child transforms or
 * up through parents. Effective activity is worked out on demand from the flags along the parent
 * chain, and the engine is told only when it changes. Messages by name go through
 * SendMessageToOwn, which finds a matching method on each component and has the engine invoke it.
 */
namespace Platform;

/// <summary>An object in a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string UNTAGGED = "Untagged";

    /// <summary>
    /// List order decides which component a lookup finds first and the order in which messages
    /// arrive. The constructor puts the transform at index 0 and AttachComponent appends.
    /// </summary>
    internal readonly List<Component> _components = new();
    /// <summary>
    /// Read through the Scene property only from the root of the tree, so a value held by a child
    /// has no effect there.
    /// </summary>
    internal Scene? _scene;
    internal bool _activeSelf = true;
    /// <summary>
    /// Makes ActiveInHierarchy false for this object whatever the active flags say.
    /// </summary>
    internal bool _isTemplateAsset;
    /// <summary>The object's UI rectangle as last found by <see cref="UI.RectTransform.Of"/> (layout asks for it many times a frame).</summary>
    internal Component? _rectTransform;
    private int _layer;

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, true)
    {
    }

    /// <summary>
    /// The object is placed in the active scene before its components are added, in the order
    /// given. An unsuitable type throws from AddComponent, with the object already placed.
    /// </summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name, true)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    /// <summary>
    /// With placeInActiveScene false the engine is not told of the object, and _scene stays null
    /// until something else sets it.
    /// </summary>
    internal SceneObject(string name, bool placeInActiveScene)
    {
        Name = name;
        Transform = new Transform();
        Transform._sceneObject = this;
        // Added directly rather than through AttachComponent, so Engine.RegisterComponent is not
        // called for the transform. This and the back link come before PlaceNewRoot, so the engine
        // gets a complete object.
        _components.Add(Transform);
        if (placeInActiveScene)
        {
            Engine.PlaceNewRoot(this);
        }
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = UNTAGGED;

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // A bad value is logged and the old layer kept: setting 32 on an object in layer 5
            // leaves it in 5.
            if (value < 0 || value > 31)
            {
                Log.Error("A layer must be between 0 and 31: " + value, this);
                return;
            }
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (_isDestroyed || _isTemplateAsset)
            {
                return false;
            }
            // One inactive object on the way to the root is enough to make the result false.
            // Nothing is cached, so each read costs a walk up the tree.
            for (Transform? t = Transform; t != null; t = t._parent)
            {
                if (!t._sceneObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public Scene? Scene => Transform.Root._sceneObject._scene;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_isDestroyed || _activeSelf == value)
        {
            return;
        }
        // Effective activity is compared before and after the flag changes. Under an inactive
        // parent, switching a child from false to true gives false both times, so the flag is
        // stored but the engine is not notified.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Engine.OnHierarchyActiveChanged(this, isActive);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_isDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed object " + Name);
        }
        // Transform is refused because the constructor already gave the object one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException("Not a component type that can be added: " + type.FullName);
        }
        var c = TypeInfoCache.Create<Component>(type);
        AttachComponent(c);
        // Comes after attaching, so the engine sees a component that already has its owner and its
        // place in the list.
        Engine.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Links, lists and registers the component but does not raise OnComponentAdded; AddComponent
    /// does that as a separate step. The owner is set first so that registration can read it.
    /// </summary>
    internal void AttachComponent(Component c)
    {
        c._sceneObject = this;
        _components.Add(c);
        Engine.RegisterComponent(c);
    }

    /// <summary>
    /// Returns the first live match in list order, or null. T may be an interface, since the test
    /// is a type pattern.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c._isDestroyed && c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c._isDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // On a type parameter this is a plain reference test, not the EngineObject operator;
        // GetComponent has already passed over destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // The caller's list is emptied first, so it can be reused between calls but keeps no
        // earlier contents.
        results.Clear();
        foreach (var c in _components)
        {
            if (!c._isDestroyed && c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>All live components in listed order (the transform first).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Searches depth first: a match in the first child's grandchildren wins over one on the second
    /// child. Unless includeInactive is set, an inactive object ends the search of its whole
    /// branch, since nothing below it can be active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in Transform._children)
        {
            var found = child._sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, because each recursive call shares the list; the public overload
    /// clears it once beforehand. Results run parent before children, in list order.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (!c._isDestroyed && c is T t)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform._children)
        {
            child._sceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t._sceneObject.ActiveInHierarchy)
            {
                // Skips this level but keeps climbing, as an inactive object can have an active
                // parent whose components still count.
                continue;
            }
            var c = t._sceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outwards, so the nearest ancestor's components come first.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t._sceneObject.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in t._sceneObject._components)
            {
                if (!c._isDestroyed && c is T x)
                {
                    list.Add(x);
                }
            }
        }
        return list.ToArray();
    }

    // ---- named messages ----

    /// <summary>Calls the named method on every component of this object and of every ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        // The walk goes on to the root even after a receiver is found. The next parent is read
        // after the handlers have run, so a handler that moves the object changes who is called
        // next.
        for (Transform? t = Transform; t != null; t = t._parent)
        {
            received |= t._sceneObject.SendMessageToOwn(methodName, argument);
        }
        ReportMissingReceiver(methodName, requireReceiver, received);
    }

    /// <summary>As <see cref="SendMessageUpwards"/> for a message named by content: it reaches only the methods
    /// meant for such messages (see <see cref="TypeInfoCache.FindContentMessageMethod"/>).</summary>
    public void SendContentMessageUpwards(string methodName, object? argument = null)
    {
        // The result is dropped, so a content message without a receiver goes unreported.
        for (Transform? t = Transform; t != null; t = t._parent)
        {
            t._sceneObject.SendMessageToOwn(methodName, argument, true);
        }
    }

    /// <summary>As <see cref="SendMessage"/> for a message named by content.</summary>
    public void SendContentMessage(string methodName, object? argument = null) => SendMessageToOwn(methodName, argument, true);

    /// <summary>Calls the named method on every component of this object.</summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ReportMissingReceiver(methodName, requireReceiver, SendMessageToOwn(methodName, argument));
    }

    /// <summary>Calls the named method on every component of this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false)
    {
        ReportMissingReceiver(methodName, requireReceiver, Broadcast(methodName, argument));
    }

    private bool Broadcast(string methodName, object? argument)
    {
        bool received = SendMessageToOwn(methodName, argument);
        // Copied because a receiver may add, remove or move children during the loop. The copy is
        // taken after this object's own components have run, so children they add are included.
        foreach (var child in Transform._children.ToArray())
        {
            // The operator |= evaluates its right side even when received is already true; a
            // short-circuiting || would skip the remaining children.
            received |= child._sceneObject.Broadcast(methodName, argument);
        }
        return received;
    }

    private void ReportMissingReceiver(string methodName, bool requireReceiver, bool received)
    {
        if (requireReceiver && !received)
        {
            Log.Error($"SendMessage {methodName} has no receiver!", this);
        }
    }

    private bool SendMessageToOwn(string methodName, object? argument, bool fromContent = false)
    {
        bool received = false;
        // Receivers may add or remove components, so walk a copy; pooled, as animation events send every few frames.
        using var components = new PooledSnapshot<Component>(_components);
        foreach (var c in components.Items)
        {
            // The copy may still hold a component that an earlier receiver destroyed, so the flag
            // is checked just before each call.
            if (c._isDestroyed)
            {
                continue;
            }
            var method = fromContent
                ? TypeInfoCache.FindContentMessageMethod(c.GetType(), methodName, argument)
                : TypeInfoCache.FindMessageMethod(c.GetType(), methodName, argument);
            if (method == null)
            {
                continue;
            }
            // Means that a matching method was found, and is set before the call, whatever the
            // method then does.
            received = true;
            // A method without parameters is called too, and the argument is dropped for it.
            if (TypeInfoCache.ParameterCount(method) == 0)
            {
                Engine.SafeInvoke(c, method, null);
                continue;
            }
            var args = MessageArguments.Rent(argument);
            Engine.SafeInvoke(c, method, args);
            // Returning the array clears its slot, so this must wait until the call has finished.
            MessageArguments.Return(args);
        }
        return received;
    }

    // ---- finding ----

    public static SceneObject? Find(string name)
    {
        // Compares names exactly, including case, and takes the first match in the engine's
        // enumeration order. Each call scans the objects again, so keep the result rather than
        // searching every frame.
        foreach (var o in Engine.EnumerateObjects(false))
        {
            if (o.Name == name)
            {
                return o;
            }
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in Engine.EnumerateObjects(false))
        {
            if (o.Tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives an empty array, not null, when no object has the tag.
    /// </summary>
    public static SceneObject[] FindObjectsWithTag(string tag) =>
        Engine.EnumerateObjects(false).Where(o => o.Tag == tag).ToArray();

    public override string ToString() => Name;
}
