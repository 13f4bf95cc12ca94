/*
 * Checks how ObjectSpawner spawns, tracks and despawns objects, using pools, a plain prefab
 * instantiator, owners, spawn points and a container. MakePool returns an initialised pool, and
 * MakeSpawner fills the spawner's private fields by reflection before activating it. Tests then
 * spawn through it and compare three things: the calls recorded by SpawnOwner and SpawnedThing,
 * the pool's active count and the logged messages. Call lists are cleared between setup and the
 * step under test, so that the expected sequences hold only that step.
 */
using System.Numerics;
using System.Reflection;
using Platform;
using TolvarEngine;
using EPolicy = PrefabPool.EInstantiateFailedPolicy;

namespace Zephan.Tests.Framework.Spawners;

public class ObjectSpawnerTests : ZephanTestBase
{
    private static PrefabPool MakePool(EPolicy policy, int count)
    {
        var template = new SceneObject("Thing", typeof(SpawnedThing));
        var pool = new SceneObject("Pool").AddComponent<PrefabPool>();
        pool._onInstantiateFailed = policy;
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = template, _count = count } };
        // Comes last, so that the pool is initialised with its policy and prefab list already in
        // place.
        pool.Initialize();
        return pool;
    }

    /// <summary>
    /// Takes each collaborator as a scene object, on which the spawner looks for the component it
    /// needs; null leaves that role empty. The position (5, 0, 0) differs from the origin, so a
    /// test can recognise objects placed at the spawner itself.
    /// </summary>
    private static ObjectSpawner MakeSpawner(SceneObject? instantiator, SceneObject? owner = null, SceneObject? points = null,
        SceneObject? container = null, bool warn = true)
    {
        var obj = new SceneObject("Spawner");
        // Activation comes after the fields are set, because the spawner checks its collaborators
        // on waking and logs errors for bad ones.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(5, 0, 0);
        var spawner = obj.AddComponent<ObjectSpawner>();
        Set(spawner, "_objectInstantiator", instantiator);
        Set(spawner, "_owner", owner);
        Set(spawner, "_defaultSpawnPoints", points);
        Set(spawner, "_objectContainer", container);
        Set(spawner, "_isFailedSpawnError", warn);
        obj.SetActive(true);
        return spawner;
    }

    /// <summary>
    /// Looks only at fields declared by ObjectSpawner itself. A misspelt or renamed field makes
    /// GetField return null, and the call then fails with a NullReferenceException.
    /// </summary>
    private static void Set(object target, string field, object? value) =>
        typeof(ObjectSpawner).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);

    [Fact]
    public void AReusingPoolsObjectStillOutIsDespawnedAndSpawnedAgainUnderItsEntry()
    {
        var pool = MakePool(EPolicy.USE_OLDEST, 2);
        var owner = new SceneObject("Owner").AddComponent<SpawnOwner>();
        var spawner = MakeSpawner(pool.SceneObject, owner.SceneObject);
        var first = spawner.SpawnObject(Vector3.One)!;
        spawner.SpawnObject(Vector3.One);
        var thing = first.GetComponent<SpawnedThing>()!;
        thing._calls.Clear();
        owner._calls.Clear();

        // The pool of two is used up, so the third spawn hands back the first object while it is
        // still out. The spawner must finish its old life before starting the new one: owner and
        // object hear of the despawn and the link is cleared, then it is linked and announced
        // again.
        Assert.Same(first, spawner.SpawnObject(new Vector3(2, 0, 0)));
        Assert.Equal(new[] { ("Despawn", first), ("Spawned", first) }, owner._calls);
        Assert.Equal(new[] { "OnDespawn", "Spawner=none", "Spawner=set", "OnSpawned" }, thing._calls);
        Assert.Same(spawner, thing._pSpawner);
        Assert.Equal(new Vector3(2, 0, 0), first.Transform.Position);

        owner._calls.Clear();
        spawner.DespawnAll();
        // Three spawns gave two distinct objects. A leftover entry for the reused one would make
        // this three notifications.
        Assert.Equal(2, owner._calls.Count(c => c.what == "Despawn"));
        Assert.Equal(0, pool._pActiveCount);
    }

    /// <summary>
    /// The points answer x = 1, 2, 3 and so on, and refuse the third call. Merely skipping the
    /// refused point would give 1, 2, 4, 5; stopping the operation leaves 1 and 2, and the objects
    /// already spawned stay.
    /// </summary>
    [Fact]
    public void ARefusedSpawnPointStopsTheWholeOperation()
    {
        var owner = new SceneObject("Owner").AddComponent<SpawnOwner>();
        var points = new SceneObject("Points").AddComponent<RefusingPoints>();
        points._refuseAt = 3;
        var spawner = MakeSpawner(MakePool(EPolicy.FAIL, 5).SceneObject, owner.SceneObject, points.SceneObject);
        spawner.SpawnObjects(5);
        Assert.Equal(new[] { 1f, 2f }, owner._calls.Select(c => c.obj.Transform.Position.X));
        Assert.Contains("[ObjectSpawner] Failed to choose spawn point", _log.Warnings);
    }

    [Fact]
    public void WithoutSpawnPointsObjectsSpawnAtTheSpawnerAndUnderTheContainer()
    {
        var owner = new SceneObject("Owner").AddComponent<SpawnOwner>();
        var container = new SceneObject("Container");
        var spawner = MakeSpawner(MakePool(EPolicy.FAIL, 3).SceneObject, owner.SceneObject, container: container);
        var spawned = new List<SceneObject>();
        // The cast picks the overload that takes spawn points. With null here and no default
        // points, the position falls back to the spawner's own (5, 0, 0), and the callback
        // receives each spawned object.
        spawner.SpawnObjects(3, (ObjectSpawner.ISpawnPoints?)null, spawned.Add);
        Assert.Equal(3, spawned.Count);
        Assert.All(spawned, o => Assert.Equal((new Vector3(5, 0, 0), container.Transform, true),
            (o.Transform.Position, o.Transform.Parent!, o.ActiveSelf)));

        // All three pooled objects are out and the policy is FAIL, so this valid point still gives
        // no object, only the warning.
        spawner.SpawnObjects(2, new ObjectSpawner.SimpleSpawnPoint(new Vector3(0, 7, 0)));
        Assert.Contains("[ObjectSpawner] Failed to instantiate object", _log.Warnings);
    }

    /// <summary>
    /// The stranger is neither notified nor returned to the pool: the owner's list stays empty and
    /// the one spawned object remains active.
    /// </summary>
    [Fact]
    public void DespawningAnObjectItDidNotSpawnWarnsAndChangesNothing()
    {
        var owner = new SceneObject("Owner").AddComponent<SpawnOwner>();
        var pool = MakePool(EPolicy.FAIL, 2);
        var spawner = MakeSpawner(pool.SceneObject, owner.SceneObject);
        spawner.SpawnObject(Vector3.Zero);
        owner._calls.Clear();
        spawner.DespawnObject(new SceneObject("Stranger"));
        Assert.Contains("[ObjectSpawner] Cannot despawn object", _log.Warnings);
        Assert.Empty(owner._calls);
        Assert.Equal(1, pool._pActiveCount);
    }

    [Fact]
    public void ObjectsDestroyedElsewhereLeaveWithoutNotification()
    {
        var template = new SceneObject("Thing", typeof(SpawnedThing));
        var instantiatorObj = new SceneObject("Cloner");
        instantiatorObj.SetActive(false);
        var cloner = instantiatorObj.AddComponent<BasicPrefabInstantiator>();
        // Set cannot be used here, since it looks up fields on ObjectSpawner only.
        typeof(BasicPrefabInstantiator).GetField("_prefab", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(cloner, template);
        instantiatorObj.SetActive(true);

        var owner = new SceneObject("Owner").AddComponent<SpawnOwner>();
        var spawner = MakeSpawner(instantiatorObj, owner.SceneObject);
        var a = spawner.SpawnObject(Vector3.Zero)!;
        var b = spawner.SpawnObject(Vector3.Zero)!;
        Assert.NotSame(a, b);
        // Destroys the object behind the spawner's back. DespawnAll must then pass over it, so the
        // owner hears about b alone.
        EngineObject.DestroyImmediate(a);
        Frame();
        owner._calls.Clear();
        spawner.DespawnAll();
        Assert.Equal(new[] { ("Despawn", b) }, owner._calls);
        // An object from this instantiator is really destroyed, not pooled, and that takes effect
        // only in the next frame, so b is still alive here.
        Assert.True(b.IsAlive);
        Frame();
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void ASpawnObjectDespawnsItselfThroughItsSpawner()
    {
        var pool = MakePool(EPolicy.FAIL, 2);
        var spawner = MakeSpawner(pool.SceneObject);
        var thing = spawner.SpawnObject(Vector3.Zero)!.GetComponent<SpawnedThing>()!;
        thing.Despawn();
        Assert.Null(thing._pSpawner);
        Assert.Equal(0, pool._pActiveCount);
        // The first call cleared the object's spawner, so the repeat has nothing to act on and
        // must pass without a warning.
        thing.Despawn();
        Assert.DoesNotContain("[ObjectSpawner] Cannot despawn object", _log.Warnings);
    }

    [Fact]
    public void CompositionErrors()
    {
        // An object that exists but lacks the needed component is an error for each of the three
        // roles. Spawning afterwards returns null with a warning instead of throwing.
        var noParts = new SceneObject("Nothing");
        var spawner = MakeSpawner(noParts, owner: noParts, points: noParts);
        Assert.Contains("[ObjectSpawner] Bad owner", _log.Errors);
        Assert.Contains("[ObjectSpawner] Bad object instantiator", _log.Errors);
        Assert.Contains("[ObjectSpawner] Bad spawn points", _log.Errors);
        Assert.Null(spawner.SpawnObject(Vector3.Zero));
        Assert.Contains("[ObjectSpawner] Cannot spawn objects", _log.Warnings);

        _log.Clear();
        var quiet = MakeSpawner(null, warn: false);
        // With nothing assigned, only the instantiator is reported, under its own message; the
        // owner and spawn points may be left out.
        Assert.Equal(new[] { "[ObjectSpawner] No object instantiator" }, _log.Errors);
        // The spawn fails as above, but with _isFailedSpawnError false it leaves no warning.
        quiet.SpawnObjects(2, Vector3.Zero);
        Assert.Empty(_log.Warnings);
    }
}
