using System.Numerics;

namespace Platform;

/// <summary>A capsule along the local y axis (pivot usually at the feet with Center at half the height).</summary>
public class CapsuleCollider : Collider
{
    [SerializeField(nameof(Radius))] private float _radius = 0.5f;
    [SerializeField(nameof(Height))] private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeChanged();
        }
    }

    /// <summary>End points of the inner segment and the radius, in world space.</summary>
    public void GetWorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        radius = Radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, Height * 0.5f * s.Y - radius);
        Vector3 c = Transform.TransformPoint(Center);
        Vector3 up = Transform.Up;
        a = c - up * half;
        b = c + up * half;
    }

    private protected override Vector3 ShapeSize => new(Radius, Height, 0f);

    private protected override Bounds ComputeWorldBounds()
    {
        GetWorldSegment(out var a, out var b, out float r);
        var bounds = new Bounds(a, new Vector3(r * 2f));
        bounds.Encapsulate(new Bounds(b, new Vector3(r * 2f)));
        return bounds;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        GetWorldSegment(out var a, out var b, out float r);
        Vector3 onSegment = PhysicsMath.ClosestOnSegment(a, b, p);
        Vector3 d = p - onSegment;
        return d.LengthSquared() <= r * r ? p : onSegment + Vector3.Normalize(d) * r;
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float distance, out Vector3 normal, out bool startsInside)
    {
        GetWorldSegment(out var a, out var b, out float r);
        r += inflate;
        normal = Vector3.Zero;
        distance = 0f;
        startsInside = Vector3.DistanceSquared(origin, PhysicsMath.ClosestOnSegment(a, b, origin)) <= r * r;
        if (startsInside)
        {
            return true;
        }
        // Marching the ray is exact enough for game queries and stays simple.
        float best = float.MaxValue;
        if (RaySphere(origin, direction, a, r, out float ta, out _)) best = MathF.Min(best, ta);
        if (RaySphere(origin, direction, b, r, out float tb, out _)) best = MathF.Min(best, tb);
        float tc = PhysicsMath.RayCylinder(origin, direction, a, b, r);
        if (tc >= 0f) best = MathF.Min(best, tc);
        // No part met (an endless cast must not report a capsule it never touches).
        if (best == float.MaxValue || best > maxDistance)
        {
            return false;
        }
        distance = best;
        Vector3 p = origin + direction * best;
        normal = MathX.SafeNormalize(p - PhysicsMath.ClosestOnSegment(a, b, p));
        return true;
    }
}
