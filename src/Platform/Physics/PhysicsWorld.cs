/*
 * Keeps the registered colliders and bodies in static lists and runs each fixed step in a set
 * order: sweep out destroyed entries, move the bodies and push them out of solids, then compare
 * this step's trigger and collision pairs with the last step's to send enter, stay and exit. A
 * spatial grid supplies the candidates, and Sync must bring it up to date before a query. Contacts
 * found while a body is integrated are only recorded; their callbacks go out after the bodies have
 * moved. Query results live in shared lists, so use one up before the next query refills it.
 */
using System.Numerics;

namespace Platform;

/// <summary>The colliders and bodies in play, and the physics step: bodies move under gravity and rest on solid
/// colliders; trigger and collision contacts are recomputed every step (enter, stay each step, exit).</summary>
internal sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>
    /// Compared with linear speed only, and only for a body that something held up during the step.
    /// </summary>
    private const float SLEEP_SPEED = 0.05f;
    private const float CELL_SIZE = 5f;

    private static readonly PhysicsWorld s_instance = new();
    private static readonly List<Collider> s_colliders = new();
    private static readonly List<Rigidbody> s_bodies = new();
    private static SweepGate s_sweepGate;
    /// <summary>
    /// Kept apart from s_candidates because SolidsNear fills this list while it is still walking
    /// the result of Near.
    /// </summary>
    private static readonly List<Collider> s_near = new();
    private static readonly List<Collider> s_ownColliders = new();
    /// <summary>
    /// Pairs of the last finished step and of the step being built. The two sets swap roles at the
    /// end of a step, so none is allocated per step. The tuple is ordered: trigger then mover here,
    /// the body's own collider then the other one for collisions.
    /// </summary>
    private static HashSet<(Collider, Collider)> s_triggerPairs = new();
    private static HashSet<(Collider, Collider)> s_nextTriggerPairs = new();
    private static HashSet<(Collider, Collider)> s_collisionPairs = new();
    private static HashSet<(Collider, Collider)> s_nextCollisionPairs = new();
    private static bool s_registered;

    // Broad phase: every registered collider sits in the grid by its world bounds. Moves reach it through the
    // transform and the shape setters (queued, applied before the next query); colliders registered this frame or
    // the one before are also re-read on every query, since content and cloning write their shape fields directly,
    // just after they are added.
    private static readonly SpatialGrid<Collider> s_grid = new(CELL_SIZE);
    private static readonly List<Collider> s_moved = new();
    private static List<Collider> s_fresh = new();
    private static List<Collider> s_freshBefore = new();
    private static readonly List<Collider> s_candidates = new();
    private static readonly List<Collider> s_bodyCandidates = new();
    private static readonly List<Collider> s_triggerCandidates = new();
    private static readonly List<(Collider trigger, Collider body)> s_pairOrder = new();
    private static long s_nextOrder;

    public int Order => -100;

    /// <summary>Registered colliders; destroyed ones are dropped once a step, so callers skip dead entries.</summary>
    internal static List<Collider> Colliders => s_colliders;

    public static void Register(Collider c)
    {
        EnsureRegistered();
        // The grid handle marks a registered collider: no scan of the list, which a scene load would make quadratic.
        if (c._gridHandle >= 0)
        {
            return;
        }
        s_colliders.Add(c);
        // Numbers only grow, and OnReset doesn't restart them, so no two registrations share one.
        // Integrate relies on this order to know which candidates it has passed, and the trigger
        // pairs are sorted by it.
        c._order = ++s_nextOrder;
        var b = c.WorldBounds;
        c._binnedBounds = b;
        c._gridHandle = s_grid.Add(c, b.Min, b.Max, c._order);
        (c.Transform._listeners ??= new()).Add(c);
        s_fresh.Add(c);
        if (c is CharacterController)
        {
            s_controllers.Add(c);
        }
    }

    /// <summary>
    /// Only queues the collider. The flag keeps it from entering the list twice, however often it
    /// moves between two queries; Sync clears the flag when it applies the move.
    /// </summary>
    internal static void MarkMoved(Collider c)
    {
        if (!c._isQueuedMoved && c._gridHandle >= 0)
        {
            c._isQueuedMoved = true;
            s_moved.Add(c);
        }
    }

    /// <summary>Brings the grid up to date before a query.</summary>
    private static void Sync()
    {
        if (s_moved.Count > 0)
        {
            for (int i = 0; i < s_moved.Count; i++)
            {
                var c = s_moved[i];
                c._isQueuedMoved = false;
                Rebin(c);
            }
            s_moved.Clear();
        }
        for (int i = 0; i < s_fresh.Count; i++)
        {
            Rebin(s_fresh[i]);
        }
        for (int i = 0; i < s_freshBefore.Count; i++)
        {
            Rebin(s_freshBefore[i]);
        }
    }

    /// <summary>
    /// Compares the current bounds with those last given to the grid, so a collider that hasn't
    /// changed costs no grid move. A destroyed collider leaves the grid here at once but stays in
    /// s_colliders until the next sweep.
    /// </summary>
    private static void Rebin(Collider c)
    {
        if (c._gridHandle < 0)
        {
            return;
        }
        if (c._isDestroyed)
        {
            Drop(c);
            return;
        }
        var b = c.WorldBounds;
        if (b != c._binnedBounds)
        {
            c._binnedBounds = b;
            s_grid.Move(c._gridHandle, b.Min, b.Max);
        }
    }

    /// <summary>
    /// The handle of -1 makes a second Drop do nothing and makes Rebin, MarkMoved and AddMover pass
    /// over the collider. Removal from s_colliders and s_controllers is left to the sweep.
    /// </summary>
    private static void Drop(Collider c)
    {
        if (c._gridHandle >= 0)
        {
            s_grid.Remove(c._gridHandle);
            c._gridHandle = -1;
            c.Transform._listeners?.Remove(c);
        }
    }

    /// <summary>Registered colliders whose bounds may meet the box, in registration order (reused list; use at once).</summary>
    internal static List<Collider> Near(Vector3 min, Vector3 max)
    {
        Sync();
        s_candidates.Clear();
        s_grid.QueryBox(min, max, s_candidates);
        return s_candidates;
    }

    /// <summary>Registered colliders whose bounds may meet the swept sphere (radius 0: the ray), in registration
    /// order (reused list; use at once).</summary>
    internal static List<Collider> AlongRay(Vector3 origin, Vector3 direction, float maxDistance, float radius)
    {
        Sync();
        s_candidates.Clear();
        s_grid.QuerySegment(origin, direction, maxDistance, radius, s_candidates);
        return s_candidates;
    }

    /// <summary>
    /// Ages the newcomers by one frame. A collider registered in frame 5 is reread during frames 5
    /// and 6; the swap of frame 7 puts its list back as s_fresh and clears it, and from then on
    /// only MarkMoved brings its changes to the grid.
    /// </summary>
    public void OnBeforeUpdate()
    {
        (s_fresh, s_freshBefore) = (s_freshBefore, s_fresh);
        s_fresh.Clear();
    }

    public static void Register(Rigidbody b)
    {
        EnsureRegistered();
        if (!s_bodies.Contains(b))
        {
            s_bodies.Add(b);
        }
    }

    /// <summary>
    /// The flag is set before the call and isn't cleared by OnReset, so the instance is handed to
    /// the engine only once.
    /// </summary>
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
        // A handle left in place would make Register take the collider for a known one and would
        // refer to an entry of the cleared grid. The two sets for the next step need no clearing
        // here, since each is cleared before it is filled.
        foreach (var c in s_colliders)
        {
            c._gridHandle = -1;
            c._isQueuedMoved = false;
            c.Transform._listeners?.Remove(c);
        }
        s_colliders.Clear();
        s_grid.Clear();
        s_moved.Clear();
        s_fresh.Clear();
        s_freshBefore.Clear();
        s_controllers.Clear();
        s_bodies.Clear();
        s_sweepGate.Reset();
        s_triggerPairs.Clear();
        s_collisionPairs.Clear();
        Physics.ResetSettings();
    }

    public void OnFixedStep(float dt)
    {
        if (s_sweepGate.IsDue(s_bodies.Count + s_colliders.Count))
        {
            // Read before the lists are scanned, so the gate is given the count that held when the
            // sweep began.
            long destroys = Engine.DestroyCount;
            s_bodies.RemoveAll(static b => b._isDestroyed);
            s_colliders.RemoveAll(static c =>
            {
                if (c._isDestroyed)
                {
                    // Left in the fresh lists: a dropped collider is skipped there and gone within two frames.
                    Drop(c);
                    if (c is CharacterController)
                    {
                        s_controllers.Remove(c);
                    }
                }
                return c._isDestroyed;
            });
            s_sweepGate.Swept(destroys, s_bodies.Count + s_colliders.Count);
        }
        // Must come before the loop, because Integrate adds to this set. Triggers are tested after
        // the loop and so see the places the bodies ended up in.
        s_nextCollisionPairs.Clear();
        foreach (var body in s_bodies)
        {
            if (body.Enabled && body.SceneObject.ActiveInHierarchy && !body.IsKinematic)
            {
                Integrate(body, dt);
            }
        }
        UpdateTriggers();
        FinishCollisions();
    }

    private static List<Collider> GatherBody(Bounds b)
    {
        Sync();
        s_bodyCandidates.Clear();
        s_grid.QueryBox(b.Min, b.Max, s_bodyCandidates);
        return s_bodyCandidates;
    }

    /// <summary>
    /// Applies velocity first and position second, so this step's gravity already counts: from
    /// rest, with gravity -10 and a step of 0.02, the speed becomes -0.2 and the body drops 0.004.
    /// Then each solid collider of the body is pushed out of the solids it meets, and the whole
    /// body moves with it.
    /// </summary>
    private static void Integrate(Rigidbody body, float dt)
    {
        // Until the flag is cleared, as AddForce and AddTorque do, the body neither falls nor gets
        // pushed out.
        if (body.IsSleeping)
        {
            return;
        }
        if (body.UseGravity)
        {
            body.Velocity += Physics.Gravity * dt;
        }
        // Dividing, unlike subtracting, can't turn the velocity round however large the drag is.
        // Drag 5 with a step of 0.02 divides by 1.1 and leaves about 91 percent.
        if (body.Drag > 0f)
        {
            body.Velocity /= 1f + body.Drag * dt;
        }
        var t = body.Transform;
        t.Position += body.Velocity * dt;
        // The threshold keeps Normalize away from a zero vector, which would give NaN. The new
        // turn multiplies from the left, so it is about a world axis, and normalizing the product
        // stops rounding errors from building up.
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
            // For contacts the collider counts as a sphere around the center of its box, whatever
            // its real shape. Extents of 1, 0.5 and 2 give a radius of 0.5; the floor of 0.01
            // keeps a flat collider from having none.
            float r = MathF.Max(0.01f, MathF.Min(ob.Extents.X, MathF.Min(ob.Extents.Y, ob.Extents.Z)));
            // A push moves the body's box: the colliders near its new place are gathered again, and those of the
            // old gathering already passed in registration order are not visited twice.
            var near = GatherBody(ob);
            long passed = long.MinValue;
            for (int i = 0; i < near.Count; i++)
            {
                var other = near[i];
                if (other._order <= passed)
                {
                    continue;
                }
                passed = other._order;
                if (other == own || !other.IsLive || other.IsTrigger || other.AttachedRigidbody == body ||
                    Physics.GetIgnoreLayerCollision(own.SceneObject.Layer, other.SceneObject.Layer) || !other.WorldBounds.Intersects(ob))
                {
                    continue;
                }
                Vector3 c = ob.Center;
                Vector3 q = other.ClosestPoint(c);
                Vector3 d = c - q;
                float dist = d.Length();
                // With the center outside, the push goes along the line from the nearest point:
                // radius 0.5 at distance 0.3 gives depth 0.2. With the center on or in the other
                // collider there is no such direction, so the body is lifted onto its top: center
                // height 1.8, top 2 and radius 0.5 give depth 0.7 and a new height of 2.5.
                Vector3 n = dist > 1e-6f ? d / dist : MathX.Up;
                float depth = dist > 1e-6f ? r - dist : r + (other.WorldBounds.Max.Y - c.Y);
                if (depth <= 0f)
                {
                    continue;
                }
                t.Position += n * depth;
                ob = own.WorldBounds;
                near = GatherBody(ob);
                // The new list is walked from its start. Since passed only grows, a collider
                // pushes at most once per own collider and the loop comes to an end.
                i = -1;
                // Only the part of the velocity that goes into the surface is removed. With the
                // normal straight up, (3, -2, 0) becomes (3, 0, 0); a body already moving away
                // keeps its speed.
                float into = Vector3.Dot(body.Velocity, n);
                if (into < 0f)
                {
                    body.Velocity -= n * into;
                }
                // Stands in for friction. It applies once per push and isn't scaled by dt, so two
                // contacts in a step leave 81 percent.
                body.Velocity *= 0.9f;
                body.AngularVelocity *= 0.9f;
                // A normal within about 53 degrees of straight up counts as a floor; steeper
                // surfaces push but don't let the body sleep. HasGroundBelow uses the same limit.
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

    /// <summary>
    /// Sorts by trigger, then by mover. Pairs with orders (2, 1), (1, 3) and (1, 2) come out as (1,
    /// 2), (1, 3), (2, 1).
    /// </summary>
    private static readonly Comparison<(Collider trigger, Collider body)> s_pairComparison = static (x, y) =>
    {
        int c = x.trigger._order.CompareTo(y.trigger._order);
        return c != 0 ? c : x.body._order.CompareTo(y.body._order);
    };

    private static void UpdateTriggers()
    {
        s_nextTriggerPairs.Clear();
        CollectMovers();
        // Without movers the new set stays empty, and the last step's pairs all get their exit
        // below.
        if (s_movers.Count > 0)
        {
            // Pairs come from the grid per mover, then go out in the order a scan of triggers by movers gives.
            s_pairOrder.Clear();
            foreach (var (body, bounds) in s_movers)
            {
                Sync();
                s_triggerCandidates.Clear();
                s_grid.QueryBox(bounds.Min, bounds.Max, s_triggerCandidates);
                foreach (var trigger in s_triggerCandidates)
                {
                    // Cheap tests first: most candidates are solid, and the body lookup walks the parents.
                    if (!trigger.IsTrigger || body == trigger || !trigger.IsLive || !trigger.WorldBounds.Intersects(bounds))
                    {
                        continue;
                    }
                    var triggerBody = trigger.AttachedRigidbody;
                    // The null test matters: without it, a trigger and a controller that both lack
                    // a body would pass for parts of the same one. ShapeOverlap.Test comes last
                    // because it expects bounds that are known to meet.
                    if ((triggerBody != null && body.AttachedRigidbody == triggerBody) ||
                        Physics.GetIgnoreLayerCollision(trigger.SceneObject.Layer, body.SceneObject.Layer) || !ShapeOverlap.Test(trigger, body))
                    {
                        continue;
                    }
                    s_pairOrder.Add((trigger, body));
                }
            }
            s_pairOrder.Sort(s_pairComparison);
            foreach (var pair in s_pairOrder)
            {
                s_nextTriggerPairs.Add(pair);
            }
        }
        foreach (var pair in s_nextTriggerPairs)
        {
            bool stay = s_triggerPairs.Contains(pair);
            // Kind 0 is enter, 1 is stay and 2 is exit, for collisions as well.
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

    /// <summary>Controllers and colliders on bodies (or below them) are what touch triggers. Found from the
    /// controllers and the bodies' trees, not by asking every collider for a body up its parents.</summary>
    private static void CollectMovers()
    {
        s_movers.Clear();
        // A collider whose stamp equals the current one is already in the list, which saves a set
        // of seen colliders. When the counter reaches its limit it restarts at 1 and the stamps
        // are zeroed, so that an old stamp can't match by chance.
        if (++s_moverStamp == int.MaxValue)
        {
            s_moverStamp = 1;
            foreach (var c in s_colliders)
            {
                c._moverStamp = 0;
            }
        }
        for (int i = 0; i < s_controllers.Count; i++)
        {
            AddMover(s_controllers[i]);
        }
        foreach (var body in s_bodies)
        {
            // Kinematic and sleeping bodies aren't left out here, so they go on touching triggers.
            if (body._isDestroyed || !body.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            body.SceneObject.GetComponentsInChildren(false, s_bodyColliders);
            foreach (var c in s_bodyColliders)
            {
                AddMover(c);
            }
        }
    }

    /// <summary>
    /// A controller that sits below a body is reached by both loops of CollectMovers; the stamp
    /// lets it in once.
    /// </summary>
    private static void AddMover(Collider c)
    {
        if (c._moverStamp != s_moverStamp && c._gridHandle >= 0 && c.IsLive)
        {
            c._moverStamp = s_moverStamp;
            s_movers.Add((c, c.WorldBounds));
        }
    }

    private static readonly List<Collider> s_controllers = new();
    private static readonly List<Collider> s_bodyColliders = new();
    private static int s_moverStamp;

    /// <summary>
    /// Tells both objects, and also the object that holds the rigidbody when the collider sits on
    /// another one. That object hears once per touching collider, not once per body.
    /// </summary>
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

    /// <summary>
    /// The velocity is read after the pushes of the step, so the part that went into the surface is
    /// already gone. The other side gets it negated: (3, 0, 0) for one is (-3, 0, 0) for the other.
    /// </summary>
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
        // The buffer works as a stack. The components are copied, so a callback may add or remove
        // some without upsetting the loop, and a contact sent from inside a callback uses the
        // space past this part and trims it again.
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
                // One failing callback is logged; the remaining components still get the contact,
                // and the buffer is still trimmed.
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
        // Moves the box to the asked place, so a caller can test a spot the controller hasn't
        // reached yet.
        b.Center += pos - cc.Transform.Position;
        // Grows by the length of the motion whatever its direction: motion 0.3 and skin 0.08 give
        // 0.3 + 0.16 + 0.05 = 0.51.
        b.Expand(motion.Length() + cc.SkinWidth * 2f + 0.05f);
        foreach (var other in Near(b.Min, b.Max))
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
            // With radius 0.5 and distance 0.1, a floor 0.55 straight below the segment's end
            // counts, as 0.55 is within 0.6; a wall beside it doesn't, as its direction has no
            // upward part. An end that touches or lies in the collider counts as grounded, and
            // testing that first keeps Normalize off a zero vector.
            if (d.LengthSquared() <= (r + distance) * (r + distance) && (d.LengthSquared() < 1e-10f || Vector3.Normalize(d).Y > 0.6f))
            {
                return true;
            }
        }
        return false;
    }
}
