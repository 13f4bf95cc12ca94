/*
 * Checks PrefabPool from setup through allocation, return, growth and reporting, along with the
 * on-demand variant. Most tests call MakePool, which configures and initialises a pool over probe
 * templates, then compare three records: the probes' static call list, the _events list fed by the
 * pool's state events, and the captured log. Those records are cleared right before the step under
 * test, so expected lists contain that step's effects alone. Fields must be set before Initialize,
 * since setup reads them.
 */
using System.Numerics;
using Platform;
using TolvarEngine;
using EPolicy = PrefabPool.EInstantiateFailedPolicy;

namespace Zephan.Tests.Framework.Pools;

public class PrefabPoolTests : ZephanTestBase
{
    /// <summary>
    /// Holds "alloc:" and "free:" entries with instance ids, which distinguishes clones that share
    /// a name.
    /// </summary>
    private readonly List<string> _events = new();

    public PrefabPoolTests()
    {
        // The call list is static and outlives a test, whereas xUnit constructs this class anew
        // for each one, so clearing here keeps tests apart.
        PoolProbe.s_calls.Clear();
    }

    /// <summary>
    /// The root carries X before Y, which makes the callback order visible. The child carries a
    /// third probe whose key appears in no expected list, so any callback reaching below the root
    /// would fail a test.
    /// </summary>
    private static SceneObject MakeTemplate(string name = "Tpl")
    {
        var t = new SceneObject(name, typeof(PoolProbeX), typeof(PoolProbeY));
        var child = new SceneObject("Child", typeof(PoolProbeChild));
        child.Transform.SetParent(t.Transform, false);
        return t;
    }

    private PrefabPool MakePool(EPolicy policy, params (SceneObject template, int count)[] prefabs)
    {
        var pool = new SceneObject("Pool").AddComponent<PrefabPool>();
        pool._onInstantiateFailed = policy;
        pool._prefabs = prefabs.Select(p => new PrefabPool.PrefabInfo { _prefab = p.template, _count = p.count }).ToArray();
        pool._OnSetInstanceStateAllocated += o => _events.Add("alloc:" + o.GetInstanceID());
        pool._OnSetInstanceStateFree += o => _events.Add("free:" + o.GetInstanceID());
        pool.Initialize();
        // Initialising already produces "Instantiated" entries; dropping them lets tests start
        // from an empty record.
        PoolProbe.s_calls.Clear();
        _events.Clear();
        return pool;
    }

    [Fact]
    public void FailPolicyAnswersNoneSilentlyAndReusesTheLongestFree()
    {
        var pool = MakePool(EPolicy.FAIL, (MakeTemplate(), 2));
        var a = pool.AllocateFromPool();
        var b = pool.AllocateFromPool();
        // Cleared so that the next check shows exhaustion under FAIL writes nothing to the log.
        _log.Clear();
        Assert.Null(pool.AllocateFromPool());
        Assert.Empty(_log.Entries);
        pool.ReturnToPool(b);
        pool.ReturnToPool(a);
        // b was returned before a, so it has been free longest and comes out first.
        Assert.Same(b, pool.AllocateFromPool());
        Assert.Equal(2, pool._pPoolSize);
    }

    [Fact]
    public void UseOldestHandsBackTheOldestWithoutAReturn()
    {
        var pool = MakePool(EPolicy.USE_OLDEST, (MakeTemplate(), 2));
        Assert.True(pool._pCanReuseInstances);
        var a = pool.AllocateFromPool()!;
        pool.AllocateFromPool();
        PoolProbe.s_calls.Clear();
        _events.Clear();

        // The oldest instance is taken over while still active: no Return callback and no free
        // event occur, and the active count stays at 2.
        Assert.Same(a, pool.AllocateFromPool());
        Assert.Equal(new[] { "Y.Allocated:True", "X.Allocated:True" }, PoolProbe.s_calls);
        Assert.Equal(new[] { "alloc:" + a.GetInstanceID() }, _events);
        Assert.Equal(2, pool._pActiveCount);
    }

