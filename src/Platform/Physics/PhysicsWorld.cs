using System.Numerics;

namespace Platform;

/// <summary>The colliders and bodies in play, and the physics step: bodies move under gravity and rest on solid
/// colliders; trigger and collision contacts are recomputed every step (enter, stay each step, exit).</summary>
internal sealed class PhysicsWorld : IEngineSystem
{
    private const float SLEEP_SPEED = 0.05f;

    private static readonly PhysicsWorld s_instance = new();
    private static readonly List<Collider> s_colliders = new();
    private static readonly List<Rigidbody> s_bodies = new();
    private static readonly List<Collider> s_near = new();
    private static readonly List<Collider> s_ownColliders = new();
    private static HashSet<(Collider, Collider)> s_triggerPairs = new();
    private static HashSet<(Collider, Collider)> s_nextTriggerPairs = new();
    private static HashSet<(Collider, Collider)> s_collisionPairs = new();
    private static HashSet<(Collider, Collider)> s_nextCollisionPairs = new();
    private static bool s_registered;

    public int Order => -100;

    /// <summary>Registered colliders; destroyed ones are dropped once a step, so callers skip dead entries.</summary>
    internal static List<Collider> Colliders => s_colliders;

    public static void Register(Collider c)
    {
        EnsureRegistered();
        if (!s_colliders.Contains(c))
        {
            s_colliders.Add(c);
        }
    }

    public static void Register(Rigidbody b)
    {
        EnsureRegistered();
        if (!s_bodies.Contains(b))
        {
            s_bodies.Add(b);
        }
    }

