using System.Numerics;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>Turns the window's mouse, keys and state into platform input and application notifications:
/// the left button is finger 0 (y flipped to point up), keys map to key codes, arrows and WASD give the
/// "Horizontal" and "Vertical" axes, minimising pauses and restoring resumes, focus changes are passed on.</summary>
internal sealed class InputBridge
{
    private Vector2 _lastMouse = new(float.NaN);
    private bool _lastButton;
    private bool _minimized;
    private bool _focused;
    private bool _started;

    /// <summary>Reads the window state as it is before the first frame, so nothing is reported for it.</summary>
    public void Begin()
    {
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
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (mouse != _lastMouse || button != _lastButton)
        {
            Input.SetPointer(new Vector2(mouse.X, height - mouse.Y), button);
            _lastMouse = mouse;
            _lastButton = button;
        }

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
