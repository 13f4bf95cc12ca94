/*
 * Fills a world with 400 spinning objects and lets FrameRunner time the engine's steps over it.
 */
using System.Numerics;
using Platform;

namespace Zephan.Bench;

/// <summary>Hook dispatch cost: a few hundred objects with per-frame and physics-step hooks.</summary>
internal sealed class FrameLoopBenchmark : IBenchmark
{
    public string Name => "frame-loop";

    public BenchResult Run() => FrameRunner.Measure(Name, () =>
    {
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("spinner " + i);
            // Lays the objects out in a 20 by 20 grid: number 45 lands at x 75, z 30.
            o.Transform.Position = new Vector3(i % 20 * 15, 0, i / 20 * 15);
            o.AddComponent<Spinner>();
        }
    });

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime);

        /// <summary>
        /// Left empty so that a physics step costs little beyond the call itself.
        /// </summary>
        protected override void FixedUpdate()
        {
        }
    }
}
