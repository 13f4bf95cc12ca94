namespace Platform.UI;

/// <summary>Screen size and the device's safe area, in pixels with the origin bottom left. The safe area is the
/// whole screen minus <see cref="SafeAreaInsets"/> (zero on the desktop; tests set it to simulate a notch).</summary>
public static class DeviceScreen
{
    public static int Width => Input.ScreenWidth;

    public static int Height => Input.ScreenHeight;

    /// <summary>Left, right, top and bottom insets in pixels.</summary>
    public static (float Left, float Right, float Top, float Bottom) SafeAreaInsets { get; set; }

    public static Rect SafeArea
    {
        get
        {
            var (l, r, t, b) = SafeAreaInsets;
            return new Rect(l, b, Math.Max(0f, Width - l - r), Math.Max(0f, Height - t - b));
        }
    }

    internal static void Reset() => SafeAreaInsets = (0f, 0f, 0f, 0f);
}
