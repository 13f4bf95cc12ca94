using System.Numerics;
using Platform;
using Platform.Testing;

namespace Desktop.Tests;

/// <summary>Particles the camera cannot see are left out of the drawing; any part of a quad in view keeps it.</summary>
public sealed class ParticleViewTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new(typeof(ParticleViewTests).Assembly);

    public void Dispose() => _sandbox.Dispose();

    /// <summary>Where, how big, and whether it is kept; x past the view's right edge at z = 10 when
    /// <c>pastRightEdge</c> is set.</summary>
    public static TheoryData<string, Vector3, bool, float, bool> Cases => new()
    {
        { "ahead", new Vector3(0, 0, 10), false, 0.5f, true },
        { "behind", new Vector3(0, 0, -10), false, 0.5f, false },
        { "beyond the far plane", new Vector3(0, 0, 500), false, 1f, false },
        { "with its centre just out of view but a corner in", new Vector3(0.3f, 0, 10), true, 1f, true },
        { "wholly out of view to the right", new Vector3(2f, 0, 10), true, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AParticleIsDrawnWhileAnyOfItsQuadIsInView(string where, Vector3 position, bool pastRightEdge, float size, bool expected)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        var planes = new Plane[6];
        camera.CalculateFrustumPlanes(planes);
        if (pastRightEdge)
        {
            position.X += MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad) * position.Z * camera.Aspect;
        }

        bool inView = ParticleView.InView(planes, new Particle { Position = position, Size = size });

        Assert.True(inView == expected, $"a particle {where} was {(inView ? "kept" : "left out")}");
    }
}
