using System.Numerics;
using Platform;

/// <summary>Ground a character can be set down on and walk away from: the walkable land surface, outside every
/// locked tile, clear of walls and solid blockers. Whatever moves the player with its controller off (a push-back,
/// a jump off the donkey, a ferry landing, a respawn, a stored position at load) asks here first, so the player
/// never ends inside a locked tile, in a wall, on top of one or in the sea.</summary>
public static class OpenGround
{
    private const int WALKABLE_AREA_MASK = 1;

    /// <summary>How far above or below the surface a point may be asked about (a rider on its saddle).</summary>
    private const float SURFACE_REACH = 4f;

    /// <summary>Float slack only: a point beside the walkable cells is off the ground (over the water, say).</summary>
    private const float ON_SURFACE_DISTANCE = 0.05f;

    /// <summary>A sphere a little thinner than the player's capsule, high enough to clear the ground it stands on,
    /// so a point right beside a wall still counts while one inside it does not.</summary>
    private const float PROBE_RADIUS = 0.3f;
    private const float PROBE_HEIGHT = 0.6f;

    /// <summary>Steps along a way: well below the thinnest wall, so no wall is stepped over.</summary>
    private const float STEP = 0.1f;

    private const int RING_DIRECTIONS = 16;
    private const float RING_SPACING = 0.5f;

    public static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>True when <paramref name="p"/> stands on open ground; <paramref name="ground"/> is that point at the
    /// surface's height.</summary>
    public static bool TryGetGround(Vector3 p, out Vector3 ground) => TryGetGround(p, ON_SURFACE_DISTANCE, out ground);

    public static bool IsOpen(Vector3 p) => TryGetGround(p, out _);

    /// <summary>True when a character whose footprint has <paramref name="radius"/> can stand at
    /// <paramref name="p"/>: the footprint reaches open ground, outside every locked tile and clear of walls. A
    /// controller pressed against a rim stands there, a little past the walkable cells.</summary>
    public static bool CanStand(Vector3 p, float radius) => TryGetGround(p, MathF.Max(radius, ON_SURFACE_DISTANCE), out _);

    private static bool TryGetGround(Vector3 p, float reach, out Vector3 ground)
    {
        ground = p;
        if (!IsFinite(p) || !NavMesh.SamplePosition(p, out var hit, SURFACE_REACH, WALKABLE_AREA_MASK))
        {
            return false;
        }
        float dx = hit.Position.X - p.X;
        float dz = hit.Position.Z - p.Z;
        if (dx * dx + dz * dz > reach * reach)
        {
            return false;
        }
        ground = new Vector3(p.X, hit.Position.Y, p.Z);
        return !IsInLockedTile(ground) && !IsObstructed(ground);
    }

    /// <summary>Inside (or on the edge of) a tile that is not unlocked. Asked of the tiles themselves, so it holds
    /// even before their navigation blockers have been carved.</summary>
    public static bool IsInLockedTile(Vector3 p)
    {
        float half = GlobalDefines.CHUNK_SIZE * 0.5f;
        foreach (var tile in GameManager._pTiles)
        {
            if (tile == null || tile._pIsUnlocked)
            {
                continue;
            }
            Vector3 c = tile._pPosition;
            if (MathF.Abs(p.X - c.X) <= half && MathF.Abs(p.Z - c.Z) <= half)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A solid collider where a character would stand: walls, blockers of interactables. Characters and
    /// loose bodies (pickups, coins) move away by themselves and do not count.</summary>
    private static bool IsObstructed(Vector3 ground)
    {
        var hits = Physics.OverlapSphere(ground + new Vector3(0f, PROBE_HEIGHT, 0f), PROBE_RADIUS, Physics.ALL_LAYERS, EQueryTriggerInteraction.Ignore);
        foreach (var c in hits)
        {
            if (c is CharacterController)
            {
                continue;
            }
            var body = c.AttachedRigidbody;
            if (body != null && !body.IsKinematic)
            {
                continue;
            }
            return true;
        }
        return false;
    }

    /// <summary>Walks the straight way from <paramref name="from"/> toward <paramref name="to"/> in small steps and
    /// gives the last point of open ground before the first step that is not; false when the first step already is
    /// not. <paramref name="isWholeWay"/> tells whether <paramref name="to"/> itself was reached.</summary>
    public static bool TryGetLastOpenAlong(Vector3 from, Vector3 to, out Vector3 last, out bool isWholeWay)
    {
        last = from;
        isWholeWay = false;
        if (!IsFinite(from) || !IsFinite(to))
        {
            return false;
        }
        Vector3 way = to - from;
        way.Y = 0f;
        float length = way.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(length / STEP));
        bool found = false;
        for (int i = 1; i <= steps; i++)
        {
            Vector3 p = from + way * (i / (float)steps);
            if (!TryGetGround(p, out var ground))
            {
                return found;
            }
            last = ground;
            found = true;
        }
        isWholeWay = true;
        return found;
    }

    /// <summary>Open ground at <paramref name="p"/>, else the nearest found on rings around it out to
    /// <paramref name="radius"/>.</summary>
    public static bool TryFindNear(Vector3 p, float radius, out Vector3 ground)
    {
        if (TryGetGround(p, out ground))
        {
            return true;
        }
        if (!IsFinite(p))
        {
            return false;
        }
        for (float r = RING_SPACING; r <= radius + 1e-4f; r += RING_SPACING)
        {
            for (int j = 0; j < RING_DIRECTIONS; j++)
            {
                float a = j * GameManager.TAU / RING_DIRECTIONS;
                if (TryGetGround(p + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r, out ground))
                {
                    return true;
                }
            }
        }
        ground = p;
        return false;
    }
}
