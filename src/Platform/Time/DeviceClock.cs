namespace Platform;

/// <summary>The device's wall clock; tests may replace it.</summary>
public static class DeviceClock
{
    private static Func<DateTime>? s_utcNow;

    public static DateTime UtcNow => s_utcNow?.Invoke() ?? DateTime.UtcNow;

    public static DateTime Now => s_utcNow != null ? s_utcNow().ToLocalTime() : DateTime.Now;

    /// <summary>Replaces the clock (null restores the OS clock).</summary>
    public static void Override(Func<DateTime>? utcNow) => s_utcNow = utcNow;
}
