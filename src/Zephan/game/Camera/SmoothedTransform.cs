// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using Platform;
using TolvarEngine;

/// <summary>Follows a target transform with separately smoothed position and rotation axes.</summary>
public class SmoothedTransform : Component
{
    public const string DEBUG_LOG_PREFIX = "[SmoothedTransform] ";

    public enum ESmoothingType
    {
        IGNORE = 0,
        NO_SMOOTH = 1,
        EXP = 2,
        LAMBDA = 3,
    }

    [Serializable]
    public class SmoothingSpec
    {
        [SerializeField] public ESmoothingType _type = ESmoothingType.IGNORE;
        [SerializeField] public float _param = 0f;
    }

    [SerializeField] private Transform? _targetTransform = null;
    [SerializeField] private EUpdateType _updateType = EUpdateType.UPDATE;
    [SerializeField] private SmoothingSpec _smoothingSpecPosX = new();
    [SerializeField] private SmoothingSpec _smoothingSpecPosY = new();
    [SerializeField] private SmoothingSpec _smoothingSpecPosZ = new();
    [SerializeField] private SmoothingSpec _smoothingSpecRotX = new();
    [SerializeField] private SmoothingSpec _smoothingSpecRotY = new();
    [SerializeField] private SmoothingSpec _smoothingSpecRotZ = new();

    public void SetTarget(Transform? target) => _targetTransform = target;

    public static float SmoothLinear(float current, float target, ESmoothingType type, float param, float dt) => type switch
    {
        ESmoothingType.IGNORE => current,
        ESmoothingType.NO_SMOOTH => target,
        ESmoothingType.EXP => current - (current - target) * param,
        ESmoothingType.LAMBDA => MathHelper.LambdaApproach(current, target, param, dt),
        _ => current,
    };

    public static float SmoothAngular(float current, float target, ESmoothingType type, float param, float dt)
    {
        float d = current - target;
        while (d > 180f)
        {
            d -= 360f;
        }
        while (d < -180f)
        {
            d += 360f;
        }
        return SmoothLinear(d, 0f, type, param, dt) + target;
    }
}
