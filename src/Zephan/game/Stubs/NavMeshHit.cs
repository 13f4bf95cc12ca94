using System.Numerics;

// Stand-in until navigation lands on the platform: delete this file at that merge.
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public int Mask;
    public bool Hit;
}
