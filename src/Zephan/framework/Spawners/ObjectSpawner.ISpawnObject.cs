using Platform;

namespace TolvarEngine;

public partial class ObjectSpawner
{
    /// <summary>A component on a spawned object that knows its spawner between spawn and despawn.</summary>
    public interface ISpawnObject
    {
        SceneObject _pSceneObject { get; }

        ObjectSpawner? _pSpawner { get; set; }

        void OnSpawned();

        void OnDespawn();
    }
}
