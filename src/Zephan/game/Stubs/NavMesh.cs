using System.Numerics;

// Stand-in until navigation lands on the platform: delete this file at that merge.
/// <summary>Position sampling; this stand-in treats every point as walkable.</summary>
public static class NavMesh
{
    public const int ALL_AREAS = -1;

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Position = sourcePosition, Hit = true };
        return true;
    }
}
