/*
 * Turns a Java method name and argument array into a typed vibration record. Invoke tries its
 * cases in order, validates the arguments and builds the record; Record then forwards it to
 * AndroidStandIn only if the device has a vibrator. The class holds no state of its own: API level
 * and vibrator presence are read from AndroidStandIn on each call.
 */
namespace Platform;

/// <summary>The stand-in android.os.Vibrator: hasVibrator(), vibrate(long), vibrate(long[], int), vibrate(effect)
/// (API 26 and up), cancel(). Every vibration is recorded in <see cref="AndroidStandIn.Calls"/> and raises
/// <see cref="DesktopShake.Requested"/>; on a device without a vibrator calls do nothing, as on Android.</summary>
internal sealed class VibratorStandIn : JavaObject
{
    public VibratorStandIn()
        : base("android.os.Vibrator")
    {
    }

    internal override object? Invoke(string method, object?[] args)
    {
        AndroidStandIn.CheckBridge();
        switch (method)
        {
            case "hasVibrator" when args.Length == 0:
                return AndroidStandIn.HasVibrator;
            case "cancel" when args.Length == 0:
                Record(new VibrationRecord(EVibrationKind.Cancel, Array.Empty<long>(), Array.Empty<int>(), -1, "cancel()"));
                return null;
            case "vibrate" when Args(args, out long ms):
                // Zero passes and is recorded as a one-shot of 0 ms.
                if (ms < 0)
                {
                    throw new JavaException("java.lang.IllegalArgumentException: negative duration");
                }
                Record(new VibrationRecord(EVibrationKind.OneShot, new[] { ms }, Array.Empty<int>(), -1, "vibrate(long)"));
                return null;
            case "vibrate" when Args(args, out long[] pattern, out int repeat):
                if (pattern == null)
                {
                    throw new JavaException("java.lang.NullPointerException: pattern");
                }
                // Repeat is -1 or an index into the pattern: with three entries, -1 to 2 pass and
                // 3 throws; an empty pattern accepts only -1.
                if (repeat < -1 || repeat >= pattern.Length)
                {
                    throw new JavaException("java.lang.ArrayIndexOutOfBoundsException: " + repeat);
                }
                // Cloned so that later changes to the caller's array cannot alter the record.
                Record(new VibrationRecord(EVibrationKind.Waveform, (long[])pattern.Clone(), Array.Empty<int>(), repeat, "vibrate(long[],int)"));
                return null;
            // Below API 26 this guard fails, so an effect call ends in NoSuchMethod.
            case "vibrate" when AndroidStandIn.ApiLevel >= 26 && Args(args, out VibrationEffectStandIn effect):
                Record(new VibrationRecord(effect.Kind, effect.Durations, effect.Amplitudes, effect.Repeat,
                    $"vibrate(VibrationEffect.{effect.Creator})"));
                return null;
            default:
                throw NoSuchMethod(method, args);
        }
    }

    /// <summary>
    /// Runs after validation, so bad arguments throw even without a vibrator.
    /// </summary>
    private static void Record(VibrationRecord record)
    {
        if (AndroidStandIn.HasVibrator)
        {
            AndroidStandIn.Add(record);
        }
    }
}
