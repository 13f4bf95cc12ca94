/*
 * Collects raw pointer, key and axis input and turns it into per-frame state. Pointer calls
 * overwrite the position and the down flag and latch a press, while key calls queue up in order.
 * BeginFrame then rebuilds the edge sets and the touch list, which the getters read until the next
 * BeginFrame. The mouse position, GetMouseButton and the axes instead show the latest fed value at
 * once.
 */
using System.Numerics;

namespace Platform;

/// <summary>Touches, keys and named axes for this frame. The host (or a test) feeds raw events between frames;
/// each frame turns them into touch phases and key edges.</summary>
public static class Input
{
    private static readonly List<Touch> s_touches = new();
    private static readonly HashSet<EKeyCode> s_held = new();
    private static readonly HashSet<EKeyCode> s_down = new();
    private static readonly HashSet<EKeyCode> s_up = new();
    private static readonly Queue<(EKeyCode key, bool down)> s_keyEvents = new();
    private static readonly HashSet<EKeyCode> s_pressedNow = new();
    private static readonly Dictionary<string, float> s_axes = new(StringComparer.Ordinal);
    private static bool s_pointerDown;
    /// <summary>
    /// The pointer state as BeginFrame last reported it, while s_pointerDown follows the feed
    /// directly.
    /// </summary>
    private static bool s_pointerWasDown;
    /// <summary>
    /// Latched until the next BeginFrame, so a press survives even if the release is fed before
    /// that frame starts.
    /// </summary>
    private static bool s_pointerPressedThisFrame;
    private static Vector2 s_pointer;
    private static Vector2 s_lastPointer;

    /// <summary>Screen size in pixels (set by the host; tests set it too).</summary>
    public static int ScreenWidth { get; set; } = 540;

    public static int ScreenHeight { get; set; } = 960;

    public static int TouchCount => s_touches.Count;

    public static Touch GetTouch(int index) => s_touches[index];

    public static IReadOnlyList<Touch> Touches => s_touches;

    public static Vector2 MousePosition => s_pointer;

    public static bool GetMouseButton(int button) => button == 0 && s_pointerDown;

    public static bool GetMouseButtonDown(int button) => button == 0 && s_down.Contains(EKeyCode.Mouse0);

    public static bool GetMouseButtonUp(int button) => button == 0 && s_up.Contains(EKeyCode.Mouse0);

    public static bool GetKey(EKeyCode key) => s_held.Contains(key);

    public static bool GetKeyDown(EKeyCode key) => s_down.Contains(key);

    public static bool GetKeyUp(EKeyCode key) => s_up.Contains(key);

    /// <summary>
    /// A pointer press counts too, because BeginFrame puts Mouse0 in the same set.
    /// </summary>
    public static bool AnyKeyDown => s_down.Count > 0;

    /// <summary>
    /// An axis that was not set reads 0. A set value stays over the frames until it is set again or
    /// Reset runs.
    /// </summary>
    public static float GetAxis(string name) => s_axes.TryGetValue(name, out var v) ? v : 0f;

    // ---- feeding ----

    /// <summary>The primary pointer (mouse button 0 or finger 0) at a screen position, y up.</summary>
    public static void SetPointer(Vector2 screenPosition, bool down)
    {
        s_pointer = screenPosition;
        // Only the change from up to down counts as a press, so moves fed while the pointer is
        // held do not.
        if (down && !s_pointerDown)
        {
            s_pointerPressedThisFrame = true;
        }
        s_pointerDown = down;
    }

    public static void PointerDown(Vector2 screenPosition) => SetPointer(screenPosition, true);

    public static void PointerMove(Vector2 screenPosition) => SetPointer(screenPosition, s_pointerDown);

    public static void PointerUp(Vector2 screenPosition) => SetPointer(screenPosition, false);

    public static void KeyDown(EKeyCode key) => s_keyEvents.Enqueue((key, true));

    public static void KeyUp(EKeyCode key) => s_keyEvents.Enqueue((key, false));

    /// <summary>Presses and releases a key over the next frames.</summary>
    public static void TapKey(EKeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public static void SetAxis(string name, float value) => s_axes[name] = value;

    /// <summary>
    /// Run it once a frame before anything reads the edges, since each call wipes the previous
    /// ones.
    /// </summary>
    internal static void BeginFrame()
    {
        s_down.Clear();
        s_up.Clear();
        // One down and one up per key per frame, so a tap fed between two frames shows on both.
        var pressedNow = s_pressedNow;
        pressedNow.Clear();
        int n = s_keyEvents.Count;
        for (int i = 0; i < n; i++)
        {
            var (key, down) = s_keyEvents.Peek();
            // Stopping here keeps this release and all later events, other keys' included, in
            // order for the next frame. Two quick taps of one key take three frames: down, then up
            // and down together, then up.
            if (!down && pressedNow.Contains(key))
            {
                break;
            }
            s_keyEvents.Dequeue();
            if (down)
            {
                // A repeated down for a held key adds nothing to the set and so gives no second
                // edge.
                if (s_held.Add(key))
                {
                    s_down.Add(key);
                    pressedNow.Add(key);
                }
            }
            else if (s_held.Remove(key))
            {
                s_up.Add(key);
            }
        }

        s_touches.Clear();
        bool pressed = s_pointerPressedThisFrame;
        s_pointerPressedThisFrame = false;
        // A press and release fed between two frames give Began now, then Ended in the next frame
        // through the branch below.
        if (pressed && !s_pointerWasDown)
        {
            s_down.Add(EKeyCode.Mouse0);
            s_touches.Add(new Touch { FingerId = 0, Position = s_pointer, Phase = ETouchPhase.Began, TapCount = 1 });
            s_pointerWasDown = true;
        }
        else if (s_pointerWasDown)
        {
            Vector2 delta = s_pointer - s_lastPointer;
            // Release is tested first, so a finger that moves from (100, 200) to (100, 230) and
            // lifts gives Ended with delta (0, 30); still held, it gives Moved.
            ETouchPhase phase = !s_pointerDown ? ETouchPhase.Ended : delta == Vector2.Zero ? ETouchPhase.Stationary : ETouchPhase.Moved;
            s_touches.Add(new Touch { FingerId = 0, Position = s_pointer, DeltaPosition = delta, Phase = phase, TapCount = 1 });
            if (!s_pointerDown)
            {
                s_up.Add(EKeyCode.Mouse0);
                s_pointerWasDown = false;
            }
        }
        s_lastPointer = s_pointer;
    }

    /// <summary>
    /// Held keys are forgotten without an up edge, and a KeyUp fed later for one of them gives none
    /// either.
    /// </summary>
    internal static void Reset()
    {
        s_touches.Clear();
        s_held.Clear();
        s_down.Clear();
        s_up.Clear();
        s_keyEvents.Clear();
        s_axes.Clear();
        s_pointerDown = false;
        s_pointerWasDown = false;
        s_pointerPressedThisFrame = false;
        s_pointer = Vector2.Zero;
        s_lastPointer = Vector2.Zero;
    }
}
