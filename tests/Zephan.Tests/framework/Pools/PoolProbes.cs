/*
 * Provides components that let the pool tests observe callback order, activity and placement from
 * inside pooled instances. The concrete probes differ just in the key they prefix to their entries
 * in the shared static list, so a test can tell which component was called and when. ThingPool and
 * PooledThing supply the smallest typed on-demand pool.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework.Pools;

/// <summary>Records every pool callback and creation hook into <see cref="s_calls"/>.</summary>
public abstract class PoolProbe : Component, PrefabPool.IPoolCallbacks
{
    /// <summary>
    /// Static, so entries from all probes interleave in call order; a test must clear it before the
    /// step it measures.
    /// </summary>
    public static readonly List<string> s_calls = new();

    protected abstract string _pKey { get; }

    public bool _wasActiveAtReturn;
    public Vector3 _positionAtAllocation;
    [NonSerialized]
    public int _awakeCount;

    /// <summary>
    /// Awake raises a counter on the instance and writes nothing to s_calls, so call lists are not
    /// disturbed by activation.
    /// </summary>
    protected override void Awake() => _awakeCount++;

    public void OnInstantiated(PrefabPool pool) => s_calls.Add(_pKey + ".Instantiated");

    public void OnAllocatedFromPool()
    {
        // Captured inside the callback, which lets a test prove that placement happened before the
        // component was told.
        _positionAtAllocation = Transform.Position;
        s_calls.Add(_pKey + ".Allocated:" + SceneObject.ActiveSelf);
    }

    public void OnReturnToPool()
    {
        _wasActiveAtReturn = SceneObject.ActiveSelf;
        s_calls.Add(_pKey + ".Return:" + SceneObject.ActiveSelf);
    }
}

public sealed class PoolProbeX : PoolProbe
{
    protected override string _pKey => "X";
}

public sealed class PoolProbeY : PoolProbe
{
    protected override string _pKey => "Y";
}

public sealed class PoolProbeChild : PoolProbe
{
    protected override string _pKey => "Child";
}

public sealed class PooledThing : Component
{
}

/// <summary>An on-demand pool over a template registered as a resource.</summary>
public sealed class ThingPool : OnDemandPrefabPool<ThingPool, PooledThing>
{
    public const string TEMPLATE = "PooledThingTemplate";

    /// <summary>
    /// Looked up by name on each read, so the template has to be registered before the pool sets
    /// itself up.
    /// </summary>
    protected override PooledThing? _pPrefab => Resources.Load<PooledThing>(TEMPLATE);
}
