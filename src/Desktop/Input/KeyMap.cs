/*
 * Pairs Raylib keys with platform key codes in a table built once, which InputBridge.Poll walks
 * each frame to pass on presses and releases; a key without a row sends no key event.
 */
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>Raylib keys and the platform key codes they stand for.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Two Raylib keys may share a code, as Enter and KpEnter do.
    /// </summary>
    public static readonly (KeyboardKey raylib, EKeyCode key)[] KEYS = Build();

    private static (KeyboardKey, EKeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, EKeyCode)>
        {
            (KeyboardKey.Escape, EKeyCode.Escape),
            (KeyboardKey.Space, EKeyCode.Space),
            (KeyboardKey.Enter, EKeyCode.Return),
            (KeyboardKey.KpEnter, EKeyCode.Return),
            (KeyboardKey.Backspace, EKeyCode.Backspace),
            (KeyboardKey.Tab, EKeyCode.Tab),
            (KeyboardKey.Up, EKeyCode.UpArrow),
            (KeyboardKey.Down, EKeyCode.DownArrow),
            (KeyboardKey.Left, EKeyCode.LeftArrow),
            (KeyboardKey.Right, EKeyCode.RightArrow),
            (KeyboardKey.LeftShift, EKeyCode.LeftShift),
            (KeyboardKey.RightShift, EKeyCode.RightShift),
            (KeyboardKey.LeftControl, EKeyCode.LeftControl),
            (KeyboardKey.RightControl, EKeyCode.RightControl),
        };
        // Adding i to both sides needs both enums to number the letters in the same unbroken
        // order: i = 3 pairs D with D.
        for (int i = 0; i < 26; i++)
        {
            list.Add((KeyboardKey.A + i, EKeyCode.A + i));
        }
        // Only the Zero to Nine keys; the keypad's digits have no row.
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, EKeyCode.Alpha0 + i));
        }
        // F1 to F12, i = 11 being the last.
        for (int i = 0; i < 12; i++)
        {
            list.Add((KeyboardKey.F1 + i, EKeyCode.F1 + i));
        }
        return list.ToArray();
    }
}
