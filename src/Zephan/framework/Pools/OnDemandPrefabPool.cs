/*
 * Creates the pool's holder object and component the first time _pInstance is read, and keeps the
 * component in a static field until the engine resets. Awake takes the template from the
 * subclass's _pPrefab, fills the settings inherited from PrefabPool and calls Initialize itself.
 * Callers use InstantiateTyped and Destroy, which translate between the typed component and the
 * scene object that the base pool works with.
 */
using Platform;

namespace TolvarEngine;

/// <summary>A pool that makes itself on first use: one per pool class, on its own persistent object, with clones of
/// one template that double when they run out.</summary>
public abstract class OnDemandPrefabPool<PoolType, PrefabType> : PrefabPool
    where PoolType : OnDemandPrefabPool<PoolType, PrefabType>
    where PrefabType : Component
{
    public new const string LOG_TAG = "[OnDemandPrefabPool] ";
    public const int INIT_POOL_SIZE = 16;

    private static PoolType? _sInstance;

    static OnDemandPrefabPool()
    {
        // The static field exists once per closed generic type, so each pool class clears just its
        // own instance.
        Engine.Resetting += () => _sInstance = null;
    }

    public static PoolType _pInstance
    {
        get
        {
            if (_sInstance == null)
            {
                var holder = new SceneObject(typeof(PoolType).Name);
                DontDestroyOnLoad(holder);
                _sInstance = holder.AddComponent<PoolType>();
            }
            return _sInstance;
        }
    }

    /// <summary>The template the clones are made from.</summary>
    protected abstract PrefabType? _pPrefab { get; }

    protected override void Awake()
    {
        PrefabType? prefab = _pPrefab;
        // Without a template the pool stays uninitialised, and InstantiateTyped then answers null.
        if (prefab == null)
        {
            return;
        }
        _initType = EInitializeType.MANUAL;
        _prefabs = new[] { new PrefabInfo { _prefab = prefab.SceneObject, _count = INIT_POOL_SIZE } };
        _instanceName = prefab.SceneObject.Name + " (Clone)";
        _isShuffleInstances = false;
        _isCreateOffline = false;
        // The pool grows from 16 to 32, then to 64.
        _onInstantiateFailed = EInstantiateFailedPolicy.GROW_DOUBLE;
        _isGrowOk = true;
        Initialize();
    }

    public PrefabType? InstantiateTyped()
    {
        SceneObject? instance = AllocateFromPool();
        return instance == null ? null : instance.GetComponent<PrefabType>();
    }

    public void Destroy(PrefabType? instance) => ReturnToPool(instance == null ? null : instance.SceneObject);
}
