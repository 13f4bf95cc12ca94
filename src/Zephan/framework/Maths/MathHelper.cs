/*
 * Collects stateless helpers for smoothing, rounding, wrapping, rotations, boxes, line geometry
 * and driving along arcs. The LambdaApproach overloads share the decay factor from LambdaDecay,
 * and the curve functions build on each other: radius, then centre, then arc length, then a speed
 * limit. ClosestPointOnLines is the exception to statelessness, since it fills a shared matrix and
 * runs a shared solver whose result array is overwritten by the next call. Units differ by
 * function: GetAngle and WrapAngles work in degrees, while the axis-angle and Rotate functions
 * work in radians.
 */
using System.Numerics;
using Platform;

/// <summary>Static maths over the engine's conventions (x right, y up, z forward; q·v rotates v). Nothing here
/// allocates; <see cref="ClosestPointOnLines"/> shares one solver and is main-thread only.</summary>
public static partial class MathHelper
{
    public const float TAU = 6.2831855f;

    private const float RAD_TO_DEG = 57.29578f;
    private const float DEG_TO_RAD = 0.017453292f;

    /// <summary>
    /// Indexed by the number of decimal places: entry n pairs 10^n with its reciprocal, so rounding
    /// scales up and back down with two multiplications.
    /// </summary>
    private static readonly ExponentInfo[] _exponents =
    {
        new(1f, 1f), new(10f, 0.1f), new(100f, 0.01f), new(1000f, 0.001f), new(10000f, 0.0001f),
        new(100000f, 1E-05f), new(1000000f, 1E-06f), new(10000000f, 1E-07f), new(100000000f, 1E-08f),
        new(1000000000f, 1E-09f),
    };

    /// <summary>
    /// Slope of the straight line that stands in for 2^-p, close to -ln 2 (about -0.693), the true
    /// slope at p = 0.
    /// </summary>
    private static readonly float _halfToPowerGradient = -0.68520063f;

    private static readonly SimEqSolver _sClosestPointOnLinesSolver = new(2, 2);
    private static readonly float[,] _sClosestPointOnLinesEqs = new float[2, 3];

    public readonly struct ExponentInfo
    {
        public readonly float _exp;
        public readonly float _rec;

        public ExponentInfo(float exp, float rec)
        {
            _exp = exp;
            _rec = rec;
        }
    }

    /// <summary>
    /// Zero counts as positive, so the result is never 0 and can be used as a side or a rounding
    /// direction.
    /// </summary>
    private static float Sign(float v) => v >= 0f ? 1f : -1f;

    // ---- interpolation and smoothing ----

    /// <summary>The value at x on the straight line through (x1, y1) and (x2, y2); unclamped.</summary>
    public static float Lerp(float x1, float y1, float x2, float y2, float x) => (y2 - y1) / (x2 - x1) * (x - x1) + y1;

    /// <summary>
    /// x1 and x2 must differ, or the slope becomes infinite or NaN; the same holds for the float
    /// and vector versions.
    /// </summary>
    public static double Lerp(double x1, double y1, double x2, double y2, double x) => (y2 - y1) / (x2 - x1) * (x - x1) + y1;

    /// <summary>Half-life smoothing: after <paramref name="lambda"/> seconds half the gap is closed.</summary>
    public static float LambdaApproach(float value, float target, float lambda, float dt) =>
        value + (target - value) * MathX.Clamp01(LambdaDecay(lambda, dt));

    public static Vector3 LambdaApproach(Vector3 value, Vector3 target, float lambda, float dt)
    {
        float f = MathX.Clamp01(LambdaDecay(lambda, dt));
        return new Vector3(value.X + (target.X - value.X) * f, value.Y + (target.Y - value.Y) * f, value.Z + (target.Z - value.Z) * f);
    }

    public static Vector2 LambdaApproach(Vector2 value, Vector2 target, float lambda, float dt)
    {
        float f = MathX.Clamp01(LambdaDecay(lambda, dt));
        return new Vector2(value.X + (target.X - value.X) * f, value.Y + (target.Y - value.Y) * f);
    }

