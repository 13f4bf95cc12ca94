namespace Platform.UI;

/// <summary>Routes pointer input to UI elements. The most recently enabled one is <see cref="Current"/>; the UI
/// system runs its input module once per frame while it is enabled.</summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> s_systems = new();

    [SerializeField] private int _pixelDragThreshold = 10;

    public static EventSystem? Current
    {
        get
        {
            for (int i = s_systems.Count - 1; i >= 0; i--)
            {
                if (s_systems[i] != null)
                {
                    return s_systems[i];
                }
            }
            return null;
        }
    }

    public int PixelDragThreshold { get => _pixelDragThreshold; set => _pixelDragThreshold = value; }

    public StandaloneInputModule? InputModule => GetComponent<StandaloneInputModule>();

    protected internal override void Awake() => UISystem.EnsureRegistered();

    protected internal override void OnEnable()
    {
        s_systems.Remove(this);
        s_systems.Add(this);
    }

    protected internal override void OnDisable()
    {
        s_systems.Remove(this);
        var module = InputModule;
        if (module != null)
        {
            module.ClearPointers();
        }
    }

    internal static void ResetAll() => s_systems.Clear();

    internal void Tick()
    {
        var module = InputModule;
        if (module != null && module.IsActiveAndEnabled)
        {
            module.Process(this);
        }
    }
}
