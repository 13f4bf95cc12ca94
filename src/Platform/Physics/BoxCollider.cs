/*
 * Supplies the box's world bounds, nearest point and ray cast to the collider base. Bounds and
 * nearest point go through the full transform, while the cast works in a frame that is only
 * rotated and moved, so its distances stay in world units.
 */
using System.Numerics;

namespace Platform;

/// <summary>An oriented box: <see cref="Collider.Center"/> and <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField(nameof(Size))] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeChanged();
        }
    }

    private protected override Vector3 ShapeSize => Size;

    private protected override Bounds ComputeWorldBounds()
    {
        var b = new Bounds(Transform.TransformPoint(Center), Vector3.Zero);
        Vector3 h = Size * 0.5f;
        // The three low bits of i pick the sign per axis: i = 5 (binary 101) gives +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            b.Encapsulate(Transform.TransformPoint(Center + corner));
        }
        return b;
    }

    public override Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 local = Transform.InverseTransformPoint(p) - Center;
        Vector3 h = Size * 0.5f;
        // Clamping leaves a point inside the box where it is and moves one outside onto the
        // surface.
        return Transform.TransformPoint(Center + Vector3.Clamp(local, -h, h));
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float distance, out Vector3 normal, out bool startsInside)
    {
        distance = 0f;
        normal = Vector3.Zero;
        // Work in the box's frame, with the scale folded into the half-size.
        Quaternion rot = Transform.Rotation;
        Quaternion inv = Quaternion.Inverse(rot);
        Vector3 scale = Vector3.Abs(Transform.LossyScale);
        // Size 2 with scale 3 and inflate 0.5 gives a half-size of 3.5 on that axis.
        Vector3 h = Size * 0.5f * scale + new Vector3(inflate);
        Vector3 o = Vector3.Transform(origin - Transform.TransformPoint(Center), inv);
        Vector3 d = Vector3.Transform(direction, inv);
        startsInside = MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z;
        if (startsInside)
        {
            // Reported as true with distance 0 and a zero normal, so callers must check
            // startsInside before using either.
            return true;
        }
        float tMin = 0f;
        float tMax = maxDistance;
        int axis = -1;
        float sign = 0f;
        // Narrows the stretch of ray inside all three slabs. With o.X = -5, h.X = 1 and d.X = 1,
        // the slab spans 4 to 6, so tMin becomes 4 and the normal points to -X.
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i];
            float di = d[i];
            // A ray parallel to the slab would divide by nearly zero; it misses if it starts
            // outside and otherwise sets no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -h[i] || oi > h[i])
                {
                    return false;
                }
                continue;
            }
            float t1 = (-h[i] - oi) / di;
            float t2 = (h[i] - oi) / di;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                // Moving towards negative values enters through the positive face, so the normal's
                // sign flips along with the swap.
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        // No slab was entered beyond distance 0, so there is no face to take a normal from.
        if (axis < 0)
        {
            return false;
        }
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = Vector3.Transform(n, rot);
        distance = tMin;
        return true;
    }
}
