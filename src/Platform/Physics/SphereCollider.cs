/*
 * Sphere shape for collision queries, built from a local radius and the transform. World centre
 * and radius are recomputed on each read, so both the closest-point and cast queries follow the
 * current transform.
 */
using System.Numerics;

namespace Platform;

public sealed class SphereCollider : Collider
{
    [SerializeField(nameof(Radius))] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // Store first, then notify, so a recalculation triggered by the call reads the new
            // radius.
            _radius = value;
            MarkShapeChanged();
        }
    }

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            // The largest absolute axis scale wins, keeping the shape round: radius 0.5 at scale
            // (1, -3, 2) gives 1.5.
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    private protected override Vector3 ShapeSize => new(Radius, 0f, 0f);

    private protected override Bounds ComputeWorldBounds() => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 c = WorldCenter;
        Vector3 d = p - c;
        float r = WorldRadius;
        // A point inside or on the surface comes back unchanged, which also keeps a zero-length
        // offset away from Normalize.
        return d.LengthSquared() <= r * r ? p : c + Vector3.Normalize(d) * r;
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float distance, out Vector3 normal, out bool startsInside)
    {
        Vector3 c = WorldCenter;
        normal = Vector3.Zero;
        if (!RaySphere(origin, direction, c, WorldRadius + inflate, out distance, out startsInside) || distance > maxDistance)
        {
            return false;
        }
        normal = MathX.SafeNormalize(origin + direction * distance - c);
        return true;
    }
}
