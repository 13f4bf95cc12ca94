/*
 * Runs path queries, point sampling and walking agents on small flat surfaces laid out in world x
 * and z. The Surface, Blocker and Agent helpers build the scene objects; tests then query NavMesh
 * directly or step the engine with the inherited Frame and Frames and read the agent's state.
 * Blockers cut ground out of surfaces as they come, go or are disabled, and paths, samples and
 * agents must follow. Surfaces and agents carry an agent type, and the two only work together when
 * it matches.
 */
using System.Numerics;

namespace Platform.Tests.Navigation;

public class NavigationTests : EngineTestBase
{
    /// <summary>
    /// The mask has one bit per area index, so this selects area 0; area 3 is asked for as 1
    /// &lt;&lt; 3.
    /// </summary>
    private const int WALKABLE = 1;

    /// <summary>
    /// The object stays inactive until its agent type and rectangles are set, so activation finds a
    /// complete surface.
    /// </summary>
    private static NavSurface Surface(int agentType, params (float x0, float z0, float x1, float z1, int area)[] rects)
    {
        var o = new SceneObject("surface " + agentType);
        o.SetActive(false);
        var s = o.AddComponent<NavSurface>();
        s.AgentTypeId = agentType;
        foreach (var r in rects)
        {
            s.AddRect(r.x0, r.z0, r.x1, r.z1, r.area);
        }
        o.SetActive(true);
        return s;
    }

    /// <summary>
    /// The component is added to an active object and sized afterwards, so these tests also rely on
    /// a later Size change taking effect.
    /// </summary>
    private static NavBlocker Blocker(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("blocker");
        o.Transform.Position = centre;
        var b = o.AddComponent<NavBlocker>();
        b.Size = size;
        return b;
    }

