using System.Diagnostics;

namespace Platform;

/// <summary>The engine's clocks. Frame times come from <see cref="Engine.Step"/>; real time comes from the OS clock
/// (from process start, so always above 0) or, in tests, advances with the frames.</summary>
public static class Time
{
    private static readonly Stopwatch s_stopwatch = Stopwatch.StartNew();
    private static readonly double s_processOffset = ComputeProcessOffset();
    private static bool s_manual = true;
    private static double s_manualReal = 1.0;
    private static double s_fixedAccumulator;

    /// <summary>Scaled seconds since the engine booted.</summary>
    public static float GameTime { get; private set; }

    /// <summary>Unscaled seconds since the engine booted.</summary>
    public static float UnscaledTime { get; private set; }

    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>Largest scaled frame time one frame may take.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time of the current physics step.</summary>
    public static float FixedTime { get; private set; }

    public static int FrameCount { get; private set; }

    public static bool InFixedStep { get; private set; }

    /// <summary>Seconds since start-up on the real clock; strictly above 0.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => s_manual ? s_manualReal : s_processOffset + s_stopwatch.Elapsed.TotalSeconds;

    /// <summary>Moves the manual real clock on without a frame (tests of time spent away).</summary>
    public static void AdvanceRealTime(double seconds)
    {
        if (s_manual)
        {
            s_manualReal += seconds;
        }
    }

    internal static void Reset(EngineOptions options)
    {
        s_manual = options.ManualRealTime;
        s_manualReal = Math.Max(1e-3, options.ManualRealTimeStart);
        GameTime = 0f;
        UnscaledTime = 0f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeScale = 1f;
        FixedDeltaTime = options.FixedDeltaTime;
        FixedTime = 0f;
        FrameCount = 0;
        InFixedStep = false;
        s_fixedAccumulator = 0;
    }

    internal static void BeginFrame(float dt)
    {
        dt = Math.Max(0f, dt);
        FrameCount++;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        if (s_manual)
        {
            s_manualReal += dt;
        }
        DeltaTime = Math.Min(dt, MaximumDeltaTime) * TimeScale;
        GameTime += DeltaTime;
        s_fixedAccumulator += DeltaTime;
    }

    /// <summary>Number of physics steps due this frame: at most 5, and a larger backlog is dropped.</summary>
    internal static int ConsumeFixedSteps()
    {
        const int MAX_STEPS = 5;
        double step = FixedDeltaTime;
        if (step <= 0)
        {
            return 0;
        }
        int steps = (int)Math.Floor(s_fixedAccumulator / step + 1e-6);
        if (steps > MAX_STEPS)
        {
            steps = MAX_STEPS;
            s_fixedAccumulator = 0;
        }
        else
        {
            s_fixedAccumulator = Math.Max(0, s_fixedAccumulator - steps * step);
        }
        return steps;
    }

    internal static void EnterFixedStep()
    {
        InFixedStep = true;
        FixedTime += FixedDeltaTime;
    }

    internal static void ExitFixedStep() => InFixedStep = false;

    private static double ComputeProcessOffset()
    {
        try
        {
            double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            return Math.Max(1e-3, since);
        }
        catch (Exception)
        {
            return 1e-3;
        }
    }
}
