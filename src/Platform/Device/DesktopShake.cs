namespace Platform;

/// <summary>Raised once per vibration that reached the stand-in vibrator, so the desktop program can shake the
/// picture: the length in seconds and a strength from 0 to 1.</summary>
public static class DesktopShake
{
    public delegate void DShake(float seconds, float strength);

    public static event DShake? Requested;

    internal static void Raise(VibrationRecord record)
    {
        if (record.Kind == EVibrationKind.Cancel)
        {
            return;
        }
        float seconds = record.Durations.Sum() / 1000f;
        // A call without strengths, or at the device's default strength (-1), shakes at half strength.
        int max = record.Amplitudes.Length == 0 ? -1 : record.Amplitudes.Max();
        float strength = max < 0 ? 0.5f : Math.Clamp(max / 255f, 0f, 1f);
        try
        {
            Requested?.Invoke(seconds, strength);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
