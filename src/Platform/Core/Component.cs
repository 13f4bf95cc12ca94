using System.Collections;

namespace Platform;

/// <summary>Base of everything attached to a scene object. The engine calls the hooks below; a derived class
/// overrides the ones it needs (a hook never overridden costs nothing per frame).</summary>
public abstract class Component : EngineObject
{
    internal SceneObject _sceneObject = null!;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledState;
    internal bool _startQueued;
    internal bool _destroyHookRun;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject;

    public Transform Transform => _sceneObject.Transform;

    public override string Name
    {
        get => _sceneObject is null ? base.Name : _sceneObject.Name;
        set
        {
            if (_sceneObject is null)
            {
                base.Name = value;
            }
            else
            {
                _sceneObject.Name = value;
            }
        }
    }

    public string Tag
    {
        get => _sceneObject.Tag;
        set => _sceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => _sceneObject.Tag == tag;

    /// <summary>Per-frame hooks and enable/disable follow this flag while the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Engine.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !_isDestroyed && _enabled && _sceneObject.ActiveInHierarchy;

    /// <summary>"objectName (TypeName)".</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";

    // ---- hooks ----

    /// <summary>Creation hook: on add or clone, or on first activation when added to an inactive object.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>Once, before the first per-frame hook.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>Each physics step.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>Last in the frame, after the late hooks.</summary>
    protected internal virtual void OnEndOfFrame() { }

    /// <summary>Immediate-mode GUI pass (several a frame: pointer events, then the repaint); see <c>Platform.ImGui</c>.</summary>
    protected internal virtual void OnGUI() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnCollisionStay(Collision collision) { }

    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => _sceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => _sceneObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => _sceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => _sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _sceneObject.GetComponentInParent<T>(includeInactive);

    public void SendMessageUpwards(string methodName, object? argument = null, bool requireReceiver = false) =>
        _sceneObject.SendMessageUpwards(methodName, argument, requireReceiver);

    /// <summary>A message named by content, sent up the hierarchy: see <see cref="SceneObject.SendContentMessageUpwards"/>.</summary>
    public void SendContentMessageUpwards(string methodName, object? argument = null) =>
        _sceneObject.SendContentMessageUpwards(methodName, argument);

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        _sceneObject.SendMessage(methodName, argument, requireReceiver);

    public void BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = false) =>
        _sceneObject.BroadcastMessage(methodName, argument, requireReceiver);

    // ---- routines ----

    /// <summary>Starts a routine: its first step runs now, later steps once per frame (or as it waits).
    /// It stops when this object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => Routines.Stop(this, routine);

    public void StopCoroutine(IEnumerator routine) => Routines.Stop(this, routine);

    public void StopAllCoroutines() => Routines.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the named parameterless method after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Invokes.Add(this, methodName, delay, -1f);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) => Invokes.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);
}
