/*
 * Holds one collider's hit from a ray or sphere cast.
 */
using System.Numerics;

namespace Platform;

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>
    /// Throws on a missed raycast's default hit, whose Collider is null.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;

    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
