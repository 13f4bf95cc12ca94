/*
 * Plays feedback kinds as Android vibrations. DoHaptic checks the stored setting, picks a pulse or
 * pattern and hands it to an AndroidVibrate overload, which chooses between the effect calls and
 * the older vibrate calls by API level. The overloads get the service from Vibrator(), which looks
 * the bridge handles up once and keeps them in static fields, as AndroidSDKVersion does with the
 * level. An engine reset clears both, so the next call looks them up again. Only DoHaptic swallows
 * exceptions; direct callers of the other methods receive them.
 */
using Platform;

/// <summary>Turns a kind of feedback into an Android vibration: a pulse of fixed length and strength or a short
/// pattern, through the Java bridge's vibrator service. The stored setting "vibrate" switches it for the user.</summary>
public static class HapticManager
{
    public const string LOG_TAG = "[HapticManager] ";
    public const bool IS_DEFAULT_ON = true;
    public const string PREFS_KEY_VIBRATE = "vibrate";

    /// <summary>
    /// From API level 26 Android has VibrationEffect, which carries an amplitude; below it only the
    /// plain vibrate calls exist.
    /// </summary>
    private const int API_LEVEL_WITH_EFFECTS = 26;
    private const int API_DIGITS_MAX = 3;

    /// <summary>
    /// Durations are in milliseconds and amplitudes lie on Android's scale of 1 to 255. The
    /// patterns are built from these values once, in the static constructor, so a later change here
    /// at run time would alter single pulses but not patterns.
    /// </summary>
    private static long _lightDuration = 20;
    private static long _mediumDuration = 40;
    private static long _heavyDuration = 80;
    private static int _lightAmplitude = 40;
    private static int _mediumAmplitude = 120;
    private static int _heavyAmplitude = 255;
    /// <summary>
    /// -1 marks a level that has not been read yet; parsing can't yield it, because only digits are
    /// accepted.
    /// </summary>
    private static int _sdkVersion = -1;
    private static readonly long[] _successPattern;
    private static readonly int[] _successPatternAmplitude;
    private static readonly long[] _warningPattern;
    private static readonly int[] _warningPatternAmplitude;
    private static readonly long[] _failurePattern;
    private static readonly int[] _failurePatternAmplitude;

    private static JavaClass? EnginePlayer;
    private static JavaObject? CurrentActivity;
    private static JavaObject? AndroidVibrator;
    private static JavaClass? VibrationEffectClass;
    private static JavaObject? VibrationEffect;
    internal static bool iOSHapticsInitialized = false;

    static HapticManager()
    {
        // Android reads a pattern as alternating pause and vibration times, beginning with a
        // pause. This one is 0, 20, 20, 80: start at once, buzz 20 ms, rest 20 ms, buzz 80 ms, 120
        // ms in all.
        _successPattern = new[] { 0, _lightDuration, _lightDuration, _heavyDuration };
        // Each amplitude belongs to the duration at the same index, so the two arrays must keep
        // equal lengths, with 0 at the even indexes where the motor rests.
        _successPatternAmplitude = new[] { 0, _lightAmplitude, 0, _heavyAmplitude };
        _warningPattern = new[] { 0, _heavyDuration, _lightDuration, _mediumDuration };
        _warningPatternAmplitude = new[] { 0, _heavyAmplitude, 0, _mediumAmplitude };
        // Four buzzes of 40, 40, 80 and 20 ms with 20 ms rests between them, 240 ms in all.
        _failurePattern = new[] { 0, _mediumDuration, _lightDuration, _mediumDuration, _lightDuration, _heavyDuration, _lightDuration, _lightDuration };
        _failurePatternAmplitude = new[] { 0, _mediumAmplitude, 0, _mediumAmplitude, 0, _heavyAmplitude, 0, _lightAmplitude };
        // A new run is a new device: the API level and the bridge handles are taken again.
        Engine.Resetting += () =>
        {
            _sdkVersion = -1;
            EnginePlayer = null;
            CurrentActivity = null;
            AndroidVibrator = null;
            VibrationEffectClass = null;
            VibrationEffect = null;
            iOSHapticsInitialized = false;
        };
    }