    public static Quaternion LambdaApproach(Quaternion value, Quaternion target, float lambda, float dt) =>
        MathX.Lerp(value, target, MathX.Clamp01(LambdaDecay(lambda, dt)));

    /// <summary>
    /// Fraction of the gap to close in dt. With lambda 0.5, a step of 0.5 gives 0.5 and a step of 1
    /// gives 0.75, the same as two steps of 0.5, so the result does not depend on the frame rate. A
    /// lambda of zero or less gives 1, a jump straight to the target, and also avoids the division
    /// by zero.
    /// </summary>
    public static float LambdaDecay(float lambda, float dt) => lambda <= 0f ? 1f : 1f - MathF.Pow(2f, -dt / lambda);

    /// <summary>
    /// Returns the part of the value that is lost, not what remains: 8 after two half-lives gives
    /// 6, leaving 2 for the caller to work out.
    /// </summary>
    public static float LambdaDecay(float value, float lambda, float dt) => LambdaDecay(lambda, dt) * value;

    public static Vector2 LerpVector2(float x1, Vector2 y1, float x2, Vector2 y2, float x) => y1 + (y2 - y1) / (x2 - x1) * (x - x1);

    public static Vector3 LerpVector3(float x1, Vector3 y1, float x2, Vector3 y2, float x) => y1 + (y2 - y1) / (x2 - x1) * (x - x1);

    /// <summary>Cheap approach towards <paramref name="to"/>; not limited, so long steps overshoot.</summary>
    public static float EaseTowards(float value, float to, float lambda, float dt) =>
        value + (to - value) * (1f - HalfToPowerApprox(dt / lambda));

    public static void EaseTowards(ref float value, float to, float lambda, float dt) => value = EaseTowards(value, to, lambda, dt);

    private static float HalfToPowerApprox(float p) => 1f + _halfToPowerGradient * p;

    /// <summary>One step of a damped spring; answers the change of energy.</summary>
    public static float StepSpring(ref float pos, ref float vel, float spring, float damping, float extForce, float mass, float dt)
    {
        // The acceleration is taken once, from the state at the start of the step, and held
        // constant over dt. Mass must not be zero.
        float a = (extForce - pos * spring - vel * damping) / mass;
        float newPos = pos + (vel * dt + a * 0.5f * dt * dt);
        float newVel = vel + a * dt;
        // Spring energy plus kinetic energy, after minus before. It has to be computed before pos
        // and vel are overwritten, and it includes the work of extForce and damping as well as the
        // error of the step itself.
        float change = 0.5f * (newPos * newPos * spring + newVel * newVel * mass) - 0.5f * (vel * vel * mass + pos * pos * spring);
        pos = newPos;
        vel = newVel;
        return change;
    }

    // ---- rounding, tolerance and ranges ----

    /// <summary>Halves round away from zero; <paramref name="decimalPlaces"/> outside 0..9 throws.</summary>
    public static float RoundToPrecision(float n, int decimalPlaces)
    {
        ExponentInfo e = _exponents[decimalPlaces];
        // The int cast cuts towards zero, so half a unit is added in the direction of the sign
        // first: 1.25 to one place is 12.5 + 0.5 = 13, giving 1.3. The scaled number must fit in
        // an int, which at 9 places limits n to about ±2.1.
        return e._rec * (int)(e._exp * n + Sign(n) * 0.5f);
    }

    /// <summary>
    /// Math.Round sends halves to the even neighbour, unlike the float overload: 2.5 at 0 places
    /// gives 2 here and 3 there.
    /// </summary>
    public static double RoundToPrecision(double n, int decimalPlaces) => Math.Round(n, decimalPlaces);

    public static Vector3 RoundVector3ToPrecision(Vector3 v, int decimalPlaces) =>
        new(RoundToPrecision(v.X, decimalPlaces), RoundToPrecision(v.Y, decimalPlaces), RoundToPrecision(v.Z, decimalPlaces));

