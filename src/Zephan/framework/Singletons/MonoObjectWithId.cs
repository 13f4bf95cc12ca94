/*
 * Keeps a two-way registry between objects and their ids. OnEnable calls Register, which keeps,
 * restores or generates the serialized id and fills both static maps; GetObjectWithId reads one of
 * them, and OnDestroy takes the entries out. The maps must mirror each other, and Register
 * restores a missing half. Engine.Resetting empties both, after which an object is found again
 * once it is enabled anew.
 */
using Platform;

/// <summary>A component with a persistent unique id, found by that id.</summary>
public class MonoObjectWithId : Component
{
    private const string DEBUG_LOG_PREFIX = "[ScriptableObjectWithId] ";

    private static readonly Dictionary<MonoObjectWithId, string> _objectToString = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, MonoObjectWithId> _stringToObject = new(StringComparer.Ordinal);

    [SerializeField]
    private string? _id;

    [SerializeField]
    private long _createdAtTicks;

    // Tells an editor save that a new id was made since the last registration.
#pragma warning disable CS0414
    [NonSerialized]
    private bool _internalIdWasUpdated;
#pragma warning restore CS0414

    static MonoObjectWithId()
    {
        Engine.Resetting += () =>
        {
            _objectToString.Clear();
            _stringToObject.Clear();
        };
    }

    public string? _pId => _id;

    public static MonoObjectWithId? GetObjectWithId(string? id)
    {
        // Entries are stored from this, so a found one equals null only through the type's own ==
        // operator; it is treated as absent.
        if (id == null || !_stringToObject.TryGetValue(id, out var obj) || obj == null)
        {
            return null;
        }
        return obj;
    }

    protected override void OnEnable()
    {
        Register();
        _internalIdWasUpdated = false;
    }

    protected override void OnDestroy()
    {
        Log.Warning(DEBUG_LOG_PREFIX + " Unexpected object destroyed. " + _id, this);
        // The entry is removed only if this object holds it, so another object registered under
        // the same id stays findable.
        if (_id != null && _stringToObject.TryGetValue(_id, out var holder) && ReferenceEquals(holder, this))
        {
            _stringToObject.Remove(_id);
        }
        _objectToString.Remove(this);
        _id = null;
    }

    private void Register()
    {
        // Enabling again ends here. The registered id wins: if the map says a and _id has become
        // b, _id goes back to a.
        if (_objectToString.TryGetValue(this, out var registeredId))
        {
            if (_id != registeredId)
            {
                Log.Error(DEBUG_LOG_PREFIX + " Inconsistency: " + Name + " " + _id + " / " + registeredId, this);
                _id = registeredId;
            }
            if (!_stringToObject.ContainsKey(registeredId))
            {
                Log.Warning(DEBUG_LOG_PREFIX + " Inconsistent database tracking.", this);
                _stringToObject[registeredId] = this;
            }
            return;
        }
        bool replace = false;
        if (string.IsNullOrEmpty(_id))
        {
            GenerateId();
        }
        else if (_stringToObject.TryGetValue(_id, out var holder))
        {
            if (ReferenceEquals(holder, this))
            {
                Log.Warning(DEBUG_LOG_PREFIX + " Inconsistent database tracking.", this);
                _objectToString[this] = _id;
                return;
            }
            if (holder == null)
            {
                Log.Warning(DEBUG_LOG_PREFIX + " Unexpected registration problem.", this);
                replace = true;
            }
            else
            {
                // Another object already holds this id, as when a duplicate carries the same
                // serialized value. The holder keeps it and this one gets a new id.
                GenerateId();
            }
        }
        string id = _id!;
        // TryAdd would leave the old holder in place, so taking over its id needs the indexer.
        if (replace)
        {
            _stringToObject[id] = this;
        }
        else
        {
            _stringToObject.TryAdd(id, this);
        }
        _objectToString[this] = id;
    }

    private void GenerateId()
    {
        _id = Guid.NewGuid().ToString("D");
        _createdAtTicks = DeviceClock.Now.Ticks;
        _internalIdWasUpdated = true;
    }
}
