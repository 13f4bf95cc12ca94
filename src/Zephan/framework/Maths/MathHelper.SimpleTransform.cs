/*
 * Carries axis-aligned boxes into and out of the frame of a SimpleTransform. Centres move as
 * points, while extents are summed as absolute values per axis, so the result encloses the turned
 * box. A quarter turn about up takes extents (1, 2, 3) to (3, 2, 1).
 */
using System.Numerics;
using Platform;

public static partial class MathHelper
{
    public static Vector3 TransformExtents(SimpleTransform tm, Vector3 extents) => new(
        MathF.Abs(extents.X * tm[0, 0]) + MathF.Abs(extents.Y * tm[1, 0]) + MathF.Abs(extents.Z * tm[2, 0]),
        MathF.Abs(extents.X * tm[0, 1]) + MathF.Abs(extents.Y * tm[1, 1]) + MathF.Abs(extents.Z * tm[2, 1]),
        MathF.Abs(extents.X * tm[0, 2]) + MathF.Abs(extents.Y * tm[1, 2]) + MathF.Abs(extents.Z * tm[2, 2]));

    public static Bounds TransformBounds(SimpleTransform tm, Bounds bounds) =>
        new() { Center = tm.TransformPoint(bounds.Center), Extents = TransformExtents(tm, bounds.Extents) };

    /// <summary>
    /// Uses the transposed indices, which invert the rotation only while its axes are orthonormal.
    /// It does not undo TransformExtents: at 45° about up, (1, 1, 1) grows to (1.41, 1, 1.41) and
    /// comes back as (2, 1, 2).
    /// </summary>
    public static Vector3 InverseTransformExtents(SimpleTransform tm, Vector3 extents) => new(
        MathF.Abs(extents.X * tm[0, 0]) + MathF.Abs(extents.Y * tm[0, 1]) + MathF.Abs(extents.Z * tm[0, 2]),
        MathF.Abs(extents.X * tm[1, 0]) + MathF.Abs(extents.Y * tm[1, 1]) + MathF.Abs(extents.Z * tm[1, 2]),
        MathF.Abs(extents.X * tm[2, 0]) + MathF.Abs(extents.Y * tm[2, 1]) + MathF.Abs(extents.Z * tm[2, 2]));

    public static Bounds InverseTransformBounds(SimpleTransform tm, Bounds bounds) =>
        new() { Center = tm.InverseTransformPoint(bounds.Center), Extents = InverseTransformExtents(tm, bounds.Extents) };
}
