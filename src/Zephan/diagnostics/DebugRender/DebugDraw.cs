/*
 * Turns shapes into line segments and sends them through Line, which looks up the active line
 * function. Drawing methods bracket their work with _OnBegin and _OnEnd; the count lets one shape
 * call another while an override set through DrawLineFunc lasts until the outermost call ends.
 * Box-based shapes put their corners into a static vertex buffer that the ring sectors use as
 * well, so its contents are valid only until the next such shape. Round shapes get their segment
 * count from Segments, and most shapes accept either a scene object or a point function to place
 * them.
 */
using System.Numerics;
using Platform;

/// <summary>World-space debug drawing: wireframe shapes through one replaceable line function (one-frame debug lines
/// by default, gizmo lines on request for one call), and filled triangles, quads and ring sectors through immediate
/// geometry with the "DebugDrawShader" material. Nothing is allocated per call.</summary>
public static partial class DebugDraw
{
    /// <summary>
    /// Distance between neighbouring grid lines of a plane, in the same units as its size.
    /// </summary>
    public const float DefaultPlaneRes = 1.0f;
    public const string SHADER_NAME = "DebugDrawShader";
    private const float TWO_PI = 6.2831855f;
    /// <summary>
    /// Limits the two arcs of a ring sector together; box corners need the first 8 entries.
    /// </summary>
    private const int _vertexBufferSize = 64;

    public enum EDrawLineFunc
    {
        Null = 0,
        Debug = 1,
        Gizmos = 2,
    }

    public delegate void DDrawLineFunc(Vector3 start, Vector3 end, Color colour);

    /// <summary>
    /// Indexed by the numeric value of EDrawLineFunc, so the entries must stay in the order of the
    /// enum.
    /// </summary>
    private static readonly DDrawLineFunc?[] _drawLineFuncs =
    {
        null,
        static (s, e, c) => DebugLines.DrawLine(s, e, c),
        static (s, e, c) =>
        {
            Gizmos.Color = c;
            Gizmos.DrawLine(s, e);
        },
    };

    private static readonly EDrawLineFunc _defaultDrawLineFunc = EDrawLineFunc.Debug;
    private static EDrawLineFunc _overrideDrawLineFunc = EDrawLineFunc.Null;
    /// <summary>
    /// Nesting depth of the drawing calls in progress.
    /// </summary>
    private static int _drawLineOverrideLock;
    private static readonly Vector3[] _vertexBuffer = new Vector3[_vertexBufferSize];
    private static Shader? _shader;
    private static Material? _material;

    static DebugDraw()
    {
        // Dropping both on an engine reset makes CheckMaterial look up the shader and build the
        // material again on the next immediate draw.
        Engine.Resetting += () =>
        {
            _shader = null;
            _material = null;
        };
    }

    /// <summary>The line function for the next drawing call only (and the calls nested in it).</summary>
    public static EDrawLineFunc DrawLineFunc
    {
        set => _setOverrideDrawLineFunc(value);
    }

    private static DDrawLineFunc? _drawLineFunc =>
        _drawLineFuncs[(int)(_overrideDrawLineFunc != EDrawLineFunc.Null ? _overrideDrawLineFunc : _defaultDrawLineFunc)];

    private static void _setOverrideDrawLineFunc(EDrawLineFunc value)
    {
        // The first override wins: while one is pending, another is refused with a warning.
        // Setting Null passes this test and cancels the pending one.
        if (value != EDrawLineFunc.Null && _overrideDrawLineFunc != EDrawLineFunc.Null)
        {
            Log.Warning("Override draw-line function already set");
            return;
        }
        _overrideDrawLineFunc = value;
    }

    private static void _OnBegin() => _drawLineOverrideLock++;

    private static void _OnEnd()
    {
        _drawLineOverrideLock--;
        // Only the outermost call clears the override. In DrawTransform the count goes from 1 to 2
        // and back for each of its three lines, so they share one line function, and it reaches 0
        // at the end.
        if (_drawLineOverrideLock <= 0)
        {
            _overrideDrawLineFunc = EDrawLineFunc.Null;
            _drawLineOverrideLock = 0;
        }
    }

    private static void Line(Vector3 a, Vector3 b, Color c) => _drawLineFunc?.Invoke(a, b, c);

