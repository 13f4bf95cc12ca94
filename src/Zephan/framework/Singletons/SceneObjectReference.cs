/*
 * Holds a static table from name to component, shared by all scenes, which the static finders
 * read. Awake adds the entry and OnDestroy takes it out, so a lookup succeeds only between those
 * two calls. The first holder of a name keeps it while it lives. An engine reset empties the
 * table.
 */
using Platform;

/// <summary>Registers its object (or one of its components) under a name, so code finds it without a search.</summary>
public sealed class SceneObjectReference : Component
{
    private const string LOG_TAG = "[SceneObjectReference] ";

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Door" and "door" are two entries.
    /// </summary>
    private static readonly Dictionary<string, SceneObjectReference> _sReferencesDict = new(StringComparer.Ordinal);

    [SerializeField]
    private string? _nameOverride = null;

    [SerializeField]
    private Component? _component = null;

    [NonSerialized]
    private Type _type = typeof(SceneObject);

    static SceneObjectReference()
    {
        Engine.Resetting += _sReferencesDict.Clear;
    }

    /// <summary>
    /// Computed on each read, in Awake and again in OnDestroy, so the override or object name must
    /// stay the same between them for the entry to be found.
    /// </summary>
    private string _pName => !string.IsNullOrEmpty(_nameOverride) ? _nameOverride : SceneObject.Name;

    public static SceneObject? FindSceneObject(string? name)
    {
        var reference = Find(name);
        return reference != null ? reference.SceneObject : null;
    }

    public static T? FindComponent<T>(string? name) where T : class
    {
        var reference = Find(name);
        if (reference == null)
        {
            return null;
        }
        // With a registered component of class B derived from A, asking for A or B returns that
        // very component; an unrelated type falls through to a search on the object.
        if (reference._component != null && reference.IsTypeOrSubclass(typeof(T)))
        {
            return reference._component as T;
        }
        return reference.GetComponent<T>();
    }

    private static SceneObjectReference? Find(string? name)
    {
        // The null test after a successful lookup turns an entry whose component was destroyed
        // into "not found".
        if (string.IsNullOrEmpty(name) || !_sReferencesDict.TryGetValue(name, out var reference) || reference == null)
        {
            return null;
        }
        return reference;
    }

    protected override void Awake()
    {
        Initialize();
        string name = _pName;
        if (_sReferencesDict.TryGetValue(name, out var existing) && existing != null)
        {
            Log.Error(LOG_TAG + string.Format("Already registered reference named '{0}'", name), this);
            return;
        }
        _sReferencesDict[name] = this;
    }

    protected override void OnDestroy()
    {
        string name = _pName;
        if (!_sReferencesDict.TryGetValue(name, out var registered))
        {
            Log.Warning(LOG_TAG + string.Format("Reference named '{0}' not registered", name), this);
            return;
        }
        // A refused duplicate leaves the first reference's entry alone.
        if (ReferenceEquals(registered, this))
        {
            _sReferencesDict.Remove(name);
        }
    }

    private void Initialize()
    {
        _type = _component != null ? _component.GetType() : typeof(SceneObject);
    }

    private bool IsTypeOrSubclass(Type type) => type.IsAssignableFrom(_type);

    private bool IsType(Type type) => _type == type;
}
