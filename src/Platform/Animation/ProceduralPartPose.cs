using System.Numerics;

namespace Platform;

/// <summary>A procedural motion's pose of one part, relative to the part's rest pose: added offset, extra
/// rotation applied after the rest rotation, and a scale factor.</summary>
public struct ProceduralPartPose
{
    public static readonly ProceduralPartPose REST = new() { Offset = Vector3.Zero, Rotation = Quaternion.Identity, Scale = Vector3.One };

    public Vector3 Offset;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static ProceduralPartPose Lerp(in ProceduralPartPose a, in ProceduralPartPose b, float t) => new()
    {
        Offset = Vector3.Lerp(a.Offset, b.Offset, t),
        Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
        Scale = Vector3.Lerp(a.Scale, b.Scale, t),
    };
}
