using System.Numerics;

namespace Platform.Tests.Physics;

/// <summary>Round triggers meet what touches their real shape, not their bounding box; box triggers keep their box.</summary>
public class TriggerShapeTests : EngineTestBase
{
    private sealed class Entered : Component
    {
        public int _count;

        protected internal override void OnTriggerEnter(Collider other) => _count++;
    }

    private static Entered Trigger(string shape)
    {
        var o = new SceneObject("zone");
        o.Transform.Position = new Vector3(0, 1, 0);
        var log = o.AddComponent<Entered>();
        Collider c;
        switch (shape)
        {
            case "sphere":
                c = o.AddComponent<SphereCollider>();
                ((SphereCollider)c).Radius = 2f;
                break;
            case "capsule":
                // Lying along x: the inner segment runs from x -2 to 2 at height 1, radius 1.
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 1f;
                capsule.Height = 6f;
                c = capsule;
                break;
            default:
                c = o.AddComponent<BoxCollider>();
                ((BoxCollider)c).Size = new Vector3(4f);
                break;
        }
        c.IsTrigger = true;
        return log;
    }

    /// <summary>A controller (radius 0.5, 2 high, feet at the point), or a body with a unit box or a sphere of
    /// radius 0.5 centred 1 above the point.</summary>
    private static void Mover(string kind, Vector3 feet)
    {
        var o = new SceneObject("mover");
        o.Transform.Position = kind == "controller" ? feet : feet + Vector3.UnitY;
        if (kind == "controller")
        {
            o.AddComponent<CharacterController>();
            return;
        }
        o.AddComponent<Rigidbody>().IsKinematic = true;
        if (kind == "box")
        {
            o.AddComponent<BoxCollider>();
        }
        else
        {
            o.AddComponent<SphereCollider>();
        }
    }

    [Theory]
    // Sphere trigger, radius 2 at height 1: a controller meets it within 2.5 across the ground.
    [InlineData("sphere", "controller", 2.4f, 0f, true)]
    [InlineData("sphere", "controller", 1.7f, 1.7f, true)]
    [InlineData("sphere", "controller", 1.9f, 1.9f, false)]
    [InlineData("sphere", "box", 1.9f, 1.9f, true)]
    [InlineData("sphere", "box", 2.1f, 2.1f, false)]
    [InlineData("sphere", "sphere", 1.7f, 1.7f, true)]
    [InlineData("sphere", "sphere", 1.8f, 1.8f, false)]
    // Capsule trigger along x: within 1.5 of its segment for a controller.
    [InlineData("capsule", "controller", 2.9f, 0.9f, true)]
    [InlineData("capsule", "controller", 2.9f, 1.4f, false)]
    [InlineData("capsule", "controller", 0f, 1.4f, true)]
    [InlineData("capsule", "box", 0f, 1.4f, true)]
    [InlineData("capsule", "box", 3.3f, 1.3f, false)]
    // A box trigger is its box: the corner counts.
    [InlineData("box", "controller", 2.3f, 2.3f, true)]
    [InlineData("box", "controller", 2.6f, 2.6f, false)]
    public void RoundTriggersUseTheirShape(string trigger, string mover, float x, float z, bool entered)
    {
        var zone = Trigger(trigger);
        Mover(mover, new Vector3(x, 0, z));
        Engine.Step(0.02f);
        Assert.Equal(entered ? 1 : 0, zone._count);
    }
}
