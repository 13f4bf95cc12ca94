namespace TolvarEngine;

public static class SpawnObjectUtils
{
    /// <summary>Despawns the object through the spawner that spawned it; one without a spawner is left alone.</summary>
    public static void Despawn(this ObjectSpawner.ISpawnObject spawnObj)
    {
        ObjectSpawner? spawner = spawnObj._pSpawner;
        if (spawner != null)
        {
            spawner.DespawnObject(spawnObj._pSceneObject);
        }
    }
}
