using Platform;

// Stand-in until haptics land on main: delete this file at that merge.
/// <summary>Turns a kind of feedback into a vibration.</summary>
public static class HapticManager
{
    /// <summary>Every call, for tests until the real manager arrives.</summary>
    internal static readonly List<eHapticType> s_done = new();

    static HapticManager()
    {
        Engine.Resetting += () => s_done.Clear();
    }

    public static void DoHaptic(eHapticType type) => s_done.Add(type);
}
