/*
 * Builds a ground slab, 144 trigger tiles and 30 walkers, then has FrameRunner time 600 frames in
 * which each walker moves and casts a ray in every physics step.
 */
using System.Numerics;
using Platform;

namespace Zephan.Bench;

/// <summary>A tile map of trigger boxes with a few dozen controllers walking over it and casting rays.</summary>
internal sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics-tiles";

    public BenchResult Run() => FrameRunner.Measure(Name, () =>
    {
        var ground = new SceneObject("ground");
        // A slab one unit high centred at -0.5 has its top at height 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        for (int x = 0; x < 12; x++)
        {
            for (int z = 0; z < 12; z++)
            {
                // Layer 10 is the one the walkers' ray mask, 1 << 10, selects; change both
                // together.
                var tile = new SceneObject($"t_{x}-{z}") { Layer = 10 };
                tile.Transform.Position = new Vector3(x * 15, 0, z * 15);
                var box = tile.AddComponent<BoxCollider>();
                box.Size = new Vector3(14.25f, 1, 14.25f);
                box.IsTrigger = true;
            }
        }
        for (int i = 0; i < 30; i++)
        {
            var walker = new SceneObject("walker " + i);
            // The remainder keeps walkers over the tiles: number 25 starts at x 125 and z 25, from
            // 175.
            walker.Transform.Position = new Vector3(i * 5 % 150, 0, i * 7 % 150);
            walker.AddComponent<CharacterController>();
            walker.AddComponent<Walker>();
        }
    }, frames: 600);

    private sealed class Walker : Component
    {
        private CharacterController? _cc;

        protected override void Start() => _cc = GetComponent<CharacterController>();

        protected override void FixedUpdate()
        {
            if (_cc == null)
            {
                return;
            }
            _cc.Move(new Vector3(0.05f, -0.2f, 0.03f));
            // The tiles are triggers, so the ray must ask for them explicitly with Collide. The
            // hit is discarded, as only the query's cost matters.
            Physics.Raycast(Transform.Position + new Vector3(0, 0.25f, 0), Transform.Forward, out _, 2f, 1 << 10, EQueryTriggerInteraction.Collide);
        }
    }
}
