using Platform;

/// <summary>The rideable donkey companion.</summary>
public class Donkey : Component
{
    public static event Action<bool>? _OnMountOrDismount;

    static Donkey()
    {
        Engine.Resetting += () => _OnMountOrDismount = null;
    }

    public static void DismountPlayer()
    {
    }

    public static void OnPlayerRespawn()
    {
    }

    public static void OnPlayerDismountBegin()
    {
    }

    public static void OnPlayerDismountComplete()
    {
    }

    internal static void RaiseMountOrDismount(bool isMount) => _OnMountOrDismount?.Invoke(isMount);
}