    /// <summary>
    /// Samples 21 points along each leg, because corners alone would not reveal a leg cutting
    /// across a hole. The rectangle's Y axis holds world z, and its comparisons are strict, so a
    /// path may run along the blocker's edge.
    /// </summary>
    private static void AssertPathStaysOnTheSurface(IReadOnlyList<Vector3> corners, Rect? forbidden = null)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            for (int k = 0; k <= 20; k++)
            {
                Vector3 p = Vector3.Lerp(corners[i - 1], corners[i], k / 20f);
                Assert.True(NavMesh.SamplePosition(p, out var hit, 0.01f, NavMesh.ALL_AREAS), $"{p} is off the surface");
                if (forbidden is Rect r)
                {
                    Assert.False(p.X > r.XMin && p.X < r.XMax && p.Z > r.YMin && p.Z < r.YMax, $"{p} is inside the blocker");
                }
            }
        }
    }

    [Fact]
    public void PathsGoAroundABlockerAndRemovingItOpensTheStraightWay()
    {
        Surface(0, (0, 0, 20, 10, 0));
        // Covers x 9..11 and z 0..8, which leaves a gap at z 8..10 as the only way round.
        var wall = Blocker(new Vector3(10, 0, 4), new Vector3(2, 1, 8));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), WALKABLE, path));
        Assert.Equal(ENavPathStatus.Complete, path.Status);
        Assert.Equal(new Vector3(2, 0, 2), path.Corners[0]);
        Assert.Equal(new Vector3(18, 0, 2), path.Corners[^1]);
        Assert.InRange(path.CornerCount, 3, 6);
        // The straight line is 16 long. Going by (9,8) and (11,8) takes about 9.2 + 2 + 9.2 =
        // 20.4, so 18 is a loose lower bound.
        Assert.True(path.Length > 16f + 2f);
        AssertPathStaysOnTheSurface(path.Corners, wall.WorldRect);

        // Covers z 8..10 and closes the gap. The path call still returns true, but the path is
        // Partial and ends on the near side, by x = 9.
        var across = Blocker(new Vector3(10, 0, 9), new Vector3(2, 1, 2));
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), WALKABLE, path));
        Assert.Equal(ENavPathStatus.Partial, path.Status);
        Assert.True(path.Corners[^1].X < 9.01f);

        // One blocker goes by deactivating its object and the other by disabling its component;
        // both ways must uncover the ground.
        across.SceneObject.SetActive(false);
        wall.Enabled = false;
        Assert.True(NavMesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(18, 0, 2), WALKABLE, path));
        Assert.Equal(ENavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void PathsBetweenTwoIslandsArePartialAndAStartOffTheSurfaceIsInvalid()
    {
        Surface(0, (-7.5f, -7.5f, 22.5f, 7.5f, 0), (82.5f, -7.5f, 97.5f, 7.5f, 0));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(90, 0, 0), WALKABLE, path));
        Assert.Equal(ENavPathStatus.Partial, path.Status);
        // The first island ends at x = 22.5, so a partial path should lead to the edge nearest the
        // goal, not stop at the start.
        Assert.True(path.Corners[^1].X > 21.5f);
        Assert.Equal(0f, path.Corners[^1].Z, 3);
        AssertPathStaysOnTheSurface(path.Corners);

        // The start is 27.5 from the nearest edge. The same path object is passed again, so
        // failure must also clear the corners left by the previous call.
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 0), new Vector3(90, 0, 0), WALKABLE, path));
        Assert.Equal(ENavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);

        // A broken target has no path and does not throw.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(float.NaN, 0, 0), WALKABLE, path));
        Assert.Equal(ENavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    /// <summary>
    /// The blocker removes x 14..17 over the full depth. From x = 15.5 both edges are 1.5 away, so
    /// a radius of 1 finds nothing and 2 finds ground; the expected answer to the tie is the lower
    /// edge, 14. The point at (5,12) lies 2 beyond the edge, so it fails with radius 1 and lands on
    /// (5,10) with 3. x = 50 has ground only for agent type 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 12f, 1f, WALKABLE, false, 0f, 0f)]
    [InlineData(5f, 12f, 3f, WALKABLE, true, 5f, 10f)]
    [InlineData(5f, 5f, 0.1f, WALKABLE, true, 5f, 5f)]
    [InlineData(25f, 5f, 1f, WALKABLE, false, 0f, 0f)]
    [InlineData(25f, 5f, 1f, 1 << 3, true, 25f, 5f)]
    [InlineData(25f, 5f, 1f, NavMesh.ALL_AREAS, true, 25f, 5f)]
    [InlineData(15.5f, 5f, 1f, WALKABLE, false, 0f, 0f)]
    [InlineData(15.5f, 5f, 2f, WALKABLE, true, 14f, 5f)]
    [InlineData(50f, 5f, 5f, NavMesh.ALL_AREAS, false, 0f, 0f)]
    public void SamplingFindsTheNearestPointWithinTheRadiusOnTheAskedAreas(float x, float z, float radius, int mask, bool found, float hx, float hz)
    {
        Surface(0, (0, 0, 20, 10, 0), (20, 0, 30, 10, 3));
        Surface(1, (45, 0, 55, 10, 0));
        Blocker(new Vector3(15.5f, 0, 5), new Vector3(3, 1, 20));
        Assert.Equal(found, NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, radius, mask));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.Equal(hx, hit.Position.X, 3);
            Assert.Equal(hz, hit.Position.Z, 3);
            Assert.Equal(Vector2.Distance(new Vector2(x, z), new Vector2(hx, hz)), hit.Distance, 3);
        }
        // The last argument picks agent type 1, which shows that the ground missed at x = 50 does
        // exist for that type.
        Assert.True(NavMesh.SamplePosition(new Vector3(50, 0, 5), out _, 1f, NavMesh.ALL_AREAS, 1));
    }

    /// <summary>
    /// Settings are made while the object is inactive, so the agent is enabled with its final type.
    /// The very high acceleration brings it to full speed almost at once, which keeps the travel
    /// times below simple to work out.
    /// </summary>
    private static NavAgent Agent(Vector3 at, float speed = 4f, float stopping = 0.5f, int agentType = 0)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        o.SetActive(false);
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        a.StoppingDistance = stopping;
        a.Acceleration = 1000f;
        a.AgentTypeId = agentType;
        o.SetActive(true);
        return a;
    }

    [Fact]
    public void AnAgentWalksAroundABlockerAndStopsWithinItsStoppingDistance()
    {
        Surface(0, (0, 0, 20, 10, 0));
        var wall = Blocker(new Vector3(10, 0, 4), new Vector3(2, 1, 8));
        var agent = Agent(new Vector3(2, 0, 2));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(18, 0, 2)));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(ENavPathStatus.Complete, agent.PathStatus);
        float total = agent.RemainingDistance;
        Assert.True(total > 18f);
        Rect r = wall.WorldRect;
        int frames = 0;
        // The frame cap makes an agent that gets stuck fail the checks below instead of looping
        // forever.
        while (agent.RemainingDistance >= agent.StoppingDistance && frames < 600)
        {
            Frame();
            frames++;
            Vector3 p = agent.Transform.Position;
            Assert.False(p.X > r.XMin && p.X < r.XMax && p.Z > r.YMin && p.Z < r.YMax);
            // At 60 frames a second, 30 frames are half a second, so speed 4 covers 2 units of the
            // path.
            if (frames == 30)
            {
                Assert.Equal(4f, agent.Velocity.Length(), 2);
                Assert.Equal(4f, agent.DesiredVelocity.Length(), 2);
                Assert.Equal(total - 2f, agent.RemainingDistance, 1);
            }
        }
        // Frames are distance over speed times 60, less the stopping distance. A path of 20.5
        // would take (20.5 - 0.5) / 4 * 60 = 300, give or take 2.
        Assert.InRange(frames, (int)((total - 0.5f) / 4f * 60f) - 2, (int)((total - 0.5f) / 4f * 60f) + 2);
        Assert.True(agent.RemainingDistance < agent.StoppingDistance);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(18, 0, 2)) < 0.6f);
        Frames(5);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // Arriving stops the movement but keeps the path.
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void AnAgentReplansWhenABlockerAppearsAndIsPlacedOnlyNearTheSurface()
    {
        Surface(0, (0, 0, 20, 10, 0));
        // A stopping distance of 0 lets the end position be compared exactly with the destination.
        var agent = Agent(new Vector3(2, 0, 2), stopping: 0f);
        agent.SetDestination(new Vector3(18, 0, 2));
        Assert.Equal(2, agent.Path.CornerCount);
        Frames(10);
        var wall = Blocker(new Vector3(10, 0, 4), new Vector3(2, 1, 8));
        // One frame must be enough for the agent to notice the new blocker and bend its two-corner
        // path.
        Frame();
        Assert.True(agent.Path.CornerCount > 2);
        Frames(600);
        Assert.Equal(new Vector3(18, 0, 2), agent.Transform.Position);
        Assert.Equal(0f, agent.RemainingDistance);

        agent.Transform.Position = new Vector3(5, 999, 5);
        Frame();
        Assert.False(agent.IsOnNavMesh);
        // With the agent off the surface the call is refused, and its position must stay where it
        // was put.
        Assert.False(agent.SetDestination(new Vector3(2, 0, 2)));
        Assert.Equal(new Vector3(5, 999, 5), agent.Transform.Position);
        // Warp accepts a point 0.5 above the ground and settles the agent on the surface at y = 0.
        Assert.True(agent.Warp(new Vector3(5, 0.5f, 5)));
        Assert.Equal(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.True(agent.SetDestination(new Vector3(2, 0, 2)));
        Assert.True(wall);
    }

    [Fact]
    public void AnAgentEnabledOnCoveredGroundIsPlacedOnceTheBlockersOverItGo()
    {
        Surface(0, (0, 0, 30, 10, 0));
        // A map at start: every tile covered until it opens.
        var left = Blocker(new Vector3(5, 0, 5), new Vector3(10, 1, 10));
        var right = Blocker(new Vector3(20, 0, 5), new Vector3(20, 1, 10));
        // Height separates the two agents: 0.2 is near enough to be placed once the ground opens,
        // while 50 is not.
        var agent = Agent(new Vector3(5, 0.2f, 5));
        var far = Agent(new Vector3(5, 50f, 5));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(25, 0, 5)));

        // Another blocker changing leaves its own ground covered.
        right.Enabled = false;
        Frame();
        Assert.False(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(5, 0.2f, 5), agent.Transform.Position);

        // Its ground opens: at the very next query it stands on the surface, and walks.
        left.SceneObject.SetActive(false);
        // No frame runs in between: reading the property must itself notice the change and place
        // the agent.
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(new Vector3(5, 0, 5), agent.Transform.Position);
        Assert.True(agent.SetDestination(new Vector3(25, 0, 5)));
        // 400 frames at speed 4 allow about 26.7 units, more than the 20 to walk.
        Frames(400);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(25, 0, 5)) < 0.6f);

        // One high above the surface is never taken down to it by a change of blockers.
        Frame();
        Assert.False(far.IsOnNavMesh);
        Assert.Equal(new Vector3(5, 50f, 5), far.Transform.Position);

        // The same by the frame step alone, with nobody asking.
        left.SceneObject.SetActive(true);
        // Enabled while its ground is covered again, so it starts unplaced. Only its Transform is
        // read afterwards, leaving the placement to the frame step.
        var waiting = Agent(new Vector3(4, 0.2f, 4));
        left.SceneObject.SetActive(false);
        Frame();
        Assert.Equal(new Vector3(4, 0, 4), waiting.Transform.Position);
    }

    [Fact]
    public void ASeaAgentMovesOnItsOwnSurfaceOnly()
    {
        Surface(0, (0, 0, 10, 10, 0));
        Surface(1, (10, 0, 40, 10, 0));
        var boat = Agent(new Vector3(12, 0, 5), speed: 6f, stopping: 0f, agentType: 1);
        Assert.True(boat.IsOnNavMesh);
        Assert.True(boat.SetDestination(new Vector3(38, 0, 5)));
        Assert.Equal(ENavPathStatus.Complete, boat.PathStatus);
        // Without an agent type the query uses the land surface, so a point inside the sea surface
        // resolves 2 units back, at or before x = 10.
        Assert.True(NavMesh.SamplePosition(new Vector3(12, 0, 5), out var land, 5f, NavMesh.ALL_AREAS));
        Assert.True(land.Position.X <= 10f);
        // The trip is 26 units at speed 6, about 260 frames, so 400 leaves room to arrive exactly.
        Frames(400);
        Assert.Equal(new Vector3(38, 0, 5), boat.Transform.Position);
    }
}
