using System.Numerics;

namespace Platform;

/// <summary>Physics queries and settings: ray and sphere casts with layer masks, overlaps, the layer collision
/// matrix and gravity.</summary>
public static class Physics
{
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << 2);
    public const int ALL_LAYERS = ~0;

    private static readonly uint[] s_ignoreMatrix = new uint[32];

    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Nearest hit along the ray. A collider that contains the start point is not reported.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, EQueryTriggerInteraction triggers = EQueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        Vector3 dir = MathX.SafeNormalize(direction);
        if (dir == Vector3.Zero)
        {
            return false;
        }
        bool hitTriggers = HitsTriggers(triggers);
        float best = float.MaxValue;
        foreach (var c in PhysicsWorld.AlongRay(origin, dir, maxDistance, 0f))
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }
            if (c.Cast(origin, dir, maxDistance, 0f, out float d, out var n, out bool inside) && !inside && d < best)
            {
                best = d;
                hit = new RaycastHit { Point = origin + dir * d, Normal = n, Distance = d, Collider = c };
            }
        }
        return best < float.MaxValue;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, EQueryTriggerInteraction triggers = EQueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, EQueryTriggerInteraction triggers = EQueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider a sphere meets when swept along the direction, nearest first; shapes the sphere
    /// overlaps at its start are reported at distance 0.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, EQueryTriggerInteraction triggers = EQueryTriggerInteraction.UseGlobal)
    {
        SphereCastInto(origin, radius, direction, maxDistance, layerMask, triggers);
        return s_hits.ToArray();
    }

    /// <summary><see cref="SphereCastAll"/> into the caller's array, nearest first; returns how many hits it holds
    /// (the nearest ones when there are more than fit).</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, EQueryTriggerInteraction triggers = EQueryTriggerInteraction.UseGlobal)
    {
        SphereCastInto(origin, radius, direction, maxDistance, layerMask, triggers);
        int n = Math.Min(results.Length, s_hits.Count);
        s_hits.CopyTo(0, results, 0, n);
        return n;
    }

    private static readonly List<RaycastHit> s_hits = new();

    // Equal distances keep the colliders' registration order, so results do not depend on the sort.
    private static readonly Comparison<RaycastHit> s_byDistance = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider._order.CompareTo(y.Collider._order);
    };

    private static void SphereCastInto(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, EQueryTriggerInteraction triggers)
    {
        Vector3 dir = MathX.SafeNormalize(direction);
        Vector3 castDir = dir == Vector3.Zero ? MathX.Forward : dir;
        s_hits.Clear();
        bool hitTriggers = HitsTriggers(triggers);
        // A box is widened along its own axes, which reaches past its bounds widened by the radius at the corners.
        foreach (var c in PhysicsWorld.AlongRay(origin, castDir, maxDistance, MathF.Max(0f, radius) * SQRT3))
        {
            if (!Accepts(c, layerMask, hitTriggers))
            {
                continue;
            }
            if (c.Cast(origin, castDir, maxDistance, radius, out float d, out var n, out bool inside))
            {
                Vector3 at = inside ? origin : origin + dir * d;
                s_hits.Add(new RaycastHit { Point = c.ClosestPoint(at), Normal = inside ? -dir : n, Distance = inside ? 0f : d, Collider = c });
            }
        }
        s_hits.Sort(s_byDistance);
    }

    private const float SQRT3 = 1.7320508f;

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ALL_LAYERS,
        EQueryTriggerInteraction triggers = EQueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        bool hitTriggers = HitsTriggers(triggers);
        var reach = new Vector3(MathF.Max(0f, radius));
        foreach (var c in PhysicsWorld.Near(center - reach, center + reach))
        {
            if (Accepts(c, layerMask, hitTriggers) && Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius)
            {
                list.Add(c);
            }
        }
        return list.ToArray();
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31)
        {
            Log.Error($"Layer numbers must be between 0 and 31: {layer1}, {layer2}");
            return;
        }
        SetBit(layer1, layer2, ignore);
        SetBit(layer2, layer1, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (s_ignoreMatrix[layer1 & 31] & (1u << (layer2 & 31))) != 0;

    internal static void ResetSettings()
    {
        Array.Clear(s_ignoreMatrix);
        Gravity = new Vector3(0, -9.81f, 0);
        QueriesHitTriggers = true;
    }

    private static void SetBit(int a, int b, bool on)
    {
        if (on)
        {
            s_ignoreMatrix[a] |= 1u << b;
        }
        else
        {
            s_ignoreMatrix[a] &= ~(1u << b);
        }
    }

    private static bool HitsTriggers(EQueryTriggerInteraction t) =>
        t == EQueryTriggerInteraction.Collide || (t == EQueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // The layer and trigger tests first: they rule most candidates out without walking the hierarchy.
    private static bool Accepts(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || !c.IsTrigger) && c.IsLive;
}
