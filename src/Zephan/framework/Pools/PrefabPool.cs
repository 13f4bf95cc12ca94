/*
 * Builds a list of instance records from the templates, or takes the list saved at authoring time,
 * and lets an inner ObjectPool track which records are free. Initialize must run before
 * allocation: it prepares the list, the dictionary from instance id to record, and then the inner
 * pool. AllocateFromPool takes a record, activates and places its object and tells its callbacks;
 * ReturnToPool finds the record again and undoes this. When no record is free, the policy decides
 * between failing, taking the oldest and growing. Growth has to extend the list, the dictionary
 * and the inner pool together.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine;

/// <summary>Scene objects cloned from templates up front, parked inactive under a container while free, handed out
/// and taken back instead of being created and destroyed during play.</summary>
public partial class PrefabPool : Component, IObjectInstantiator
{
    public const string LOG_TAG = "[PrefabPool] ";

    public EInitializeType _initType = EInitializeType.MANUAL;
    public PrefabInfo[]? _prefabs;
    public string _instanceName = string.Empty;
    public bool _isShuffleInstances;
    public bool _isCreateOffline;
    public bool _isEnableDefaultInstanceStateSetting = true;
    public Transform? _instanceContainerOverride;
    public EInstantiateFailedPolicy _onInstantiateFailed = EInstantiateFailedPolicy.FAIL;
    public bool _isGrowOk;
    public bool _isTrackUsage;

    /// <summary>Every instance the pool owns, in creation order; saved so that instances made while authoring survive.</summary>
    [SerializeField]
    private List<InstanceData>? _instanceDatas;

    private Dictionary<int, InstanceData>? _instanceDataDict;
    /// <summary>
    /// Size of the list after its last full build; growth picks its sources from this first
    /// stretch, and GROW_BY_ORIG adds this many.
    /// </summary>
    private int _origInstanceCount;
    private int _growCloneInstanceIdx;
    private bool _isInitialized;
    private ObjectPool<InstanceData>? _instancePool;
    /// <summary>
    /// Next entry of the record list that the inner pool's create callback will take, which equals
    /// the number of records already given to that pool.
    /// </summary>
    private int _nextPooledRecordIdx;
    private UsageData? _usageData;

    public event Action<SceneObject>? _OnSetInstanceStateAllocated;

    public event Action<SceneObject>? _OnSetInstanceStateFree;

    public event Action<SceneObject>? _OnInstanceCreated;

    public bool _pIsInitialised => _isInitialized;

    public int _pPoolSize => _instanceDatas == null ? 0 : _instanceDatas.Count;

    public int _pActiveCount => _instancePool == null ? 0 : _instancePool.ActiveCount;

    public bool _pCanGrow => _onInstantiateFailed is EInstantiateFailedPolicy.GROW_BY_ONE or EInstantiateFailedPolicy.GROW_BY_ORIG
        or EInstantiateFailedPolicy.GROW_DOUBLE;

    public virtual bool _pCanReuseInstances => _onInstantiateFailed == EInstantiateFailedPolicy.USE_OLDEST;

    private string _pLogTag => "[PrefabPool:" + Name + "] ";

    private Transform _pInstanceContainerTransform => _instanceContainerOverride != null ? _instanceContainerOverride : Transform;

    // ---- engine hooks ----

    protected override void Awake()
    {
        if (_initType == EInitializeType.AWAKE)
        {
            Initialize();
        }
    }

    protected override void Start()
    {
        if (_initType == EInitializeType.START)
        {
            Initialize();
        }
    }

    // ---- initialisation ----

    public void Initialize()
    {
        if (_isInitialized)
        {
            return;
        }
        // With offline creation the list comes from authoring time, but FinishInstances still has
        // to rebuild the dictionary and the counters, which are not saved with it.
        if (_isCreateOffline)
        {
            if (_instanceDatas != null)
            {
                FinishInstances();
            }
        }
        else
        {
            CreateInstances();
            FinishInstances();
        }
        if (_instanceDatas != null)
        {
            List<InstanceData> records = _instanceDatas;
            // The ObjectPool constructor runs the callback once per record straight away, so the
            // index must be zero before it. The callback holds the same list object that Grow
            // appends to: with 16 records at first and 32 after doubling, the second round takes
            // records 16 to 31.
            _nextPooledRecordIdx = 0;
            _instancePool = new ObjectPool<InstanceData>(records.Count, () => records[_nextPooledRecordIdx++], null);
        }
        if (_isTrackUsage)
        {
            _usageData = new UsageData { _minFreeCount = _instancePool == null ? 0 : _instancePool.FreeCount, _growCount = 0 };
        }
        _isInitialized = true;
    }

    /// <summary>
    /// Lets a caller initialise a pool set to MANUAL; one that is set to initialise in Awake or
    /// Start is left to do so itself.
    /// </summary>
    public void SafeInitialize()
    {
        if (_initType == EInitializeType.MANUAL)
        {
            Initialize();
        }
    }

    private void CreateInstances()
    {
        var instances = new List<InstanceData>();
        _instanceDatas = instances;
        if (_prefabs != null)
        {
            foreach (PrefabInfo? info in _prefabs)
            {
                if (info == null || info._prefab == null)
                {
                    continue;
                }
                for (int i = 0; i < info._count; i++)
                {
                    InstanceData? data = MakeInstance(info._prefab, true);
                    if (data == null)
                    {
                        // Gives up on this template only; the outer loop goes on with the next
                        // one.
                        Log.Warning(_pLogTag + "Failed to instantiate instance from source '" + info._prefab.Name + "'", SceneObject);
                        break;
                    }
                    instances.Add(data);
                }
            }
        }
        // Shuffled before the inner pool is built, because that pool first hands out records in
        // list order.
        if (_isShuffleInstances)
        {
            instances.Shuffle();
        }
    }

    private void FinishInstances()
    {
        List<InstanceData> instances = _instanceDatas!;
        _origInstanceCount = instances.Count;
        _growCloneInstanceIdx = 0;
        _instanceDataDict = new Dictionary<int, InstanceData>(instances.Count);
        foreach (InstanceData data in instances)
        {
            if (data._instance != null)
            {
                _instanceDataDict[data._instance.GetInstanceID()] = data;
            }
        }
    }

    /// <summary>Clones <paramref name="source"/> under the container, tells its callbacks and parks it free.</summary>
    private InstanceData? MakeInstance(SceneObject source, bool isTemplate)
    {
        if (source == null)
        {
            return null;
        }
        SceneObject? clone;
        // An inactive copy keeps its creation hooks until it is first handed out.
        bool reactivate = isTemplate && source.ActiveSelf;
        if (reactivate)
        {
            source.SetActive(false);
        }
        try
        {
            clone = EngineObject.Instantiate(source, _pInstanceContainerTransform, false);
        }
        catch (Exception e)
        {
            Log.Exception(e, SceneObject);
            clone = null;
        }
        finally
        {
            // Runs after a failed clone too; otherwise the template would stay switched off.
            if (reactivate && source != null)
            {
                source.SetActive(true);
            }
        }
        if (clone == null)
        {
            return null;
        }
        // The template is left empty when the source is itself an instance, so that _prefab names
        // only real templates, which MakeInstance may switch off while copying.
        var data = new InstanceData { _instance = clone, _prefab = isTemplate ? source : null };
        if (!string.IsNullOrEmpty(_instanceName))
        {
            clone.Name = _instanceName;
        }
        // Raised before the components are listed, so a callback component that a handler adds can
        // still be found below.
        _OnInstanceCreated?.Invoke(clone);

        var callbackComponents = new List<Component>();
        foreach (Component c in clone.Components)
        {
            if (c is IPoolCallbacks && c != null)
            {
                callbackComponents.Add(c);
            }
        }
        data._pCallbackComponents = callbackComponents.ToArray();
        IPoolCallbacks?[] callbacks = data._pCallbacks;
        for (int i = callbacks.Length - 1; i >= 0; i--)
        {
            if (IsLive(callbacks[i]))
            {
                callbacks[i]!.OnInstantiated(this);
            }
        }
        SetInstanceStateFree(clone);
        return data;
    }

    // ---- instance states ----

    private void SetInstanceStateFree(SceneObject obj)
    {
        // The default state change can be turned off, but the event below is raised either way, so
        // a handler can extend or replace it. This step sets no rotation or scale.
        if (_isEnableDefaultInstanceStateSetting && obj != null)
        {
            obj.SetActive(false);
            obj.Transform.SetParent(_pInstanceContainerTransform, false);
            obj.Transform.LocalPosition = Vector3.Zero;
        }
        _OnSetInstanceStateFree?.Invoke(obj!);
    }

    private void SetInstanceStateAllocated(SceneObject obj)
    {
        if (_isEnableDefaultInstanceStateSetting && obj != null)
        {
            obj.SetActive(true);
        }
        _OnSetInstanceStateAllocated?.Invoke(obj!);
    }

    // ---- allocation ----

    public SceneObject? AllocateFromPool(Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        if (!_isInitialized)
        {
            Log.Error(_pLogTag + "Not initialized", SceneObject);
            return null;
        }
        // Initialised but without an inner pool: offline creation is on and there were no saved
        // instances.
        if (_instancePool == null)
        {
            return null;
        }
        InstanceData? data = AllocateRecord();
        if (data == null)
        {
            switch (_onInstantiateFailed)
            {
                case EInstantiateFailedPolicy.USE_OLDEST:
                    // The free list is empty here, so the record just freed is the one that the
                    // next allocation returns. It moves to the end of the active list and so
                    // becomes the newest. A pool of size zero has nothing to free and still yields
                    // null.
                    _instancePool.FreeOldest();
                    data = AllocateRecord();
                    break;
                case EInstantiateFailedPolicy.GROW_BY_ONE:
                case EInstantiateFailedPolicy.GROW_BY_ORIG:
                case EInstantiateFailedPolicy.GROW_DOUBLE:
                    data = Grow();
                    break;
            }
        }
        if (data == null || data._instance == null)
        {
            return null;
        }
        SceneObject instance = data._instance;
        Transform t = instance.Transform;
        // The object is already active here, since AllocateRecord switches it on. Its callbacks
        // are told only after position, rotation and parent are set, so they see the final
        // placement.
        if (position.HasValue)
        {
            t.Position = position.Value;
        }
        if (rotation.HasValue)
        {
            t.Rotation = rotation.Value;
        }
        if (parent != null)
        {
            // The local scale is read before the parent changes and written back after, so an
            // object with local scale 1 still has 1 under a parent scaled by 2.
            Vector3 localScale = t.LocalScale;
            t.SetParent(parent, true);
            t.LocalScale = localScale;
        }
        IPoolCallbacks?[] callbacks = data._pCallbacks;
        for (int i = callbacks.Length - 1; i >= 0; i--)
        {
            if (IsLive(callbacks[i]))
            {
                callbacks[i]!.OnAllocatedFromPool();
            }
        }
        return instance;
    }

    private InstanceData? AllocateRecord()
    {
        InstanceData? data = _instancePool!.Allocate();
        if (data == null)
        {
            return null;
        }
        // A low-water mark: with 16 records and 10 out it reads 6, and it stays 6 when they come
        // back.
        if (_usageData != null && _instancePool.FreeCount < _usageData._minFreeCount)
        {
            _usageData._minFreeCount = _instancePool.FreeCount;
        }
        SetInstanceStateAllocated(data._instance!);
        return data;
    }

    /// <summary>
    /// Clones more records and gives out the first one added. Answers null when there is nothing to
    /// clone from, when the policy asks for no growth, or when any clone fails; in that last case
    /// the clones already made stay in the list, but the inner pool is not enlarged.
    /// </summary>
    private InstanceData? Grow()
    {
        List<InstanceData>? instances = _instanceDatas;
        if (instances == null || instances.Count == 0 || _instanceDataDict == null)
        {
            return null;
        }
        int count = _onInstantiateFailed switch
        {
            EInstantiateFailedPolicy.GROW_BY_ONE => 1,
            EInstantiateFailedPolicy.GROW_BY_ORIG => _origInstanceCount,
            EInstantiateFailedPolicy.GROW_DOUBLE => instances.Count,
            _ => 0,
        };
        if (count <= 0)
        {
            return null;
        }
        for (int i = 0; i < count; i++)
        {
            // Sources rotate through the original records to keep the mix of templates: with
            // originals A, A, B, doubling adds A, A, B, and GROW_BY_ONE adds the same three over
            // three growths.
            InstanceData sourceData = instances[_growCloneInstanceIdx];
            bool fromTemplate = sourceData._prefab != null;
            SceneObject? source = fromTemplate ? sourceData._prefab : sourceData._instance;
            InstanceData? made = source == null ? null : MakeInstance(source, fromTemplate);
            if (made == null)
            {
                Log.Warning(_pLogTag + "Failed to instantiate source '" + (source != null ? source.Name : "null") + "'", SceneObject);
                return null;
            }
            instances.Add(made);
            _instanceDataDict[made._instance!.GetInstanceID()] = made;
            _growCloneInstanceIdx++;
            if (_growCloneInstanceIdx >= _origInstanceCount)
            {
                _growCloneInstanceIdx = 0;
            }
        }
        // Up to the whole instance list, so clones left over from an earlier failed growth are handed out too.
        _instancePool!.Size = instances.Count;

        if (_usageData != null)
        {
            _usageData._growCount++;
            if (!_isGrowOk)
            {
                Log.Warning(GrownText(), SceneObject);
            }
        }
        Log.Error("Pool size increased: " + SceneObject.Name, this);
        // The free list was empty before the growth, so this takes the first record that was added
        // to it.
        return AllocateRecord();
    }

    // ---- return ----

    public void ReturnToPool(SceneObject? instance)
    {
        // Looked up by instance id, so null and objects that this pool did not make end in the
        // error branch with no state changed.
        InstanceData? data = GetInstanceData(instance);
        if (data == null)
        {
            Log.Error(LOG_TAG + "ReturnToPool: Unexpected instance: " + (instance != null ? instance.ToString() : "null"));
            return;
        }
        // Callbacks run before the object is parked, and the record joins the free list last, so
        // an allocation made inside a callback cannot find it there.
        CallReturnCallbacks(data);
        SetInstanceStateFree(data._instance!);
        _instancePool?.Free(data);
    }

    public void ReturnAllToPool()
    {
        if (_instancePool == null)
        {
            return;
        }
        // Every instance hears of its return before any of them is deactivated.
        foreach (InstanceData data in _instancePool.ActiveObjects)
        {
            CallReturnCallbacks(data);
        }
        foreach (InstanceData data in _instancePool.ActiveObjects)
        {
            SetInstanceStateFree(data._instance!);
        }
        _instancePool.FreeAll();
    }

    /// <summary>The same as <see cref="ReturnAllToPool"/>: pooled instances are never destroyed at run time.</summary>
    public void DestroyAllInstances() => ReturnAllToPool();

    private InstanceData? GetInstanceData(SceneObject? instance)
    {
        if (instance == null)
        {
            return null;
        }
        if (_instanceDataDict == null)
        {
            Log.Error(LOG_TAG + "GetInstanceData: No instance data dict");
            return null;
        }
        return _instanceDataDict.TryGetValue(instance.GetInstanceID(), out InstanceData? data) ? data : null;
    }

    private static void CallReturnCallbacks(InstanceData data)
    {
        IPoolCallbacks?[] callbacks = data._pCallbacks;
        for (int i = callbacks.Length - 1; i >= 0; i--)
        {
            if (IsLive(callbacks[i]))
            {
                callbacks[i]!.OnReturnToPool();
            }
        }
    }

    /// <summary>
    /// Through the interface type, a null test compares references only. Going through Component
    /// lets a comparison defined by that type decide, if it has one, so a component that counts as
    /// null there is skipped by the callback loops.
    /// </summary>
    private static bool IsLive(IPoolCallbacks? callback) => callback is Component c ? c != null : callback != null;

    // ---- short forms ----

    public SceneObject? Instantiate() => AllocateFromPool();

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation) => AllocateFromPool(position, rotation);

    public void Destroy(SceneObject? instance) => ReturnToPool(instance);

    public virtual EngineObject? CreateInstance() => AllocateFromPool();

    public virtual void DestroyInstance(EngineObject? inst) => ReturnToPool(inst as SceneObject);

    // ---- usage ----

    public void ReportUsage()
    {
        // Usage data exists only if _isTrackUsage was set when Initialize ran.
        if (_usageData == null || _instanceDatas == null)
        {
            return;
        }
        // Growth is reported first. Otherwise a lowest free count of 0 means that all instances
        // were out at once, while 6 of 16 means that at most 10 were.
        if (_instanceDatas.Count > _origInstanceCount)
        {
            Log.Info(GrownText(), SceneObject);
        }
        else if (_usageData._minFreeCount <= 0)
        {
            Log.Info(_pLogTag + "- Has Used ALL Allocations, Consider Raising", SceneObject);
        }
        else
        {
            Log.Info(_pLogTag + "- Has NOT Used Some Allocations: " + _usageData._minFreeCount.ToString(CultureInfo.InvariantCulture), SceneObject);
        }
    }

    private string GrownText() =>
        _pLogTag + "- Has grown " + (_usageData == null ? 0 : _usageData._growCount).ToString(CultureInfo.InvariantCulture)
        + " times; currSize=" + _pPoolSize.ToString(CultureInfo.InvariantCulture)
        + ", origSize=" + _origInstanceCount.ToString(CultureInfo.InvariantCulture);

    // ---- authoring time ----

    public bool OfflineCreateInstances()
    {
        if (Engine.IsPlaying)
        {
            Log.Error(_pLogTag + "Offline create not allowed when playing", SceneObject);
            return false;
        }
        if (!_isCreateOffline)
        {
            Log.Error(_pLogTag + "Offline create not allowed by settings", SceneObject);
            return false;
        }
        // Makes the list and dictionary but neither the inner pool nor the initialised flag;
        // Initialize later builds the inner pool over the saved list.
        CreateInstances();
        FinishInstances();
        return true;
    }

    public bool OfflineDestroyInstances()
    {
        if (Engine.IsPlaying)
        {
            Log.Error(_pLogTag + "Offline destroy not allowed when playing", SceneObject);
            return false;
        }
        if (!_isCreateOffline)
        {
            Log.Error(_pLogTag + "Offline destroy not allowed by settings", SceneObject);
            return false;
        }
        if (_instanceDatas != null)
        {
            foreach (InstanceData data in _instanceDatas)
            {
                EngineObject.DestroyImmediate(data._instance);
            }
        }
        // Null rather than an empty list: the pool size then reads 0, and Initialize builds no
        // inner pool.
        _instanceDatas = null;
        _instanceDataDict = null;
        return true;
    }
}
