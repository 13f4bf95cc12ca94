namespace Platform;

/// <summary>The quality presets by name and index. The desktop host reads the current preset when it draws
/// (anti-aliasing, shadows); headless it is plain data. Back to the default preset when the engine resets.</summary>
public static class QualitySettings
{
    private static readonly string[] s_names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    public const int DEFAULT_LEVEL = 3;

    private static int s_level = DEFAULT_LEVEL;

    static QualitySettings()
    {
        Engine.Resetting += () =>
        {
            s_level = DEFAULT_LEVEL;
            LastChangeAppliedExpensiveChanges = false;
            ChangeCount = 0;
        };
    }

    public static IReadOnlyList<string> Names => s_names;

    public static int GetQualityLevel() => s_level;

    /// <summary>Whether the last switch asked for the expensive changes too (anti-aliasing, for instance).</summary>
    public static bool LastChangeAppliedExpensiveChanges { get; private set; }

    /// <summary>Switches made since the engine started (tests).</summary>
    public static int ChangeCount { get; private set; }

    public static event Action<int>? Changed;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= s_names.Length)
        {
            Log.Warning("Quality level " + index + " does not exist");
            return;
        }
        s_level = index;
        LastChangeAppliedExpensiveChanges = applyExpensiveChanges;
        ChangeCount++;
        Changed?.Invoke(index);
    }
}
