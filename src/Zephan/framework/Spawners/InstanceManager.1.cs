/*
 * Takes objects from a pool, keeps their components in a linked list and gives them back on
 * destroy. The init type decides whether Awake, Start, Initialize or OnStartInitialising runs
 * _Initialize, which connects the pool between two hooks. CreateInstance and DestroyInstance are
 * for subclasses; others end an instance through DestroyObject. The pool's allocated and free
 * events come back here and switch the object on or off.
 */
using Platform;

namespace TolvarEngine;

/// <summary>Manages instances of one component class taken from a <see cref="PrefabPool"/>, in creation order; it
/// initialises itself at the moment its init type names, also as a proxied start-up job.</summary>
public class InstanceManager<InstanceT> : Component, IObjectDestroyer<InstanceT>, InitialisationProxy.ITarget
    where InstanceT : Component, InstanceManager.IInstance<InstanceT>
{
    public const string LOG_TAG = "[InstanceManager] ";

    [SerializeField]
    protected EInitializeType _initType = EInitializeType.AWAKE;

    [SerializeField]
    protected PrefabPool? _prefabPool;

    private bool _isInitialized;
    private LinkedList<InstanceT>? _activeList;
    private InitialisationState _initState = InitialisationState.WAITING_TO_START;

    // The pool whose state events reach this manager; unsubscribed before any other pool is connected.
    private PrefabPool? _connectedPool;

    public IEnumerable<InstanceT> _pInstances => _activeList ?? Enumerable.Empty<InstanceT>();

    protected LinkedList<InstanceT> _pInstanceList => _activeList ??= new LinkedList<InstanceT>();

    public virtual void DestroyObject(InstanceT obj) => DestroyInstance(obj);

    public virtual InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    /// <summary>
    /// Only the INIT_FACADE type does its work here; the other types report FINISHED at once, so
    /// the start-up job does not wait for them.
    /// </summary>
    public virtual void OnStartInitialising()
    {
        if (_initType == EInitializeType.INIT_FACADE)
        {
            _initState = InitialisationState.INITIALISING;
            _Initialize();
        }
        _initState = InitialisationState.FINISHED;
    }

    public virtual InitialisationState OnUpdateInitialising() => _initState;

    protected override void Awake()
    {
        _activeList = new LinkedList<InstanceT>();
        if (_initType == EInitializeType.AWAKE)
        {
            _Initialize();
        }
    }

    protected override void Start()
    {
        if (_initType == EInitializeType.START)
        {
            _Initialize();
        }
    }

    protected virtual void OnInitializeManager()
    {
    }

    protected virtual void OnManagerInitialized()
    {
    }

    protected virtual void OnInstanceCreated(InstanceT inst)
    {
    }

    protected virtual void OnDestroyInstance(InstanceT inst)
    {
    }

    protected virtual void OnSetInstanceStateAllocated(InstanceT inst) => inst.SceneObject.SetActive(true);

    protected virtual void OnSetInstanceStateFree(InstanceT inst) => inst.SceneObject.SetActive(false);

    /// <summary>
    /// Accepted for the MANUAL type alone; with another type it logs an error and initialises
    /// nothing.
    /// </summary>
    public void Initialize()
    {
        if (_initType == EInitializeType.MANUAL)
        {
            _Initialize();
        }
        else
        {
            Log.Error(LOG_TAG + "Initialize: Unexpected init type: " + _initType, this);
        }
    }

    /// <summary>
    /// Before initialisation this only stores the pool, and _Initialize connects it later.
    /// Afterwards the switch takes effect at once. Passing the current pool again does nothing.
    /// </summary>
    public void SetPrefabPool(PrefabPool? newPrefabPool)
    {
        if (ReferenceEquals(newPrefabPool, _prefabPool))
        {
            return;
        }
        _prefabPool = newPrefabPool;
        if (_isInitialized)
        {
            Log.Warning(LOG_TAG + "SetPrefabPool: Reinitializing prefab pool", this);
            ConnectPool();
        }
    }

    /// <summary>
    /// Gives null when there is no pool, when the pool has nothing to hand out, or when the object
    /// lacks an InstanceT component.
    /// </summary>
    protected InstanceT? CreateInstance()
    {
        if (_prefabPool == null)
        {
            return null;
        }
        SceneObject? obj = _prefabPool.AllocateFromPool();
        if (obj == null)
        {
            return null;
        }
        InstanceT? inst = obj.GetComponent<InstanceT>();
        if (inst == null)
        {
            return null;
        }
        // The node belongs to the instance and is reused, so listing allocates nothing. AddLast
        // throws for a node that is still in a list, hence the removal first.
        LinkedListNode<InstanceT> node = inst._pInstanceListNode;
        // A reusing pool may hand back an instance that is still listed: it moves to the end.
        node.List?.Remove(node);
        _pInstanceList.AddLast(node);
        // Set before both hooks, so either of them can already rely on the destroyer.
        inst._pInstanceDestroyer = this;
        OnInstanceCreated(inst);
        inst.OnInstanceCreated();
        return inst;
    }

    protected void DestroyInstance(InstanceT inst)
    {
        // Hooks run in the reverse order of creation, instance first and manager second, while the
        // node is still listed and the destroyer still set.
        inst.OnDestroyInstance();
        OnDestroyInstance(inst);
        LinkedListNode<InstanceT> node = inst._pInstanceListNode;
        // Remove throws for a node of another list, so one that is not in this manager's list is
        // left as it is.
        if (node.List == _activeList)
        {
            _activeList!.Remove(node);
        }
        inst._pInstanceDestroyer = null;
        if (_prefabPool != null)
        {
            _prefabPool.ReturnToPool(inst.SceneObject);
        }
    }

    protected void DestroyAllInstances()
    {
        LinkedListNode<InstanceT>? node = _activeList?.First;
        while (node != null)
        {
            // Read before the destroy, because unlinking a node clears its Next and the walk would
            // stop after the first instance.
            LinkedListNode<InstanceT>? next = node.Next;
            DestroyInstance(node.Value);
            node = next;
        }
    }

    private void _Initialize()
    {
        if (_isInitialized)
        {
            Log.Warning(LOG_TAG + "_Initialize: Reinitializing", this);
        }
        // Runs before the pool is connected, so an override can still choose the pool;
        // OnManagerInitialized runs once it is connected.
        OnInitializeManager();
        ConnectPool();
        _isInitialized = true;
        OnManagerInitialized();
    }

    private void ConnectPool()
    {
        // Dropping the old handlers first keeps one subscription per event: initialising twice
        // with the same pool still switches each object once.
        if (_connectedPool != null)
        {
            _connectedPool._OnSetInstanceStateAllocated -= OnPoolInstanceAllocated;
            _connectedPool._OnSetInstanceStateFree -= OnPoolInstanceFree;
        }
        _connectedPool = null;
        if (_prefabPool == null)
        {
            return;
        }
        _prefabPool._OnSetInstanceStateAllocated += OnPoolInstanceAllocated;
        _prefabPool._OnSetInstanceStateFree += OnPoolInstanceFree;
        _connectedPool = _prefabPool;
        // Comes after subscribing, so state events raised during the pool's initialisation already
        // reach this manager.
        _prefabPool.SafeInitialize();
    }

    private void OnPoolInstanceAllocated(SceneObject obj)
    {
        // Objects without an InstanceT component are skipped, as the pool may hold them too.
        InstanceT? inst = obj == null ? null : obj.GetComponent<InstanceT>();
        if (inst != null)
        {
            OnSetInstanceStateAllocated(inst);
        }
    }

    private void OnPoolInstanceFree(SceneObject obj)
    {
        InstanceT? inst = obj == null ? null : obj.GetComponent<InstanceT>();
        if (inst != null)
        {
            OnSetInstanceStateFree(inst);
        }
    }
}