    private static Vector3 Apply(Func<Vector3, Vector3>? fn, Vector3 p) => fn == null ? p : fn(p);

    /// <summary>Segments of a circle of that radius for the arc length; none for a length that is not above 0.</summary>
    private static int Segments(float radius, float arcLength)
    {
        // The negated comparison catches NaN too. Callers loop from 1 to the returned count, so 0
        // draws nothing.
        if (!(arcLength > 0f))
        {
            Log.Warning("[DebugDraw] arcLength must be above 0; nothing drawn");
            return 0;
        }
        // Circumference over arc length, rounded up: radius 1 and arc length 0.5 give 13 segments.
        // At least 4 keep a small circle closed and visible as a shape, and the upper bound limits
        // the work for tiny arc lengths.
        return (int)Math.Min(Math.Max(MathF.Ceiling(radius * TWO_PI / arcLength), 4f), 100_000f);
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color colour)
    {
        _OnBegin();
        Line(start, end, colour);
        _OnEnd();
    }

    public static void DrawTransform(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _OnBegin();
        Vector3 r = Vector3.Transform(MathX.Right, rotation);
        Vector3 u = Vector3.Transform(MathX.Up, rotation);
        DrawLine(position, position + scale.X * r, Color.Red);
        DrawLine(position, position + scale.Y * u, Color.Green);
        // The third axis is the cross product of the other two rotated axes, so it stays
        // perpendicular to them.
        DrawLine(position, position + scale.Z * Vector3.Cross(r, u), Color.Blue);
        _OnEnd();
    }

    public static void DrawPlane(Vector3 pos, Vector3 normal, float size, Color colour, Vector3? fwdHint = null, float res = DefaultPlaneRes)
    {
        _OnBegin();
        Vector3 f = fwdHint ?? MathX.Forward;
        // First in-plane direction. It is zero when the hint is parallel to the normal, and then
        // nothing is drawn; with the default hint that happens for a plane facing along
        // MathX.Forward, so pass another hint there.
        Vector3 a = Vector3.Cross(normal, f);
        Vector3 b = Vector3.Zero;
        // Also refuses a zero normal, a resolution that is not above 0, and a size and resolution
        // whose quotient overflows.
        bool ok = normal.LengthSquared() > 0f && a.LengthSquared() > 0f && res > 0f && float.IsFinite(size / res);
        if (ok)
        {
            a = Vector3.Normalize(a);
            b = Vector3.Cross(a, normal);
            ok = b.LengthSquared() > 0f;
        }
        if (ok)
        {
            b = Vector3.Normalize(b);
            // The start is a whole number of grid steps from the centre, so one line in each
            // direction passes through pos. Size 4 at step 1 runs from -2 to 2 with 5 lines; size
            // 5 runs from -2 to 3 with 6 and is not centred.
            float s = -MathF.Truncate(size * 0.5f / res) * res;
            float e = s + size;
            // The small addition saves the last line when float division lands just under a whole
            // number, such as 2.99999 for 3.
            int steps = (int)MathF.Floor((e - s) / res + 1e-4f);
            for (int k = 0; k <= steps; k++)
            {
                float t = s + k * res;
                Line(pos + t * a + s * b, pos + t * a + e * b, colour);
            }
            for (int k = 0; k <= steps; k++)
            {
                float t = s + k * res;
                Line(pos + s * a + t * b, pos + e * a + t * b, colour);
            }
        }
        _OnEnd();
    }

    public static void DrawPlane(Vector3 pos, Vector3 normal, float distance, float size, Color colour, Vector3? fwdHint = null, float res = DefaultPlaneRes)
    {
        _OnBegin();
        // Moves pos along the normal onto the plane at that distance from the origin, which needs
        // a normal of unit length. For pos (1, 5, 2), normal (0, 1, 0) and distance 3 the grid is
        // centred on (1, 3, 2).
        DrawPlane(pos - (Vector3.Dot(pos, normal) - distance) * normal, normal, size, colour, fwdHint, res);
        _OnEnd();
    }

