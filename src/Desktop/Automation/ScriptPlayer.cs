/*
 * Plays a text script of timed input into the platform's Input. Load reads the file, Parse and
 * ParseLine turn its text into a list of events, and the player steps through that list with a
 * cursor that only moves forward. The frame loop calls Apply once a frame, after polling the real
 * devices and before the engine step, so the step sees scripted input. Play turns each due event
 * into an Input call, or into QuitRequested, which the loop reads.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>Plays a script of timed touches and keys into the platform input (format in README.md).</summary>
internal sealed class ScriptPlayer
{
    private readonly List<ScriptEvent> _events;
    /// <summary>
    /// Index of the first event not yet played; it is never set back, so a player runs its script
    /// once.
    /// </summary>
    private int _next;

    private ScriptPlayer(List<ScriptEvent> events)
    {
        _events = events;
    }

    /// <summary>
    /// Stays true once a quit event has played. The frame loop reads it after the step, so the
    /// quitting frame is still drawn.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Sends a real click through the window system at a window point (origin bottom left); false when
    /// it cannot. Without it, or when it fails, a click is played as a touch down now and up next frame.</summary>
    public Func<Vector2, bool>? OsClick { get; set; }

    /// <summary>
    /// Where a click played as a touch went down, until the next Apply lifts it; null when no
    /// release is owed.
    /// </summary>
    private Vector2? _pendingUp;

    public bool Finished => _next >= _events.Count;

    /// <summary>Reads a script file; null (with the errors logged) when it cannot be read or has bad lines.</summary>
    public static ScriptPlayer? Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot read the script {path}: {e.Message}");
            return null;
        }
        var events = Parse(text, out var errors);
        foreach (var error in errors)
        {
            Log.Error($"Script {path}: {error}");
        }
        // One bad line refuses the whole script, so a run never plays only the good part of it.
        return errors.Count > 0 ? null : new ScriptPlayer(events);
    }

    /// <summary>Parses script text into events in file order; bad lines are reported.</summary>
    public static List<ScriptEvent> Parse(string text, out List<string> errors)
    {
        errors = new List<string>();
        var events = new List<ScriptEvent>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // A # starts a comment anywhere in a line, so "f30 key Space # jump" keeps only its
            // first three words.
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            // A null separator splits at any white space, which also drops the carriage return
            // that Windows line ends leave behind.
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            // The number counts blank and comment lines too, so it matches the one an editor
            // shows.
            string? error = ParseLine(parts, i + 1, out var ev);
            if (error != null)
            {
                errors.Add($"line {i + 1}: {error}");
                continue;
            }
            events.Add(ev);
        }
        return events;
    }

    /// <summary>
    /// Answers null and fills ev for a good line; otherwise answers the error text and leaves ev at
    /// its default.
    /// </summary>
    private static string? ParseLine(string[] parts, int lineNumber, out ScriptEvent ev)
    {
        ev = default;
        string when = parts[0];
        bool atFrame = when.StartsWith('f');
        // "f120" gives frame 120 and "1.5" gives 1.5 seconds, with a point as decimal sign
        // whatever the system's language. Infinity is refused because such an event would never
        // come due and would block the lines after it.
        if (!double.TryParse(atFrame ? when[1..] : when, NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || at < 0 || double.IsInfinity(at))
        {
            return $"\"{when}\" is not a time in seconds or a frame number like f120";
        }
        if (parts.Length < 2)
        {
            return "an action is missing";
        }
        string action = parts[1].ToLowerInvariant();
        switch (action)
        {
            case "click":
                if (parts.Length != 4 || !TryFloat(parts[2], out float cx) || !TryFloat(parts[3], out float cy))
                {
                    return "click needs a position: X Y in pixels from the bottom left";
                }
                ev = new ScriptEvent(atFrame, at, EScriptAction.Click, new Vector2(cx, cy), EKeyCode.None, lineNumber);
                return null;
            case "down":
            case "move":
            case "up":
                var kind = action == "down" ? EScriptAction.Down : action == "move" ? EScriptAction.Move : EScriptAction.Up;
                // An "up" may leave out its position: NaN then marks "wherever the pointer is",
                // which Play looks up when the event is due.
                if (parts.Length == 2 && kind == EScriptAction.Up)
                {
                    ev = new ScriptEvent(atFrame, at, kind, new Vector2(float.NaN), EKeyCode.None, lineNumber);
                    return null;
                }
                if (parts.Length != 4 || !TryFloat(parts[2], out float x) || !TryFloat(parts[3], out float y))
                {
                    return $"{action} needs a position: X Y in pixels from the bottom left";
                }
                ev = new ScriptEvent(atFrame, at, kind, new Vector2(x, y), EKeyCode.None, lineNumber);
                return null;
            case "key":
            case "keydown":
            case "keyup":
                // Enum.TryParse also takes plain numbers, so IsDefined turns away those that match
                // no key.
                if (parts.Length != 3 || !Enum.TryParse<EKeyCode>(parts[2], true, out var key) || key == EKeyCode.None || !Enum.IsDefined(key))
                {
                    return $"{action} needs a key name such as Escape, Space or A";
                }
                var keyKind = action == "key" ? EScriptAction.Key : action == "keydown" ? EScriptAction.KeyDown : EScriptAction.KeyUp;
                ev = new ScriptEvent(atFrame, at, keyKind, Vector2.Zero, key, lineNumber);
                return null;
            case "quit":
                ev = new ScriptEvent(atFrame, at, EScriptAction.Quit, Vector2.Zero, EKeyCode.None, lineNumber);
                return null;
            default:
                return $"unknown action \"{parts[1]}\"";
        }
    }

    /// <summary>
    /// Refusing NaN and infinity keeps NaN free as the marker of an "up" without a position.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Feeds the events due by this frame (counted from 1) and time (seconds since the first frame), in file
    /// order: an event waits until every line before it has played.</summary>
    public void Apply(int frame, double seconds)
    {
        // The owed release goes first, so the engine has had a frame with the touch down, and this
        // frame's events start from a lifted pointer.
        if (_pendingUp is { } up)
        {
            _pendingUp = null;
            Input.SetPointer(up, false);
        }
        while (_next < _events.Count)
        {
            var e = _events[_next];
            // The first event not yet due stops the loop, even if later ones are due: after "2.0
            // down X Y", a line "f1 up" waits for the two seconds as well.
            if (e.AtFrame ? e.When > frame : e.When > seconds)
            {
                break;
            }
            _next++;
            Play(e);
        }
    }

    private void Play(ScriptEvent e)
    {
        switch (e.Action)
        {
            case EScriptAction.Down:
                Input.SetPointer(e.Position, true);
                break;
            case EScriptAction.Move:
                Input.PointerMove(e.Position);
                break;
            case EScriptAction.Click:
                // After a real click nothing is fed here: it comes back through the window's own
                // input, in a later frame's poll.
                if (OsClick == null || !OsClick(e.Position))
                {
                    Log.Warning($"Script line {e.Line}: this display cannot send a real click; it is played as a touch");
                    Input.SetPointer(e.Position, true);
                    _pendingUp = e.Position;
                }
                break;
            case EScriptAction.Up:
                Input.SetPointer(float.IsNaN(e.Position.X) ? Input.MousePosition : e.Position, false);
                break;
            case EScriptAction.Key:
                Input.TapKey(e.Key);
                break;
            case EScriptAction.KeyDown:
                Input.KeyDown(e.Key);
                break;
            case EScriptAction.KeyUp:
                Input.KeyUp(e.Key);
                break;
            case EScriptAction.Quit:
                QuitRequested = true;
                break;
        }
    }
}