    /// <summary>
    /// Each pool starts with 4, all handed out. By one, the size rises with every extra allocation:
    /// 5, 6, 7. By original size, 4 + 4 = 8 covers four extras and the fifth adds 4 more for 12.
    /// Doubling also gives 8 first, then 16.
    /// </summary>
    [Theory]
    [InlineData(EPolicy.GROW_BY_ONE, new[] { 5, 6, 7 })]
    [InlineData(EPolicy.GROW_BY_ORIG, new[] { 8, 8, 8, 8, 12 })]
    [InlineData(EPolicy.GROW_DOUBLE, new[] { 8, 8, 8, 8, 16 })]
    public void GrowthPoliciesAddClonesWhenExhausted(EPolicy policy, int[] sizesAfterEachExtraAllocation)
    {
        var pool = MakePool(policy, (MakeTemplate(), 4));
        Assert.True(pool._pCanGrow);
        for (int i = 0; i < 4; i++)
        {
            Assert.NotNull(pool.AllocateFromPool());
        }
        var seen = new HashSet<SceneObject>();
        foreach (int expected in sizesAfterEachExtraAllocation)
        {
            var inst = pool.AllocateFromPool();
            Assert.NotNull(inst);
            Assert.True(seen.Add(inst!));
            Assert.Equal(expected, pool._pPoolSize);
            Assert.True(inst!.ActiveSelf);
        }
        Assert.Equal(4 + sizesAfterEachExtraAllocation.Length, pool._pActiveCount);
        // The size changes once per growth, so distinct sizes count the growths: 3, 2 and 2 for
        // the three rows. Each growth must log exactly one line, at error level.
        int growths = sizesAfterEachExtraAllocation.Distinct().Count();
        Assert.Equal(growths, _log.Errors.Count(e => e == "Pool size increased: Pool"));
    }

    [Fact]
    public void GrownClonesCopyTheInitialInstancesInTurn()
    {
        var pool = MakePool(EPolicy.GROW_BY_ONE, (MakeTemplate("A"), 1), (MakeTemplate("B"), 1));
        pool.AllocateFromPool();
        pool.AllocateFromPool();
        // The two initial instances are already out, so each of these calls grows the pool by one,
        // and the copied source cycles A, B, then A again.
        var names = Enumerable.Range(0, 3).Select(_ => pool.AllocateFromPool()!.Name).ToArray();
        Assert.Equal(new[] { "A (Clone)", "B (Clone)", "A (Clone)" }, names);
    }

    [Fact]
    public void GrowthOverAnEmptyPoolAnswersNone()
    {
        var gone = MakeTemplate();
        // Destroying the template first leaves setup with nothing to clone. The pool still counts
        // as initialised, with size 0, and growth has no instance to copy.
        EngineObject.DestroyImmediate(gone);
        var pool = MakePool(EPolicy.GROW_BY_ONE, (gone, 3));
        Assert.True(pool._pIsInitialised);
        Assert.Equal(0, pool._pPoolSize);
        Assert.Null(pool.AllocateFromPool());
        Assert.DoesNotContain("Pool size increased: Pool", _log.Errors);
    }

    [Fact]
    public void FailedGrowthWarnsAndAnswersNone()
    {
        var b = MakeTemplate("B");
        var pool = MakePool(EPolicy.GROW_DOUBLE, (MakeTemplate("A"), 1), (b, 1));
        pool.AllocateFromPool();
        var bClone = pool.AllocateFromPool()!;
        // Both B's template and its clone are destroyed, so whichever of them growth would copy
        // from is gone. Doubling then fails with a warning, returns null and does not report an
        // increase.
        EngineObject.DestroyImmediate(b);
        EngineObject.DestroyImmediate(bClone);
        Assert.Null(pool.AllocateFromPool());
        Assert.Contains("[PrefabPool:Pool] Failed to instantiate source 'null'", _log.Warnings);
        Assert.DoesNotContain("Pool size increased: Pool", _log.Errors);
    }

