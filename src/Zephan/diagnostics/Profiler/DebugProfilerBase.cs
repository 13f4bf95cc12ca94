/*
 * Ties a DebugProfiler to the life of a scene component: Awake makes it, Start opens the first
 * tree, and each repaint ends one tree and opens the next. Between repaints other code calls the
 * section methods, which reach the profiler only while it exists and the object is active. A
 * derived class such as MainProfiler holds its own instance and has it made by EnsureInstance.
 */
using Platform;
using Platform.ImGui;

namespace TolvarEngine;

/// <summary>Owns a <see cref="DebugProfiler"/>, forwards section calls while its object is active, and at every GUI
/// repaint closes the frame's tree, draws it in a translucent box and starts a fresh one.</summary>
public class DebugProfilerBase : Component
{
    public const string LOG_TAG = "[DebugProfilerBase] ";

    /// <summary>
    /// Read once, in Awake; a later change does not resize the pool.
    /// </summary>
    public int _maxSections = 128;
    public Rect _outputRectNorm = new(0f, 0f, 1f, 1f);

    protected DebugProfiler? _profiler;
    protected Rect _outputRectScreen;

    public bool _pIsEnabled
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>
    /// The setting lives in the profiler, so before Awake it reads false and a write is dropped.
    /// </summary>
    public bool _pIsShowAccumulated
    {
        get => _profiler != null && _profiler.IsShowAccumulated;
        set
        {
            if (_profiler != null)
            {
                _profiler.IsShowAccumulated = value;
            }
        }
    }

    private bool _pIsForwarding => _profiler != null && _pIsEnabled;

    protected override void Awake()
    {
        _profiler = new DebugProfiler(_maxSections);
    }

    protected override void Start()
    {
        _profiler?.Reset();
    }

    protected override void OnGUI()
    {
        // Closing the tree on other GUI events too would scatter one frame's timings over several
        // trees.
        if (_profiler == null || GuiEvent.Current.Type != EGuiEventType.Repaint)
        {
            return;
        }
        // The root's time enters the tree only when it is closed, so this precedes the drawing;
        // Reset discards the tree, so it comes last.
        _profiler.FinalizeFrame();
        float w = Input.ScreenWidth;
        float h = Input.ScreenHeight;
        _outputRectScreen = Rect.MinMaxRect(_outputRectNorm.XMin * w, _outputRectNorm.YMin * h, _outputRectNorm.XMax * w, _outputRectNorm.YMax * h);
        Color background = Gui.BackgroundColor;
        Gui.BackgroundColor = new Color(0f, 0f, 0f, 0.5f);
        _profiler.RenderGui(_outputRectScreen);
        // Put back so that GUI drawn afterwards keeps its own tint.
        Gui.BackgroundColor = background;
        _profiler.Reset();
    }

    public void BeginSection(string label, string? firstSplitLabel = null)
    {
        if (_pIsForwarding)
        {
            _profiler!.BeginSection(label, firstSplitLabel);
        }
    }

    public void EndSection(bool isDumpToConsole = false)
    {
        if (_pIsForwarding)
        {
            _profiler!.EndSection(isDumpToConsole);
        }
    }

    public void SplitSection(string splitLabel)
    {
        if (_pIsForwarding)
        {
            _profiler!.SplitSection(splitLabel);
        }
    }

    public void SetInt(string data, int value)
    {
        if (_pIsForwarding)
        {
            _profiler!.SetInt(data, value);
        }
    }

    public void Increment(string data)
    {
        if (_pIsForwarding)
        {
            _profiler!.Increment(data);
        }
    }

    public string Dump() => _profiler == null ? string.Empty : _profiler.Dump();

    /// <summary>Makes the instance when <paramref name="instance"/> holds none: an inactive object named after the type.</summary>
    protected static void EnsureInstance<T>(ref T? instance) where T : DebugProfilerBase
    {
        if (instance != null)
        {
            return;
        }
        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
        instance = obj.AddComponent<T>();
        // While the object is inactive `_pIsForwarding` is false, so section calls do nothing
        // until `_pIsEnabled` is set.
        obj.SetActive(false);
    }
}
