/*
 * Moves its own transform a step toward a target's position and Euler angles, with a separate
 * smoothing rule and parameter for each of the six axes. The configured update type lets one of
 * the three engine hooks through to Smooth, which passes position axes to SmoothLinear and
 * rotation axes to SmoothAngular. SmoothAngular shortens the gap to the near way round the circle
 * and then reuses SmoothLinear. While no target is set, the pose stays as it is.
 */
using System.Numerics;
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
        /// <summary>
        /// Defaults to IGNORE, so an axis nobody configures keeps its own value instead of snapping
        /// to the target.
        /// </summary>
        [SerializeField] public ESmoothingType _type = ESmoothingType.IGNORE;
        /// <summary>
        /// Meaning depends on the type: EXP takes it as the fraction of the gap closed per call,
        /// LAMBDA hands it to LambdaApproach, and the other types don't read it.
        /// </summary>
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

    protected override void Update()
    {
        if (_updateType == EUpdateType.UPDATE)
        {
            Smooth(Time.DeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (_updateType == EUpdateType.FIXED_UPDATE)
        {
            Smooth(Time.FixedDeltaTime);
        }
    }

    protected override void LateUpdate()
    {
        if (_updateType == EUpdateType.LATE_UPDATE)
        {
            Smooth(Time.DeltaTime);
        }
    }

    /// <summary>One smoothing step toward the target's position and Euler angles.</summary>
    internal void Smooth(float dt)
    {
        if (_targetTransform == null)
        {
            return;
        }
        Vector3 tp = _targetTransform.Position;
        Vector3 te = _targetTransform.EulerAngles;
        Vector3 p = Transform.Position;
        Vector3 e = Transform.EulerAngles;
        Transform.Position = new Vector3(
            SmoothLinear(p.X, tp.X, _smoothingSpecPosX._type, _smoothingSpecPosX._param, dt),
            SmoothLinear(p.Y, tp.Y, _smoothingSpecPosY._type, _smoothingSpecPosY._param, dt),
            SmoothLinear(p.Z, tp.Z, _smoothingSpecPosZ._type, _smoothingSpecPosZ._param, dt));
        Transform.EulerAngles = new Vector3(
            SmoothAngular(e.X, te.X, _smoothingSpecRotX._type, _smoothingSpecRotX._param, dt),
            SmoothAngular(e.Y, te.Y, _smoothingSpecRotY._type, _smoothingSpecRotY._param, dt),
            SmoothAngular(e.Z, te.Z, _smoothingSpecRotZ._type, _smoothingSpecRotZ._param, dt));
    }

    /// <summary>
    /// EXP from 10 toward 20 with param 0.25 gives 12.5; param 0 stays put and 1 lands on the
    /// target. Only LAMBDA uses dt.
    /// </summary>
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
        // Brings the gap into -180 to 180 so the turn takes the short way: 350 toward 10 gives
        // 340, then -20.
        while (d > 180f)
        {
            d -= 360f;
        }
        while (d < -180f)
        {
            d += 360f;
        }
        // Smooths the gap toward 0 and adds the target back. With a gap of -20, target 10 and EXP
        // 0.25 the result is -5, the same heading as 355.
        return SmoothLinear(d, 0f, type, param, dt) + target;
    }
}
