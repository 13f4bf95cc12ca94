using System.Numerics;

namespace Platform;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public struct RigCameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public RigCameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Rotation = rotation;
        FieldOfView = fieldOfView;
    }

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/> (0..1).</summary>
    public static RigCameraState Blend(in RigCameraState a, in RigCameraState b, float t)
    {
        t = MathX.Clamp01(t);
        return new RigCameraState(
            MathX.LerpUnclamped(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}