    /// <summary>
    /// Without a stored value the default counts as 1, so haptics are on; a stored value other than
    /// 1 reads as off.
    /// </summary>
    public static bool IsActive => StoredSettings.GetInt(PREFS_KEY_VIBRATE, IS_DEFAULT_ON ? 1 : 0) == 1;

    public static void SetIsActive(bool isActive) => StoredSettings.SetInt(PREFS_KEY_VIBRATE, isActive ? 1 : 0);

    public static void ToggleVibrate() => SetIsActive(!IsActive);

    /// <summary>The vibration for the kind, when haptics are on. Nothing that goes wrong on the device side (no
    /// bridge, no vibrator, an unreadable API level) reaches the caller.</summary>
    public static void DoHaptic(eHapticType type)
    {
        if (!IsActive)
        {
            return;
        }
        try
        {
            // A value outside the listed kinds matches no case and does nothing.
            switch (type)
            {
                case eHapticType.SELECTION:
                case eHapticType.LIGHT_IMPACT:
                    AndroidVibrate(_lightDuration, _lightAmplitude);
                    break;
                case eHapticType.SUCCESS:
                    // A repeat index of -1 plays the pattern once; an index of 0 or more would
                    // loop from that entry until cancelled.
                    AndroidVibrate(_successPattern, _successPatternAmplitude, -1);
                    break;
                case eHapticType.WARNING:
                    AndroidVibrate(_warningPattern, _warningPatternAmplitude, -1);
                    break;
                case eHapticType.FAILURE:
                    AndroidVibrate(_failurePattern, _failurePatternAmplitude, -1);
                    break;
                case eHapticType.MEDIUM_IMPACT:
                    AndroidVibrate(_mediumDuration, _mediumAmplitude);
                    break;
                case eHapticType.HEAVY_IMPACT:
                    AndroidVibrate(_heavyDuration, _heavyAmplitude);
                    break;
            }
        }
        catch (Exception)
        {
            // Haptics are a nicety: a failing device stays silent.
        }
    }

    /// <summary>
    /// Obeys the same setting as DoHaptic but uses the platform's default vibration, so it needs
    /// neither the API level nor the cached handles.
    /// </summary>
    public static void DoVibrate()
    {
        if (IsActive)
        {
            Log.Info(LOG_TAG + "Standard Vibrate");
            AndroidStandIn.VibrateDefault();
        }
        else
        {
            Log.Info(LOG_TAG + "Vibrate DISABLED");
        }
    }

    /// <summary>
    /// Does not look at the user's setting, nor do the other overloads; a direct caller has to
    /// check IsActive itself.
    /// </summary>
    public static void AndroidVibrate(long milliseconds)
    {
        Vibrator().Call("vibrate", milliseconds);
    }

    /// <summary>
    /// Below level 26 the amplitude is dropped, so a light and a heavy pulse then differ only in
    /// length, 20 against 80 ms.
    /// </summary>
    public static void AndroidVibrate(long milliseconds, int amplitude)
    {
        if (AndroidSDKVersion() >= API_LEVEL_WITH_EFFECTS)
        {
            VibrateWithEffect("createOneShot", milliseconds, amplitude);
        }
        else
        {
            AndroidVibrate(milliseconds);
        }
    }

    public static void AndroidVibrate(long[] pattern, int repeat)
    {
        if (AndroidSDKVersion() >= API_LEVEL_WITH_EFFECTS)
        {
            VibrateWithEffect("createWaveform", pattern, repeat);
        }
        else
        {
            Vibrator().Call("vibrate", pattern, repeat);
        }
    }

    /// <summary>
    /// On older levels the amplitudes are dropped, but the rests survive because they are part of
    /// the pattern's timing.
    /// </summary>
    public static void AndroidVibrate(long[] pattern, int[] amplitudes, int repeat)
    {
        if (AndroidSDKVersion() >= API_LEVEL_WITH_EFFECTS)
        {
            VibrateWithEffect("createWaveform", pattern, amplitudes, repeat);
        }
        else
        {
            Vibrator().Call("vibrate", pattern, repeat);
        }
    }

