using System.Collections;
using Platform;

namespace TolvarEngine;

/// <summary>A self-creating pool of one-frame debug items: at the end of every frame it takes every item back.</summary>
public abstract class DebugRenderPrefabPool<PoolType, ItemType> : OnDemandPrefabPool<PoolType, ItemType>
    where PoolType : DebugRenderPrefabPool<PoolType, ItemType>
    where ItemType : Component
{
    public new const string LOG_TAG = "[DebugRenderPrefabPool] ";

    private WaitForEndOfFrame? _waitForEndOfFrame;

    protected override void Awake()
    {
        base.Awake();
        _waitForEndOfFrame = new WaitForEndOfFrame();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartCoroutine(ReturnAllAtEndOfFrame());
    }

    private IEnumerator ReturnAllAtEndOfFrame()
    {
        while (IsActiveAndEnabled)
        {
            yield return _waitForEndOfFrame;
            DestroyAllInstances();
        }
    }
}
