using System.Numerics;

namespace Platform;

/// <summary>Base of everything the engine owns. A destroyed object counts as none: <c>==</c>/<c>!=</c> with
/// null and the bool conversion treat it so. <c>?.</c>, <c>??</c> and <c>is null</c> bypass that test.</summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    private readonly int _instanceId = Interlocked.Increment(ref s_nextInstanceId);
    private string _name = string.Empty;

    internal bool _isDestroyed;

    protected EngineObject()
    {
        LoadedAssets.Track(this);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>How tools list and treat the object (the hierarchy browser skips some).</summary>
    public EHideFlags HideFlags { get; set; }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !_isDestroyed;

    public int GetInstanceID() => _instanceId;

    public static bool IsNone(EngineObject? o) => o is null || o._isDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = IsNone(a);
        bool bNone = IsNone(b);
        if (aNone || bNone)
        {
            return aNone && bNone;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !IsNone(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _isDestroyed;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => Name;

    // ---- engine-wide operations ----

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Engine.Destroy(obj, delay);

    /// <summary>Destroys at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Engine.DestroyImmediate(obj);

    public static void DontDestroyOnLoad(EngineObject? obj) => Engine.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Clone(original, null, true);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T clone = Cloner.Clone(original, parent, true, position, rotation);
        return clone;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectsOfType<T>(includeInactive);
}
