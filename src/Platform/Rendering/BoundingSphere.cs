using System.Numerics;

namespace Platform;

/// <summary>A sphere in world units, as a culling group tests it.</summary>
public struct BoundingSphere
{
    public Vector3 Position;
    public float Radius;

    public BoundingSphere(Vector3 position, float radius)
    {
        Position = position;
        Radius = radius;
    }
}
