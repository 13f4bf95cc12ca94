namespace Platform;

/// <summary>Timed waits on the engine's unscaled clock for async code; continuations resume on the main thread.</summary>
public static class EngineTask
{
    private static readonly List<(float until, TaskCompletionSource tcs)> s_waits = new();

    /// <summary>Completes once <paramref name="milliseconds"/> of unscaled time have passed (checked once a frame).</summary>
    public static Task Delay(int milliseconds) => DelaySeconds(milliseconds / 1000f);

    public static Task DelaySeconds(float seconds)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_waits.Add((Time.UnscaledTime + Math.Max(0f, seconds), tcs));
        return tcs.Task;
    }

    /// <summary>Completes on the next frame.</summary>
    public static Task NextFrame() => DelaySeconds(0f);

    internal static void Run()
    {
        if (s_waits.Count == 0)
        {
            return;
        }
        float now = Time.UnscaledTime;
        for (int i = s_waits.Count - 1; i >= 0; i--)
        {
            if (s_waits[i].until <= now)
            {
                var tcs = s_waits[i].tcs;
                s_waits.RemoveAt(i);
                tcs.TrySetResult();
            }
        }
    }

    internal static void Clear()
    {
        foreach (var w in s_waits)
        {
            w.tcs.TrySetCanceled();
        }
        s_waits.Clear();
    }
}
