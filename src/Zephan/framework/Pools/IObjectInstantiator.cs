using Platform;

namespace TolvarEngine;

/// <summary>How the object spawner makes and disposes of objects: a pool, or a plain clone and destroy.</summary>
public interface IObjectInstantiator
{
    EngineObject? CreateInstance();

    void DestroyInstance(EngineObject? inst);

    /// <summary>True when <see cref="CreateInstance"/> may hand back an object that is still out.</summary>
    bool _pCanReuseInstances { get; }
}
