using System.Numerics;

namespace Platform;

/// <summary>The answer of a position sample.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;

    /// <summary>The area bit (1 &lt;&lt; area) of the cell found.</summary>
    public int Mask;

    public bool Hit;
}