    private static void EnsureRegistered()
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
    }

    public void OnReset()
    {
        s_colliders.Clear();
        s_bodies.Clear();
        s_triggerPairs.Clear();
        s_collisionPairs.Clear();
        Physics.ResetSettings();
    }

    public void OnFixedStep(float dt)
    {
        s_bodies.RemoveAll(static b => b._isDestroyed);
        s_colliders.RemoveAll(static c => c._isDestroyed);
        var colliders = s_colliders;
        s_nextCollisionPairs.Clear();
        foreach (var body in s_bodies)
        {
            if (body.Enabled && body.SceneObject.ActiveInHierarchy && !body.IsKinematic)
            {
                Integrate(body, dt, colliders);
            }
        }
        UpdateTriggers(colliders);
        FinishCollisions();
    }

    private static void Integrate(Rigidbody body, float dt, List<Collider> colliders)
    {
        if (body.IsSleeping)
        {
            return;
        }
        if (body.UseGravity)
        {
            body.Velocity += Physics.Gravity * dt;
        }
        if (body.Drag > 0f)
        {
            body.Velocity /= 1f + body.Drag * dt;
        }
        var t = body.Transform;
        t.Position += body.Velocity * dt;
        if (body.AngularVelocity.LengthSquared() > 1e-8f)
        {
            float angle = body.AngularVelocity.Length() * dt;
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(body.AngularVelocity), angle) * t.Rotation);
            body.AngularVelocity /= 1f + body.AngularDrag * dt;
        }
        bool resting = false;
        body.SceneObject.GetComponentsInChildren(false, s_ownColliders);
        foreach (var own in s_ownColliders)
        {
            if (!own.IsLive || own.IsTrigger)
            {
                continue;
            }
            var ob = own.WorldBounds;
            float r = MathF.Max(0.01f, MathF.Min(ob.Extents.X, MathF.Min(ob.Extents.Y, ob.Extents.Z)));
            foreach (var other in colliders)
            {
                if (other == own || !other.IsLive || other.IsTrigger || other.AttachedRigidbody == body ||
                    Physics.GetIgnoreLayerCollision(own.SceneObject.Layer, other.SceneObject.Layer) || !other.WorldBounds.Intersects(ob))
                {
                    continue;
                }
                Vector3 c = ob.Center;
                Vector3 q = other.ClosestPoint(c);
                Vector3 d = c - q;
                float dist = d.Length();
                Vector3 n = dist > 1e-6f ? d / dist : MathX.Up;
                float depth = dist > 1e-6f ? r - dist : r + (other.WorldBounds.Max.Y - c.Y);
                if (depth <= 0f)
                {
                    continue;
                }
                t.Position += n * depth;
                ob = own.WorldBounds;
                float into = Vector3.Dot(body.Velocity, n);
                if (into < 0f)
                {
                    body.Velocity -= n * into;
                }
                body.Velocity *= 0.9f;
                body.AngularVelocity *= 0.9f;
                if (n.Y > 0.6f)
                {
                    resting = true;
                }
                s_nextCollisionPairs.Add((own, other));
            }
        }
        if (resting && body.Velocity.Length() < SLEEP_SPEED)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsSleeping = true;
        }
    }

    private static readonly List<(Collider collider, Bounds bounds)> s_movers = new();

    private static void UpdateTriggers(List<Collider> colliders)
    {
        s_nextTriggerPairs.Clear();
        s_movers.Clear();
        foreach (var c in colliders)
        {
            if (c.IsLive && IsMover(c))
            {
                s_movers.Add((c, c.WorldBounds));
            }
        }
        if (s_movers.Count > 0)
        {
            foreach (var trigger in colliders)
            {
                if (!trigger.IsLive || !trigger.IsTrigger)
                {
                    continue;
                }
                var tb = trigger.WorldBounds;
                var triggerBody = trigger.AttachedRigidbody;
                foreach (var (body, bounds) in s_movers)
                {
                    if (body == trigger || !tb.Intersects(bounds) || (triggerBody != null && body.AttachedRigidbody == triggerBody) ||
                        Physics.GetIgnoreLayerCollision(trigger.SceneObject.Layer, body.SceneObject.Layer))
                    {
                        continue;
                    }
                    s_nextTriggerPairs.Add((trigger, body));
                }
            }
        }
        foreach (var pair in s_nextTriggerPairs)
        {
            bool stay = s_triggerPairs.Contains(pair);
            SendTrigger(pair.Item1, pair.Item2, stay ? 1 : 0);
        }
        foreach (var pair in s_triggerPairs)
        {
            if (!s_nextTriggerPairs.Contains(pair))
            {
                SendTrigger(pair.Item1, pair.Item2, 2);
            }
        }
        (s_triggerPairs, s_nextTriggerPairs) = (s_nextTriggerPairs, s_triggerPairs);
    }

    /// <summary>Controllers and colliders on bodies are what touch triggers.</summary>
    private static bool IsMover(Collider c) => c is CharacterController || c.AttachedRigidbody != null;

    private static void SendTrigger(Collider trigger, Collider body, int kind)
    {
        Notify(trigger.SceneObject, kind, body, null);
        Notify(body.SceneObject, kind, trigger, null);
        var rb = body.AttachedRigidbody;
        if (rb != null && rb.SceneObject != body.SceneObject)
        {
            Notify(rb.SceneObject, kind, trigger, null);
        }
    }

    private static void FinishCollisions()
    {
        foreach (var pair in s_nextCollisionPairs)
        {
            int kind = s_collisionPairs.Contains(pair) ? 1 : 0;
            SendCollision(pair.Item1, pair.Item2, kind);
        }
        foreach (var pair in s_collisionPairs)
        {
            if (!s_nextCollisionPairs.Contains(pair))
            {
                SendCollision(pair.Item1, pair.Item2, 2);
            }
        }
        (s_collisionPairs, s_nextCollisionPairs) = (s_nextCollisionPairs, s_collisionPairs);
    }

    private static void SendCollision(Collider own, Collider other, int kind)
    {
        var rb = own.AttachedRigidbody;
        var velocity = rb != null ? rb.Velocity : Vector3.Zero;
        var forOwn = new Collision(other, velocity);
        var forOther = new Collision(own, -velocity);
        Notify(own.SceneObject, kind, null, forOwn);
        Notify(other.SceneObject, kind, null, forOther);
    }

    private static readonly List<Component> s_notifyBuffer = new();

    /// <summary>Sends a trigger (collider given) or collision contact to every awoken component of the object.</summary>
    private static void Notify(SceneObject o, int kind, Collider? trigger, Collision? collision)
    {
        if (o._isDestroyed)
        {
            return;
        }
        int start = s_notifyBuffer.Count;
        s_notifyBuffer.AddRange(o._components);
        for (int i = start; i < s_notifyBuffer.Count; i++)
        {
            var c = s_notifyBuffer[i];
            if (c._isDestroyed || !c._awoken)
            {
                continue;
            }
            try
            {
                if (trigger != null)
                {
                    switch (kind)
                    {
                        case 0: c.OnTriggerEnter(trigger); break;
                        case 1: c.OnTriggerStay(trigger); break;
                        default: c.OnTriggerExit(trigger); break;
                    }
                }
                else if (collision != null)
                {
                    switch (kind)
                    {
                        case 0: c.OnCollisionEnter(collision); break;
                        case 1: c.OnCollisionStay(collision); break;
                        default: c.OnCollisionExit(collision); break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
        s_notifyBuffer.RemoveRange(start, s_notifyBuffer.Count - start);
    }

    /// <summary>Solid colliders a controller at <paramref name="pos"/> may touch (reused list; use at once).</summary>
    internal static List<Collider> SolidsNear(CharacterController cc, Vector3 pos, Vector3 motion)
    {
        s_near.Clear();
        var b = cc.WorldBounds;
        b.Center += pos - cc.Transform.Position;
        b.Expand(motion.Length() + cc.SkinWidth * 2f + 0.05f);
        foreach (var other in Colliders)
        {
            if (other == cc || !other.IsLive || other.IsTrigger || other.Transform.IsChildOf(cc.Transform) ||
                Physics.GetIgnoreLayerCollision(cc.SceneObject.Layer, other.SceneObject.Layer))
            {
                continue;
            }
            if (other.WorldBounds.Intersects(b))
            {
                s_near.Add(other);
            }
        }
        return s_near;
    }

    internal static bool HasGroundBelow(CharacterController cc, Vector3 pos, float distance)
    {
        cc.GetWorldSegment(out var a, out _, out float r);
        a += pos - cc.Transform.Position;
        foreach (var other in SolidsNear(cc, pos, new Vector3(0, -distance, 0)))
        {
            Vector3 q = other.ClosestPoint(a);
            Vector3 d = a - q;
            if (d.LengthSquared() <= (r + distance) * (r + distance) && (d.LengthSquared() < 1e-10f || Vector3.Normalize(d).Y > 0.6f))
            {
                return true;
            }
        }
        return false;
    }
}
