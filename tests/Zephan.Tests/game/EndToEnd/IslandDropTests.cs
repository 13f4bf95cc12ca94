using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

public class IslandDropTests : ZephanTestBase
{
    /// <summary>Walks the player by touch toward a world point for up to <paramref name="maxFrames"/> frames, or until
    /// <paramref name="done"/> holds.</summary>
    private static void WalkToward(Func<Vector3?> goal, Func<bool> done, int maxFrames)
    {
        var player = GameManager._pPlayer!;
        Input.PointerDown(GameRun.ScreenCentre);
        Engine.Step(GameRun.DT);
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Vector3? g = goal();
            Vector2 offset = Vector2.Zero;
            if (g is Vector3 to)
            {
                Vector3 d = to - player._pPosition;
                if (d.X * d.X + d.Z * d.Z > 0.01f)
                {
                    // East on the screen is east on the ground, up is north.
                    offset = Vector2.Normalize(new Vector2(d.X, d.Z)) * 120f;
                }
            }
            Input.PointerMove(GameRun.ScreenCentre + offset);
            Engine.Step(GameRun.DT);
        }
        GameRun.EndDrag();
    }

    [Fact]
    public void DropsAtTheRimOfTheSecondIslandLandOnItsGroundAndThePlayerWalksToEveryOne()
    {
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, 118f);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, 0f);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, -3f);
        GameRun.Boot();
        GameRun.UntilStarted();
        // Only the player: no bot to take the drops, no enemy to fight.
        GameRun.OnlyThePlayer();

        // Where a dragon's death jump ends at the east and north rims: the ring's first item flies east, the
        // second north, both over the edge.
        Assert.Empty(Pickup._pActivePickups);
        int overTheEdge = 0;
        foreach (var at in new[] { new Vector3(127f, 0f, 0f), new Vector3(121f, 0f, 7f), new Vector3(126.5f, 0f, -6.5f) })
        {
            int before = Pickup._pActivePickups.Count;
            GameManager.SpawnInventoryPickupAtPositionAndRadius(GlobalDefines.EItem.HORN, at);
            // One to three items a drop, as the drop table gives.
            Assert.InRange(Pickup._pActivePickups.Count - before, 1, 3);
            for (int i = before; i < Pickup._pActivePickups.Count; i++)
            {
                Vector3 from = Pickup._pActivePickups[i].Transform.Position;
                if (from.X > 127.5f || MathF.Abs(from.Z) > 7.5f)
                {
                    overTheEdge++;
                }
            }
        }
        int dropped = Pickup._pActivePickups.Count;
        // At least the first item of each east drop starts out over the sea.
        Assert.True(overTheEdge >= 2, $"only {overTheEdge} of {dropped} horns start beyond the rim");
        Engine.StepFrames(180, GameRun.DT);

        // Every horn lies on the island, none in the sea beyond the rim (one thrown toward the player may have
        // homed in already).
        Assert.Equal(dropped, Pickup._pActivePickups.Count + Inventory.GetNumOfItems(GlobalDefines.EItem.HORN));
        foreach (var horn in Pickup._pActivePickups)
        {
            Vector3 at = horn.Transform.Position;
            Assert.InRange(at.Y, -0.05f, 1f);
            Assert.InRange(at.X, 112.5f, 127.5f);
            Assert.InRange(at.Z, -7.5f, 7.5f);
        }

        // Walking to each in turn brings every one into the inventory.
        WalkToward(
            () => Pickup._pActivePickups.Select(p => (Vector3?)p.Transform.Position).FirstOrDefault(),
            () => Pickup._pActivePickups.Count == 0, 900);
        Engine.StepFrames(30, GameRun.DT);
        Assert.Equal(dropped, Inventory.GetNumOfItems(GlobalDefines.EItem.HORN));
        Assert.Empty(_log.Errors);
    }
}
