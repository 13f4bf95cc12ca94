using System.Numerics;

namespace Platform;

/// <summary>A vertical capsule moved by <see cref="Move"/>: it slides along solid colliders and reports whether it
/// stands on ground. At rest its velocity is exactly zero. Writing the transform moves it even while enabled.</summary>
public sealed class CharacterController : CapsuleCollider
{
    private const int ITERATIONS = 4;
    private const float GROUND_NORMAL_Y = 0.6f;
    private const float REST_EPSILON = 1e-4f;
    private const int MAX_STEPS = 32;

    [SerializeField] public float SkinWidth = 0.02f;
    [SerializeField] public float StepOffset = 0.3f;
    [SerializeField] public float SlopeLimit = 45f;

    public CharacterController()
    {
        Center = new Vector3(0, 1, 0);
        Height = 2f;
        Radius = 0.5f;
    }

    public bool IsGrounded { get; private set; }

    /// <summary>Displacement of the last move divided by its frame time.</summary>
    public Vector3 Velocity { get; private set; }

    public ECollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what blocks it.</summary>
    public ECollisionFlags Move(Vector3 motion)
    {
        if (!IsLive)
        {
            return ECollisionFlags.None;
        }
        Vector3 start = Transform.Position;
        Vector3 pos = start;
        var flags = ECollisionFlags.None;
        bool grounded = false;
        // A long move (a slow frame) goes in steps of at most half the radius, so it never passes through a thin
        // wall or sinks its centre into one, which would push it out on the far side or on top.
        GetWorldSegment(out _, out _, out float radius);
        float stepLength = MathF.Max(radius * 0.5f, 0.05f);
        int steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / stepLength), 1, MAX_STEPS);
        Vector3 step = motion / steps;
        for (int k = 0; k < steps; k++)
        {
            pos += step;
            grounded = false;
            for (int i = 0; i < ITERATIONS; i++)
            {
                bool pushed = false;
                foreach (var other in PhysicsWorld.SolidsNear(this, pos, step))
                {
                    if (Depenetrate(other, ref pos, out Vector3 normal))
                    {
                        pushed = true;
                        if (normal.Y > GROUND_NORMAL_Y)
                        {
                            grounded = true;
                            flags |= ECollisionFlags.Below;
                        }
                        else if (normal.Y < -GROUND_NORMAL_Y)
                        {
                            flags |= ECollisionFlags.Above;
                        }
                        else
                        {
                            flags |= ECollisionFlags.Sides;
                        }
                    }
                }
                if (!pushed)
                {
                    break;
                }
            }
        }
        if (!grounded && motion.Y <= 0f)
        {
            grounded = PhysicsWorld.HasGroundBelow(this, pos, SkinWidth * 2f + 0.01f);
        }
        Vector3 delta = pos - start;
        if (delta.LengthSquared() < REST_EPSILON * REST_EPSILON)
        {
            // Standing still: keep the exact position so nothing reads a tiny velocity.
            pos = start;
            delta = Vector3.Zero;
        }
        Transform.Position = pos;
        IsGrounded = grounded;
        CollisionFlags = flags;
        float dt = Time.InFixedStep ? Time.FixedDeltaTime : Time.DeltaTime;
        Velocity = dt > 0f && delta != Vector3.Zero ? delta / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves with gravity applied as in the classic "simple move": speed in units per second.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        Move(new Vector3(speed.X, 0, speed.Z) * dt + Physics.Gravity * dt);
        return IsGrounded;
    }

    private bool Depenetrate(Collider other, ref Vector3 pos, out Vector3 normal)
    {
        normal = Vector3.Zero;
        Vector3 offset = pos - Transform.Position;
        GetWorldSegment(out var a, out var b, out float r);
        a += offset;
        b += offset;
        // The deepest of a few spheres along the capsule decides the push.
        float bestDepth = 0f;
        Vector3 bestNormal = Vector3.Zero;
        for (int s = 0; s <= 4; s++)
        {
            Vector3 c = Vector3.Lerp(a, b, s / 4f);
            Vector3 q = other.ClosestPoint(c);
            Vector3 d = c - q;
            float dist = d.Length();
            float depth;
            Vector3 n;
            if (dist > 1e-6f)
            {
                depth = r - dist;
                n = d / dist;
            }
            else
            {
                // Centre inside the other shape: push out the way it is shallowest, preferring up.
                var ob = other.WorldBounds;
                float up = ob.Max.Y - c.Y;
                depth = r + up;
                n = MathX.Up;
            }
            if (depth > bestDepth)
            {
                bestDepth = depth;
                bestNormal = n;
            }
        }
        if (bestDepth <= 0f)
        {
            return false;
        }
        pos += bestNormal * bestDepth;
        normal = bestNormal;
        return true;
    }
}
