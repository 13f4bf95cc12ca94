/*
 * Checks rays, sphere casts, controller moves, trigger events and a falling body in small scenes
 * whose expected numbers can be worked out by hand. Box, Ground and Player build the scenes, and
 * Player also attaches a ContactLog that records trigger callbacks. Controller tests call Move and
 * then Frame in turn, as a game loop would, while the query tests run without a frame.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

public class PhysicsTests : EngineTestBase
{
    private const int TILE_LAYER = 10;

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The controller's position is at its feet, so a player standing on Ground has y = 0.
    /// </summary>
    private static CharacterController Player(Vector3 feet)
    {
        var o = new SceneObject("player");
        o.Transform.Position = feet;
        o.AddComponent<ContactLog>();
        return o.AddComponent<CharacterController>();
    }

    /// <summary>
    /// Centre -0.5 plus half the height of 1 puts the top at y = 0, which the height checks rely
    /// on.
    /// </summary>
    private static BoxCollider Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

    /// <summary>
    /// The start at z = 6.5 lies inside the first tile, which reaches 7.125, so that tile must not
    /// be reported. The next one begins at 15 - 7.125 = 7.875, hence the distance 1.375.
    /// </summary>
    [Fact]
    public void RayIgnoresTheColliderHoldingItsStartAndFindsTheNearestByMaskAndTriggerFlag()
    {
        var own = Box("own", Vector3.Zero, new Vector3(14.25f, 1, 14.25f), trigger: true, layer: TILE_LAYER);
        var next = Box("next", new Vector3(0, 0, 15), new Vector3(14.25f, 1, 14.25f), trigger: true, layer: TILE_LAYER);
        Box("far", new Vector3(0, 0, 30), new Vector3(14.25f, 1, 14.25f), trigger: true, layer: TILE_LAYER);
        Box("wall", new Vector3(0, 0, 7.3f), new Vector3(1, 1, 0.2f), layer: 0);
        var origin = new Vector3(0, 0.25f, 6.5f);

        Assert.True(Platform.Physics.Raycast(origin, MathX.Forward, out var hit, 2f, 1 << TILE_LAYER, EQueryTriggerInteraction.Collide));
        Assert.True(hit.Collider == next);
        Assert.Equal(1.375f, hit.Distance, 3);
        Assert.False(Platform.Physics.Raycast(origin, MathX.Forward, out _, 2f, 1 << TILE_LAYER, EQueryTriggerInteraction.Ignore));
        // The next tile is 1.375 away, beyond this length of 0.3.
        Assert.False(Platform.Physics.Raycast(origin, MathX.Forward, out _, 0.3f, 1 << TILE_LAYER, EQueryTriggerInteraction.Collide));
        Assert.False(Platform.Physics.Raycast(origin, MathX.Back, out _, 20f, 1 << TILE_LAYER, EQueryTriggerInteraction.Collide));
        Assert.True(own);
        // With all layers allowed the wall wins: its face at 7.2 is only 0.7 away.
        Assert.True(Platform.Physics.Raycast(origin, MathX.Forward, out var any, 2f, Platform.Physics.ALL_LAYERS, EQueryTriggerInteraction.Collide));
        Assert.Equal("wall", any.Collider.Name);
    }

    [Fact]
    public void ControllerAtRestIsGroundedWithExactlyZeroVelocity()
    {
        Ground();
        var cc = Player(new Vector3(0, 0.5f, 0));
        for (int i = 0; i < 60; i++)
        {
            cc.Move(Platform.Physics.Gravity * (1f / 60f));
            Frame();
        }
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 2);
        // Each move still pushes 0.2 down into the ground. Velocity is compared exactly and read
        // before the frame, so even a tiny leftover from resolving the contact would fail.
        for (int i = 0; i < 30; i++)
        {
            cc.Move(new Vector3(0, -0.2f, 0));
            Assert.True(cc.IsGrounded);
            Assert.Equal(Vector3.Zero, cc.Velocity);
            Frame();
        }
    }

    /// <summary>
    /// Unblocked, 60 moves of 0.05 would reach 3 on both axes. The wall's face at 1.5 less the
    /// radius 0.5 stops z at about 1, while x must keep more than 2.5 of its 3.
    /// </summary>
    [Fact]
    public void ControllerSlidesAlongAWall()
    {
        Ground();
        Box("wall", new Vector3(0, 1, 2), new Vector3(10, 2, 1));
        var cc = Player(Vector3.Zero);
        for (int i = 0; i < 60; i++)
        {
            cc.Move(new Vector3(0.05f, -0.1f, 0.05f));
            Frame();
        }
        var p = cc.Transform.Position;
        Assert.True(p.Z < 1.5f - 0.5f + 0.05f, $"went through the wall: {p}");
        Assert.True(p.X > 2.5f, $"did not slide: {p}");
    }

    /// <summary>
    /// The fence is 0.2 thick, so each of these moves is longer than it, and the 3 unit move would
    /// land behind it in one go if only the end point were tested. The height check catches a
    /// controller pushed out upwards instead of back.
    /// </summary>
    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void ALongMoveOfASlowFrameNeitherPassesThroughAThinWallNorEndsOnTopOfIt(float perMove)
    {
        Ground();
        // A fence: thin and taller than the controller can step.
        Box("fence", new Vector3(0, 1.5f, 2), new Vector3(10, 3, 0.2f));
        var cc = Player(Vector3.Zero);
        for (int i = 0; i < 10; i++)
        {
            cc.Move(new Vector3(0f, -0.1f, perMove));
            Frame();
        }
        var p = cc.Transform.Position;
        Assert.True(p.Z < 1.9f - 0.5f + 0.05f, $"went through the fence: {p}");
        Assert.True(p.Y < 0.1f, $"ended on top of the fence: {p}");
    }

    /// <summary>
    /// The player is placed in the zone through its transform, without a Move call. Three frames of
    /// 0.02 make three physics steps: one enter and two stays. Disabling then adds a single exit,
    /// and the second frame after it adds nothing, so four events remain.
    /// </summary>
    [Fact]
    public void TriggersReportEnterStayExitAndADisabledControllerLeaves()
    {
        Ground();
        Box("zone", new Vector3(0, 0.5f, 5), new Vector3(2, 1, 2), trigger: true);
        var cc = Player(Vector3.Zero);
        var contacts = cc.GetComponent<ContactLog>()!;
        cc.Transform.Position = new Vector3(0, 0, 5);
        Frames(3, 0.02f);
        Assert.Equal(new[] { "enter zone", "stay zone", "stay zone" }, contacts._events);
        cc.Enabled = false;
        Frames(2, 0.02f);
        Assert.Equal("exit zone", contacts._events[^1]);
        Assert.Equal(4, contacts._events.Count);
    }

    /// <summary>
    /// The centre of a resting sphere is one radius above the ground, so y ends near 0.25. The 200
    /// frames give it 4 seconds to land and fall asleep, and the sideways impulse must still show
    /// in x.
    /// </summary>
    [Fact]
    public void BodyFallsAndComesToRestOnGround()
    {
        Ground();
        var o = new SceneObject("egg");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = o.AddComponent<Rigidbody>();
        rb.AddForce(new Vector3(1, 2, 0), EForceMode.Impulse);
        Frames(200, 0.02f);
        Assert.Equal(0.25f, o.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping);
        Assert.True(o.Transform.Position.X > 0.2f);
    }

    /// <summary>
    /// The distance is the travel of the sphere's centre: the face at 4.5 less the radius 0.5 gives
    /// 4. The third box is within range, so only its layer keeps it out.
    /// </summary>
    [Fact]
    public void SphereCastReportsEveryHitNearestFirst()
    {
        Box("a", new Vector3(0, 0, 5), Vector3.One, layer: 3);
        Box("b", new Vector3(0, 0, 10), Vector3.One, layer: 3);
        Box("c", new Vector3(0, 0, 15), Vector3.One, layer: 4);
        var hits = Platform.Physics.SphereCastAll(Vector3.Zero, 0.5f, MathX.Forward, 20f, 1 << 3);
        Assert.Equal(new[] { "a", "b" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(4f, hits[0].Distance, 3);
    }

    /// <summary>
    /// Keeps events in call order, so a test can compare the whole sequence and notice a repeated
    /// or missing one.
    /// </summary>
    public class ContactLog : Component
    {
        public readonly List<string> _events = new();

        protected internal override void OnTriggerEnter(Collider other) => _events.Add("enter " + other.Name);
        protected internal override void OnTriggerStay(Collider other) => _events.Add("stay " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => _events.Add("exit " + other.Name);
    }
}
