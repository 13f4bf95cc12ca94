namespace Platform;

/// <summary>A change of one sphere of a <see cref="CullingGroup"/> between in view and out of view.</summary>
public readonly record struct CullingGroupEvent(int Index, bool IsVisible, bool WasVisible)
{
    public bool HasBecomeVisible => IsVisible && !WasVisible;

    public bool HasBecomeInvisible => !IsVisible && WasVisible;
}
