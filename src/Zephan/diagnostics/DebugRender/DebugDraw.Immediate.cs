/*
 * Draws filled and outlined shapes directly through GL with one shared material. The public
 * methods place their points, then emit a face pass and an edge pass, skipping a pass whose colour
 * has no alpha. Ring sectors take more steps: SectorVertices writes both arcs into the shared
 * vertex buffer, the caller places them there, and FillSector joins them with triangles by index.
 * The calls also run between _OnBegin and _OnEnd, so they use up a pending line-function override
 * although they draw no lines through it.
 */
using System.Numerics;
using Platform;

public static partial class DebugDraw
{
    private static bool CheckMaterial()
    {
        // Shader and material are created on first use and kept. If the shader is not found the
        // result is false, the caller draws nothing, and the next call searches again.
        if (_shader == null)
        {
            _shader = Shader.Find(SHADER_NAME);
        }
        if (_material == null && _shader != null)
        {
            _material = new Material { Name = SHADER_NAME, Shader = _shader };
        }
        return _shader != null && _material != null;
    }

    private static void SetPass(Color colour)
    {
        // The colour has to be on the material before the pass is activated, and the pass before
        // GL.Begin. Callers must have had true from CheckMaterial, as the material is not tested
        // here.
        _material!.Color = colour;
        _material.SetPass(0);
    }

    public static void DrawTriImmediate(Vector3 p0, Vector3 p1, Vector3 p2, Color faceColour, Color edgeColour, Func<Vector3, Vector3>? transformPointFn = null)
    {
        _OnBegin();
        if (CheckMaterial())
        {
            ReadOnlySpan<Vector3> corners = [Apply(transformPointFn, p0), Apply(transformPointFn, p1), Apply(transformPointFn, p2)];
            DrawPolygon(GL.TRIANGLES, corners, faceColour, edgeColour);
        }
        _OnEnd();
    }

