/*
 * Turns a drop into pooled pickups flying outward. The radius method draws the item count from the
 * game data and spreads the spawn points around a centre, then hands each one to
 * SpawnInventoryPickupAtPosition. Both allocation and return go through GetPickupPool, so an
 * object must be returned with the same item it was allocated for.
 */
using System.Numerics;
using Platform;

/// <summary>Item drops: pickups spawned from the pools, thrown around a point or along a direction, and returned.</summary>
public partial class GameManager
{
    public static void SpawnInventoryPickupAtPositionAndRadius(GlobalDefines.EItem item, Vector3 position)
    {
        var instance = _instance;
        if (instance == null)
        {
            return;
        }
        if (instance._giveItemsPfx != null)
        {
            instance._giveItemsPfx.Transform.Position = position + Vector3.UnitY;
            instance._giveItemsPfx.Play();
        }
        // One draw covers the whole drop. Without game data it is 0, and just the particles play.
        int n = instance._gameData != null ? instance._gameData.GetNumOfDropItems() : 0;
        for (int i = 0; i < n; i++)
        {
            // Quarter turns: a fifth item lands on the first one's point.
            float angle = i * 0.25f * TAU;
            // For i = 1 the angle is a quarter turn, so d is about (0, 0, 1) and the spawn point
            // lies 1 up and 1.5 along Z from the centre.
            var d = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            Vector3 spawnPoint = position + Vector3.UnitY + 1.5f * d;
            SpawnInventoryPickupAtPosition(item, spawnPoint, spawnPoint - position);
        }
    }

    public static void SpawnInventoryPickupAtPosition(GlobalDefines.EItem item, Vector3 position, Vector3 lookDir)
    {
        var go = GetPickupGo(item);
        if (go == null)
        {
            return;
        }
        // Placed before the push, so the throw starts from the spawn point and not from where the
        // pooled object last lay.
        go.Transform.Position = position;
        var pickup = go.GetComponent<Pickup>();
        if (pickup != null)
        {
            pickup.SpawnUsingRigidbodyForce(lookDir);
        }
    }

    public static SceneObject? GetPickupGo(GlobalDefines.EItem item)
    {
        var pool = GetPickupPool(item);
        return pool != null ? pool.AllocateFromPool() : null;
    }

    public static void ReturnItemToPool(SceneObject? go, GlobalDefines.EItem item)
    {
        var pool = GetPickupPool(item);
        if (pool != null && go != null)
        {
            pool.ReturnToPool(go);
        }
    }

    private static PrefabPool? GetPickupPool(GlobalDefines.EItem item)
    {
        var gm = _instance;
        if (gm == null)
        {
            return null;
        }
        // An item without a pool here gives null, which makes spawning and returning it do
        // nothing.
        PrefabPool? pool = item switch
        {
            GlobalDefines.EItem.EGG => gm._eggPickupPool,
            GlobalDefines.EItem.FEATHER => gm._featherPickupPool,
            GlobalDefines.EItem.FANG => gm._fangPickupPool,
            GlobalDefines.EItem.TONGUE => gm._tonguePickupPool,
            GlobalDefines.EItem.HORN => gm._hornPickupPool,
            GlobalDefines.EItem.FUR => gm._furPickupPool,
            _ => null,
        };
        return pool != null ? pool : null;
    }
}
