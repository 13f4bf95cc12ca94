/*
 * Runs seeded random queries twice, once through Platform.Physics and once as a plain loop over
 * _all, and expects the same colliders, the same order and bit-equal distances. BuildScene fills
 * _all and _parents, Stir and Resize change them, and CompareQueries draws its queries from the
 * same Random, so a seed replays a whole run. Destroyed colliders have to be dropped from _all
 * between those steps. Further tests compare trigger contacts with a double loop, drive
 * SpatialGrid directly, cast at a shape just changed, and measure that warmed-up work allocates no
 * bytes.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

/// <summary>Queries through the grid against a plain scan of every collider, on seeded random scenes that move.</summary>
public class BroadPhaseTests : EngineTestBase
{
    /// <summary>
    /// Kept in the order the colliders were added, which the scans use to break ties. Index 0 is
    /// the ground, and Stir and Resize start at 1 to leave it alone.
    /// </summary>
    private readonly List<Collider> _all = new();
    /// <summary>
    /// Plain objects without colliders. Moving one moves the colliders below it without a write to
    /// their own transforms.
    /// </summary>
    private readonly List<SceneObject> _parents = new();

    /// <summary>Boxes (rotated, scaled, some under moving parents), spheres, capsules, triggers, layers, a ground far
    /// larger than a cell, and a few shapes stacked at one spot so distances tie.</summary>
    private void BuildScene(Random rng, int count)
    {
        for (int i = 0; i < 3; i++)
        {
            var parent = new SceneObject("parent " + i);
            parent.Transform.Position = RandomPoint(rng, 20f);
            _parents.Add(parent);
        }
        // Added before the random shapes so that it takes index 0. Its centre at -0.5 and height
        // of 1 put the top at y = 0.
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(400, 1, 400);
        _all.Add(groundBox);
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("c" + i) { Layer = rng.Next(4) };
            // About one in four goes under a parent. The parent draw comes first, so an eighth
            // shape that lands here is placed locally and not stacked on its neighbour.
            if (rng.Next(4) == 0)
            {
                o.Transform.SetParent(_parents[rng.Next(_parents.Count)].Transform, false);
                o.Transform.LocalPosition = RandomPoint(rng, 6f);
            }
            else
            {
                // Every eighth shape sits on the same spot as the one before it: equal distances.
                o.Transform.Position = i % 8 == 7 ? _all[^1].Transform.Position : RandomPoint(rng, 40f);
            }
            // Yaw covers a full turn, while pitch and roll stop at 0.3 of one, about 108 degrees.
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Angle(rng), Angle(rng) * 0.3f, Angle(rng) * 0.3f);
            if (rng.Next(5) == 0)
            {
                o.Transform.LocalScale = new Vector3(0.5f + (float)rng.NextDouble() * 2f);
            }
            // The shape fields and the trigger flag are set after AddComponent, so a collider
            // exists with its default shape before it gets the one tested here.
            Collider c = rng.Next(3) switch
            {
                0 => AddBox(o, rng),
                1 => AddSphere(o, rng),
                _ => AddCapsule(o, rng),
            };
            c.IsTrigger = rng.Next(4) == 0;
            _all.Add(c);
        }
    }

    private static BoxCollider AddBox(SceneObject o, Random rng)
    {
        var box = o.AddComponent<BoxCollider>();
        // Gives 0.2 to 12.2 across and 0.2 to 3.2 high, so some boxes are much wider than others
        // and cover many more cells.
        box.Size = new Vector3(0.2f + (float)rng.NextDouble() * 12f, 0.2f + (float)rng.NextDouble() * 3f, 0.2f + (float)rng.NextDouble() * 12f);
        box.Center = new Vector3(0, (float)rng.NextDouble(), 0);
        return box;
    }

    private static SphereCollider AddSphere(SceneObject o, Random rng)
    {
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f + (float)rng.NextDouble() * 4f;
        return sphere;
    }

    private static CapsuleCollider AddCapsule(SceneObject o, Random rng)
    {
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f + (float)rng.NextDouble() * 1.5f;
        capsule.Height = 1f + (float)rng.NextDouble() * 6f;
        return capsule;
    }

    private static float Angle(Random rng) => (float)(rng.NextDouble() * Math.PI * 2);

    /// <summary>
    /// Spreads x and z over plus or minus half, but y over -1 to 3 whatever half is. Used as an
    /// offset, it therefore lifts by 1 on average.
    /// </summary>
    private static Vector3 RandomPoint(Random rng, float half) =>
        new((float)(rng.NextDouble() * 2 - 1) * half, (float)rng.NextDouble() * 4f - 1f, (float)(rng.NextDouble() * 2 - 1) * half);

    private static Vector3 RandomDirection(Random rng)
    {
        var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
        // A vector this close to zero has no usable direction, and normalising an exact zero would
        // give NaN, so a fixed direction replaces it.
        return d.LengthSquared() < 1e-4f ? MathX.Forward : Vector3.Normalize(d);
    }

    /// <summary>
    /// The filter shared by the three scans. The mask has one bit per layer: mask 5 is binary 101
    /// and accepts layers 0 and 2. IsLive is tested first, so the layer of a collider that is not
    /// live is not read.
    /// </summary>
    private static bool Accepts(Collider c, int mask, bool triggers) =>
        c.IsLive && (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>
    /// Casts with radius 0 against each accepted collider and keeps the nearest. The strict
    /// comparison lets the earlier collider win when two distances are equal. Colliders that hold
    /// the start point are skipped. Without a hit the result is null and float.MaxValue.
    /// </summary>
    private (Collider? collider, float distance) ScanRay(Vector3 o, Vector3 d, float max, int mask, bool triggers)
    {
        Collider? found = null;
        float best = float.MaxValue;
        foreach (var c in _all)
        {
            if (Accepts(c, mask, triggers) && c.Cast(o, d, max, 0f, out float t, out _, out bool inside) && !inside && t < best)
            {
                best = t;
                found = c;
            }
        }
        return (found, best);
    }

    /// <summary>
    /// Expected answer for both sphere casts, with triggers left out. Unlike the ray scan, it keeps
    /// a collider that already overlaps the start.
    /// </summary>
    private List<(Collider, float)> ScanSphereCast(Vector3 o, float r, Vector3 d, float max, int mask)
    {
        var hits = new List<(Collider c, float d, int i)>();
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (Accepts(c, mask, false) && c.Cast(o, d, max, r, out float t, out _, out bool inside))
            {
                // An overlap at the start counts as distance 0, which sorts it ahead of hits
                // further along.
                hits.Add((c, inside ? 0f : t, i));
            }
        }
        // Nearest first, then by index. Distances 4, 0 and 4 at indexes 2, 7 and 9 come out in the
        // order 7, 2, 9.
        return hits.OrderBy(h => h.d).ThenBy(h => h.i).Select(h => (h.c, h.d)).ToList();
    }

    /// <summary>
    /// Compares squared lengths, and a collider exactly r away is included. Triggers count here,
    /// and the result keeps the order of _all, which the caller compares as a sequence.
    /// </summary>
    private List<Collider> ScanOverlap(Vector3 centre, float r, int mask) =>
        _all.Where(c => Accepts(c, mask, true) && Vector3.DistanceSquared(c.ClosestPoint(centre), centre) <= r * r).ToList();

    /// <summary>
    /// Each pass makes one ray, two sphere casts and one overlap. The draws from rng come in a
    /// fixed order, so adding or moving one changes every later query and scene step of that seed.
    /// </summary>
    private void CompareQueries(Random rng, int queries)
    {
        for (int q = 0; q < queries; q++)
        {
            // Starts lie up to 45 out, a little past the 40 used for placing shapes, and at
            // heights 1 to 5.
            Vector3 o = RandomPoint(rng, 45f) + new Vector3(0, 2, 0);
            Vector3 d = rng.Next(6) == 0 ? -Vector3.UnitY : RandomDirection(rng);
            // The queries normalise the direction they are given; the scan casts along that very vector.
            Vector3 unit = MathX.SafeNormalize(d);
            float max = rng.Next(4) == 0 ? float.PositiveInfinity : (float)rng.NextDouble() * 60f;
            // Shapes use layers 0 to 3, so 1 to 15 covers each non-empty choice of those four
            // bits.
            int mask = rng.Next(3) == 0 ? Platform.Physics.ALL_LAYERS : rng.Next(1, 16);
            bool triggers = rng.Next(2) == 0;

            var expected = ScanRay(o, unit, max, mask, triggers);
            bool hit = Platform.Physics.Raycast(o, d, out var got, max, mask, triggers ? EQueryTriggerInteraction.Collide : EQueryTriggerInteraction.Ignore);
            Assert.Equal(expected.collider != null, hit);
            // Distances are compared only on a hit, as the scan reports float.MaxValue for a miss.
            // There is no tolerance: the query must reach the very float that Cast returns for the
            // unit direction.
            if (hit)
            {
                Assert.Same(expected.collider, got.Collider);
                Assert.Equal(expected.distance, got.Distance);
            }

            float radius = (float)rng.NextDouble() * 3f;
            var sweep = ScanSphereCast(o, radius, unit, max, mask);
            var swept = Platform.Physics.SphereCastAll(o, radius, d, max, mask, EQueryTriggerInteraction.Ignore);
            Assert.Equal(sweep, swept.Select(h => (h.Collider, h.Distance)).ToList());

            // Sized to the expected hits, so the buffer is filled to its last slot. With none
            // expected, one slot remains in which an unwanted hit would show.
            var buffer = new RaycastHit[Math.Max(1, sweep.Count)];
            int n = Platform.Physics.SphereCastNonAlloc(o, radius, d, buffer, max, mask, EQueryTriggerInteraction.Ignore);
            Assert.Equal(sweep.Count, n);
            Assert.Equal(sweep, buffer.Take(n).Select(h => (h.Collider, h.Distance)).ToList());

            var overlap = ScanOverlap(o, radius * 2f, mask);
            Assert.Equal(overlap, Platform.Physics.OverlapSphere(o, radius * 2f, mask, EQueryTriggerInteraction.Collide));
        }
    }

    /// <summary>Moves, turns, rescales, re-parents, disables and destroys some colliders, and moves parents.</summary>
    private void Stir(Random rng)
    {
        foreach (var p in _parents)
        {
            p.Transform.Position += RandomPoint(rng, 8f);
            p.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Angle(rng), 0, 0);
        }
        for (int i = 1; i < _all.Count; i++)
        {
            var c = _all[i];
            // Two out of three are left as they are, so moved and unmoved colliders are mixed in
            // the same queries.
            if (c == null || rng.Next(3) != 0)
            {
                continue;
            }
            var t = c.Transform;
            switch (rng.Next(6))
            {
                case 0: t.Position += RandomPoint(rng, 10f); break;
                case 1: t.Position = RandomPoint(rng, 40f); break;
                case 2: t.Rotation = Quaternion.CreateFromYawPitchRoll(Angle(rng), Angle(rng), 0); break;
                case 3: t.LocalScale = new Vector3(0.3f + (float)rng.NextDouble() * 3f); break;
                case 4: t.SetParent(rng.Next(2) == 0 ? null : _parents[rng.Next(_parents.Count)].Transform, true); break;
                // A disabled collider stays in _all, as a later round may switch it on again.
                default: c.Enabled = !c.Enabled; break;
            }
        }
        if (rng.Next(2) == 0)
        {
            // Starts at 1 to spare the ground, so at least two colliders must remain. The smallest
            // scene starts with 41 and loses at most one per round.
            int victim = rng.Next(1, _all.Count);
            SceneObject.Destroy(_all[victim].SceneObject);
        }
    }

    /// <summary>Shape fields changed by code reach the queries from the next frame on.</summary>
    private void Resize(Random rng)
    {
        // The filter runs as the loop advances, so its draws alternate with those for the box
        // sizes. Turning it into a list first would change what a seed produces.
        foreach (var c in _all.Skip(1).Where(_ => rng.Next(4) == 0))
        {
            if (c is BoxCollider box) box.Size *= 1.5f + (float)rng.NextDouble();
            else if (c is SphereCollider sphere) sphere.Radius *= 2f;
            else if (c is CapsuleCollider capsule) capsule.Height += 3f;
            // Shifts the shape within its object on top of the growth, so the bounds change while
            // the transform stays still.
            c.Center += new Vector3(1f, 0f, -1f);
        }
    }

    /// <summary>
    /// One comparison before the first frame, then three per round: after a frame, straight after
    /// the moves, and after a resize and another frame. That makes 40 + 6 * 90 = 580 query sets for
    /// each seed.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 120)]
    [InlineData(3, 300)]
    public void QueriesMatchAScanOfEveryColliderAsTheSceneMoves(int seed, int count)
    {
        var rng = new Random(seed);
        BuildScene(rng, count);
        // Before any frame: the shape fields were set just after the colliders were added.
        CompareQueries(rng, 40);
        for (int round = 0; round < 6; round++)
        {
            Frame();
            // Destroyed colliders test as false. Stir's pick of a victim and Resize do not check
            // for them, so the list is cleaned before each of the two runs.
            _all.RemoveAll(c => !c);
            CompareQueries(rng, 30);
            Stir(rng);
            // Straight after the moves, before any frame runs.
            _all.RemoveAll(c => !c);
            CompareQueries(rng, 30);
            Resize(rng);
            Frame();
            _all.RemoveAll(c => !c);
            CompareQueries(rng, 30);
        }
    }

    /// <summary>
    /// Expects one line per touching pair and step, grouped by trigger and then by mover. The
    /// trigger boxes are never rotated, so their world bounds are the boxes themselves and a bounds
    /// test can stand in for the contact test.
    /// </summary>
    [Fact]
    public void TriggerPairsMatchAScanAndKeepTheScanOrder()
    {
        var rng = new Random(7);
        var triggers = new List<Collider>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject("t" + i);
            o.Transform.Position = RandomPoint(rng, 30f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(1f + (float)rng.NextDouble() * 8f, 3f, 1f + (float)rng.NextDouble() * 8f);
            box.IsTrigger = true;
            triggers.Add(box);
        }
        var movers = new List<Collider>();
        var order = new List<string>();
        for (int i = 0; i < 25; i++)
        {
            var o = new SceneObject("m" + i);
            o.Transform.Position = RandomPoint(rng, 30f);
            o.AddComponent<OrderLog>()._log = order;
            // Five of the 25 movers are spheres below a kinematic body; the other twenty are
            // controllers.
            if (i % 5 == 4)
            {
                // A body's collider on a child object touches triggers too.
                var body = new SceneObject("body" + i);
                body.AddComponent<Rigidbody>().IsKinematic = true;
                body.Transform.Position = o.Transform.Position;
                o.Transform.SetParent(body.Transform, true);
                movers.Add(o.AddComponent<SphereCollider>());
            }
            else
            {
                movers.Add(o.AddComponent<CharacterController>());
            }
        }
        for (int round = 0; round < 8; round++)
        {
            foreach (var m in movers)
            {
                // The sphere hangs below its body, so the body is what has to move.
                var moved = m is CharacterController ? m.Transform : m.Transform.Parent!;
                // Height is kept out of the move. RandomPoint would add 1 per round on average and
                // lift the movers away from triggers that are only 3 high.
                moved.Position += RandomPoint(rng, 6f) with { Y = 0 };
            }
            // Emptied before each step, so the log holds the contacts of that step alone.
            order.Clear();
            Engine.Step(0.02f);
            // A scan of triggers by movers, in registration order, gives the contacts in this order.
            var expected = new List<string>();
            foreach (var t in triggers)
            {
                foreach (var m in movers)
                {
                    // Read after the step. The bodies are kinematic and the controllers get no
                    // Move call, so these are still the positions set above.
                    if (t.WorldBounds.Intersects(m.WorldBounds))
                    {
                        expected.Add(t.Name + ">" + m.Name);
                    }
                }
            }
            Assert.Equal(expected, order);
        }
    }

    /// <summary>
    /// Enter and stay write the same text, so a touching pair gives one line per step whether the
    /// contact is new or old. It sits on the movers only, which keeps a pair from being logged from
    /// both sides.
    /// </summary>
    private sealed class OrderLog : Component
    {
        /// <summary>
        /// Has to be set before the first step, because the callbacks use it without a check.
        /// </summary>
        public List<string> _log = null!;

        protected internal override void OnTriggerEnter(Collider other) => _log.Add(other.Name + ">" + Name);

        protected internal override void OnTriggerStay(Collider other) => _log.Add(other.Name + ">" + Name);
    }

    /// <summary>
    /// The first pass lets buffers and cell lists grow, and the second repeats the same 200 calls
    /// and must add no bytes. Anything that allocates inside Work, even a captured lambda, would
    /// fail the test.
    /// </summary>
    [Fact]
    public void QueriesAndControllerMovesAllocateNothingOnceWarm()
    {
        BuildScene(new Random(5), 80);
        var walker = new SceneObject("walker");
        var cc = walker.AddComponent<CharacterController>();
        var hits = new RaycastHit[64];
        void Work(int i)
        {
            // The remainders by 30 and 17 repeat together only after 510 steps, so the 200 starts
            // are all different.
            var o = new Vector3(i % 30 - 15, 1, i % 17 - 8);
            Platform.Physics.Raycast(o, MathX.Forward, out _, 20f);
            Platform.Physics.Raycast(o, -Vector3.UnitY, out _);
            Platform.Physics.SphereCastNonAlloc(o, 0.5f, new Vector3(1, 0, 1), hits, 25f);
            // The same places each pass: a first visit to a cell may make its list.
            walker.Transform.Position = o;
            cc.Move(new Vector3(0.1f, -0.05f, 0.07f));
        }
        for (int i = 0; i < 200; i++)
        {
            Work(i);
        }
        Frame();
        // Counts this thread only, so work on other threads does not disturb it. Read after Frame,
        // which leaves that frame's own allocations out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Work(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The grid returns candidates, not exact hits: items it cannot place by their bounds come back
    /// from each query here, and the caller has to test the real shape. The last argument of Add
    /// sets the order of results, whatever the order of adding.
    /// </summary>
    [Fact]
    public void GridQueriesTakeEachItemOnceInOrderAndKeepThoseWithEndlessBoxes()
    {
        var grid = new SpatialGrid<string>(2f);
        // Spans many cells, yet must be listed once. The returned number is the handle that Move
        // needs later.
        int wide = grid.Add("wide", new Vector3(-50, 0, -1), new Vector3(50, 0, 1), 3);
        grid.Add("point", new Vector3(1, 0, 1), new Vector3(1, 0, 1), 1);
        grid.Add("endless", new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity), 2);
        grid.Add("nan", new Vector3(float.NaN), new Vector3(float.NaN), 0);
        // Far out: returned by every query, so it does not stretch the cells an endless ray walks.
        grid.Add("far", new Vector3(1e6f, 0, 1e6f), new Vector3(1e6f, 0, 1e6f), 4);
        var found = new List<string>();

        grid.QueryBox(new Vector3(-3, 0, -3), new Vector3(3, 0, 3), found);
        Assert.Equal(new[] { "nan", "point", "endless", "wide", "far" }, found);

        found.Clear();
        // At x = 20 the ray is at z = 0 and crosses the wide item; at x = 1 it is at z = 9.5, far
        // from the point. The ray runs at height 5 and the wide item lies at 0, so height plays no
        // part.
        grid.QuerySegment(new Vector3(-100, 5, 60), Vector3.Normalize(new Vector3(1, 0, -0.5f)), float.PositiveInfinity, 0.5f, found);
        Assert.Equal(new[] { "nan", "endless", "wide", "far" }, found);

        found.Clear();
        // Out of reach of the box query now, so it must be gone from the cells it covered, while
        // the others keep their order.
        grid.Move(wide, new Vector3(200, 0, 200), new Vector3(201, 0, 201));
        grid.QueryBox(new Vector3(-3, 0, -3), new Vector3(3, 0, 3), found);
        Assert.Equal(new[] { "nan", "point", "endless", "far" }, found);
    }

    /// <summary>
    /// The first walk warms the grid and checks positions. The second starts at x = 2500, far
    /// beyond the first walk's last x of 497.5, so its cells are new and must still cost no
    /// allocation.
    /// </summary>
    [Fact]
    public void ItemsWanderingOntoCellsNeverUsedBeforeAllocateNothingAndAreStillFoundWhereTheyAre()
    {
        var grid = new SpatialGrid<string>(2f);
        int a = grid.Add("a", Vector3.Zero, Vector3.Zero, 0);
        int b = grid.Add("b", new Vector3(0, 0, 10), new Vector3(1, 0, 11), 1);
        var found = new List<string>();
        void Walk(int from, bool check)
        {
            for (int i = from; i < from + 200; i++)
            {
                grid.Move(a, new Vector3(i * 2.5f, 0, 0), new Vector3(i * 2.5f, 0, 0));
                grid.Move(b, new Vector3(i * 2.5f, 0, 10), new Vector3(i * 2.5f + 3f, 0, 11));
                // Off in the measured walk, since the expected arrays would themselves allocate.
                if (check)
                {
                    found.Clear();
                    grid.QueryBox(new Vector3(i * 2.5f - 0.1f, 0, -0.1f), new Vector3(i * 2.5f + 0.1f, 0, 0.1f), found);
                    Assert.Equal(new[] { "a" }, found);
                    // Where the item was a step ago is empty now.
                    found.Clear();
                    // The item now starts at i * 2.5 and this box ends 2.4 before that, more than
                    // the 2 the grid was built with, so old and new places share no cell.
                    grid.QueryBox(new Vector3((i - 1) * 2.5f - 0.1f, 0, 10.5f), new Vector3((i - 1) * 2.5f + 0.1f, 0, 10.6f), found);
                    Assert.Empty(found);
                }
            }
        }
        Walk(0, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(1000, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Both items passed through this area on the first walk. Only the new one may turn up, so
        // nothing may linger in the cells they used.
        grid.Clear();
        grid.Add("c", new Vector3(5, 0, 5), new Vector3(5, 0, 5), 0);
        found.Clear();
        grid.QueryBox(new Vector3(-100, 0, -100), new Vector3(100, 0, 100), found);
        Assert.Equal(new[] { "c" }, found);
    }

    /// <summary>
    /// The first word picks the collider and the whole text picks the change, so a new entry needs
    /// its own case in the switch below. Text starting with neither box nor sphere gets a capsule.
    /// </summary>
    public static TheoryData<string> ShapeChanges => new() { "box size", "box centre", "sphere radius", "capsule radius" };

    /// <summary>A shape changed by code is where queries look at once, long after the collider was added.</summary>
    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_ray_right_after_a_shape_change_sees_the_new_shape(string change)
    {
        var o = new SceneObject("shape");
        Collider c = change.StartsWith("box") ? o.AddComponent<BoxCollider>()
            : change.StartsWith("sphere") ? o.AddComponent<SphereCollider>() : o.AddComponent<CapsuleCollider>();
        // Lets the frames after adding pass, so that only the change itself can make the query see
        // a new shape.
        Frames(3);
        // At x = 12 the ray misses each default shape, and the new ones reach it: a 30 wide box
        // extends to 15, and a sphere of radius 15 is 9 high there. The start is 23.3 from the
        // centre, outside that sphere.
        var origin = new Vector3(12f, 20f, 0f);
        Assert.False(Platform.Physics.Raycast(origin, -Vector3.UnitY, out _, 30f));

        switch (change)
        {
            case "box size": ((BoxCollider)c).Size = new Vector3(30f, 1f, 30f); break;
            case "box centre": c.Center = new Vector3(12f, 0f, 0f); break;
            case "sphere radius": ((SphereCollider)c).Radius = 15f; break;
            case "capsule radius": ((CapsuleCollider)c).Radius = 15f; break;
        }

        // No frame runs between the change and this ray; adding one would defeat the test.
        Assert.True(Platform.Physics.Raycast(origin, -Vector3.UnitY, out var hit, 30f), change);
        Assert.Same(c, hit.Collider);
    }
}
