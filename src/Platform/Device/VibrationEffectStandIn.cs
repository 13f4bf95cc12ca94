/*
 * Checks the arguments of a static Java call and turns them into the description of a vibration.
 * JavaClass.CallStatic hands the method name and arguments to Create, which picks the overload by
 * argument count and runtime types. A null result becomes a NoSuchMethodError there, while a
 * refused value throws from the checks here. The constructor is private, so an effect exists only
 * once its values have passed.
 */
namespace Platform;

/// <summary>An android.os.VibrationEffect made by the stand-in: the pulse or pattern it describes. Arguments the
/// Android call refuses throw as it would (IllegalArgumentException).</summary>
internal sealed class VibrationEffectStandIn : JavaObject
{
    private VibrationEffectStandIn(EVibrationKind kind, long[] durations, int[] amplitudes, int repeat, string creator)
        : base(JavaClass.VIBRATION_EFFECT_CLASS)
    {
        Kind = kind;
        Durations = durations;
        Amplitudes = amplitudes;
        Repeat = repeat;
        Creator = creator;
    }

    public EVibrationKind Kind { get; }
    public long[] Durations { get; }
    public int[] Amplitudes { get; }
    public int Repeat { get; }

    /// <summary>The static call that made it, such as "createOneShot(long,int)".</summary>
    public string Creator { get; }

    /// <summary>The effect for a static call, or null when no such method exists for the arguments.</summary>
    public static VibrationEffectStandIn? Create(string method, object?[] args)
    {
        // Boxed values must match exactly: 40L with 120 fits, but an int 40 is no long and falls
        // through to null.
        if (method == "createOneShot" && Args(args, out long ms, out int amplitude))
        {
            if (ms <= 0)
            {
                throw Illegal("timing must be positive");
            }
            CheckAmplitude(amplitude);
            return new(EVibrationKind.OneShot, new[] { ms }, new[] { amplitude }, -1, "createOneShot(long,int)");
        }
        if (method == "createWaveform" && Args(args, out long[] timings, out int[] amplitudes, out int repeat))
        {
            if (timings == null || amplitudes == null || timings.Length != amplitudes.Length)
            {
                throw Illegal("timing and amplitude arrays must be of equal length");
            }
            CheckWaveform(timings, repeat);
            foreach (var a in amplitudes)
            {
                CheckAmplitude(a, allowZero: true);
            }
            // Cloned after the checks, so a caller that later changes its arrays cannot alter the
            // checked effect.
            return new(EVibrationKind.Waveform, (long[])timings.Clone(), (int[])amplitudes.Clone(), repeat, "createWaveform(long[],int[],int)");
        }
        if (method == "createWaveform" && Args(args, out long[] plain, out int plainRepeat))
        {
            CheckWaveform(plain, plainRepeat);
            // The empty amplitude array marks a pattern given without strengths.
            return new(EVibrationKind.Waveform, (long[])plain.Clone(), Array.Empty<int>(), plainRepeat, "createWaveform(long[],int)");
        }
        return null;
    }

    private static void CheckWaveform(long[]? timings, int repeat)
    {
        if (timings == null || timings.Length == 0 || timings.Any(t => t < 0) || timings.All(t => t == 0))
        {
            throw Illegal("timings must be non-negative with at least one above 0");
        }
        // -1 plays once; otherwise an index into timings, so four entries allow -1 to 3.
        if (repeat < -1 || repeat >= timings.Length)
        {
            throw Illegal("repeat index out of range");
        }
    }

    /// <summary>
    /// Accepts -1 or 1 to 255; waveforms also allow 0, a silent step.
    /// </summary>
    private static void CheckAmplitude(int amplitude, bool allowZero = false)
    {
        // -1 is the device's default strength.
        if (amplitude != -1 && (amplitude > 255 || amplitude < (allowZero ? 0 : 1)))
        {
            throw Illegal("amplitude out of range: " + amplitude);
        }
    }

    private static JavaException Illegal(string message) => new("java.lang.IllegalArgumentException: " + message);
}
