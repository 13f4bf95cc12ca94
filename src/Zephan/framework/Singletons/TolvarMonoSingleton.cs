using Platform;

/// <summary>Base of service components with one instance per type: found in the loaded scenes, else cloned from
/// the resource named after the type, else added to a new object; initialised once; duplicates are destroyed.</summary>
public abstract class TolvarMonoSingleton<T> : Component where T : TolvarMonoSingleton<T>
{
    private static T? _instance;
    private static bool _hasBeenInitialised;
    private static bool _hasBeenFinalDestroyed;

    [SerializeField]
    protected bool _persistAcrossScenes;

    [SerializeField]
    protected bool _isAutoInitialise;

    [SerializeField]
    protected bool _allowBeingDestroyed = false;

    static TolvarMonoSingleton()
    {
        // A fresh engine is a fresh run: nothing of the previous one may be answered or stay final.
        Engine.Resetting += ResetStatics;
    }

    protected TolvarMonoSingleton()
    {
        _persistAcrossScenes = true;
        _isAutoInitialise = true;
    }

    /// <summary>A registered instance exists and has not been destroyed.</summary>
    public static bool _pExists => _instance != null;

    public static bool _pIsInitialised => _pExists && _hasBeenInitialised;

    /// <summary>The one instance, found or made on first access; none for the rest of the run once the registered
    /// instance was destroyed without being allowed to.</summary>
    public static T? _pInstance
    {
        get
        {
            if (_hasBeenFinalDestroyed)
            {
                return null;
            }
            if (_instance != null)
            {
                return _instance;
            }
            Resolve();
            if (_instance != null && !_hasBeenInitialised)
            {
                if (_instance._isAutoInitialise)
                {
                    _instance.Initialise();
                }
                else
                {
                    Log.Error(typeof(T).FullName + " was not initialised before it's instance was accessed!");
                }
            }
            return _instance != null ? _instance : null;
        }
    }

    private static void Resolve()
    {
        var found = EngineObject.FindObjectOfType<T>();
        if (found != null)
        {
            _instance = found;
            return;
        }
        var template = Resources.Load<T>(typeof(T).Name);
        if (template != null)
        {
            // The clone's creation hook registers it; holding it here covers a clone whose hooks wait (inactive).
            var clone = Instantiate(template);
            if (_instance == null && clone != null)
            {
                _instance = clone;
            }
            return;
        }
        var created = new SceneObject(typeof(T).FullName!).AddComponent<T>();
        if (_instance == null && created != null)
        {
            _instance = created;
        }
    }

    /// <summary>This component is the registered instance.</summary>
    protected bool _pIsRegisteredInstance => ReferenceEquals(_instance, this);

    protected void Initialise()
    {
        OnInitialise();
        _hasBeenInitialised = true;
    }

    protected virtual void OnInitialise()
    {
    }

    /// <summary>Asked on the registered instance when another copy is created; true keeps the newcomer alive.</summary>
    protected virtual bool OnResolveSingletonConflict(T newInstance) => false;

    protected override void Awake()
    {
        if (_persistAcrossScenes)
        {
            DontDestroyOnLoad(SceneObject);
        }
        if (_instance == null && !_hasBeenFinalDestroyed)
        {
            _instance = (T)this;
            if (_isAutoInitialise && !_hasBeenInitialised)
            {
                Initialise();
            }
        }
        else if (_instance != null && !ReferenceEquals(_instance, this))
        {
            if (!_instance.OnResolveSingletonConflict((T)this))
            {
                Destroy(SceneObject);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            _hasBeenFinalDestroyed = !_allowBeingDestroyed;
            _hasBeenInitialised = false;
        }
    }

    private static void ResetStatics()
    {
        _instance = null;
        _hasBeenInitialised = false;
        _hasBeenFinalDestroyed = false;
    }
}
