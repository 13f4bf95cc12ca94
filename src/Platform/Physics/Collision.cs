/*
 * Pairs a collider with the relative velocity handed in; the scene object and transform are read
 * through the collider at each access.
 */
using System.Numerics;

namespace Platform;

/// <summary>A contact between two solid colliders.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Vector3 RelativeVelocity { get; }
}