    [Fact]
    public void CallbacksReachRootComponentsLastFirstAroundActivation()
    {
        var template = MakeTemplate();
        var pool = new SceneObject("Pool").AddComponent<PrefabPool>();
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = template, _count = 1 } };
        pool.Initialize();
        // Components are called from last to first, hence Y before X although X was added first.
        Assert.Equal(new[] { "Y.Instantiated", "X.Instantiated" }, PoolProbe.s_calls);
        // Setup must leave the caller's template in the active state it had.
        Assert.True(template.ActiveSelf);

        PoolProbe.s_calls.Clear();
        var inst = pool.AllocateFromPool(new Vector3(1, 2, 3))!;
        pool.ReturnToPool(inst);
        // "True" on both sides fixes the order: activation precedes the Allocated callback, and
        // deactivation follows the Return callback.
        Assert.Equal(new[] { "Y.Allocated:True", "X.Allocated:True", "Y.Return:True", "X.Return:True" }, PoolProbe.s_calls);
        Assert.Equal(new Vector3(1, 2, 3), inst.GetComponent<PoolProbeX>()!._positionAtAllocation);
        Assert.False(inst.ActiveSelf);
        // A returned instance goes back under the pool's transform with its local position reset,
        // so the placement from its last use does not linger.
        Assert.Same(pool.Transform, inst.Transform.Parent);
        Assert.Equal(Vector3.Zero, inst.Transform.LocalPosition);
    }

    [Fact]
    public void ClonesWaitForTheirCreationHookUntilFirstHandedOut()
    {
        var pool = MakePool(EPolicy.FAIL, (MakeTemplate(), 1));
        // Free clones are children of the pool, so the unused one can be reached without
        // allocating it. Its Awake count is still 0 because it has not been active yet.
        var probe = pool.Transform.GetChild(0).SceneObject.GetComponent<PoolProbeX>()!;
        Assert.Equal(0, probe._awakeCount);
        pool.AllocateFromPool();
        Assert.Equal(1, probe._awakeCount);
    }

    [Fact]
    public void PlacementUnderAScaledParentKeepsLocalScaleAndWorldPose()
    {
        var pool = MakePool(EPolicy.FAIL, (MakeTemplate(), 1));
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        Quaternion rot = MathX.Euler(new Vector3(0, 90, 0));
        // Position and rotation are given in world space. Under a parent at x = 10 with scale 2,
        // the world point (1, 2, 3) corresponds to local (-4.5, 1, 1.5), while the local scale
        // stays at one rather than being adjusted for the parent.
        var inst = pool.AllocateFromPool(new Vector3(1, 2, 3), rot, parent.Transform)!;
        Assert.Same(parent.Transform, inst.Transform.Parent);
        Assert.Equal(Vector3.One, inst.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), inst.Transform.Position) < 1e-4f);
        // A quaternion and its negation describe the same rotation, so the dot product is compared
        // by magnitude.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, inst.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void ReturningUnknownOrTwiceReturnedInstances()
    {
        var pool = MakePool(EPolicy.FAIL, (MakeTemplate(), 2));
        var inst = pool.AllocateFromPool()!;
        pool.ReturnToPool(new SceneObject("Stranger"));
        Assert.Contains("[PrefabPool] ReturnToPool: Unexpected instance: Stranger", _log.Errors);
        Assert.Equal(1, pool._pActiveCount);

        // Takes a second instance out, so the count goes from 2 to 1. Had the repeated return been
        // counted as well, it would have reached 0.
        pool.AllocateFromPool();
        PoolProbe.s_calls.Clear();
        _events.Clear();
        pool.ReturnToPool(inst);
        pool.ReturnToPool(inst);
        // Two returns with two root probes make four calls, and two free events follow. The repeat
        // therefore runs the callbacks and the event again but does not lower the active count.
        Assert.Equal(4, PoolProbe.s_calls.Count);
        Assert.Equal(2, _events.Count);
        Assert.Equal(1, pool._pActiveCount);
    }

    [Fact]
    public void ReturnAllTellsEveryInstanceBeforeAnyIsDeactivated()
    {
        var pool = MakePool(EPolicy.FAIL, (MakeTemplate(), 3));
        var a = pool.AllocateFromPool()!;
        var b = pool.AllocateFromPool()!;
        PoolProbe.s_calls.Clear();
        _events.Clear();
        pool.ReturnAllToPool();
        Assert.Equal(new[] { "Y.Return:True", "X.Return:True", "Y.Return:True", "X.Return:True" }, PoolProbe.s_calls);
        // Instances are freed oldest first, the same order in which they rejoin the queue.
        Assert.Equal(new[] { "free:" + a.GetInstanceID(), "free:" + b.GetInstanceID() }, _events);
        Assert.Equal(0, pool._pActiveCount);
        // The never-used instance stays first; the returned ones follow oldest first.
        var c = pool.AllocateFromPool();
        Assert.NotSame(a, c);
        Assert.Same(a, pool.AllocateFromPool());
        Assert.Same(b, pool.AllocateFromPool());
    }

    [Fact]
    public void UninitialisedPoolLogsAndAnswersNone()
    {
        var pool = new SceneObject("Lazy").AddComponent<PrefabPool>();
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = MakeTemplate(), _count = 1 } };
        // Adding the component with its default init type does not set it up, so allocation logs
        // an error and returns null instead of initialising on the spot.
        Assert.Null(pool.AllocateFromPool());
        Assert.Contains("[PrefabPool:Lazy] Not initialized", _log.Errors);
        pool.ReturnToPool(new SceneObject("X"));
        Assert.Contains("[PrefabPool] GetInstanceData: No instance data dict", _log.Errors);
    }

    [Theory]
    [InlineData(EInitializeType.AWAKE, true, true)]
    [InlineData(EInitializeType.START, false, true)]
    [InlineData(EInitializeType.MANUAL, false, false)]
    [InlineData(EInitializeType.INIT_FACADE, false, false)]
    public void InitTypeDecidesWhenThePoolSetsItselfUp(EInitializeType type, bool afterAwake, bool afterStart)
    {
        var template = MakeTemplate();
        var holder = new SceneObject("Holder");
        // Kept inactive while the fields are filled in, because Awake would otherwise run during
        // AddComponent, before _initType is set.
        holder.SetActive(false);
        var pool = holder.AddComponent<PrefabPool>();
        pool._initType = type;
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = template, _count = 1 } };
        holder.SetActive(true);
        Assert.Equal(afterAwake, pool._pIsInitialised);
        // Advancing one frame lets Start run, which is when the START type sets the pool up.
        Frame();
        Assert.Equal(afterStart, pool._pIsInitialised);
        pool.SafeInitialize();
        // SafeInitialize completes a MANUAL pool but leaves INIT_FACADE uninitialised; the other
        // two types are already set up by now.
        Assert.Equal(afterStart || type == EInitializeType.MANUAL, pool._pIsInitialised);
    }

    [Fact]
    public void UsageReportAndGrowthWarning()
    {
        var template = MakeTemplate();
        var pool = new SceneObject("Pool").AddComponent<PrefabPool>();
        // Usage is tracked against the original 2 clones: first 2 unused, then all used. The third
        // allocation grows the pool to 3 and warns at once, and a later report repeats that same
        // text at info level.
        pool._isTrackUsage = true;
        pool._onInstantiateFailed = EPolicy.GROW_BY_ONE;
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = template, _count = 2 } };
        pool.Initialize();
        pool.ReportUsage();
        Assert.Contains("[PrefabPool:Pool] - Has NOT Used Some Allocations: 2", _log.Infos);
        pool.AllocateFromPool();
        pool.AllocateFromPool();
        pool.ReportUsage();
        Assert.Contains("[PrefabPool:Pool] - Has Used ALL Allocations, Consider Raising", _log.Infos);
        pool.AllocateFromPool();
        Assert.Contains("[PrefabPool:Pool] - Has grown 1 times; currSize=3, origSize=2", _log.Warnings);
        // Clears the earlier lines so the next match can come from the last report alone.
        _log.Clear();
        pool.ReportUsage();
        Assert.Contains("[PrefabPool:Pool] - Has grown 1 times; currSize=3, origSize=2", _log.Infos);
    }

    [Fact]
    public void InstanceNameShuffleAndInstantiatorForm()
    {
        // Seeds the engine's random generator so the shuffle is repeatable.
        EngineRandom.InitState(3);
        var pool = new SceneObject("Pool").AddComponent<PrefabPool>();
        pool._instanceName = "Pooled";
        pool._isShuffleInstances = true;
        var b = MakeTemplate("B");
        // With _instanceName set, clones no longer show which template they came from, so this
        // extra component marks B's.
        b.AddComponent<PooledThing>();
        pool._prefabs = new[]
        {
            new PrefabPool.PrefabInfo { _prefab = MakeTemplate("A"), _count = 1 },
            new PrefabPool.PrefabInfo { _prefab = b, _count = 1 },
        };
        pool.Initialize();
        IObjectInstantiator instantiator = pool;
        Assert.False(instantiator._pCanReuseInstances);
        var first = (SceneObject)instantiator.CreateInstance()!;
        Assert.Equal("Pooled", first.Name);
        // A shuffle of two always swaps them: B's clone comes first.
        Assert.NotNull(first.GetComponent<PooledThing>());
        // Through the instantiator interface, destroying means returning to the pool, which brings
        // the active count back to 0.
        instantiator.DestroyInstance(first);
        Assert.Equal(0, pool._pActiveCount);
    }

    /// <summary>
    /// Both operations refuse with false and log their own error; neither needs the pool to be
    /// initialised first.
    /// </summary>
    [Fact]
    public void OfflineOperationsAreRefusedWhilePlaying()
    {
        var pool = new SceneObject("Pool").AddComponent<PrefabPool>();
        Assert.False(pool.OfflineCreateInstances());
        Assert.False(pool.OfflineDestroyInstances());
        Assert.Contains("[PrefabPool:Pool] Offline create not allowed when playing", _log.Errors);
        Assert.Contains("[PrefabPool:Pool] Offline destroy not allowed when playing", _log.Errors);
    }

    [Fact]
    public void OnDemandPoolMakesItselfWithSixteenClonesAndDoubles()
    {
        var template = new SceneObject("Thing", typeof(PooledThing));
        // Registration has to come before the first read of _pInstance, since that read creates
        // the pool and initialises it from the template.
        Resources.Register(ThingPool.TEMPLATE, template);
        ThingPool pool = ThingPool._pInstance;
        Assert.Same(pool, ThingPool._pInstance);
        Assert.Equal("ThingPool", pool.SceneObject.Name);
        Assert.Equal("DontDestroyOnLoad", pool.SceneObject.Scene!.Name);
        Assert.Equal(16, pool._pPoolSize);
        Assert.All(pool.Transform.Children, c => Assert.Equal("Thing (Clone)", c.Name));

        // The 17th request exceeds the 16 initial clones and doubles the pool to 32. Destroying
        // one typed component then returns its instance, leaving 17 - 1 = 16 active.
        var things = Enumerable.Range(0, 17).Select(_ => pool.InstantiateTyped()).ToList();
        Assert.All(things, t => Assert.NotNull(t));
        Assert.Equal(32, pool._pPoolSize);
        pool.Destroy(things[0]);
        Assert.Equal(16, pool._pActiveCount);
    }

    [Fact]
    public void OnDemandPoolWithoutTemplateStaysUninitialised()
    {
        // Relies on no template being registered under ThingPool.TEMPLATE at this point. The
        // instance is created all the same, but stays uninitialised and hands out null.
        ThingPool pool = ThingPool._pInstance;
        Assert.False(pool._pIsInitialised);
        Assert.Null(pool.InstantiateTyped());
        Assert.Contains("[PrefabPool:ThingPool] Not initialized", _log.Errors);

        // Once the pool's object is destroyed, the accessor must not return the dead instance but
        // make another.
        EngineObject.DestroyImmediate(pool.SceneObject);
        Assert.NotSame(pool, ThingPool._pInstance);
    }
}
