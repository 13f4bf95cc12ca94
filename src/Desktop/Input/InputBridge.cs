using System.Numerics;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>Turns the window's mouse, keys and state into platform input and application notifications:
/// the primary button is finger 0 (y flipped to point up), keys map to key codes, arrows and WASD give the
/// "Horizontal" and "Vertical" axes, minimising pauses and restoring resumes, focus changes are passed on.
/// Under X the button follows its press and release edges from the server, one edge a frame, so a click that
/// falls between two frames still gives a began and an ended touch, and a press is placed where the server had
/// the pointer, not where the window library last saw it; elsewhere it follows the polled state.</summary>
internal sealed class InputBridge : IDisposable
{
    private X11Pointer? _x11;
    private readonly List<PointerEdge> _drained = new();
    private readonly Queue<PointerEdge> _edges = new();
    private bool _edgesSeen;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _lastButton;
    private bool _minimized;
    private bool _focused;
    private bool _started;

    /// <summary>Reads the window state as it is before the first frame, so nothing is reported for it.</summary>
    public void Begin()
    {
        // Opened with the window up, so the process's X error handlers are in place first.
        _x11 ??= X11Pointer.TryOpen();
        _minimized = Raylib.IsWindowMinimized();
        _focused = Raylib.IsWindowFocused();
        _started = true;
    }

    /// <summary>Feeds this frame's input; the mouse only when it moved or its button changed, so a script's
    /// touches are not overwritten by a resting mouse.</summary>
    public void Poll()
    {
        int height = Raylib.GetScreenHeight();
        Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        Input.ScreenHeight = Math.Max(1, height);

        Vector2 mouse = Raylib.GetMousePosition();
        bool button = ReadButton(ref mouse);
        // A resting button's moves (the pointer, or the window moving under it) only hover: they must not end a
        // touch that a script holds down meanwhile.
        bool hover = !button && !_lastButton;
        if (button != _lastButton || (mouse != _lastMouse && !(hover && Input.GetMouseButton(0))))
        {
            Input.SetPointer(new Vector2(mouse.X, height - mouse.Y), button);
            _lastButton = button;
        }
        _lastMouse = mouse;

        foreach (var (raylib, key) in KeyMap.KEYS)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                Input.KeyDown(key);
            }
            if (Raylib.IsKeyReleased(raylib))
            {
                Input.KeyUp(key);
            }
        }
        Input.SetAxis("Horizontal", Axis(KeyboardKey.Right, KeyboardKey.D) - Axis(KeyboardKey.Left, KeyboardKey.A));
        Input.SetAxis("Vertical", Axis(KeyboardKey.Up, KeyboardKey.W) - Axis(KeyboardKey.Down, KeyboardKey.S));
    }

    /// <summary>The button for this frame. Until the server's edges have been seen (or without them) the polled
    /// state; then the next edge that changes it, a press only over the window and at the place it was taken.</summary>
    private bool ReadButton(ref Vector2 mouse)
    {
        if (_x11 != null)
        {
            _drained.Clear();
            _x11.Drain(_drained);
            foreach (var edge in _drained)
            {
                _edges.Enqueue(edge);
            }
            _edgesSeen |= _drained.Count > 0;
        }
        if (!_edgesSeen)
        {
            return Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        while (_edges.Count > 0)
        {
            var edge = _edges.Dequeue();
            if (edge.IsPress == _lastButton || (edge.IsPress && !(edge.InWindow ?? Raylib.IsCursorOnScreen())))
            {
                continue;
            }
            if (edge.InWindow == true)
            {
                mouse = edge.Position;
            }
            return edge.IsPress;
        }
        return _lastButton;
    }

    /// <summary>A real click at a point in window pixels (origin bottom left), for scripts; false when this display
    /// cannot send one.</summary>
    public bool Click(Vector2 windowPoint)
    {
        if (_x11 == null || !_x11.CanInject)
        {
            return false;
        }
        Vector2 origin = Raylib.GetWindowPosition();
        return _x11.Click(new Vector2(origin.X + windowPoint.X, origin.Y + Raylib.GetScreenHeight() - windowPoint.Y));
    }

    public void Dispose() => _x11?.Dispose();

    /// <summary>Reports minimise/restore and focus changes; true while the window is minimised.</summary>
    public bool UpdateWindowState()
    {
        if (!_started)
        {
            Begin();
        }
        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Engine.NotifyPause(minimized);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.NotifyFocus(focused);
        }
        return minimized;
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;
}
