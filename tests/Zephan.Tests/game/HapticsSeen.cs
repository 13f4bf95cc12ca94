/*
 * Turns recorded vibrations back into haptic kinds by the shape of their pulses, so the durations
 * here must match those the game sends.
 */
using Platform;

namespace Zephan.Tests.Game;

/// <summary>Reads back which kinds of feedback reached the stand-in vibrator, from the pulses it recorded.</summary>
internal static class HapticsSeen
{
    /// <summary>
    /// Rebuilt on each read; records that fit no kind become null, and OfType drops them.
    /// </summary>
    public static IReadOnlyList<eHapticType> All => AndroidStandIn.Calls.Select(Classify).OfType<eHapticType>().ToList();

    public static int Count(eHapticType type) => All.Count(t => t == type);

    private static eHapticType? Classify(VibrationRecord r)
    {
        if (r.Kind == EVibrationKind.OneShot && r.Durations.Length == 1)
        {
            return r.Durations[0] switch
            {
                20 => eHapticType.LIGHT_IMPACT,
                40 => eHapticType.MEDIUM_IMPACT,
                80 => eHapticType.HEAVY_IMPACT,
                _ => null,
            };
        }
        if (r.Kind == EVibrationKind.Waveform && r.Durations.Length >= 4)
        {
            // More than four entries mean FAILURE. With exactly four, a second entry of 20 means
            // SUCCESS and any other value WARNING.
            return r.Durations.Length > 4 ? eHapticType.FAILURE : r.Durations[1] == 20 ? eHapticType.SUCCESS : eHapticType.WARNING;
        }
        return null;
    }
}