    public static bool ApproxEquals(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    /// <summary>
    /// Compares the distance between the points, not each component: a difference of (0.1, 0.1) is
    /// 0.141 long and fails a tolerance of 0.1.
    /// </summary>
    public static bool ApproxEquals(Vector2 a, Vector2 b, float tolerance) => (a - b).Length() <= tolerance;

    public static bool ApproxEquals(Vector3 a, Vector3 b, float tolerance) => (a - b).Length() <= tolerance;

    /// <summary>
    /// Zero lies on neither side, so with a zero argument both this and OppositeSidesOfZero answer
    /// false; one is not the negation of the other.
    /// </summary>
    public static bool SameSideOfZero(float a, float b) => (a < 0f && b < 0f) || (a > 0f && b > 0f);

    public static bool OppositeSidesOfZero(float a, float b) => (a < 0f && b > 0f) || (a > 0f && b < 0f);

    public static bool IsInOpenRange(float val, float min, float max) => min < val && val < max;

    public static bool IsInClosedRange(float val, float min, float max) => min <= val && val <= max;

    public static bool IsBetween01(float val) => 0f < val && val < 1f;

    public static float Square(float n) => n * n;

    /// <summary>
    /// The % operator keeps the sign of its left operand, so a value below the minimum lands one
    /// range too low and is lifted: -30 in 0 to 360 stays -30 after the remainder and becomes 330.
    /// The range must not be zero, which would give NaN.
    /// </summary>
    public static float Wrap(float val, float closedMin, float openMax)
    {
        float range = openMax - closedMin;
        float v = (val - closedMin) % range + closedMin;
        return v < closedMin ? v + range : v;
    }

    public static int Wrap(int val, int closedMin, int openMax)
    {
        // An empty range would make the integer remainder throw, so the value is returned
        // unchanged.
        if (openMax == closedMin)
        {
            return val;
        }
        int r = (val - closedMin) % (openMax - closedMin);
        // Adding openMax to a negative remainder equals adding closedMin plus one range. For 0 in
        // 2 to 5, r is -2 and the result 3.
        return r + closedMin < closedMin ? r + openMax : r + closedMin;
    }

    public static float Wrap01(float val)
    {
        // Adding 0 turns a negative zero into a positive one; -1 % 1 is -0, for example.
        float v = val % 1f + 0f;
        return v < 0f ? v + 1f : v;
    }

    /// <summary>Each component into −180 (inclusive) to 180 (exclusive).</summary>
    public static Vector3 WrapAngles(Vector3 angles) => new(WrapAngle(angles.X), WrapAngle(angles.Y), WrapAngle(angles.Z));

    private static float WrapAngle(float a)
    {
        // Shifted by 180 so that the remainder works on a range starting at 0: 270 becomes 450,
        // then 90, then -90. For -190 the remainder is -10, r is -190, and the next line lifts it
        // to 170.
        float r = (a + 180f) % 360f - 180f;
        return r < -180f ? r + 360f : r;
    }

    // ---- angles and axes ----

    /// <summary>Signed angle in degrees from v1 to v2 about <paramref name="normal"/>.</summary>
    public static float GetAngle(Vector3 v1, Vector3 v2, Vector3 normal) =>
        MathF.Atan2(Vector3.Dot(normal, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * RAD_TO_DEG;

    /// <summary>The rotation taking A's direction to B's, in radians, with its axis. Opposite vectors give π about
    /// a perpendicular axis; parallel or zero vectors give 0 about (1, 0, 0).</summary>
    public static float GetAxisAndAngle(Vector3 fromVecA, Vector3 toVecB, out Vector3 axis)
    {
        float l = MathF.Sqrt(fromVecA.LengthSquared() * toVecB.LengthSquared());
        if (l == 0f)
        {
            axis = MathX.Right;
            return 0f;
        }
        // Dividing by the product of the lengths leaves a cross product of length sin θ and a dot
        // product of cos θ. Atan2 of the two stays accurate near 0 and π, where an arc cosine
        // loses precision.
        float inv = 1f / l;
        Vector3 c = Vector3.Cross(fromVecA, toVecB) * inv;
        float m = c.Length();
        if (m == 0f)
        {
            // A zero cross product means parallel or opposite vectors; only the sign of the dot
            // product tells them apart.
            if (Vector3.Dot(fromVecA, toVecB) < 0f)
            {
                axis = GeneratePerpVector3(fromVecA);
                return MathF.PI;
            }
            axis = MathX.Right;
            return 0f;
        }
        axis = c * (1f / m);
        return MathF.Atan2(m, Vector3.Dot(fromVecA, toVecB) * inv);
    }

    public static void QuaternionToAxisAngleRad(Quaternion q, out Vector3 axis, out float angle)
    {
        // Rounding can push W slightly past 1, where Acos returns NaN. Otherwise q is used as it
        // stands and is expected to be unit length.
        if (MathF.Abs(q.W) > 1f)
        {
            q = Quaternion.Normalize(q);
        }
        angle = 2f * MathF.Acos(q.W);
        float s = MathF.Sqrt(1f - q.W * q.W);
        // s is the sine of half the angle. When it is almost zero the division would magnify
        // rounding noise, so a fixed axis is returned. The angle lies between 0 and 2π.
        axis = s > 0.0001f ? new Vector3(q.X, q.Y, q.Z) / s : MathX.Right;
    }

    /// <summary>The columns of q's rotation matrix, q taken as unit.</summary>
    public static void GetAxesFromQuaternion(Quaternion q, out Vector3 rightOut, out Vector3 upOut, out Vector3 forwardOut)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        rightOut = new Vector3(1f - 2f * y * y - 2f * z * z, 2f * x * y + 2f * z * w, 2f * x * z - 2f * y * w);
        upOut = new Vector3(2f * x * y - 2f * z * w, 1f - 2f * x * x - 2f * z * z, 2f * y * z + 2f * x * w);
        forwardOut = new Vector3(2f * x * z + 2f * y * w, 2f * y * z - 2f * x * w, 1f - 2f * x * x - 2f * y * y);
    }

    /// <summary>
    /// The result satisfies from * result = to, so it is the turn as seen in the local frame of
    /// from.
    /// </summary>
    public static Quaternion GetRelativeQuaternion(Quaternion from, Quaternion to) => Quaternion.Inverse(from) * to;

    /// <summary>The corner of a unit box, in box coordinates, furthest along <paramref name="direction"/>.</summary>
    public static Vector3 GetBoxMaxCorner(Quaternion boxRot, Vector3 direction)
    {
        GetAxesFromQuaternion(boxRot, out Vector3 r, out Vector3 u, out Vector3 f);
        return new Vector3(Sign(Vector3.Dot(r, direction)), Sign(Vector3.Dot(u, direction)), Sign(Vector3.Dot(f, direction)));
    }

    /// <summary>
    /// Crosses a with a coordinate axis other than the one along its largest component, so the two
    /// cannot be parallel unless a is zero. For (3, 1, 0) the reference is forward, the cross
    /// product (-1, 3, 0), and its dot product with a is 0.
    /// </summary>
    public static Vector3 GeneratePerpVector3(Vector3 a)
    {
        float x = MathF.Abs(a.X), y = MathF.Abs(a.Y), z = MathF.Abs(a.Z);
        Vector3 reference;
        if (x > y)
        {
            reference = x > z ? MathX.Forward : MathX.Up;
        }
        else
        {
            reference = y > z ? MathX.Right : MathX.Up;
        }
        return MathX.SafeNormalize(Vector3.Cross(reference, a));
    }

    /// <summary>a × (b × c).</summary>
    public static Vector3 TripleProduct(Vector3 a, Vector3 b, Vector3 c) => b * Vector3.Dot(a, c) - c * Vector3.Dot(a, b);

    /// <summary>
    /// Removes from up its part along the unit ground normal, which leaves the steepest way up the
    /// slope: a normal of (0.6, 0.8, 0) gives (-0.8, 0.6, 0). On flat ground nothing is left to
    /// normalise.
    /// </summary>
    public static Vector3 GetUphillVector(Vector3 groundNormal) => MathX.SafeNormalize(MathX.Up - groundNormal * groundNormal.Y);

    /// <summary>
    /// Positive when b lies counter-clockwise from a, with x right and y up. Vector2Perp makes that
    /// same quarter turn, so the cross product of a with its perpendicular is the squared length of
    /// a.
    /// </summary>
    public static float Vector2Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 Vector2Perp(Vector2 a) => new(-a.Y, a.X);

    // ---- transforms, bounds and planes ----

    /// <summary>B expressed in A's frame.</summary>
    public static void CombineTransforms(Vector3 posA, Quaternion rotA, Vector3 posB, Quaternion rotB, out Vector3 posR, out Quaternion rotR)
    {
        // posB and rotB are read as local to A, and the result is in the frame in which A itself
        // is given. B's rotation is applied first, then A's, so the factors cannot be exchanged.
        posR = posA + Vector3.Transform(posB, rotA);
        rotR = rotA * rotB;
    }

    public static void InvertTransform(Vector3 pos, Quaternion rot, out Vector3 invPos, out Quaternion invRot)
    {
        // The rotation is inverted first because the position needs it: the negated offset has to
        // be expressed in the rotated frame. Combining a transform with its inverse gives the
        // identity.
        invRot = Quaternion.Inverse(rot);
        invPos = Vector3.Transform(-pos, invRot);
    }

    /// <summary>Extents of the transformed box along the axes (the matrix in System.Numerics row-vector layout).</summary>
    public static Vector3 TransformExtents(Matrix4x4 m, Vector3 extents) => new(
        MathF.Abs(m.M11 * extents.X) + MathF.Abs(m.M21 * extents.Y) + MathF.Abs(m.M31 * extents.Z),
        MathF.Abs(m.M12 * extents.X) + MathF.Abs(m.M22 * extents.Y) + MathF.Abs(m.M32 * extents.Z),
        MathF.Abs(m.M13 * extents.X) + MathF.Abs(m.M23 * extents.Y) + MathF.Abs(m.M33 * extents.Z));

    /// <summary>
    /// Only the centre takes the matrix's translation; the extents use its upper 3 × 3 part.
    /// </summary>
    public static Bounds TransformBounds(Matrix4x4 m, Bounds bounds) =>
        new() { Center = Vector3.Transform(bounds.Center, m), Extents = TransformExtents(m, bounds.Extents) };

    /// <summary>
    /// Half the length of the box's shadow on the direction, which must be unit length and in the
    /// box's own coordinates. Extents (2, 1) along (0.6, 0.8) give 1.2 + 0.8 = 2.
    /// </summary>
    public static float ExtentInDirection(Vector2 extents, Vector2 direction) =>
        MathF.Abs(extents.X * direction.X) + MathF.Abs(extents.Y * direction.Y);

    public static float ExtentInDirection(Vector3 extents, Vector3 direction) =>
        MathF.Abs(extents.Z * direction.Z) + (MathF.Abs(extents.X * direction.X) + MathF.Abs(extents.Y * direction.Y));

    // ---- projections and rotations ----

    public static Vector3 ProjectVector3(Vector3 v, Vector3 axis) => Vector3.Dot(v, axis) * axis;

    /// <summary>
    /// The axis must be unit length, since the result otherwise scales with its squared length. The
    /// Clip functions subtract this projection and so rely on the same.
    /// </summary>
    public static Vector2 ProjectVector2(Vector2 v, Vector2 axis) => Vector2.Dot(v, axis) * axis;

    public static Vector3 ClipVector3(Vector3 v, Vector3 axis) => v - ProjectVector3(v, axis);

    public static Vector2 ClipVector2(Vector2 v, Vector2 axis) => v - ProjectVector2(v, axis);

    /// <summary>Rotates v about a unit axis by <paramref name="angle"/> radians.</summary>
    public static Vector3 RotateVector3(Vector3 v, Vector3 axis, float angle)
    {
        float c = MathF.Cos(angle);
        return c * v + (1f - c) * Vector3.Dot(v, axis) * axis - MathF.Sin(angle) * Vector3.Cross(v, axis);
    }

    public static Vector2 RotateVector2(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.Y * c + v.X * s);
    }

    /// <summary>
    /// Extents of the axis-aligned box around the turned one; at π/2, (2, 1) becomes (1, 2).
    /// </summary>
    public static Vector2 RotateExtents2(Vector2 e, float angle)
    {
        float c = MathF.Abs(MathF.Cos(angle)), s = MathF.Abs(MathF.Sin(angle));
        return new Vector2(e.X * c + e.Y * s, e.Y * c + e.X * s);
    }

    // ---- lines and equations ----

    public static bool ClosestPointOnLine(Vector3 pointA, Vector3 pointB, Vector3 dirB, out float coeffB)
    {
        float sq = dirB.LengthSquared();
        if (sq == 0f)
        {
            coeffB = 0f;
            return false;
        }
        coeffB = Vector3.Dot(pointA - pointB, dirB) / sq;
        return true;
    }

    public static Vector3 ClosestPointOnLineSegment(Vector3 point, Vector3 segStart, Vector3 segEnd)
    {
        float u = Vector3.Dot(point - segEnd, segStart - segEnd);
        float v = Vector3.Dot(point - segStart, segEnd - segStart);
        // u and v measure how far the point lies inside from the end and from the start, and add
        // up to the squared segment length. On a segment from 0 to 10 the point 3 gives u = 70 and
        // v = 30, so the start weighs 0.7. When either is not positive the nearer end is returned;
        // a zero-length segment yields segStart.
        if (u > 0f && v > 0f)
        {
            float a = u / (u + v);
            return a * segStart + (1f - a) * segEnd;
        }
        return v <= 0f ? segStart : segEnd;
    }

    public static Vector2 ClosestPointOnLineSegment2D(Vector2 point, Vector2 segStart, Vector2 segEnd)
    {
        float u = Vector2.Dot(point - segEnd, segStart - segEnd);
        float v = Vector2.Dot(point - segStart, segEnd - segStart);
        if (u > 0f && v > 0f)
        {
            float a = u / (u + v);
            return a * segStart + (1f - a) * segEnd;
        }
        return v <= 0f ? segStart : segEnd;
    }

    /// <summary>Coefficients of the closest points pointA + a·dirA and pointB + b·dirB; false for parallel lines.</summary>
    public static bool ClosestPointOnLines(Vector3 pointA, Vector3 dirA, Vector3 pointB, Vector3 dirB, out float coeffA, out float coeffB)
    {
        // At the closest points the line joining them is perpendicular to both directions. Row 0
        // states this for dirA and row 1 for dirB, with coeffA and coeffB as the unknowns.
        float[,] eqs = _sClosestPointOnLinesEqs;
        eqs[0, 0] = Vector3.Dot(dirA, dirA);
        eqs[0, 1] = -Vector3.Dot(dirA, dirB);
        eqs[0, 2] = Vector3.Dot(pointB, dirA) - Vector3.Dot(pointA, dirA);
        eqs[1, 0] = Vector3.Dot(dirA, dirB);
        eqs[1, 1] = -Vector3.Dot(dirB, dirB);
        eqs[1, 2] = Vector3.Dot(pointB, dirB) - Vector3.Dot(pointA, dirB);
        float[]? solution = _sClosestPointOnLinesSolver.Solve(eqs);
        if (solution == null)
        {
            coeffA = 0f;
            coeffB = 0f;
            return false;
        }
        coeffA = solution[0];
        coeffB = solution[1];
        return true;
    }

    public static bool SolveQuadratic(float a, float b, float c, out float r1, out float r2)
    {
        // The negated comparison also rejects a NaN discriminant. A zero a is refused, not solved
        // as a linear equation. For x² - 5x + 6, d is 1 and the roots are 2 and 3; with a negative
        // a, r1 is the larger one.
        float d = b * b + -4f * a * c;
        if (a == 0f || !(d >= 0f))
        {
            r1 = 0f;
            r2 = 0f;
            return false;
        }
        float root = MathF.Sqrt(d);
        r1 = (-b - root) / (2f * a);
        r2 = (root - b) / (2f * a);
        return true;
    }

    // ---- curve following ----

    /// <summary>Radius of the circle that leaves the origin along the heading and passes through the
    /// destination: D ÷ (2 sin θ).</summary>
    public static float GetCircleRadius(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition)
    {
        Vector3 toDest = destinationPosition - originPosition;
        // θ is the angle between heading and chord. A destination 10 units directly to the right
        // gives 10 / (2 · 1) = 5; one straight ahead gives a zero sine and an infinite radius,
        // which the callers below test for.
        float theta = MathX.Angle(Vector3.Transform(MathX.Forward, originRotation), toDest) * DEG_TO_RAD;
        return MathF.Abs(toDest.Length() / (2f * MathF.Sin(theta)));
    }

    /// <summary>Centre of that circle, on the side the destination lies.</summary>
    public static Vector3 GetCircleCenter(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition)
    {
        float radius = GetCircleRadius(originPosition, originRotation, destinationPosition);
        Vector3 forward = Vector3.Transform(MathX.Forward, originRotation);
        Vector3 up = Vector3.Transform(MathX.Up, originRotation);
        // A positive angle about the local up means the destination is to the right, so the centre
        // is moved along the local right axis, or against it for a negative angle.
        float s = Sign(GetAngle(forward, destinationPosition - originPosition, up));
        return originPosition + Vector3.Transform(MathX.Right, originRotation) * s * radius;
    }

    public static float GetArcDistance(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition)
    {
        float radius = GetCircleRadius(originPosition, originRotation, destinationPosition);
        // Tested before the centre is computed, because an infinite radius times a zero component
        // of the right axis would give NaN.
        if (!float.IsFinite(radius))
        {
            return float.PositiveInfinity;
        }
        Vector3 centre = GetCircleCenter(originPosition, originRotation, destinationPosition);
        return radius * 6.2831855f * MathX.Angle(originPosition - centre, destinationPosition - centre) / 360f;
    }

    /// <summary>
    /// The tightest turn that grip allows at this speed, v² / (grip · gravity), and the inverse of
    /// GetMaxSpeed: 20 with grip 1 and gravity 10 gives 40, and a radius of 40 gives 20 again. Abs
    /// makes the sign of gravity irrelevant.
    /// </summary>
    public static float GetCircleRadius(float maxSpeed, float grip, float gravity) => MathF.Abs(maxSpeed * maxSpeed / (grip * gravity));

    public static float GetMaxSpeed(float radius, float grip, float gravity)
    {
        if (!float.IsFinite(radius))
        {
            // A straight path is treated as a very wide curve, so the limit stays finite.
            radius = 10000f;
        }
        return MathF.Sqrt(MathF.Abs(radius * grip * gravity));
    }

    public static float GetMaxSpeed(Vector3 originPosition, Quaternion originRotation, Vector3 destinationPosition, float destinationSpeed,
        float grip, float deceleration, float gravity)
    {
        float radius = GetCircleRadius(originPosition, originRotation, destinationPosition);
        float arc = GetArcDistance(originPosition, originRotation, destinationPosition);
        // Takes the lower of the cornering limit and a braking limit that grows linearly with the
        // remaining arc, but at least 1, so the vehicle keeps moving. Straight ahead the arc is
        // infinite and, with positive deceleration, the cornering limit decides.
        return MathF.Max(1f, MathF.Min(GetMaxSpeed(radius, grip, gravity), arc * deceleration + destinationSpeed));
    }

    // ---- checks ----

    /// <summary>Logs "NaN: " and the message for a NaN or infinite value.</summary>
    public static void CheckNan(float num, string message = "")
    {
        if (!float.IsFinite(num))
        {
            Log.Error("NaN: " + message);
        }
    }

    // The messages are built only for a bad component, so the common case allocates nothing.
    public static void CheckNan(Vector2 vec, string message = "")
    {
        if (!float.IsFinite(vec.X))
        {
            Log.Error("NaN: vec.x: " + message);
        }
        if (!float.IsFinite(vec.Y))
        {
            Log.Error("NaN: vec.y: " + message);
        }
    }

    /// <summary>
    /// X and Y go through the Vector2 overload, so each bad component logs its own line; nothing is
    /// thrown.
    /// </summary>
    public static void CheckNan(Vector3 vec, string message = "")
    {
        CheckNan(new Vector2(vec.X, vec.Y), message);
        if (!float.IsFinite(vec.Z))
        {
            Log.Error("NaN: vec.z: " + message);
        }
    }
}
