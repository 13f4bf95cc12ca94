using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>The authored map's shape: respawns stay on the island of the death, the ground has no holes, bridges
/// lead somewhere, the walkable surface keeps agents inside the rim, and the level-up popup's coin row is clear.</summary>
public class MapLayoutTests : ZephanTestBase
{
    private const float HALF = GlobalDefines.CHUNK_SIZE / 2f;

    public MapLayoutTests()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
    }

    private static Tile[] Tiles => EngineObject.FindObjectsOfType<Tile>(true);

    /// <summary>The tiles joined to the given one through grid neighbours, itself included.</summary>
    private static HashSet<Tile> IslandOf(Tile start)
    {
        var island = new HashSet<Tile> { start };
        var open = new Stack<Tile>(island);
        while (open.Count > 0)
        {
            foreach (var n in GameManager.GetTileNeighbours(open.Pop()))
            {
                if (n != null && island.Add(n))
                {
                    open.Push(n);
                }
            }
        }
        return island;
    }

    [Fact]
    public void EveryPointOfEveryTileHasItsNearestHubOnItsOwnIsland()
    {
        var hubs = EngineObject.FindObjectsOfType<Hub>(true);
        Assert.Equal(2, hubs.Length);
        foreach (var tile in Tiles)
        {
            var island = IslandOf(tile);
            foreach (var corner in new[] { Vector3.Zero, new(HALF, 0f, HALF), new(HALF, 0f, -HALF), new(-HALF, 0f, HALF), new(-HALF, 0f, -HALF) })
            {
                Vector3 at = tile._pPosition + corner;
                var hub = GameManager.GetNearestHub(at)!;
                Assert.True(hub._pTiles.Any(island.Contains), $"a death at {at} ({tile.SceneObject.Name}) respawns at {hub.SceneObject.Name}, on the other island");
                Assert.True(island.Contains(GameManager.GetNearestUnlockedTile(hub.GetPlayerRespawnPoint()!.Position)!), hub.SceneObject.Name + "'s respawn point is off its island");
            }
        }
    }

    [Fact]
    public void TheCornerPiecesCloseTheGroundToTheTileEdgeAndEveryBridgeJoinsTwoTiles()
    {
        foreach (var tile in Tiles)
        {
            foreach (string corner in new[] { "NEFull", "SEFull", "SWFull", "NWFull" })
            {
                var piece = tile.Transform.Find(corner)!;
                Vector3 p = piece.LocalPosition;
                Vector3 s = piece.LocalScale;
                // A full corner reaches the tile's edge on both axes, so four open tiles meeting leave no hole.
                Assert.InRange(MathF.Abs(p.X) + s.X / 2f, HALF - 0.01f, HALF + 0.01f);
                Assert.InRange(MathF.Abs(p.Z) + s.Z / 2f, HALF - 0.01f, HALF + 0.01f);
            }
            if (tile._pIsBridge)
            {
                var n = GameManager.GetTileNeighbours(tile);
                bool eastWest = n[1] != null && n[3] != null;
                bool northSouth = n[0] != null && n[2] != null;
                Assert.True(eastWest || northSouth, tile.SceneObject.Name + " is a bridge that leads nowhere");
            }
        }
    }

    [Fact]
    public void TheWalkableSurfaceEndsInsideTheRimOnEveryCoast()
    {
        // Open every tile's surface: the blockers of locked tiles would hide their coasts.
        foreach (var blocker in EngineObject.FindObjectsOfType<NavBlocker>(true))
        {
            blocker.Enabled = false;
        }
        foreach (var tile in Tiles)
        {
            var n = GameManager.GetTileNeighbours(tile);
            Vector3[] sides = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };
            for (int i = 0; i < 4; i++)
            {
                if (n[i] != null)
                {
                    continue;
                }
                // Whatever an agent is sent toward off the coast, the nearest land is inside the rim stones.
                Vector3 offshore = tile._pPosition + sides[i] * (HALF + 0.1f);
                Assert.True(NavMesh.SamplePosition(offshore, out var hit, 2f, 1), tile.SceneObject.Name + " has no land by its coast");
                float fromCentre = Vector3.Dot(hit.Position - tile._pPosition, sides[i]);
                Assert.True(fromCentre <= 6.9f, $"{tile.SceneObject.Name}'s land reaches {fromCentre:F2} from its centre, over the rim");
            }
        }
    }

    [Fact]
    public void TheLevelUpCoinIconAndItsTextDoNotOverlap()
    {
        var row = EngineObject.FindObjectsOfType<ScreenOverlayLevelUp>(true).Single().Transform.Find("Panel/CoinRow")!;
        var icon = row.Find("CoinIcon")!.GetComponent<RectTransform>()!;
        var text = row.Find("CoinsText")!.GetComponent<RectTransform>()!;
        static (float min, float max) Span(RectTransform r) =>
            (r.AnchoredPosition.X - r.SizeDelta.X * r.Pivot.X, r.AnchoredPosition.X + r.SizeDelta.X * (1f - r.Pivot.X));
        Assert.Equal(icon.AnchorMin, text.AnchorMin);
        var (_, iconRight) = Span(icon);
        var (textLeft, _) = Span(text);
        Assert.True(iconRight <= textLeft, $"the coin icon ends at {iconRight}, past the text's start at {textLeft}");
    }
}
