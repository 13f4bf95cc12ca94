/*
 * Checks the segments and filled primitives that DebugDraw sends to the engine's static line and
 * primitive lists. Those lists keep growing, so each test notes the count beforehand and looks
 * just at what came after. Line shapes are checked through DebugLines or Gizmos, depending on the
 * override in force, and filled shapes through GL.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Diagnostics;

public sealed class DebugDrawTests : ZephanTestBase
{
    /// <summary>
    /// Runs the drawing code and returns the lines it added. The copy is made at once, so later
    /// drawing cannot change the result.
    /// </summary>
    private static List<DebugLines.Line> Lines(Action draw)
    {
        int before = DebugLines.Lines.Count;
        draw();
        return DebugLines.Lines.Skip(before).ToList();
    }

    /// <summary>
    /// Each name must have its own arm in the switch of the test below. A name without one falls to
    /// the default arm and draws a transform. The counts follow from the shapes: a circle of radius
    /// 1 with arcs of length 1 needs 2π = 6.28 pieces, rounded up to 7, and an arc of 100 still
    /// gives 4. A zero normal, a negative resolution or an arc of 0 draws nothing.
    /// </summary>
    public static TheoryData<string, int> ShapeCases => new()
    {
        { "plane 3 by 1", 8 },
        { "plane zero normal", 0 },
        { "plane normal along the hint", 0 },
        { "plane negative res", 0 },
        { "box", 12 },
        { "star", 24 },
        { "circle of a long arc", 4 },
        { "circle xz", 7 },
        { "cylinder", 3 * 7 },
        { "circle of arc 0", 0 },
        { "rectangle", 4 },
        { "transform", 3 },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Shapes_break_into_the_expected_number_of_segments(string shape, int segments)
    {
        var c = Color.Yellow;
        var lines = Lines(() =>
        {
            switch (shape)
            {
                case "plane 3 by 1": DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitY, 3f, c); break;
                case "plane zero normal": DebugDraw.DrawPlane(Vector3.Zero, Vector3.Zero, 3f, c); break;
                case "plane normal along the hint": DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitZ, 3f, c); break;
                case "plane negative res": DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitY, 3f, c, null, -1f); break;
                case "box": DebugDraw.DrawBox(Vector3.Zero, Vector3.One, c); break;
                case "star": DebugDraw.DrawStar(Vector3.Zero, 0.2f, 1f, c); break;
                case "circle of a long arc": DebugDraw.DrawCircle(Vector3.Zero, 1f, 100f, c, null); break;
                case "circle xz": DebugDraw.DrawCircleXZ(Vector3.Zero, 1f, 1f, c, null); break;
                case "cylinder": DebugDraw.DrawCylinder(Vector3.Zero, 1f, 2f, 1f, c, null); break;
                case "circle of arc 0": DebugDraw.DrawCircle(Vector3.Zero, 1f, 0f, c, null); break;
                case "rectangle": DebugDraw.DrawRectangleXZ(Vector3.Zero, 2f, 1f, c, p => p + Vector3.UnitY); break;
                default: DebugDraw.DrawTransform(Vector3.Zero, Quaternion.Identity, Vector3.One); break;
            }
        });
        Assert.Equal(segments, lines.Count);
    }

    [Fact]
    public void The_plane_grid_runs_from_minus_one_to_two_and_the_box_spans_twice_its_extents()
    {
        // A plane of size 3 has lines at -1, 0, 1 and 2 in both directions, so the first four
        // lines belong to one direction. The cross product below gives the X axis, and their start
        // points are measured along it.
        var grid = Lines(() => DebugDraw.DrawPlane(Vector3.Zero, Vector3.UnitY, 3f, Color.White));
        // a = up x forward = -x... the first family holds t fixed along a.
        Assert.Equal(new[] { -1f, 0f, 1f, 2f }, grid.Take(4).Select(l => MathF.Round(Vector3.Dot(l.Start, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.UnitZ))), 3)));

        var box = Lines(() => DebugDraw.DrawBox(new Vector3(1, 1, 1), new Vector3(1, 2, 3), Color.White));
        var points = box.SelectMany(l => new[] { l.Start, l.End }).ToList();
        // The vector (1, 2, 3) is half the box's size, so the corners lie 2, 4 and 6 apart.
        Assert.Equal(new Vector3(2, 4, 6), new Vector3(points.Max(p => p.X) - points.Min(p => p.X), points.Max(p => p.Y) - points.Min(p => p.Y), points.Max(p => p.Z) - points.Min(p => p.Z)));
    }

    [Fact]
    public void An_override_lasts_for_one_outermost_call_and_a_second_one_is_refused()
    {
        int gizmosBefore = Gizmos.Lines.Count;
        var debug = Lines(() =>
        {
            DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Gizmos;
            // The first override wins: this second one is dropped with a warning, so the box still
            // goes to Gizmos.
            DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Debug;
            DebugDraw.DrawBox(Vector3.Zero, Vector3.One, Color.Red);
        });
        Assert.Empty(debug);
        // The box draws its 12 edges through inner calls, and the override must hold for all of
        // them, not just the first.
        Assert.Equal(12, Gizmos.Lines.Count - gizmosBefore);
        Assert.Equal(Color.Red, Gizmos.Lines[^1].Color);
        Assert.Equal(new[] { "Override draw-line function already set" }, _log.Warnings);
        // The override ended with the box, so this line goes to the default target again.
        Assert.Single(Lines(() => DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Red)));

        DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Gizmos;
        // Setting Null takes back an override that has not been used yet, which is why the next
        // line reaches DebugLines.
        DebugDraw.DrawLineFunc = DebugDraw.EDrawLineFunc.Null;
        Assert.Single(Lines(() => DebugDraw.DrawLine(Vector3.Zero, Vector3.One, Color.Red)));
    }

    [Fact]
    public void Filled_shapes_draw_faces_and_edges_in_their_colours()
    {
        int before = GL.Primitives.Count;
        DebugDraw.DrawTriImmediate(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Color.Clear, Color.Green);
        DebugDraw.DrawQuadImmediate(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Color.Blue, Color.Clear, p => p * 2f);
        var drawn = GL.Primitives.Skip(before).ToList();
        // A clear colour leaves its part out. The triangle gives just its 3 edges as 6 line
        // vertices, and the quad just its face of 4 vertices.
        Assert.Equal(new[] { (GL.LINES, 6, Color.Green), (GL.QUADS, 4, Color.Blue) }, drawn.Select(p => (p.Mode, p.Vertices.Length, p.Color)));
        // The point function is applied before drawing, so the corner (1, 1, 1) ends up at (2, 2,
        // 2).
        Assert.Equal(new Vector3(2, 2, 2), drawn[1].Vertices[2]);
    }

    [Theory]
    [InlineData(40, 40, 32, 32, 62)]
    [InlineData(1, 1, 1, 1, 0)]
    [InlineData(2, 2, 2, 2, 2)]
    [InlineData(5, 3, 5, 3, 5)]
    [InlineData(1, 9, 1, 9, 8)]
    public void Ring_sectors_keep_within_the_buffer_and_fill_every_wedge(int innerVerts, int outerVerts, int ni, int no, int triangles)
    {
        // Radii give the wanted segment counts over a sweep of 1 radian with edges of 1.
        DebugDraw.SectorVertices(innerVerts - 1, outerVerts - 1, 0f, 1f, 1f, out int gotNi, out int gotNo, out float r);
        // An arc over 1 radian is as long as its radius, so radius 4 gives 4 segments and 5
        // points. Radius 39 would need 40 points and is held at 32.
        Assert.Equal((ni, no), (gotNi, gotNo));

        int before = GL.Primitives.Count;
        DebugDraw.DrawCircleSectorImmediate(Vector3.Zero, Quaternion.Identity, innerVerts - 1, outerVerts - 1, 0f, 1f, 1f, Color.White, Color.Clear);
        // The clear edge colour leaves one primitive, the fill. It is recorded even when it has no
        // vertices, as in the row with one point on both arcs.
        var fill = GL.Primitives.Skip(before).Single();
        // Equal counts of n points give 2(n - 1) triangles, so 32 and 32 give 62. With a single
        // inner point the 9 outer ones form a fan of 8.
        Assert.Equal(triangles * 3, fill.Vertices.Length);
        if (triangles > 0)
        {
            // The last wedge is filled: the last inner and outer points are corners of the fill.
            float outerR = outerVerts - 1;
            float innerR = innerVerts - 1;
            // The sweep ends at 1 radian, so the last points lie at that angle. This also holds
            // for the capped row, where fewer points must still span the whole sweep.
            var lastOuter = new Vector3(MathF.Cos(1f) * outerR, MathF.Sin(1f) * outerR, 0f);
            var lastInner = new Vector3(MathF.Cos(1f) * innerR, MathF.Sin(1f) * innerR, 0f);
            Assert.Contains(fill.Vertices, v => Vector3.Distance(v, lastOuter) < 1e-3f);
            Assert.Contains(fill.Vertices, v => Vector3.Distance(v, lastInner) < 1e-3f);
        }
    }

    [Fact]
    public void A_sector_of_no_sweep_has_no_fill_and_its_one_radial_line_twice()
    {
        int before = GL.Primitives.Count;
        DebugDraw.DrawCircleSectorImmediate(Vector3.Zero, Quaternion.Identity, 1f, 2f, 0.5f, 0.5f, 0.1f, Color.White, Color.Red);
        var drawn = GL.Primitives.Skip(before).ToList();
        // Start and end angle are equal, so the fill is empty and both radial edges fall on the
        // same line, giving 2 x 2 vertices.
        Assert.Equal(new[] { 0, 4 }, drawn.Select(p => p.Vertices.Length));

        DebugDraw.DrawCircleSectorImmediate(Vector3.Zero, Quaternion.Identity, 1f, 2f, 0f, 1f, 0f, Color.White, Color.Red);
        // An edge length of 0 is refused with a warning, so the count stays at the two primitives
        // of the first call.
        Assert.Equal(2, GL.Primitives.Count - before);
        Assert.Contains(_log.Warnings, w => w.StartsWith("[DebugDraw.DrawCircleSectorImmediate]", StringComparison.Ordinal));
    }
}
