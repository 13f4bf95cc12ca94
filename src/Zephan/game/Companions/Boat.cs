using Platform;

/// <summary>The ferry between the two islands.</summary>
public class Boat : Component
{
    public static event Action? _OnPlayerDisembark;

    // A crossing is under way, from boarding until the boat has docked.
    private static bool _isInBoat;

    public static bool _pIsInBoat => _isInBoat;

    static Boat()
    {
        Engine.Resetting += () =>
        {
            _OnPlayerDisembark = null;
            _isInBoat = false;
        };
    }

    internal static void RaisePlayerDisembark() => _OnPlayerDisembark?.Invoke();
}