    public static void DrawQuadImmediate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color faceColour, Color edgeColour, Func<Vector3, Vector3>? transformPointFn = null)
    {
        _OnBegin();
        if (CheckMaterial())
        {
            ReadOnlySpan<Vector3> corners = [Apply(transformPointFn, p0), Apply(transformPointFn, p1), Apply(transformPointFn, p2), Apply(transformPointFn, p3)];
            DrawPolygon(GL.QUADS, corners, faceColour, edgeColour);
        }
        _OnEnd();
    }

    /// <summary>The face (one primitive of the given mode) and the closed outline of placed corners.</summary>
    private static void DrawPolygon(int faceMode, ReadOnlySpan<Vector3> corners, Color faceColour, Color edgeColour)
    {
        GL.PushMatrix();
        if (faceColour.A > 0f)
        {
            SetPass(faceColour);
            GL.Begin(faceMode);
            foreach (var p in corners)
            {
                GL.Vertex(p);
            }
            GL.End();
        }
        if (edgeColour.A > 0f)
        {
            SetPass(edgeColour);
            GL.Begin(GL.LINES);
            for (int i = 0; i < corners.Length; i++)
            {
                // The remainder wraps the last corner to the first: a quad gives 0-1, 1-2, 2-3 and
                // 3-0.
                Segment(corners[i], corners[(i + 1) % corners.Length]);
            }
            GL.End();
        }
        GL.PopMatrix();
    }

    /// <summary>A filled ring sector in the local XY plane (angles in radians), placed by rotation and position.</summary>
    public static void DrawCircleSectorImmediate(Vector3 position, Quaternion rotation, float innerRadius, float outerRadius, float startAngle, float endAngle,
        float maxEdgeLength, Color fillColour, Color edgeColour, Func<Vector3, Vector3>? transformPointFn = null)
    {
        _OnBegin();
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // lengths.
        if (!(maxEdgeLength > 0f) || !float.IsFinite(startAngle) || !float.IsFinite(endAngle))
        {
            Log.Warning("[DebugDraw.DrawCircleSectorImmediate] maxEdgeLength must be above 0; nothing drawn");
            // An early return still has to balance _OnBegin, or the override count would stay
            // raised.
            _OnEnd();
            return;
        }
        if (CheckMaterial())
        {
            SectorVertices(innerRadius, outerRadius, startAngle, endAngle, maxEdgeLength, out int ni, out int no, out float r);
            int si = ni - 1;
            int so = no - 1;
            for (int i = 0; i < ni + no; i++)
            {
                // Points are rotated, then moved, then passed to the caller's function. That
                // function must not draw shapes that use the vertex buffer, since it runs while
                // the buffer is only partly placed.
                _vertexBuffer[i] = Apply(transformPointFn, Vector3.Transform(_vertexBuffer[i], rotation) + position);
            }
            GL.PushMatrix();
            if (fillColour.A > 0f)
            {
                SetPass(fillColour);
                GL.Begin(GL.TRIANGLES);
                FillSector(ni, no, r);
                GL.End();
            }
            if (edgeColour.A > 0f)
            {
                SetPass(edgeColour);
                GL.Begin(GL.LINES);
                for (int i = 0; i < si; i++)
                {
                    Segment(_vertexBuffer[i], _vertexBuffer[i + 1]);
                }
                for (int i = 0; i < so; i++)
                {
                    Segment(_vertexBuffer[ni + i], _vertexBuffer[ni + i + 1]);
                }
                // The two straight sides join the first and the last points of the arcs.
                Segment(_vertexBuffer[0], _vertexBuffer[ni]);
                Segment(_vertexBuffer[ni - 1], _vertexBuffer[ni + no - 1]);
                GL.End();
            }
            GL.PopMatrix();
        }
        _OnEnd();
    }

    /// <summary>Inner vertices at 0..ni-1 and outer ones at ni..ni+no-1 of the buffer, local to the sector.</summary>
    internal static void SectorVertices(float innerRadius, float outerRadius, float startAngle, float endAngle, float maxEdgeLength, out int ni, out int no, out float r)
    {
        float sweep = endAngle - startAngle;
        // Arc length divided by the longest allowed edge, rounded up. Radii 1 and 2, a quarter
        // turn and an edge of 0.5 give 4 inner and 7 outer segments, so 5 and 8 vertices and r =
        // 0.625. The cap keeps a huge quotient within int range.
        int si = (int)Math.Min(MathF.Ceiling(MathF.Abs(sweep) * innerRadius / maxEdgeLength), 1_000_000f);
        int so = (int)Math.Min(MathF.Ceiling(MathF.Abs(sweep) * outerRadius / maxEdgeLength), 1_000_000f);
        ni = si + 1;
        no = so + 1;
        r = (float)ni / no;
        if (ni + no > _vertexBufferSize)
        {
            // Shrinks both arcs in about the same ratio, giving longer edges than asked for. With
            // radii 1 and 2, a full turn and an edge of 0.1, 64 and 127 vertices become 21 and 42,
            // which fit into 64.
            no = (int)MathF.Floor(_vertexBufferSize / (r + 1f));
            ni = Math.Max((int)MathF.Floor(r * no), 1);
            if (ni + no > _vertexBufferSize)
            {
                Log.Warning("[DebugDraw.DrawCircleSectorImmediate] Vertex buffer still too small after attempted fix");
                // The buffer holds 64 points: the outer edge gives way.
                no = _vertexBufferSize - ni;
            }
            so = no - 1;
            si = ni - 1;
        }
        float a = startAngle;
        for (int i = 0; i < ni; i++)
        {
            _vertexBuffer[i] = new Vector3(MathF.Cos(a) * innerRadius, MathF.Sin(a) * innerRadius, 0f);
            // A lone vertex has no segments, so the step is 0 instead of a division by zero. A
            // negative sweep gives negative steps and runs the arc backwards.
            a += si > 0 ? sweep / si : 0f;
        }
        a = startAngle;
        for (int i = 0; i < no; i++)
        {
            _vertexBuffer[ni + i] = new Vector3(MathF.Cos(a) * outerRadius, MathF.Sin(a) * outerRadius, 0f);
            a += so > 0 ? sweep / so : 0f;
        }
    }

    /// <summary>Triangles between the inner and outer edges; the last inner vertices are joined to the last outer one
    /// so the sector is filled to its end.</summary>
    internal static void FillSector(int ni, int no, float r)
    {
        int so = no - 1;
        int h = 0;
        for (int m = 0; m < so; m++)
        {
            // Picks the inner vertex that matches outer vertex m. With 5 inner and 8 outer
            // vertices, m = 0 to 6 gives 0, 1, 2, 2, 3, 4, 4.
            int o = (int)MathF.Ceiling(r * m);
            if (o >= ni)
            {
                // After shrinking, r is slightly larger than the new ratio, so rounding up can
                // pass the end: with 21 inner vertices, r = 0.504 and m = 40 it gives 21, and
                // rounding down gives the valid 20.
                o = (int)MathF.Floor(r * m);
                if (o >= ni)
                {
                    Log.Warning("[DebugDraw.DrawCircleSectorImmediate] Inner vertex overflow for outer vertex " + m);
                    return;
                }
            }
            // The inner edge has moved on, so a triangle first covers that inner step; the next
            // one covers the outer step.
            if (h != o)
            {
                Triangle(ni + m, h, o);
            }
            Triangle(ni + m, o, ni + m + 1);
            h = o;
        }
        // With 5 vertices on both arcs the loop above stops at inner vertex 3, and this adds the
        // triangle over 3-4.
        for (int j = h; j <= ni - 2; j++)
        {
            Triangle(ni + so, j, j + 1);
        }
    }

    private static void Triangle(int a, int b, int c)
    {
        GL.Vertex(_vertexBuffer[a]);
        GL.Vertex(_vertexBuffer[b]);
        GL.Vertex(_vertexBuffer[c]);
    }

    private static void Segment(Vector3 a, Vector3 b)
    {
        GL.Vertex(a);
        GL.Vertex(b);
    }
}
