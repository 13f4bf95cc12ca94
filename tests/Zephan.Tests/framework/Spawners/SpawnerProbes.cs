/*
 * Provides the components that the spawner and instance manager tests attach to scene objects in
 * place of real game code. SpawnOwner, SpawnedThing and RefusingPoints stand at the interfaces of
 * ObjectSpawner, while TestInstance and the two managers work with InstanceManager. They record
 * the calls they receive, in order or as counts, and open protected members to the tests. A test
 * reads these records after driving the spawner or manager.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework.Spawners;

public sealed class SpawnOwner : Component, ObjectSpawner.IOwner
{
    [NonSerialized]
    public List<(string what, SceneObject obj)> _calls = new();

    public void OnSpawned(SceneObject obj) => _calls.Add(("Spawned", obj));

    public void OnDespawn(SceneObject obj) => _calls.Add(("Despawn", obj));
}

public sealed class SpawnedThing : Component, ObjectSpawner.ISpawnObject
{
    [NonSerialized]
    public List<string> _calls = new();

    [NonSerialized]
    private ObjectSpawner? _spawner;

    public SceneObject _pSceneObject => SceneObject;

    /// <summary>
    /// The setter writes to the same list as OnSpawned and OnDespawn, so a test can check when the
    /// link is set or cleared relative to those calls.
    /// </summary>
    public ObjectSpawner? _pSpawner
    {
        get => _spawner;
        set
        {
            _spawner = value;
            _calls.Add(value == null ? "Spawner=none" : "Spawner=set");
        }
    }

    public void OnSpawned() => _calls.Add("OnSpawned");

    public void OnDespawn() => _calls.Add("OnDespawn");
}

/// <summary>Answers points along x and refuses the call numbered <see cref="_refuseAt"/> (1-based).</summary>
public sealed class RefusingPoints : Component, ObjectSpawner.ISpawnPoints
{
    public int _refuseAt;

    [NonSerialized]
    private int _calls;

    public bool ChooseSpawnPoint(ref Vector3 position)
    {
        // Counting before the comparison makes the first call number 1. A refused call still
        // writes its position: with _refuseAt = 3 the third call sets (3, 0, 0) and returns false.
        _calls++;
        position = new Vector3(_calls, 0, 0);
        return _calls != _refuseAt;
    }
}

public sealed class TestInstance : Component, InstanceManager.IInstance<TestInstance>
{
    /// <summary>
    /// Shared by every instance and by TestInstanceManager, which puts the calls of both sides into
    /// one sequence. Being static, it must be cleared between tests.
    /// </summary>
    public static readonly List<string> s_calls = new();

    /// <summary>
    /// The one node this instance uses for life, with itself as the value. It can be in only one
    /// list at a time.
    /// </summary>
    private readonly LinkedListNode<TestInstance> _node;

    public TestInstance()
    {
        _node = new LinkedListNode<TestInstance>(this);
    }

    [NonSerialized]
    public IObjectDestroyer<TestInstance>? _destroyer;

    public LinkedListNode<TestInstance> _pInstanceListNode => _node;

    public IObjectDestroyer<TestInstance>? _pInstanceDestroyer
    {
        set => _destroyer = value;
    }

    public void OnInstanceCreated() => s_calls.Add("inst.Created");

    public void OnDestroyInstance() => s_calls.Add("inst.Destroy");

    /// <summary>
    /// Valid only while a manager has set the destroyer. The manager clears it on destruction, so a
    /// second call throws a NullReferenceException.
    /// </summary>
    public void DestroySelf() => _destroyer!.DestroyObject(this);
}

public class TestInstanceManager : InstanceManager<TestInstance>
{
    [NonSerialized]
    public int _initCount;

    [NonSerialized]
    public int _allocatedEvents;

    [NonSerialized]
    public int _freeEvents;

    /// <summary>
    /// Must run before the object is activated, because an AWAKE manager reads both values at that
    /// moment.
    /// </summary>
    public void Configure(EInitializeType type, PrefabPool? pool)
    {
        _initType = type;
        _prefabPool = pool;
    }

    public TestInstance? Create() => CreateInstance();

    public void DestroyAll() => DestroyAllInstances();

    protected override void OnInitializeManager() => _initCount++;

    protected override void OnInstanceCreated(TestInstance inst) => TestInstance.s_calls.Add("manager.Created");

    protected override void OnDestroyInstance(TestInstance inst) => TestInstance.s_calls.Add("manager.Destroy");

    /// <summary>
    /// Counts the pool event and then passes it on, so that the base class still does its own work;
    /// the same holds for the free event.
    /// </summary>
    protected override void OnSetInstanceStateAllocated(TestInstance inst)
    {
        _allocatedEvents++;
        base.OnSetInstanceStateAllocated(inst);
    }

    protected override void OnSetInstanceStateFree(TestInstance inst)
    {
        _freeEvents++;
        base.OnSetInstanceStateFree(inst);
    }
}

public sealed class TestSingletonManager : InstanceManager<TestSingletonManager, TestInstance>
{
}
