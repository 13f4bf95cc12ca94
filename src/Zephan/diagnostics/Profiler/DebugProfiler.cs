/*
 * Builds a tree of timed sections around a cursor, `_currSection`, that points at the innermost
 * open one: beginning a section moves it down to a child, ending one moves it back to the parent.
 * Reset comes first, since it opens the root that the other sections hang under. FinalizeFrame
 * closes the root, and from then on nothing can begin until the next Reset. Dump and RenderGui
 * turn the tree into text, so a finished frame is shown between FinalizeFrame and Reset.
 */
using System.Globalization;
using System.Text;
using Platform;
using Platform.ImGui;
using Platform.UI;

namespace TolvarEngine;

/// <summary>Times named, nested sections of a frame in real time, with counters per section, and dumps the tree in
/// milliseconds. Sections come from a fixed pool; a label begun twice under one parent is one section.</summary>
public partial class DebugProfiler
{
    public const string LOG_TAG = "[DebugProfiler] ";
    public const string ROOT_LABEL = "root";

    private static GuiStyle? s_defaultGuiStyle;

    private bool _isShowAccumulated = true;
    private Section? _rootSection;
    private Section? _currSection;
    private readonly ObjectPool<Section> _sectionPool;
    private readonly StringBuilder _outputString = new();

    public DebugProfiler(int maxSections)
    {
        // A negative limit becomes zero. The root and each split take a place in the pool like any
        // other section.
        _sectionPool = new ObjectPool<Section>(Math.Max(0, maxSections), static () => new Section(), null);
    }

    /// <summary>White text on a white box (tinted by the GUI background colour), sized for the screen at first use.</summary>
    public static GuiStyle _defaultGuiStyle => s_defaultGuiStyle ??= CreateDefaultStyle();

    public bool IsShowAccumulated
    {
        get => _isShowAccumulated;
        set => _isShowAccumulated = value;
    }

    public Section? _pRootSection => _rootSection;

    public Section? _pCurrentSection => _currSection;

    public void Reset()
    {
        _sectionPool.FreeAll();
        // Both references must go before the root begins: with `_currSection` still set, the new
        // root would become a child of the old tree, and with only `_rootSection` set, Begin would
        // refuse it.
        _rootSection = null;
        _currSection = null;
        BeginSection(ROOT_LABEL);
    }

    public void BeginSection(string label, string? firstSplitLabel = null)
    {
        if (!Begin(label, false))
        {
            return;
        }
        if (!string.IsNullOrEmpty(firstSplitLabel))
        {
            Begin(firstSplitLabel, true);
        }
    }

    /// <summary>
    /// After BeginSection("A", "s1"), SplitSection("s2") closes s1 and opens s2 beside it, both as
    /// children of A. When the open section is not a split, the call does nothing.
    /// </summary>
    public void SplitSection(string splitLabel)
    {
        if (_currSection == null || !_currSection._isSplit)
        {
            return;
        }
        EndCurrent(false);
        Begin(splitLabel, true);
    }

    public void EndSection(bool isDumpToConsole = false)
    {
        if (_currSection == null)
        {
            return;
        }
        // An open split is closed first, which moves the cursor to its parent; the second close
        // then ends that parent, so one call ends both. Only the outer section is dumped.
        if (_currSection._isSplit)
        {
            EndCurrent(false);
        }
        if (_currSection != null)
        {
            EndCurrent(isDumpToConsole);
        }
    }

    public void SetInt(string data, int value)
    {
        if (_currSection != null)
        {
            _currSection._intData[data] = value;
        }
    }

    public void Increment(string data)
    {
        if (_currSection != null)
        {
            // A missing key leaves `value` at 0, so the first call stores 1.
            _currSection._intData.TryGetValue(data, out int value);
            _currSection._intData[data] = value + 1;
        }
    }

