/*
 * Clones the prefab for each request and destroys it on return; with no prefab set the request
 * yields null.
 */
using Platform;

namespace TolvarEngine;

/// <summary>Plain clone and destroy, for spawners that need no pool.</summary>
public class BasicPrefabInstantiator : Component, IObjectInstantiator
{
    public const string LOG_TAG = "[BasicPrefabInstantiator] ";

    [SerializeField]
    private EngineObject? _prefab = null;

    /// <summary>
    /// False lets ObjectSpawner skip searching its records for a returned object.
    /// </summary>
    public bool _pCanReuseInstances => false;

    public EngineObject? CreateInstance() => _prefab == null ? null : Instantiate(_prefab);

    public void DestroyInstance(EngineObject? inst)
    {
        if (inst != null)
        {
            Destroy(inst);
        }
    }
}
