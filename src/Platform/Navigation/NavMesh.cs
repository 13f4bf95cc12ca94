using System.Numerics;

namespace Platform;

/// <summary>Queries on the walkable surfaces. Without an agent type they use agent type 0 (the land), so nothing
/// asked here ever lands on the sea. <see cref="CalculatePath"/> returns true for a complete and for a partial
/// path (the target unreachable, e.g. on another island: the path ends at the reachable point nearest to it),
/// false only when the start is not on the surface (status invalid).</summary>
public static class NavMesh
{
    public const int ALL_AREAS = -1;

    /// <summary>Area 0.</summary>
    public const string WALKABLE = "Walkable";

    /// <summary>How far off the surface the start of a path may lie.</summary>
    public const float PATH_START_DISTANCE = 2f;

    /// <summary>The area index of a name: "Walkable" 0, "Not Walkable" 1, "Jump" 2; -1 for others.</summary>
    public static int GetAreaFromName(string name) => name switch
    {
        WALKABLE => 0,
        "Not Walkable" => 1,
        "Jump" => 2,
        _ => -1,
    };

    /// <summary>The surface point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>,
    /// on cells whose area is in <paramref name="areaMask"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        SamplePosition(sourcePosition, out hit, maxDistance, areaMask, 0);

    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask, int agentTypeId)
    {
        hit = default;
        hit.Position = new Vector3(float.PositiveInfinity);
        hit.Distance = float.PositiveInfinity;
        if (!NavWorld.Sample(sourcePosition, maxDistance, areaMask, agentTypeId, out var grid, out var pos, out int cell, out float d))
        {
            return false;
        }
        hit.Position = pos;
        hit.Normal = MathX.Up;
        hit.Distance = d;
        hit.Mask = 1 << grid!.AreaAt(cell);
        hit.Hit = true;
        return true;
    }

    /// <summary>Fills <paramref name="path"/>; see the class comment for what true means.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        CalculatePath(sourcePosition, targetPosition, areaMask, path, 0);

    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path, int agentTypeId)
    {
        if (path == null)
        {
            return false;
        }
        path.ClearCorners();
        if (!NavWorld.Sample(sourcePosition, PATH_START_DISTANCE, areaMask, agentTypeId, out var grid, out var start, out int cell, out _))
        {
            return false;
        }
        grid!.FindPath(start, cell, targetPosition, areaMask, path);
        return path.Status != ENavPathStatus.Invalid;
    }
}
