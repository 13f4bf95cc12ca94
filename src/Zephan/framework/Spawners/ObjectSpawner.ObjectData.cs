using Platform;

namespace TolvarEngine;

public partial class ObjectSpawner
{
    /// <summary>One spawned object and its spawn-object component, if it has one.</summary>
    public struct ObjectData
    {
        public SceneObject? _sceneObject;
        public ISpawnObject? _spawnObject;

        public ObjectData(SceneObject sceneObject)
        {
            _sceneObject = sceneObject;
            _spawnObject = sceneObject.GetComponent<ISpawnObject>();
        }

        public void Clear()
        {
            _sceneObject = null;
            _spawnObject = null;
        }
    }
}