    public static void AndroidCancelVibrations()
    {
        Vibrator().Call("cancel");
    }

    /// <summary>The Android API level, read once from the operating-system text ("... API-29 ..."): up to three
    /// digits after its first hyphen. An unreadable text throws and is tried again on the next call.</summary>
    public static int AndroidSDKVersion()
    {
        if (_sdkVersion == -1)
        {
            // The field is assigned only after a successful parse, so a throw leaves -1 in place.
            _sdkVersion = ParseApiLevel(AndroidStandIn.OperatingSystem);
        }
        return _sdkVersion;
    }

    internal static int ParseApiLevel(string? description)
    {
        int hyphen = description == null ? -1 : description.IndexOf('-');
        if (hyphen < 0)
        {
            throw new FormatException("no API level in the operating-system text");
        }
        // The length is capped by what remains after the hyphen, so a short text can't overrun.
        // For "API-29 (x" the window is "29 ", trimmed to "29"; a hyphen at the very end gives an
        // empty window and the exception below.
        string window = description!.Substring(hyphen + 1, Math.Min(API_DIGITS_MAX, description.Length - hyphen - 1)).Trim();
        int level = 0;
        int digits = 0;
        // Stops at the first character that is not a digit: "29/" gives 2, then 2 * 10 + 9 = 29.
        while (digits < window.Length && window[digits] >= '0' && window[digits] <= '9')
        {
            level = level * 10 + (window[digits] - '0');
            digits++;
        }
        if (digits == 0)
        {
            throw new FormatException("no API level in the operating-system text");
        }
        return level;
    }

    public static bool IsAndroid() => true;

    public static bool IsiOS() => false;

    public static bool IsHapticsSupported() => false;

    public static string? iOSSDKVersion() => null;

    public static void iOSInitializeHaptics()
    {
    }

    public static void iOSReleaseHaptics()
    {
    }

    public static void iOSTriggerHaptics(eHapticType type)
    {
    }

    // Taken on first need, so a missing bridge fails inside the caller's guard instead of at class load.
    private static JavaObject Vibrator()
    {
        if (AndroidVibrator == null)
        {
            // Each handle is kept as soon as it is found, so after a failure further down the next
            // call repeats only the steps still missing.
            EnginePlayer ??= new JavaClass(AndroidStandIn.PLAYER_CLASS);
            CurrentActivity ??= EnginePlayer.GetStatic<JavaObject>("currentActivity");
            AndroidVibrator = CurrentActivity.Call<JavaObject>("getSystemService", "vibrator")
                ?? throw new JavaException("no vibrator service");
        }
        return AndroidVibrator;
    }

    private static void VibrateWithEffect(string creator, params object[] args)
    {
        // Fetched first, so a device without a vibrator throws before an effect is created.
        var vibrator = Vibrator();
        VibrationEffectClass ??= new JavaClass(JavaClass.VIBRATION_EFFECT_CLASS);
        // The creator name and the arguments must match a static factory of VibrationEffect:
        // createOneShot takes a duration and an amplitude, createWaveform takes timings, optional
        // amplitudes and a repeat index.
        VibrationEffect = VibrationEffectClass.CallStatic<JavaObject>(creator, args);
        vibrator.Call("vibrate", VibrationEffect);
    }

    // The points where another platform's haptic engine would be reached.
    private static void InstantiateFeedbackGenerators()
    {
    }

    private static void ReleaseFeedbackGenerators()
    {
    }

    private static void SelectionHaptic()
    {
    }

    private static void SuccessHaptic()
    {
    }

    private static void WarningHaptic()
    {
    }

    private static void FailureHaptic()
    {
    }

    private static void LightImpactHaptic()
    {
    }

    private static void MediumImpactHaptic()
    {
    }

    private static void HeavyImpactHaptic()
    {
    }
}
