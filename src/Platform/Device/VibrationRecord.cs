namespace Platform;

/// <summary>One call that reached the stand-in vibrator. <paramref name="Durations"/> are milliseconds (a waveform
/// alternates wait and pulse, starting with a wait); <paramref name="Amplitudes"/> is empty when the call carried none;
/// <paramref name="ApiPath"/> names the Android call used, such as "vibrate(long)" or
/// "vibrate(VibrationEffect.createWaveform(long[],int[],int))".</summary>
public sealed record VibrationRecord(EVibrationKind Kind, long[] Durations, int[] Amplitudes, int Repeat, string ApiPath)
{
    public override string ToString() =>
        $"{Kind} {ApiPath} [{string.Join(", ", Durations)}] [{string.Join(", ", Amplitudes)}] repeat {Repeat}";
}