    public static void DrawPlane4(Vector3 pos, Vector4 plane, float size, Color colour, Vector3? fwdHint = null, float res = DefaultPlaneRes)
    {
        _OnBegin();
        // The plane is given as x*X + y*Y + z*Z + W = 0, so its distance along the normal is -W:
        // (0, 1, 0, -3) is the plane at height 3.
        DrawPlane(pos, new Vector3(plane.X, plane.Y, plane.Z), -plane.W, size, colour, fwdHint, res);
        _OnEnd();
    }

    public static void DrawBox(Vector3 centre, Vector3 extents, Color colour, SceneObject? tm = null)
    {
        _OnBegin();
        BoxCorners(centre, extents, tm);
        // Pairs of corner indices, 12 edges in all. In a corner's index 4 stands for +x, 2 for +y
        // and 1 for +z, so the first four pairs run along z, the next four along y and the last
        // four along x.
        ReadOnlySpan<int> edges = stackalloc int[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7 };
        for (int i = 0; i < edges.Length; i += 2)
        {
            Line(_vertexBuffer[edges[i]], _vertexBuffer[edges[i + 1]], colour);
        }
        _OnEnd();
    }

    public static void DrawCylinder(Vector3 centre, float radius, float height, float arcLength, Color colour, Func<Vector3, Vector3>? transformPointFn)
    {
        _OnBegin();
        int n = Segments(radius, arcLength);
        // The centre lies at half height and the axis runs along Y before the point function is
        // applied.
        float y0 = centre.Y - height / 2f;
        float y1 = y0 + height;
        Vector3 prevBottom = Apply(transformPointFn, new Vector3(centre.X, y0, centre.Z + radius));
        Vector3 prevTop = Apply(transformPointFn, new Vector3(centre.X, y1, centre.Z + radius));
        float angle = 0f;
        for (int k = 1; k <= n; k++)
        {
            angle += TWO_PI / n;
            float x = centre.X + MathF.Sin(angle) * radius;
            float z = centre.Z + MathF.Cos(angle) * radius;
            Vector3 bottom = Apply(transformPointFn, new Vector3(x, y0, z));
            Vector3 top = Apply(transformPointFn, new Vector3(x, y1, z));
            Line(prevBottom, bottom, colour);
            Line(prevTop, top, colour);
            // The upright is drawn at the previous point, so the closing segment does not repeat
            // the one at the start.
            Line(prevBottom, prevTop, colour);
            prevBottom = bottom;
            prevTop = top;
        }
        _OnEnd();
    }

    public static void DrawStar(Vector3 pos, float innerRadius, float outerRadius, Color colour, SceneObject? tm = null)
    {
        _OnBegin();
        Axes(tm, out Vector3 r, out Vector3 u, out Vector3 f, out Vector3 scale);
        // Must come before pos is transformed below: BoxCorners applies the object's transform to
        // the centre itself, and a transformed pos would be placed twice.
        BoxCorners(pos, new Vector3(innerRadius), tm);
        if (tm != null)
        {
            pos = tm.Transform.TransformPoint(pos);
        }
        Vector3 dr = outerRadius * scale.X * r;
        Vector3 du = outerRadius * scale.Y * u;
        Vector3 df = outerRadius * scale.Z * f;
        // Each tip joins the four corners on its own side; corners 0 to 3 are those with negative
        // x, which face the tip at -dr.
        Tip(pos - dr, 0, 1, 2, 3, colour);
        Tip(pos + dr, 4, 5, 6, 7, colour);
        Tip(pos - du, 0, 1, 4, 5, colour);
        Tip(pos + du, 2, 3, 6, 7, colour);
        Tip(pos - df, 0, 2, 4, 6, colour);
        Tip(pos + df, 1, 3, 5, 7, colour);
        _OnEnd();
    }

    public static void DrawRectangleXZ(Vector3 centre, float width, float height, Color colour, Func<Vector3, Vector3>? transformPointFn)
    {
        _OnBegin();
        float hw = width / 2f;
        float hh = height / 2f;
        // Width runs along X and height along Z. The corners are listed in order around the
        // rectangle, so joining neighbours gives its outline without diagonals.
        Vector3 p0 = Apply(transformPointFn, new Vector3(centre.X - hw, centre.Y, centre.Z - hh));
        Vector3 p1 = Apply(transformPointFn, new Vector3(centre.X - hw, centre.Y, centre.Z + hh));
        Vector3 p2 = Apply(transformPointFn, new Vector3(centre.X + hw, centre.Y, centre.Z + hh));
        Vector3 p3 = Apply(transformPointFn, new Vector3(centre.X + hw, centre.Y, centre.Z - hh));
        Line(p0, p1, colour);
        Line(p1, p2, colour);
        Line(p2, p3, colour);
        Line(p3, p0, colour);
        _OnEnd();
    }

