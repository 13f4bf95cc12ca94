using Platform;

/// <summary>The ferry between the two islands.</summary>
public class Boat : Component
{
    public static event Action? _OnPlayerDisembark;

    static Boat()
    {
        Engine.Resetting += () => _OnPlayerDisembark = null;
    }

    internal static void RaisePlayerDisembark() => _OnPlayerDisembark?.Invoke();
}
