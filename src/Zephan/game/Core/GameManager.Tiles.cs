/*
 * Answers questions about the world's layout by scanning the tile and hub arrays that start-up
 * fills. Before start-up those arrays are empty, so searches return null or false. Both
 * nearest-tile lookups share GetNearestTile and differ just in whether visible tiles are passed
 * over. Null or destroyed entries are skipped throughout.
 */
using System.Numerics;
using Platform;

/// <summary>Tiles and hubs: neighbours, bounds, the nearest open or hidden tile and hub, random open ground.</summary>
public partial class GameManager
{
    public static Hub? GetNearestHub(Vector3 position)
    {
        Hub? best = null;
        double bestSq = double.MaxValue;
        foreach (var hub in _hubs)
        {
            if (hub == null)
            {
                continue;
            }
            // Squared distances order the same way as real ones, so no root is needed. On a tie
            // the earlier hub stays. Whether a hub is unlocked plays no part here.
            double sq = WorldDistance.Squared(hub.Transform.Position, position);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = hub;
            }
        }
        return best;
    }

    // ---- tiles ----

    /// <summary>North, east, south and west neighbours by grid position; an empty entry where none is.</summary>
    public static Tile?[] GetTileNeighbours(Tile tile)
    {
        var result = new Tile?[4];
        int x = tile._pXPos;
        int z = tile._pZPos;
        foreach (var other in _tiles)
        {
            if (other == null || ReferenceEquals(other, tile))
            {
                continue;
            }
            int ox = other._pXPos;
            int oz = other._pZPos;
            // The match is exact: a neighbour lies one CHUNK_SIZE away on one axis and level on
            // the other, so diagonal tiles and tiles further off fit no branch. Locked tiles count
            // too.
            if (ox == x && oz == z + GlobalDefines.CHUNK_SIZE)
            {
                result[0] = other;
            }
            else if (ox == x + GlobalDefines.CHUNK_SIZE && oz == z)
            {
                result[1] = other;
            }
            else if (ox == x && oz == z - GlobalDefines.CHUNK_SIZE)
            {
                result[2] = other;
            }
            else if (ox == x - GlobalDefines.CHUNK_SIZE && oz == z)
            {
                result[3] = other;
            }
        }
        return result;
    }

    public static void UpdateAllTileBounds()
    {
        foreach (var tile in _tiles)
        {
            if (tile != null)
            {
                tile.UpdateBounds();
            }
        }
    }

    public static Tile? GetNearestUnlockedTile(Vector3 position) => GetNearestTile(position, false);

    public static Tile? GetNearestUnlockedInvisibleTile(Vector3 position) => GetNearestTile(position, true);

    private static Tile? GetNearestTile(Vector3 position, bool invisibleOnly)
    {
        Tile? best = null;
        double bestSq = double.MaxValue;
        foreach (var tile in _tiles)
        {
            // Locked tiles are passed over in both modes; invisibleOnly also passes over those
            // already visible.
            if (tile == null || !tile._pIsUnlocked || (invisibleOnly && tile._pIsVisible))
            {
                continue;
            }
            double sq = WorldDistance.Squared(tile._pPosition, position);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = tile;
            }
        }
        return best;
    }

    public static bool TryGetRandomUnlockedTilePosition(out Vector3 position)
    {
        // The shared list saves an allocation per call, but it means this method must not run on
        // two threads at once.
        var unlocked = s_unlockedScratch;
        unlocked.Clear();
        foreach (var tile in _tiles)
        {
            if (tile != null && tile._pIsUnlocked)
            {
                unlocked.Add(tile);
            }
        }
        if (unlocked.Count == 0)
        {
            // Zero is also a legitimate place in the world, so callers must go by the return
            // value.
            position = Vector3.Zero;
            return false;
        }
        // Each unlocked tile has one entry; the index must stay below Count, so this relies on
        // Range leaving out its upper bound.
        position = unlocked[EngineRandom.Range(0, unlocked.Count)]._pPosition;
        // Emptied after use too, so the static list does not keep tiles alive between calls.
        unlocked.Clear();
        return true;
    }

    // Reused by the bots' roaming, which asks every few seconds.
    private static readonly List<Tile> s_unlockedScratch = new();
}