    public static void DrawCircle(Vector3 centre, float radius, float arcLength, Color colour, Func<Vector3, Vector3>? transformPointFn)
    {
        _OnBegin();
        int n = Segments(radius, arcLength);
        // Starts at angle 0 on the +X side and turns in the XY plane; the last segment comes back
        // to this point.
        Vector3 prev = Apply(transformPointFn, new Vector3(centre.X + radius, centre.Y, centre.Z));
        float angle = 0f;
        for (int k = 1; k <= n; k++)
        {
            angle += TWO_PI / n;
            Vector3 p = Apply(transformPointFn, new Vector3(centre.X + MathF.Cos(angle) * radius, centre.Y + MathF.Sin(angle) * radius, centre.Z));
            Line(prev, p, colour);
            prev = p;
        }
        _OnEnd();
    }

    public static void DrawCircleXZ(Vector3 centre, float radius, float arcLength, Color colour, Func<Vector3, Vector3>? transformPointFn)
    {
        _OnBegin();
        int n = Segments(radius, arcLength);
        // Starts on the +Z side, matching sine for X and cosine for Z in the loop.
        Vector3 prev = Apply(transformPointFn, new Vector3(centre.X, centre.Y, centre.Z + radius));
        float angle = 0f;
        for (int k = 1; k <= n; k++)
        {
            angle += TWO_PI / n;
            Vector3 p = Apply(transformPointFn, new Vector3(centre.X + MathF.Sin(angle) * radius, centre.Y, centre.Z + MathF.Cos(angle) * radius));
            Line(prev, p, colour);
            prev = p;
        }
        _OnEnd();
    }

    private static void Tip(Vector3 tip, int a, int b, int c, int d, Color colour)
    {
        Line(tip, _vertexBuffer[a], colour);
        Line(tip, _vertexBuffer[b], colour);
        Line(tip, _vertexBuffer[c], colour);
        Line(tip, _vertexBuffer[d], colour);
    }

    private static void Axes(SceneObject? tm, out Vector3 r, out Vector3 u, out Vector3 f, out Vector3 scale)
    {
        if (tm != null)
        {
            r = tm.Transform.Right;
            u = tm.Transform.Up;
            f = tm.Transform.Forward;
            scale = tm.Transform.LossyScale;
        }
        else
        {
            // Without an object the world axes and a scale of one leave the given sizes unchanged.
            r = MathX.Right;
            u = MathX.Up;
            f = MathX.Forward;
            scale = Vector3.One;
        }
    }

    /// <summary>The eight corners into the vertex buffer, placed by <paramref name="tm"/> when given.</summary>
    private static void BoxCorners(Vector3 centre, Vector3 extents, SceneObject? tm)
    {
        Axes(tm, out Vector3 r, out Vector3 u, out Vector3 f, out Vector3 scale);
        Vector3 c = tm != null ? tm.Transform.TransformPoint(centre) : centre;
        // Extents are half sizes: extents of 1 at scale 2 put the faces 2 away from the centre, so
        // the box is 4 wide.
        Vector3 x = extents.X * scale.X * r;
        Vector3 y = extents.Y * scale.Y * u;
        Vector3 z = extents.Z * scale.Z * f;
        // The numbering follows the signs, x changing slowest and z fastest. The index tables in
        // DrawBox and DrawStar rely on this order.
        _vertexBuffer[0] = c - x - y - z;
        _vertexBuffer[1] = c - x - y + z;
        _vertexBuffer[2] = c - x + y - z;
        _vertexBuffer[3] = c - x + y + z;
        _vertexBuffer[4] = c + x - y - z;
        _vertexBuffer[5] = c + x - y + z;
        _vertexBuffer[6] = c + x + y - z;
        _vertexBuffer[7] = c + x + y + z;
    }
}
