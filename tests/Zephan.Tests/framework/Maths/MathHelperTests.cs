/*
 * Checks the MathHelper functions that need no scene: interpolation, smoothing, rounding,
 * wrapping, ranges, angles, vectors, frames, lines and circles. Inputs are chosen so that results
 * can be worked out by hand, and many rows sit on an edge such as a zero length, parallel
 * directions or the end of a range. Functions that can fail return false and set their outputs to
 * known values, which the tests check where it matters. The last two tests cover error logging and
 * the rule that the per-frame helpers allocate nothing.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.framework.Maths;

public class MathHelperTests
{
    /// <summary>
    /// A NaN distance makes the comparison false, so a broken result fails here too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The x need not lie between the two points: at 1920 the line through (0, 0) and (1000, 20)
    /// gives 1920 × 20 / 1000 = 38.4, and at -1 the second line gives -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1000f, 20f, 1920f, 38.4f)]
    [InlineData(0f, 0f, 1f, 10f, -1f, -10f)]
    [InlineData(2f, 4f, 4f, 0f, 3f, 2f)]
    public void LerpIsTheLineThroughTwoPoints(float x1, float y1, float x2, float y2, float x, float expected)
    {
        Assert.Equal(expected, MathHelper.Lerp(x1, y1, x2, y2, x), 4);
        // Casting one argument is enough to select the double overload.
        Assert.Equal(expected, MathHelper.Lerp((double)x1, y1, x2, y2, x), 4);
    }

    /// <summary>
    /// Lambda is a half-life: from 0 towards 10, one period leaves a gap of 5 and two leave 2.5,
    /// giving 7.5. A zero or negative half-life jumps to the target, and a zero or negative time
    /// step leaves the value as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f, 1f, 5f)]
    [InlineData(0f, 10f, 1f, 2f, 7.5f)]
    [InlineData(3f, 10f, 0f, 0.1f, 10f)]
    [InlineData(3f, 10f, -1f, 0.1f, 10f)]
    [InlineData(3f, 10f, 1f, -1f, 3f)]
    [InlineData(3f, 10f, 1f, 0f, 3f)]
    public void LambdaApproachHalvesTheGapPerHalfLife(float value, float target, float lambda, float dt, float expected)
    {
        Assert.Equal(expected, MathHelper.LambdaApproach(value, target, lambda, dt), 5);
        Assert.Equal(new Vector3(expected), MathHelper.LambdaApproach(new Vector3(value), new Vector3(target), lambda, dt));
        Assert.Equal(new Vector2(expected), MathHelper.LambdaApproach(new Vector2(value), new Vector2(target), lambda, dt));
    }

    [Fact]
    public void QuaternionLambdaApproachUsesTheSameFactor()
    {
        Quaternion target = MathX.Euler(0f, 90f, 0f);
        Quaternion half = MathHelper.LambdaApproach(Quaternion.Identity, target, 1f, 1f);
        // One half-life gives the factor 0.5, so the result must equal a plain half-way Lerp
        // exactly.
        Assert.Equal(MathX.Lerp(Quaternion.Identity, target, 0.5f), half);
        // A zero half-life reaches the target at once, as in the scalar form. The dot product of
        // two unit quaternions is near 1 when they agree.
        Assert.True(Quaternion.Dot(target, MathHelper.LambdaApproach(Quaternion.Identity, target, 0f, 1f)) > 0.99999f);
        Assert.Equal(1f, MathHelper.LambdaDecay(0f, 5f));
        Assert.Equal(1.5f, MathHelper.LambdaDecay(3f, 1f, 1f), 5);
    }

    /// <summary>
    /// Halves go away from zero, so 2.5 gives 3 and -2.5 gives -3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 3f)]
    [InlineData(-2.5f, 0, -3f)]
    [InlineData(1.23456f, 2, 1.23f)]
    [InlineData(0.5f, 0, 1f)]
    public void FloatRoundingAwayFromZero(float n, int places, float expected) =>
        Assert.Equal(expected, MathHelper.RoundToPrecision(n, places), 5);

    [Fact]
    public void RoundingLimits()
    {
        // The double overload rounds halves to the even neighbour, so 2.5 gives 2 where the float
        // overload gives 3. Changing a caller's type can therefore change its result.
        Assert.Equal(2.0, MathHelper.RoundToPrecision(2.5, 0));
        // The two overloads refuse too many places with different exception types, and at
        // different limits.
        Assert.Throws<IndexOutOfRangeException>(() => MathHelper.RoundToPrecision(1f, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => MathHelper.RoundToPrecision(1.0, 16));
        // The vector form follows the float rule for each component: 0.5 goes to 1 and -1.5 to -2.
        Assert.Equal(new Vector3(1f, -2f, 0f), MathHelper.RoundVector3ToPrecision(new Vector3(0.5f, -1.5f, 0.4f), 0));
    }

    /// <summary>
    /// The lower end belongs to the range and the upper end does not, so 360 becomes 0, and 5 in
    /// the range 0 to 1 also becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 360f, 359f)]
    [InlineData(370f, -180f, 180f, 10f)]
    [InlineData(360f, 0f, 360f, 0f)]
    [InlineData(5f, 0f, 1f, 0f)]
    public void WrapFloat(float v, float min, float max, float expected) => Assert.Equal(expected, MathHelper.Wrap(v, min, max), 4);

    /// <summary>
    /// Negative values wrap upwards, where a bare remainder would stay negative: -4 in the range -2
    /// to 2 moves up by the width 4 to 0. An empty range has no width to wrap by, and the value is
    /// returned as it is.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 3, 2)]
    [InlineData(7, 0, 3, 1)]
    [InlineData(-4, -2, 2, 0)]
    [InlineData(5, 2, 2, 5)]
    public void WrapInt(int v, int min, int max, int expected) => Assert.Equal(expected, MathHelper.Wrap(v, min, max));

    [Fact]
    public void WrapUnitAndAngles()
    {
        Assert.Equal(0.75f, MathHelper.Wrap01(-0.25f));
        // Negative zero compares equal to zero, so the sign is tested separately to make sure that
        // -1 wraps to positive zero.
        Assert.True(float.IsPositive(MathHelper.Wrap01(-1f)) && MathHelper.Wrap01(-1f) == 0f);
        // Angles wrap to -180 inclusive and 180 exclusive: 180 becomes -180 and -181 becomes 179.
        Assert.Equal(new Vector3(-180f, 179f, 0f), MathHelper.WrapAngles(new Vector3(180f, -181f, 360f)));
    }

    [Fact]
    public void ToleranceAndRanges()
    {
        // A difference equal to the tolerance still counts as equal.
        Assert.True(MathHelper.ApproxEquals(1f, 1.5f, 0.5f));
        // Vectors are compared by distance, not by component: each component differs by only 1,
        // but the distance is about 1.414 and exceeds 1.4.
        Assert.False(MathHelper.ApproxEquals(new Vector3(0f), new Vector3(1f, 1f, 0f), 1.4f));
        Assert.True(MathHelper.ApproxEquals(new Vector2(0f), new Vector2(3f, 4f), 5f));
        // Zero lies on neither side, so both the same-side and the opposite-side test answer false
        // for it.
        Assert.False(MathHelper.SameSideOfZero(0f, 1f));
        Assert.True(MathHelper.SameSideOfZero(-2f, -1f));
        Assert.False(MathHelper.OppositeSidesOfZero(0f, -1f));
        Assert.True(MathHelper.OppositeSidesOfZero(2f, -1f));
        Assert.False(MathHelper.IsInOpenRange(1f, 1f, 2f));
        Assert.True(MathHelper.IsInClosedRange(1f, 1f, 2f));
        // The ends are not part of this range, unlike in IsInClosedRange.
        Assert.False(MathHelper.IsBetween01(1f));
        Assert.Equal(9f, MathHelper.Square(-3f));
    }

    [Fact]
    public void AnglesAndAxes()
    {
        // The angle is in degrees and signed about the third argument: a turn from forward to
        // right is positive about up, and one to the left is negative.
        Assert.Equal(90f, MathHelper.GetAngle(MathX.Forward, MathX.Right, MathX.Up), 4);
        Assert.Equal(-90f, MathHelper.GetAngle(MathX.Forward, MathX.Left, MathX.Up), 4);

        // Parallel vectors define no axis, so the angle is 0 and right is given as a usable unit
        // axis. The different lengths show that only direction counts.
        Assert.Equal(0f, MathHelper.GetAxisAndAngle(MathX.Up, MathX.Up * 3f, out Vector3 axis));
        Assert.Equal(MathX.Right, axis);
        // Opposite vectors: half a turn about a perpendicular axis.
        Assert.Equal(MathF.PI, MathHelper.GetAxisAndAngle(MathX.Up, MathX.Down, out axis), 5);
        Assert.Equal(1f, axis.Length(), 5);
        Assert.Equal(0f, Vector3.Dot(axis, MathX.Up), 5);
        // A zero vector has no direction and is answered like the parallel case, without a NaN.
        Assert.Equal(0f, MathHelper.GetAxisAndAngle(Vector3.Zero, MathX.Up, out axis));
        Assert.Equal(MathX.Right, axis);
        float angle = MathHelper.GetAxisAndAngle(MathX.Forward, MathX.Right, out axis);
        // This angle is in radians, while GetAngle above answers in degrees.
        Assert.Equal(MathF.PI / 2f, angle, 5);
        Near(MathX.Up, axis);

        MathHelper.QuaternionToAxisAngleRad(Quaternion.CreateFromAxisAngle(MathX.Up, 1f), out axis, out angle);
        Assert.Equal(1f, angle, 5);
        Near(MathX.Up, axis);
        // The identity has no axis of its own, so right stands in here as well.
        MathHelper.QuaternionToAxisAngleRad(Quaternion.Identity, out axis, out angle);
        Assert.Equal(MathX.Right, axis);
        Assert.Equal(0f, angle);
    }

    [Fact]
    public void AxesMatchRotatedUnitVectors()
    {
        Quaternion q = MathX.Euler(30f, 60f, 10f);
        MathHelper.GetAxesFromQuaternion(q, out Vector3 r, out Vector3 u, out Vector3 f);
        Near(Vector3.Transform(MathX.Right, q), r);
        Near(Vector3.Transform(MathX.Up, q), u);
        Near(Vector3.Transform(MathX.Forward, q), f);
        // The signs of the direction pick the corner: -2 selects -1 on x, while 0 and 1 select +1.
        // A zero component counts as positive.
        Assert.Equal(new Vector3(-1f, 1f, 1f), MathHelper.GetBoxMaxCorner(Quaternion.Identity, new Vector3(-2f, 0f, 1f)));
        Quaternion rel = MathHelper.GetRelativeQuaternion(q, q * MathX.Euler(0f, 90f, 0f));
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rel, MathX.Euler(0f, 90f, 0f))) > 0.99999f);
    }

    /// <summary>
    /// The rows include each main axis, because a cross product with a fixed helper axis would
    /// vanish for the input parallel to it. The last row shows that the input need not be of unit
    /// length.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-3f, 2f, 0.5f)]
    public void PerpendicularIsUnitAndPerpendicular(float x, float y, float z)
    {
        var a = new Vector3(x, y, z);
        Vector3 p = MathHelper.GeneratePerpVector3(a);
        Assert.Equal(1f, p.Length(), 5);
        Assert.Equal(0f, Vector3.Dot(p, a), 5);
    }

    [Fact]
    public void VectorHelpers()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(-2f, 0.5f, 1f);
        var c = new Vector3(0.3f, -1f, 2f);
        Near(Vector3.Cross(a, Vector3.Cross(b, c)), MathHelper.TripleProduct(a, b, c));
        // A level surface has no uphill direction, so the answer is zero and not a normalised zero
        // vector.
        Assert.Equal(Vector3.Zero, MathHelper.GetUphillVector(MathX.Up));
        // Uphill is up with its part along the normal removed: (0, 1, 0) less (0.5, 0.5, 0) leaves
        // (-0.5, 0.5, 0), which is then normalised.
        Near(Vector3.Normalize(new Vector3(-0.5f, 0.5f, 0f)), MathHelper.GetUphillVector(Vector3.Normalize(new Vector3(1f, 1f, 0f))));
        Assert.Equal(1f, MathHelper.Vector2Cross(Vector2.UnitX, Vector2.UnitY));
        Assert.Equal(Vector2.UnitY, MathHelper.Vector2Perp(Vector2.UnitX));
        // The two helpers complement each other: projecting keeps the part along the axis, and
        // clipping keeps the rest.
        Assert.Equal(new Vector3(1f, 0f, 0f), MathHelper.ProjectVector3(new Vector3(1f, 2f, 0f), MathX.Right));
        Assert.Equal(new Vector2(0f, 2f), MathHelper.ClipVector2(new Vector2(1f, 2f), Vector2.UnitX));
        // Angle about up: forward turns towards right.
        Near(MathX.Right, MathHelper.RotateVector3(MathX.Forward, MathX.Up, MathF.PI / 2f));
        Near(Vector3.Transform(MathX.Forward, Quaternion.CreateFromAxisAngle(MathX.Up, 0.7f)), MathHelper.RotateVector3(MathX.Forward, MathX.Up, 0.7f));
        Assert.True(Vector2.Distance(Vector2.UnitY, MathHelper.RotateVector2(Vector2.UnitX, MathF.PI / 2f)) < 1e-6f);
        Assert.True(Vector2.Distance(new Vector2(2f, 1f), MathHelper.RotateExtents2(new Vector2(1f, 2f), MathF.PI / 2f)) < 1e-5f);
        // The slope is (1, 2) per unit, so 5 gives (5, 10), beyond the second point, without
        // clamping.
        Assert.Equal(new Vector2(5f, 10f), MathHelper.LerpVector2(0f, Vector2.Zero, 2f, new Vector2(2f, 4f), 5f));
        // Each extent is multiplied by the absolute direction component: 1 + 2 + 3 × 4/3 = 7. The
        // negative y adds to the sum.
        Assert.Equal(7f, MathHelper.ExtentInDirection(new Vector3(1f, 2f, 3f), new Vector3(1f, -1f, 4f / 3f)), 5);
        Assert.Equal(3f, MathHelper.ExtentInDirection(new Vector2(1f, 2f), new Vector2(-1f, 1f)));
    }

    [Fact]
    public void SmoothingAndSpring()
    {
        // The step grows in proportion to time and is not limited to the gap: one second moves
        // 6.852 and two move 13.704, past the target of 10. Callers must keep the time step small.
        Assert.Equal(13.704f, MathHelper.EaseTowards(0f, 10f, 1f, 2f), 3);
        float v = 0f;
        MathHelper.EaseTowards(ref v, 10f, 1f, 1f);
        Assert.Equal(6.8520063f, v, 5);
        float pos = 1f, vel = 0f;
        // The pull at position 1 is -2, so over 0.5 the velocity falls to -1. The position moves
        // by the average velocity, -0.5 × 0.5 = -0.25, to 0.75. The return value is the change in
        // energy, 1.0625 - 1 = 0.0625.
        float dE = MathHelper.StepSpring(ref pos, ref vel, 2f, 0f, 0f, 1f, 0.5f);
        Assert.Equal(0.75f, pos, 5);
        Assert.Equal(-1f, vel, 5);
        Assert.Equal(0.5f * (0.5625f * 2f + 1f) - 0.5f * 2f, dE, 5);
    }

    [Fact]
    public void FramesCombineAndInvert()
    {
        Quaternion rotA = MathX.Euler(0f, 90f, 0f);
        // The second frame is given inside the first: its offset (0, 0, 2) is turned to (2, 0, 0)
        // and added to (1, 0, 0), and the two quarter turns add up to a half turn.
        MathHelper.CombineTransforms(new Vector3(1f, 0f, 0f), rotA, new Vector3(0f, 0f, 2f), rotA, out Vector3 posR, out Quaternion rotR);
        Near(new Vector3(3f, 0f, 0f), posR);
        Assert.True(MathF.Abs(Quaternion.Dot(rotR, MathX.Euler(0f, 180f, 0f))) > 0.99999f);
        MathHelper.InvertTransform(posR, rotR, out Vector3 invPos, out Quaternion invRot);
        // A frame combined with its inverse must give the identity, which checks the two functions
        // against each other.
        MathHelper.CombineTransforms(posR, rotR, invPos, invRot, out Vector3 back, out Quaternion backRot);
        Near(Vector3.Zero, back);
        Assert.True(MathF.Abs(Quaternion.Dot(backRot, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void MatrixBounds()
    {
        Matrix4x4 m = MathX.TRS(new Vector3(1f, 2f, 3f), MathX.Euler(0f, 90f, 0f), new Vector3(2f, 1f, 1f));
        Near(new Vector3(1f, 1f, 2f), MathHelper.TransformExtents(m, new Vector3(1f, 1f, 1f)));
        // The centre is scaled to (2, 0, 0), turned to (0, 0, -2) and moved to (1, 2, 1). The
        // extents (1, 2, 3) scale to (2, 2, 3), and x and z then swap.
        Bounds b = MathHelper.TransformBounds(m, new Bounds(new Vector3(1f, 0f, 0f), new Vector3(2f, 4f, 6f)));
        Near(new Vector3(1f, 2f, 1f), b.Center);
        Near(new Vector3(3f, 2f, 2f), b.Extents);
    }

    [Fact]
    public void LinesAndEquations()
    {
        // A line of zero length has no direction to divide by, so the call fails and sets the
        // factor to 0.
        Assert.False(MathHelper.ClosestPointOnLine(Vector3.One, Vector3.Zero, Vector3.Zero, out float cb));
        Assert.Equal(0f, cb);
        // The factor counts lengths of the vector (2, 0, 0), not distance: 3 along x is 1.5 of
        // them. It is not held to 1, unlike in the segment forms below, which stop at the ends.
        Assert.True(MathHelper.ClosestPointOnLine(new Vector3(3f, 1f, 0f), Vector3.Zero, new Vector3(2f, 0f, 0f), out cb));
        Assert.Equal(1.5f, cb);

        var s = new Vector3(0f, 0f, 0f);
        var e = new Vector3(4f, 0f, 0f);
        Near(new Vector3(1f, 0f, 0f), MathHelper.ClosestPointOnLineSegment(new Vector3(1f, 3f, 0f), s, e));
        Assert.Equal(s, MathHelper.ClosestPointOnLineSegment(new Vector3(-1f, 3f, 0f), s, e));
        Assert.Equal(e, MathHelper.ClosestPointOnLineSegment(new Vector3(9f, 3f, 0f), s, e));
        Assert.Equal(new Vector2(4f, 0f), MathHelper.ClosestPointOnLineSegment2D(new Vector2(5f, 1f), Vector2.Zero, new Vector2(4f, 0f)));

        // The roots of (x - 1)(x - 2) come back in ascending order.
        Assert.True(MathHelper.SolveQuadratic(1f, -3f, 2f, out float r1, out float r2));
        Assert.Equal((1f, 2f), (r1, r2));
        // With no squared term the equation is refused, although a linear root exists. A negative
        // discriminant is refused too, and the roots are then 0.
        Assert.False(MathHelper.SolveQuadratic(0f, 1f, 1f, out r1, out r2));
        Assert.False(MathHelper.SolveQuadratic(1f, 0f, 1f, out r1, out r2));
        Assert.Equal((0f, 0f), (r1, r2));

        // Parallel lines have no single closest pair, so the call fails with both factors 0.
        Assert.False(MathHelper.ClosestPointOnLines(Vector3.Zero, new Vector3(1f, 0f, 0f), MathX.Up, new Vector3(2f, 0f, 0f), out float ca, out cb));
        Assert.Equal((0f, 0f), (ca, cb));
        // Skew lines: x axis, and the line through (0, 1, 5) along z.
        Assert.True(MathHelper.ClosestPointOnLines(new Vector3(-2f, 0f, 0f), MathX.Right, new Vector3(0f, 1f, 5f), MathX.Forward, out ca, out cb));
        // Two steps from (-2, 0, 0) reach the origin, and -5 steps from (0, 1, 5) reach (0, 1, 0),
        // the closest pair. Factors may be negative because the lines have no ends.
        Assert.Equal(2f, ca, 5);
        Assert.Equal(-5f, cb, 5);
        // Directions that are only nearly parallel must still be solved, so the parallel test has
        // to stay tighter than this slope of 0.001.
        Assert.True(MathHelper.ClosestPointOnLines(Vector3.Zero, MathX.Right, new Vector3(0f, 1f, 0f), new Vector3(1f, 0.001f, 0f), out ca, out cb));
    }

    [Fact]
    public void CircleThroughDestination()
    {
        // Heading forward from the origin, destination 2 to the right: half a circle of radius 1, centre on the right.
        Vector3 dest = new(2f, 0f, 0f);
        Assert.Equal(1f, MathHelper.GetCircleRadius(Vector3.Zero, Quaternion.Identity, dest), 5);
        Near(new Vector3(1f, 0f, 0f), MathHelper.GetCircleCenter(Vector3.Zero, Quaternion.Identity, dest));
        // A destination on the left puts the centre on the left, while the radius itself is given
        // as a positive length.
        Near(new Vector3(-1f, 0f, 0f), MathHelper.GetCircleCenter(Vector3.Zero, Quaternion.Identity, -dest));
        Assert.Equal(MathF.PI, MathHelper.GetArcDistance(Vector3.Zero, Quaternion.Identity, dest), 4);
        // A quarter circle of radius 3.
        Vector3 quarter = new(3f, 0f, 3f);
        Assert.Equal(3f, MathHelper.GetCircleRadius(Vector3.Zero, Quaternion.Identity, quarter), 4);
        Assert.Equal(3f * MathF.PI / 2f, MathHelper.GetArcDistance(Vector3.Zero, Quaternion.Identity, quarter), 3);
        // Straight ahead the circle has no finite radius, so the arc distance is infinite and not
        // the real distance of 5. Callers must allow for that.
        Assert.Equal(float.PositiveInfinity, MathHelper.GetArcDistance(Vector3.Zero, Quaternion.Identity, new Vector3(0f, 0f, 5f)));
        Assert.Equal(4f, MathHelper.GetCircleRadius(4f, 2f, -2f));
        // An infinite radius still gives a finite speed.
        Assert.Equal(100f, MathHelper.GetMaxSpeed(float.PositiveInfinity, 1f, 1f));
        Assert.Equal(1f, MathHelper.GetMaxSpeed(Vector3.Zero, Quaternion.Identity, dest, 0f, 0.01f, 0f, 1f));
    }

    /// <summary>
    /// Infinity is reported as well as NaN, under the same "NaN" label. The vector forms name the
    /// failing component, and leaving out the description gives an empty one. The good value logs
    /// nothing.
    /// </summary>
    [Fact]
    public void CheckNanLogsBadValues()
    {
        using var log = new LogCapture();
        MathHelper.CheckNan(1f, "fine");
        MathHelper.CheckNan(float.PositiveInfinity, "inf");
        MathHelper.CheckNan(new Vector3(0f, float.NaN, 0f), "pos");
        MathHelper.CheckNan(new Vector2(float.NaN, 0f));
        Assert.Equal(new[] { "NaN: inf", "NaN: vec.y: pos", "NaN: vec.x: " }, log.Errors);
    }

    [Fact]
    public void PerFrameHelpersAllocateNothing()
    {
        // One call is made before counting starts, so that work done only on first use is not
        // measured.
        MathHelper.ClosestPointOnLines(Vector3.Zero, MathX.Right, MathX.Up, MathX.Forward, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            MathHelper.ClosestPointOnLines(Vector3.Zero, MathX.Right, MathX.Up, MathX.Forward, out _, out _);
            MathHelper.LambdaApproach(Vector3.Zero, Vector3.One, 0.2f, 0.016f);
            MathHelper.CheckNan(Vector3.One, "x");
            MathHelper.GetMaxSpeed(Vector3.Zero, Quaternion.Identity, MathX.Right, 1f, 1f, 1f, 9.8f);
        }
        // The count covers this thread alone, so other threads cannot disturb it. The match is
        // exact: a single boxed value or temporary array in the loop fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
