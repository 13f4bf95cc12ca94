namespace Platform;

/// <summary>A named event of a state's clip: at <see cref="Time"/> seconds from the clip's start, or at that
/// fraction of the clip when <see cref="Normalized"/>. It reaches the animator's object as a named message,
/// once per loop.</summary>
public sealed class AnimatorClipEvent
{
    [SerializeField] internal string _name = string.Empty;
    [SerializeField] internal float _time;
    [SerializeField] internal bool _normalized;

    /// <summary>The event's place in the clip as a fraction of its length, set when the controller is built.</summary>
    internal float _normalizedTime;

    public string Name { get => _name; set => _name = value ?? string.Empty; }

    public float Time { get => _time; set => _time = value; }

    public bool Normalized { get => _normalized; set => _normalized = value; }
}
