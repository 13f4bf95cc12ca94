/*
 * Gathers stateless extension methods for placing, measuring, testing and drawing things in space,
 * apart from one shared corner buffer used by GetScreenSpaceRect. The box helpers build on each
 * other: GetLocalMeshBounds carries each mesh box into the object's space through TransformBounds,
 * which relies on TransformExtents. The Draw overloads end in the one taking a matrix, which uses
 * the same relative placement. In matrix products the left factor is applied first, so the order
 * of the factors must be kept.
 */
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Vector, rectangle, box, camera and mesh helpers. Matrices are System.Numerics (row vectors): where
/// the engine's column-vector product A·B is meant, the code writes B * A.</summary>
public static partial class Extensions
{
    /// <summary>
    /// Reused to spare an array per call. GetScreenSpaceRect overwrites it each time, so its calls
    /// must not run at the same time.
    /// </summary>
    private static readonly Vector3[] s_rectCorners = new Vector3[4];

    // ---- transforms and vectors ----

    public static Vector3 LocalTransformPoint(this Transform t, Vector3 p) => t.LocalPosition + Vector3.Transform(t.LocalScale * p, t.LocalRotation);

    /// <summary>
    /// Scales first and rotates second, as the scale acts along the object's own axes. The position
    /// is left out because a vector has no place.
    /// </summary>
    public static Vector3 LocalTransformVector(this Transform t, Vector3 v) => Vector3.Transform(t.LocalScale * v, t.LocalRotation);

    /// <summary>
    /// Skips the scale as well, so a direction keeps its length.
    /// </summary>
    public static Vector3 LocalTransformDirection(this Transform t, Vector3 d) => Vector3.Transform(d, t.LocalRotation);

    /// <summary>
    /// Works per component; a zero in the divisor gives infinity or NaN, not an exception.
    /// </summary>
    public static Vector2 Divide(this Vector2 targ, Vector2 other) => new(targ.X / other.X, targ.Y / other.Y);

    public static Vector2 Multiply(this Vector2 targ, Vector2 other) => new(targ.X * other.X, targ.Y * other.Y);

    /// <summary>
    /// Spares the square root when distances are only compared; the limit must then be squared too.
    /// For (3, 9, 4) it gives 25, where MagnitudeXZ gives 5.
    /// </summary>
    public static float SqrMagnitudeXZ(this Vector3 targ) => targ.X * targ.X + targ.Z * targ.Z;

    public static float MagnitudeXZ(this Vector3 targ) => MathF.Sqrt(targ.X * targ.X + targ.Z * targ.Z);

    public static Vector3 WrapAngles(this Vector3 v) =>
        new(MathHelper.Wrap(v.X, -180f, 180f), MathHelper.Wrap(v.Y, -180f, 180f), MathHelper.Wrap(v.Z, -180f, 180f));

    // ---- rectangles ----

    public static Rect Translate(this Rect target, float x, float y) => new(target.X + x, target.Y + y, target.Width, target.Height);

    public static Rect Translate(this Rect target, Vector2 offset) => Translate(target, offset.X, offset.Y);

    /// <summary>
    /// The result also covers any gap between the two: spans 0 to 2 and 5 to 6 combine to 0 to 6.
    /// </summary>
    public static Rect Combine(this Rect thisRect, Rect otherRect) =>
        Rect.MinMaxRect(MathF.Min(thisRect.XMin, otherRect.XMin), MathF.Min(thisRect.YMin, otherRect.YMin),
            MathF.Max(thisRect.XMax, otherRect.XMax), MathF.Max(thisRect.YMax, otherRect.YMax));

