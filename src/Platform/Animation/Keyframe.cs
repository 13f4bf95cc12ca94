namespace Platform;

/// <summary>A value at a time on an animation curve.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }
}
