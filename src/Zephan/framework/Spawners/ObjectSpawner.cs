/*
 * Awake looks up the interfaces on the configured objects and creates the record list, so spawning
 * is refused before it has run. The public spawn methods check validity once and then call
 * SpawnOne, which obtains, records, places and activates an object before notifying. Despawning
 * notifies, drops the record and hands the object back to the instantiator. Update drops records
 * whose object is already gone.
 */
using System.Numerics;
using Platform;

namespace TolvarEngine;

/// <summary>Puts scene objects into the world through any <see cref="IObjectInstantiator"/>, records them and tells
/// an owner and the objects themselves about spawning and despawning.</summary>
public partial class ObjectSpawner : Component
{
    public const string LOG_TAG = "[ObjectSpawner] ";

    [SerializeField]
    private SceneObject? _owner = null;

    [NonSerialized]
    private IOwner? _ownerInt;

    [SerializeField]
    private SceneObject? _objectInstantiator = null;

    [NonSerialized]
    private IObjectInstantiator? _objectInstantiatorInt;

    [SerializeField]
    private SceneObject? _objectContainer = null;

    [SerializeField]
    private SceneObject? _defaultSpawnPoints = null;

    [NonSerialized]
    private ISpawnPoints? _defaultSpawnPointsInt;

    [SerializeField]
    private bool _isFailedSpawnError = false;

    [NonSerialized]
    private List<ObjectData>? _objects;

    [NonSerialized]
    private bool _isCheckRespawn;

    /// <summary>
    /// False before Awake has made the list, and again once the instantiator component is
    /// destroyed.
    /// </summary>
    private bool _pIsValid => IsLive(_objectInstantiatorInt) && _objects != null;

    protected override void Awake()
    {
        // The owner is optional: with none set, or one lacking IOwner, spawning works and simply
        // goes unreported.
        if (_owner != null)
        {
            _ownerInt = _owner.GetComponent<IOwner>();
            if (_ownerInt == null)
            {
                Log.Error(LOG_TAG + "Bad owner", SceneObject);
            }
        }
        if (_objectInstantiator != null)
        {
            _objectInstantiatorInt = _objectInstantiator.GetComponent<IObjectInstantiator>();
            if (_objectInstantiatorInt == null)
            {
                Log.Error(LOG_TAG + "Bad object instantiator", SceneObject);
            }
        }
        else
        {
            // Unlike the owner and the spawn points, the instantiator is required; without it
            // CheckCanSpawn refuses each request.
            Log.Error(LOG_TAG + "No object instantiator", SceneObject);
        }
        if (_defaultSpawnPoints != null)
        {
            _defaultSpawnPointsInt = _defaultSpawnPoints.GetComponent<ISpawnPoints>();
            if (_defaultSpawnPointsInt == null)
            {
                Log.Error(LOG_TAG + "Bad spawn points", SceneObject);
            }
        }
        _objects = new List<ObjectData>();
        if (_objectInstantiatorInt != null)
        {
            // Read once here, so an instantiator must give its final answer before this Awake
            // runs.
            _isCheckRespawn = _objectInstantiatorInt._pCanReuseInstances;
        }
    }

    protected override void Update()
    {
        // Objects destroyed elsewhere leave without notifications.
        _objects?.RemoveAll(static e => e._sceneObject == null);
    }

    /// <summary>
    /// Null means the spawner is not valid or the instantiator delivered no SceneObject.
    /// </summary>
    public SceneObject? SpawnObject(Vector3 spawnPos)
    {
        if (!CheckCanSpawn())
        {
            return null;
        }
        return SpawnOne(spawnPos, null);
    }

