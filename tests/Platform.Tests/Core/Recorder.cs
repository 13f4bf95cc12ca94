/*
 * Lets tests check hook order by comparing one shared list of "label.hook" strings.
 */
namespace Platform.Tests.Core;

/// <summary>A component that writes each hook it receives to a shared list.</summary>
public class Recorder : Component
{
    public static readonly List<string> s_calls = new();

    /// <summary>
    /// Hooks that run before a test changes the label, such as Awake on an active object, are
    /// recorded as "r".
    /// </summary>
    [SerializeField] public string _label = "r";

    public Action<Recorder>? OnAwakeAction;

    private void Add(string hook) => s_calls.Add(_label + "." + hook);

    protected internal override void Awake()
    {
        Add("Awake");
        // Runs after the entry is written, so "Awake" is listed before anything the action causes.
        OnAwakeAction?.Invoke(this);
    }

    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationQuit() => Add("Quit");
}
