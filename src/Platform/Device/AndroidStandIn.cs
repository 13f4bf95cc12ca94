namespace Platform;

/// <summary>The Android device the game believes it runs on: a Java bridge stand-in and a vibrator that records every
/// call. Game code reaches it as on Android:
/// <code>
/// var player = new JavaClass(AndroidStandIn.PLAYER_CLASS);
/// var activity = player.GetStatic&lt;JavaObject&gt;("currentActivity");
/// var vibrator = activity.Call&lt;JavaObject&gt;("getSystemService", "vibrator");
/// vibrator.Call("vibrate", 40L);                                     // any API level
/// vibrator.Call("vibrate", new long[] { 0, 20, 20, 80 }, -1);         // any API level
/// var effects = new JavaClass(JavaClass.VIBRATION_EFFECT_CLASS);      // API 26 and up
/// vibrator.Call("vibrate", effects.CallStatic&lt;JavaObject&gt;("createOneShot", 40L, 120));
/// vibrator.Call("cancel");
/// </code>
/// Failures (no bridge, an unknown class or method, a refused argument) throw <see cref="JavaException"/>.
/// The API level is configurable for tests and shows in <see cref="OperatingSystem"/> as "API-NN ".
/// Everything is put back to defaults when the engine resets.</summary>
public static class AndroidStandIn
{
    /// <summary>The engine's Android player class, whose static "currentActivity" is the running activity.</summary>
    public const string PLAYER_CLASS = "com.zephan.platform.EnginePlayer";

    public const int DEFAULT_API_LEVEL = 33;

    /// <summary>Length of the device's default vibration, ms.</summary>
    public const long DEFAULT_VIBRATION_MS = 400;

    private static readonly List<VibrationRecord> s_calls = new();
    private static ActivityStandIn s_activity = new();
    private static VibratorStandIn s_vibrator = new();

    static AndroidStandIn()
    {
        Engine.Resetting += Reset;
    }

    /// <summary>Android API level the device reports; 26 and up has VibrationEffect.</summary>
    public static int ApiLevel { get; set; } = DEFAULT_API_LEVEL;

    /// <summary>False: every bridge call throws (a build without the bridge, a broken activity).</summary>
    public static bool BridgeAvailable { get; set; } = true;

    /// <summary>False: the vibrator exists but vibrates nothing and records nothing.</summary>
    public static bool HasVibrator { get; set; } = true;

    /// <summary>When set, reported instead of the built text (tests of the API-level parse).</summary>
    public static string? OperatingSystemOverride { get; set; }

    /// <summary>The operating-system text, such as "Android OS 13 / API-33 (Zephan desktop)".</summary>
    public static string OperatingSystem => OperatingSystemOverride ?? $"Android OS {AndroidVersion(ApiLevel)} / API-{ApiLevel} (Zephan desktop)";

    /// <summary>Every vibration call that reached the vibrator, oldest first.</summary>
    public static IReadOnlyList<VibrationRecord> Calls => s_calls;

    internal static ActivityStandIn Activity => s_activity;

    internal static VibratorStandIn Vibrator => s_vibrator;

    /// <summary>The device's default vibration (no bridge needed).</summary>
    public static void VibrateDefault()
    {
        if (HasVibrator)
        {
            Add(new VibrationRecord(EVibrationKind.Default, new[] { DEFAULT_VIBRATION_MS }, Array.Empty<int>(), -1, "default"));
        }
    }

    public static void ClearCalls() => s_calls.Clear();

    /// <summary>Defaults: API 33, bridge and vibrator present, no calls.</summary>
    public static void Reset()
    {
        ApiLevel = DEFAULT_API_LEVEL;
        BridgeAvailable = true;
        HasVibrator = true;
        OperatingSystemOverride = null;
        s_calls.Clear();
        s_activity = new ActivityStandIn();
        s_vibrator = new VibratorStandIn();
    }

    internal static void CheckBridge()
    {
        if (!BridgeAvailable)
        {
            throw new JavaException("java.lang.UnsatisfiedLinkError: the Android bridge is not available");
        }
    }

    internal static void Add(VibrationRecord record)
    {
        s_calls.Add(record);
        DesktopShake.Raise(record);
    }

    private static string AndroidVersion(int api) => api switch
    {
        >= 35 => "15",
        34 => "14",
        33 => "13",
        32 or 31 => "12",
        30 => "11",
        29 => "10",
        28 => "9",
        27 => "8.1",
        26 => "8.0",
        25 => "7.1",
        24 => "7.0",
        _ => "6.0",
    };
}