    /// <summary>
    /// A failed creation does not end the batch; the loop goes on with the next one. A count of
    /// zero or less spawns nothing.
    /// </summary>
    public void SpawnObjects(int count, Vector3 spawnPos, Action<SceneObject>? onSpawned = null)
    {
        if (!CheckCanSpawn())
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            SpawnOne(spawnPos, onSpawned);
        }
    }

    /// <summary><paramref name="count"/> spawns at chosen points (the default points without any); a refusal stops them all.</summary>
    public void SpawnObjects(int count, ISpawnPoints? spawnPoints = null, Action<SceneObject>? onSpawned = null)
    {
        if (!CheckCanSpawn())
        {
            return;
        }
        // Order of choice: the given points if live, else the default points, else the spawner's
        // own position.
        ISpawnPoints? points = IsLive(spawnPoints) ? spawnPoints : _defaultSpawnPointsInt;
        if (!IsLive(points))
        {
            points = null;
        }
        for (int i = 0; i < count; i++)
        {
            // Starts afresh on each pass, so the points see the spawner's position as input and
            // not the previous choice.
            Vector3 pos = Transform.Position;
            if (points != null && !points.ChooseSpawnPoint(ref pos))
            {
                if (_isFailedSpawnError)
                {
                    Log.Warning(LOG_TAG + "Failed to choose spawn point", SceneObject);
                }
                // Objects already spawned stay: with count 5 and a refusal at i = 2, two objects
                // are out and the remaining three are not tried.
                return;
            }
            SpawnOne(pos, onSpawned);
        }
    }

    public void DespawnObject(SceneObject? obj)
    {
        if (!IsLive(_objectInstantiatorInt) || _objects == null)
        {
            return;
        }
        // An object that this spawner has not recorded gives -1 and is only warned about, never
        // destroyed.
        int index = FindEntry(obj);
        if (index < 0)
        {
            Log.Warning(LOG_TAG + "Cannot despawn object", obj);
            return;
        }
        ObjectData entry = _objects[index];
        // Notified while still recorded and before it is handed back, so the hooks see an intact
        // object.
        DespawnNotify(entry);
        _objects.RemoveAt(index);
        if (entry._sceneObject != null)
        {
            _objectInstantiatorInt!.DestroyInstance(entry._sceneObject);
        }
    }

    public void DespawnAll()
    {
        if (!IsLive(_objectInstantiatorInt) || _objects == null)
        {
            return;
        }
        // Walks a copy, because a hook that spawns or despawns changes the list, and enumerating a
        // changed list throws.
        foreach (ObjectData entry in _objects.ToArray())
        {
            DespawnNotify(entry);
            if (entry._sceneObject != null)
            {
                _objectInstantiatorInt!.DestroyInstance(entry._sceneObject);
            }
        }
        _objects.Clear();
    }

    private bool CheckCanSpawn()
    {
        if (_pIsValid)
        {
            return true;
        }
        if (_isFailedSpawnError)
        {
            Log.Warning(LOG_TAG + "Cannot spawn objects", SceneObject);
        }
        return false;
    }

    private SceneObject? SpawnOne(Vector3 spawnPos, Action<SceneObject>? onSpawned)
    {
        // The cast turns any other engine object, such as a component clone, into null, which then
        // counts as a failed spawn.
        SceneObject? obj = _objectInstantiatorInt!.CreateInstance() as SceneObject;
        if (obj == null)
        {
            if (_isFailedSpawnError)
            {
                Log.Warning(LOG_TAG + "Failed to instantiate object", SceneObject);
            }
            return null;
        }
        ObjectData entry;
        // The search is linear, so it is done only for instantiators that can return an object
        // already in use; -1 leads to a new record.
        int index = _isCheckRespawn ? FindEntry(obj) : -1;
        if (index >= 0)
        {
            // A reusing instantiator handed back an object that is still out: it despawns and spawns again under its entry.
            entry = _objects![index];
            DespawnNotify(entry);
        }
        else
        {
            entry = new ObjectData(obj);
            _objects!.Add(entry);
        }
        if (_objectContainer != null)
        {
            obj.Transform.SetParent(_objectContainer.Transform, true);
        }
        // Placed after parenting and before activation, so the object becomes active at its final
        // spot.
        obj.Transform.Position = spawnPos;
        obj.SetActive(true);

        if (IsLive(_ownerInt))
        {
            _ownerInt!.OnSpawned(obj);
        }
        if (IsLive(entry._spawnObject))
        {
            // Set before OnSpawned, so the object can already despawn itself through its spawner
            // from inside that call.
            entry._spawnObject!._pSpawner = this;
            entry._spawnObject.OnSpawned();
        }
        onSpawned?.Invoke(obj);
        return obj;
    }

    /// <summary>
    /// Mirrors the spawn order: the object hears first, the owner second. The spawner reference is
    /// cleared only after OnDespawn, which may still need it. An object already destroyed is passed
    /// over silently.
    /// </summary>
    private void DespawnNotify(ObjectData entry)
    {
        SceneObject? obj = entry._sceneObject;
        if (obj == null)
        {
            return;
        }
        if (IsLive(entry._spawnObject))
        {
            entry._spawnObject!.OnDespawn();
            entry._spawnObject._pSpawner = null;
        }
        if (IsLive(_ownerInt))
        {
            _ownerInt!.OnDespawn(obj);
        }
    }

    private int FindEntry(SceneObject? obj)
    {
        if (_objects == null || obj == null)
        {
            return -1;
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            // Compares identity alone; the null check above has already turned away destroyed
            // objects.
            if (ReferenceEquals(_objects[i]._sceneObject, obj))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>An interface reference counts as none when it is null or a destroyed component.</summary>
    private static bool IsLive(object? o) => o is EngineObject e ? e != null : o != null;
}
