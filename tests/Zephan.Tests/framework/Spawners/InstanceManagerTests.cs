/*
 * Exercises InstanceManager through two probe managers: when it initialises, how it creates and
 * destroys instances through a PrefabPool, and how it follows that pool's events. MakePool and
 * MakeManager build the scene objects, and each test then drives the manager by direct calls and
 * simulated frames. The probes count calls in their own fields, except for the call order, which
 * goes to the static TestInstance.s_calls. That list outlives a test, so the constructor, which
 * xUnit runs before every test case, empties it.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework.Spawners;

public class InstanceManagerTests : ZephanTestBase
{
    public InstanceManagerTests()
    {
        TestInstance.s_calls.Clear();
    }

    /// <summary>
    /// Leaves the pool without an Initialize call, so the tests can check _pIsInitialised once a
    /// manager has taken the pool. The count is the pool's whole stock of instances.
    /// </summary>
    private static PrefabPool MakePool(int count, string name = "Pool")
    {
        var template = new SceneObject("Inst", typeof(TestInstance));
        var pool = new SceneObject(name).AddComponent<PrefabPool>();
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = template, _count = count } };
        return pool;
    }

    private static T MakeManager<T>(EInitializeType type, PrefabPool? pool) where T : TestInstanceManager
    {
        var obj = new SceneObject("Manager");
        // Awake runs as soon as a component is added to an active object. Keeping the object
        // inactive holds it back until Configure has set the type and pool; otherwise an AWAKE
        // manager would start without them.
        obj.SetActive(false);
        var manager = obj.AddComponent<T>();
        manager.Configure(type, pool);
        obj.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Each row gives the count right after activation, the count after one frame, whether a direct
    /// Initialize is refused, and the count after the start-up job. MANUAL stays at 0 until
    /// Initialize takes it to 1; INIT_FACADE refuses Initialize and reaches 1 only through the job.
    /// </summary>
    [Theory]
    [InlineData(EInitializeType.AWAKE, 1, 1, true, 1)]
    [InlineData(EInitializeType.START, 0, 1, true, 1)]
    [InlineData(EInitializeType.MANUAL, 0, 0, false, 1)]
    [InlineData(EInitializeType.INIT_FACADE, 0, 0, true, 1)]
    public void InitTypeDecidesWhenTheManagerInitialises(EInitializeType type, int afterAwake, int afterStart, bool initializeRefused, int afterJob)
    {
        var manager = MakeManager<TestInstanceManager>(type, MakePool(1));
        Assert.Equal(afterAwake, manager._initCount);
        Frame();
        Assert.Equal(afterStart, manager._initCount);

        manager.Initialize();
        Assert.Equal(initializeRefused, _log.Contains("[InstanceManager] Initialize: Unexpected init type: " + type));
        // Read after the Initialize call, because MANUAL has just gone from 0 to 1 while the
        // refused types keep their earlier count.
        int afterInitialize = manager._initCount;

        ((InitialisationProxy.ITarget)manager).OnStartInitialising();
        Assert.Equal(InitialisationState.FINISHED, ((InitialisationProxy.ITarget)manager).OnUpdateInitialising());
        // The job may raise the count only for INIT_FACADE. The other types still report FINISHED
        // but must not initialise a second time.
        Assert.Equal(type == EInitializeType.INIT_FACADE ? afterJob : afterInitialize, manager._initCount);
        Assert.DoesNotContain("[InstanceManager] _Initialize: Reinitializing", _log.Warnings);
    }

    [Fact]
    public void InstancesDestroyThemselvesThroughTheirManager()
    {
        var pool = MakePool(2);
        var manager = MakeManager<TestInstanceManager>(EInitializeType.AWAKE, pool);
        Assert.True(pool._pIsInitialised);
        var a = manager.Create()!;
        var b = manager.Create()!;
        // Both pooled instances are out, so creation yields null. The exact four-entry list below
        // also shows that the failed attempt notified nobody.
        Assert.Null(manager.Create());
        Assert.Equal(new[] { a, b }, manager._pInstances);
        Assert.Equal(new[] { "manager.Created", "inst.Created", "manager.Created", "inst.Created" }, TestInstance.s_calls);
        Assert.Same(manager, a._destroyer);

        TestInstance.s_calls.Clear();
        a.DestroySelf();
        // The instance hears of its destruction before the manager does, the reverse of the order
        // on creation.
        Assert.Equal(new[] { "inst.Destroy", "manager.Destroy" }, TestInstance.s_calls);
        Assert.Equal(new[] { b }, manager._pInstances);
        Assert.Null(a._destroyer);
        // The instance goes back to the pool: its object is switched off and the active count
        // drops from 2 to 1.
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(1, pool._pActiveCount);

        manager.DestroyAll();
        Assert.Empty(manager._pInstances);
        Assert.Equal(0, pool._pActiveCount);
    }

    /// <summary>
    /// With USE_OLDEST the third Create takes back a, which is still in the manager's list. An
    /// instance has a single list node, and LinkedList throws when given a node that already
    /// belongs to a list, so a must leave before it is appended: [a, b] becomes [b, a].
    /// </summary>
    [Fact]
    public void AReusingPoolMovesAStillListedInstanceToTheEnd()
    {
        var pool = MakePool(2);
        pool._onInstantiateFailed = PrefabPool.EInstantiateFailedPolicy.USE_OLDEST;
        var manager = MakeManager<TestInstanceManager>(EInitializeType.AWAKE, pool);
        var a = manager.Create()!;
        var b = manager.Create()!;
        Assert.Same(a, manager.Create());
        Assert.Equal(new[] { b, a }, manager._pInstances);
    }

    [Fact]
    public void PoolEventsReachTheManagerOnceAfterReconnecting()
    {
        var oldPool = MakePool(1, "Old");
        var manager = MakeManager<TestInstanceManager>(EInitializeType.MANUAL, oldPool);
        manager.Initialize();
        // The repeated call connects to the same pool again. If the earlier handlers stayed
        // connected, the single Create below would count two allocations instead of one.
        manager.Initialize();
        Assert.Contains("[InstanceManager] _Initialize: Reinitializing", _log.Warnings);
        // Free events may already have been counted while the pool was set up, so the later check
        // is relative to this figure.
        int freeAtStart = manager._freeEvents;
        var inst = manager.Create()!;
        Assert.Equal(1, manager._allocatedEvents);
        inst.DestroySelf();
        Assert.Equal(freeAtStart + 1, manager._freeEvents);

        var newPool = MakePool(1, "New");
        manager.SetPrefabPool(newPool);
        Assert.Contains("[InstanceManager] SetPrefabPool: Reinitializing prefab pool", _log.Warnings);
        Assert.True(newPool._pIsInitialised);
        // The old pool's only instance was freed above, so this allocation can succeed; the
        // unchanged count shows that the manager no longer listens to that pool.
        oldPool.AllocateFromPool();
        Assert.Equal(1, manager._allocatedEvents);
        manager.Create();
        Assert.Equal(2, manager._allocatedEvents);

        _log.Clear();
        // Setting the pool already in use is accepted without the reinitialising warning.
        manager.SetPrefabPool(newPool);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// The second manager's whole object is gone after the next frame, while the first remains the
    /// instance. Destroying the first must clear the static reference, or it would go on pointing
    /// at a dead object.
    /// </summary>
    [Fact]
    public void ASecondSingletonManagerRemovesItsOwnObject()
    {
        var first = new SceneObject("First").AddComponent<TestSingletonManager>();
        var second = new SceneObject("Second").AddComponent<TestSingletonManager>();
        Assert.Same(first, TestSingletonManager._pInstance);
        Frame();
        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(first, TestSingletonManager._pInstance);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(TestSingletonManager._pInstance);
    }

    /// <summary>
    /// Runs the whole start-up path from scene data: the proxy's _targetScript names the manager,
    /// whose INIT_FACADE type makes it wait. The count is therefore 0 straight after loading and 1
    /// after two frames, with the pool of 2 initialised along the way.
    /// </summary>
    [Fact]
    public void AManagerRunsAsAProxiedStartUpJob()
    {
        TestScenes.Load("Managed", """
            { "objects": [
                { "name": "Inst", "active": false, "components": [ { "type": "TestInstance" } ] },
                { "name": "Pool", "components": [ { "type": "PrefabPool", "fields": {
                    "_prefabs": [ { "_prefab": { "ref": "Inst" }, "_count": 2 } ] } } ] },
                { "name": "Manager", "components": [
                    { "type": "TestInstanceManager", "fields": { "_initType": "INIT_FACADE", "_prefabPool": { "ref": "Pool", "component": "PrefabPool" } } },
                    { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Manager", "component": "TestInstanceManager" } } } ] } ] }
            """);
        var manager = SceneObject.Find("Manager")!.GetComponent<TestInstanceManager>()!;
        var pool = SceneObject.Find("Pool")!.GetComponent<PrefabPool>()!;
        Assert.Equal(0, manager._initCount);
        Frames(2);
        Assert.Equal(1, manager._initCount);
        Assert.True(pool._pIsInitialised);
        Assert.Equal(2, pool._pPoolSize);
        Assert.True(InitialisationFacade._pInstance!._pHasFinished);
        Assert.NotNull(manager.Create());
    }
}
