/*
 * Normalises the direction only in the constructor; both fields stay writable, so GetPoint's
 * argument is a true distance only while Direction has unit length.
 */
using System.Numerics;

namespace Platform;

/// <summary>A half-line with a normalised direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathX.SafeNormalize(direction);
    }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
