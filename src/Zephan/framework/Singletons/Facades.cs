using Platform;

/// <summary>Per-type slot holding the last instance registered for that type.</summary>
public static class Facades<T> where T : class
{
    private static T? _instance;

    static Facades()
    {
        Engine.Resetting += () => _instance = null;
    }

    public static void Register(T? instance)
    {
        if (!IsNone(instance) && !IsNone(_instance))
        {
            Log.Warning("Overwritten pre-existing singleton reference for " + typeof(T).FullName);
        }
        _instance = instance;
    }

    public static T? Instance => IsNone(_instance) ? null : _instance;

    // Engine objects count as none once destroyed.
    private static bool IsNone(T? o) => o is null || (o is EngineObject e && !e);
}