    /// <summary>Screen pixels (origin bottom left) covered by a UI rectangle; the flag does not change the result.</summary>
    public static Rect GetScreenSpaceRect(this RectTransform rt, bool isZeroBottom = false)
    {
        rt.GetWorldCorners(s_rectCorners);
        Vector3 min = s_rectCorners[0];
        Vector3 max = s_rectCorners[0];
        for (int i = 1; i < 4; i++)
        {
            // Taking the extremes of the four corners gives an upright rectangle even when the
            // element is rotated.
            min = Vector3.Min(min, s_rectCorners[i]);
            max = Vector3.Max(max, s_rectCorners[i]);
        }
        var canvas = rt.GetComponentInParent<Canvas>();
        // Only a canvas drawn through a camera is projected; otherwise the corners are taken as
        // pixels as they stand.
        if (canvas != null && canvas.EffectiveRenderMode == ERenderMode.ScreenSpaceCamera && canvas.RootCanvas.WorldCamera is { } cam)
        {
            min = cam.WorldToScreenPoint(min);
            max = cam.WorldToScreenPoint(max);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // ---- cameras and visibility ----

    public static bool IsPointInFrustrum(this Camera targ, Vector3 point, float normBorder = 0f)
    {
        Vector3 v = targ.WorldToViewportPoint(point);
        // The border shrinks the accepted area: 0.1 accepts values strictly between 0.1 and 0.9,
        // and 0.5 or more accepts nothing.
        return v.Z > 0f && normBorder < v.X && v.X < 1f - normBorder && normBorder < v.Y && v.Y < 1f - normBorder;
    }

    public static bool IsInView(this Camera targ, Vector3 worldPoint, float normPadding = 0f)
    {
        Vector3 v = targ.WorldToViewportPoint(worldPoint);
        // The padding widens the area, the reverse of IsPointInFrustrum: 0.1 accepts values
        // between -0.1 and 1.1.
        return v.Z > 0f && -normPadding < v.X && v.X < 1f + normPadding && -normPadding < v.Y && v.Y < 1f + normPadding;
    }

    /// <summary>Screen bounds only; depth is not tested, so a point behind the camera can count.</summary>
    public static bool IsOnScreen(this Vector3 worldPos, Camera? camera)
    {
        if (camera == null)
        {
            return false;
        }
        Vector3 s = camera.WorldToScreenPoint(worldPos);
        return s.X >= 0f && s.X <= Input.ScreenWidth && s.Y >= 0f && s.Y <= Input.ScreenHeight;
    }

    /// <summary>
    /// Asks whether targ lies ahead of other, not the reverse. With other at the origin facing +Z
    /// and targ at (5, 0, 2), the product is 2, so an offset of 1 passes and 2 does not.
    /// </summary>
    public static bool IsInfrontOf(this Component targ, Component other, float distanceOffset = 0f) =>
        Vector3.Dot(other.Transform.Forward, targ.Transform.Position - other.Transform.Position) > distanceOffset;

    public static bool AreBoundsInView(this Camera targ, Bounds bounds) =>
        GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(targ), bounds);

    public static Bounds WorldToScreenBounds(this Camera cam, Bounds bounds)
    {
        // Starts at the projected centre because Encapsulate only grows the box; starting from
        // zero would pull the screen origin into it.
        var result = new Bounds(cam.WorldToScreenPoint(bounds.Center), Vector3.Zero);
        // The lambda captures the variable itself, so the growth from each corner is in the value
        // returned below.
        ForEachCorner(bounds, corner => result.Encapsulate(cam.WorldToScreenPoint(corner)));
        return result;
    }

    // ---- boxes and meshes ----

    public static void ForEachCorner(this Bounds bounds, Action<Vector3> action)
    {
        Vector3 c = bounds.Center;
        Vector3 e = bounds.Extents;
        // The four corners at +Z come first, then the four at -Z. A box of zero size still gives
        // eight calls, all with the same point.
        action(c + new Vector3(e.X, e.Y, e.Z));
        action(c + new Vector3(-e.X, e.Y, e.Z));
        action(c + new Vector3(-e.X, -e.Y, e.Z));
        action(c + new Vector3(e.X, -e.Y, e.Z));
        action(c + new Vector3(e.X, -e.Y, -e.Z));
        action(c + new Vector3(e.X, e.Y, -e.Z));
        action(c + new Vector3(-e.X, e.Y, -e.Z));
        action(c + new Vector3(-e.X, -e.Y, -e.Z));
    }

    /// <summary>Extents of a transformed box. The engine element mRC (row R, column C) is M(C+1)(R+1) here.</summary>
    public static Vector3 TransformExtents(this Matrix4x4 m, Vector3 extents) => new(
        MathF.Abs(m.M11 * extents.X) + MathF.Abs(m.M21 * extents.Y) + MathF.Abs(m.M31 * extents.Z),
        MathF.Abs(m.M12 * extents.X) + MathF.Abs(m.M22 * extents.Y) + MathF.Abs(m.M32 * extents.Z),
        MathF.Abs(m.M13 * extents.X) + MathF.Abs(m.M23 * extents.Y) + MathF.Abs(m.M33 * extents.Z));

    /// <summary>
    /// The centre moves as a point, translation included, while the extents only turn and scale.
    /// The result is an upright box around the turned one: extents (1, 1, 1) turned 45 degrees
    /// about Z become about (1.41, 1.41, 1).
    /// </summary>
    public static Bounds TransformBounds(this Matrix4x4 m, Bounds bounds) =>
        new() { Center = Vector3.Transform(bounds.Center, m), Extents = TransformExtents(m, bounds.Extents) };

    /// <summary>The box, in the object's own space, holding its meshes and those of its active descendants;
    /// it always holds the object's origin.</summary>
    public static Bounds GetLocalMeshBounds(this SceneObject targ)
    {
        var result = new Bounds(Vector3.Zero, Vector3.Zero);
        Matrix4x4 worldToLocal = targ.Transform.WorldToLocalMatrix;
        var filters = targ.GetComponentsInChildren<MeshFilter>();
        for (int i = filters.Length - 1; i >= 0; i--)
        {
            var mesh = filters[i].SharedMesh;
            if (mesh == null)
            {
                continue;
            }
            // Leads from the mesh's space to world space and then into the space of targ. Swapping
            // the factors would apply the inverse placement first.
            Matrix4x4 m = filters[i].Transform.LocalToWorldMatrix * worldToLocal;
            result.Encapsulate(TransformBounds(m, mesh.Bounds));
        }
        return result;
    }

    /// <summary>Draws the object's meshes this frame with <paramref name="matrix"/> in place of its own placement.</summary>
    public static void Draw(this SceneObject targ, Matrix4x4 matrix, Camera? camera = null, int layer = -1)
    {
        ArgumentNullException.ThrowIfNull(targ);
        Matrix4x4 worldToLocal = targ.Transform.WorldToLocalMatrix;
        var renderers = targ.GetComponentsInChildren<MeshRenderer>();
        for (int i = renderers.Length - 1; i >= 0; i--)
        {
            var renderer = renderers[i];
            var filter = renderer.GetComponent<MeshFilter>();
            // A renderer without a filter, or a filter without a mesh, has nothing to draw and is
            // skipped below.
            var mesh = filter == null ? null : filter.SharedMesh;
            if (mesh == null)
            {
                continue;
            }
            // The placement of this part relative to targ, which cancels targ's own position,
            // rotation and scale.
            Matrix4x4 relative = renderer.Transform.LocalToWorldMatrix * worldToLocal;
            // The default of -1 keeps each renderer on its own layer; another value puts the whole
            // object on that layer.
            int drawLayer = layer == -1 ? renderer.SceneObject.Layer : layer;
            var materials = renderer.SharedMaterials;
            for (int sub = mesh.SubMeshCount - 1; sub >= 0; sub--)
            {
                var material = sub < materials.Length ? materials[sub] : null;
                // The relative placement is applied first and the given matrix last. A child one
                // unit to the right of an unscaled, unrotated targ, drawn with a shift of 10 along
                // X, lands at 11.
                Graphics.DrawMesh(mesh, relative * matrix, material, drawLayer, camera, sub);
            }
        }
    }

    public static void Draw(this SceneObject targ, Transform transform, Camera? camera = null, int layer = -1) =>
        Draw(targ, transform.LocalToWorldMatrix, camera, layer);

    public static void Draw(this SceneObject targ, Vector3 position, Quaternion rotation, Vector3 scale, Camera? camera = null, int layer = -1) =>
        Draw(targ, MathX.TRS(position, rotation, scale), camera, layer);

    public static void ForEachTriangle(this IList<int>? triangles, Action<int, int, int, int>? action)
    {
        if (triangles == null || action == null || triangles.Count == 0)
        {
            return;
        }
        // Indices are taken in threes and a leftover is ignored: 7 indices give triangles 0 and 1.
        // The callback receives the triangle number, then its three indices.
        for (int k = 0; k < triangles.Count - 2; k += 3)
        {
            action(k / 3, triangles[k], triangles[k + 1], triangles[k + 2]);
        }
    }

    /// <summary>
    /// Stops at the first match and returns the triangle number, not the position in the list,
    /// which is three times as large. Null arguments, an empty list and no match all give -1.
    /// </summary>
    public static int FindTriangle(this IList<int>? triangles, Func<int, int, int, int, bool>? match)
    {
        if (triangles == null || match == null || triangles.Count == 0)
        {
            return -1;
        }
        for (int k = 0; k < triangles.Count - 2; k += 3)
        {
            if (match(k / 3, triangles[k], triangles[k + 1], triangles[k + 2]))
            {
                return k / 3;
            }
        }
        return -1;
    }
}
