// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>A pooled reward icon that launches, then jumps to its destination and reports its landing.</summary>
public class UIFromToMover : Component, PrefabPool.IPoolCallbacks
{
    [SerializeField] private Image? _image = null;
    [SerializeField] private ParticleSystem? _pfx = null;

    private RectTransform? _rect;
    private TweenSequence? _sequence;
    private float _rightAmount;

    public void Begin(ScreenLayerEffects.EMoverType type, Vector3 origin, Vector3 destination, float speed,
        float initialUpVelocity, float initialUpDuration, Action? onComplete = null)
    {
    }

    public void SetImage(string? sprite)
    {
        if (_image != null)
        {
            _image.Sprite = sprite ?? string.Empty;
        }
    }

    public void OnInstantiated(PrefabPool pool) => _rect = GetComponent<RectTransform>();

    public void OnAllocatedFromPool()
    {
    }

    public void OnReturnToPool()
    {
    }
}