    public void FinalizeFrame()
    {
        // The cursor is back on the root only when the sections begun below it have been ended;
        // otherwise nothing is closed and the warning is logged.
        if (_rootSection != null && _currSection == _rootSection)
        {
            EndCurrent(false);
        }
        else
        {
            Log.Warning(LOG_TAG + "Finalize error");
        }
    }

    public string Dump()
    {
        _outputString.Clear();
        if (_rootSection != null)
        {
            DumpSection(_rootSection, 0, _outputString);
        }
        return _outputString.ToString();
    }

    /// <summary>Draws the dump in a GUI box over <paramref name="rect"/>.</summary>
    public void RenderGui(Rect rect, GuiStyle? style = null)
    {
        Gui.Box(rect, Dump(), style ?? _defaultGuiStyle);
    }

    private bool Begin(string label, bool isSplit)
    {
        // Without an open section only the first (root) section may begin.
        if (_currSection == null && _rootSection != null)
        {
            return false;
        }
        Section? section = null;
        for (var child = _currSection?._firstChild; child != null; child = child._nextSibling)
        {
            if (child._label == label)
            {
                section = child;
                break;
            }
        }
        if (section == null)
        {
            section = _sectionPool.Allocate();
            if (section == null)
            {
                return false;
            }
            // A pooled object can still hold the links, times and counters of an earlier tree, so
            // it is wiped before it joins this one.
            section.Init(label, isSplit);
            if (_currSection != null)
            {
                _currSection.AddChild(section);
            }
            else
            {
                _rootSection = section;
            }
        }
        section._startTime = Time.RealtimeSinceStartup;
        // Beginning a known section again clears its counters and last duration but keeps
        // `_durationAcc` and `_numIters`: passes of 2 ms and 3 ms leave 5 ms accumulated, 3 ms as
        // the last duration, and the counters of the second pass alone.
        section._duration = 0f;
        section._intData.Clear();
        section._floatData.Clear();
        _currSection = section;
        return true;
    }

    private void EndCurrent(bool isDumpToConsole)
    {
        var section = _currSection!;
        section._duration = Time.RealtimeSinceStartup - section._startTime;
        section._durationAcc += section._duration;
        section._numIters++;
        if (isDumpToConsole)
        {
            var sb = new StringBuilder();
            DumpSection(section, 0, sb);
            foreach (var line in sb.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Log.Info(line);
            }
        }
        _currSection = section._parent;
    }

    private void DumpSection(Section section, int depth, StringBuilder sb)
    {
        var culture = CultureInfo.CurrentCulture;
        float seconds = _isShowAccumulated ? section._durationAcc : section._duration;
        // At depth 1 the label is indented by 2 spaces and its counters by 4. A time of 0.0125 s
        // prints as 12.50ms, with the decimal sign of the current culture.
        sb.Append(' ', 2 * depth).Append(section._label).Append(':').Append((seconds * 1000f).ToString("0.00", culture)).Append("ms\n");
        foreach (var pair in section._intData)
        {
            sb.Append(' ', 2 * depth + 2).Append(pair.Key).Append(':').Append(pair.Value.ToString(culture)).Append('\n');
        }
        foreach (var pair in section._floatData)
        {
            sb.Append(' ', 2 * depth + 2).Append(pair.Key).Append(':').Append(pair.Value.ToString(culture)).Append('\n');
        }
        for (var child = section._firstChild; child != null; child = child._nextSibling)
        {
            DumpSection(child, depth + 1, sb);
        }
    }

    private static GuiStyle CreateDefaultStyle()
    {
        var white = new Texture2D(1, 1);
        white.SetPixel(0, 0, Color.White);
        white.Apply();
        // The font takes 2% of the screen height, cut to a whole number: 1080 gives 21.6, so 21.
        var style = new GuiStyle { RichText = false, FontSize = (int)(DeviceScreen.Height * 20f / 1000f) };
        style.Normal.TextColor = Color.White;
        style.Normal.Background = white;
        return style;
    }
}
