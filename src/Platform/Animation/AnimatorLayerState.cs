namespace Platform;

/// <summary>Where one layer of an animator is: its current state and time, and the transition under way.</summary>
internal sealed class AnimatorLayerState
{
    public int Current = -1;
    /// <summary>Seconds of clip time played in the current state.</summary>
    public float Time;
    public bool Entered;

    public int Next = -1;
    public float NextTime;
    public float TransitionElapsed;
    public float TransitionDuration;

    public bool InTransition => Next >= 0;
}
