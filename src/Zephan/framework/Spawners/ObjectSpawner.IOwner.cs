using Platform;

namespace TolvarEngine;

public partial class ObjectSpawner
{
    /// <summary>Told about every object its spawner spawns and despawns.</summary>
    public interface IOwner
    {
        void OnSpawned(SceneObject obj);

        void OnDespawn(SceneObject obj);
    }
}
