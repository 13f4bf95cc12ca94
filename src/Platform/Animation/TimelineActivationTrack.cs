namespace Platform;

/// <summary>One activation clip of a timeline: its object is active from <c>_start</c> (inclusive) to <c>_end</c>
/// (exclusive), in seconds of timeline time, and inactive outside that span while the timeline plays.</summary>
[Serializable]
public sealed class TimelineActivationTrack
{
    [SerializeField] public SceneObject? _target;
    [SerializeField] public float _start;
    [SerializeField] public float _end;
}
