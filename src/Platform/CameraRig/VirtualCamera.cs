using System.Numerics;

namespace Platform;

/// <summary>A camera placement the <see cref="CameraRig"/> can show: the enabled one of highest priority wins (ties:
/// the one enabled last). It follows <see cref="Follow"/> at <see cref="FollowOffset"/> (world axes), damped, and
/// looks at <see cref="LookAt"/>; a target carrying a <see cref="CameraTargetGroup"/> counts as the group's centre.
/// Without a follow target it stays where its transform is; without a look-at target it keeps its transform's
/// rotation. Its transform is moved to the computed placement (noise not included); a <see cref="CameraNoise"/> on
/// the same object shakes what the rig shows.</summary>
public sealed class VirtualCamera : Component
{
    [SerializeField] private int _priority;
    [SerializeField] private Transform? _follow;
    [SerializeField] private Transform? _lookAt;
    [SerializeField] private Vector3 _followOffset = new(0f, 10f, -10f);
    [SerializeField] private float _damping;
    [SerializeField] private float _fieldOfView = 60f;

    internal long _enableStamp;
    private bool _hasState;
    private RigCameraState _state;
    private Transform? _groupOwnerFollow;
    private CameraTargetGroup? _followGroup;
    private Transform? _groupOwnerLook;
    private CameraTargetGroup? _lookGroup;
    private CameraNoise? _noise;
    private bool _noiseLooked;

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    public Transform? Follow
    {
        get => _follow;
        set => _follow = value;
    }

    public Transform? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    public Vector3 FollowOffset
    {
        get => _followOffset;
        set => _followOffset = value;
    }

    /// <summary>Half-life in seconds of the follow lag; 0 follows exactly.</summary>
    public float Damping
    {
        get => _damping;
        set => _damping = value;
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    /// <summary>The placement computed this frame, noise included.</summary>
    public RigCameraState State
    {
        get
        {
            var s = _hasState ? _state : new RigCameraState(Transform.Position, Transform.Rotation, _fieldOfView);
            var noise = Noise;
            if (noise != null)
            {
                noise.Apply(ref s);
            }
            return s;
        }
    }

    /// <summary>The noise channel on this object, or none.</summary>
    public CameraNoise? Noise
    {
        get
        {
            if (!_noiseLooked || (!ReferenceEquals(_noise, null) && _noise == null))
            {
                _noiseLooked = true;
                _noise = GetComponent<CameraNoise>();
            }
            return _noise;
        }
    }

    /// <summary>Forgets the damped placement, so the next frame snaps to the target.</summary>
    public void SnapNextFrame() => _hasState = false;

    protected internal override void OnEnable()
    {
        _enableStamp = CameraRigSystem.NextStamp();
        _hasState = false;
        CameraRigSystem.Register(this);
    }

    internal void UpdateState(float dt)
    {
        var tr = Transform;
        Vector3 position = tr.Position;
        if (_follow != null)
        {
            Vector3 desired = TargetPoint(_follow, ref _groupOwnerFollow, ref _followGroup) + _followOffset;
            if (_hasState && _damping > 0f && dt > 0f)
            {
                float k = 1f - MathF.Pow(2f, -dt / _damping);
                position = MathX.LerpUnclamped(_state.Position, desired, k);
            }
            else
            {
                position = desired;
            }
        }
        Quaternion rotation = tr.Rotation;
        if (_lookAt != null)
        {
            Vector3 dir = TargetPoint(_lookAt, ref _groupOwnerLook, ref _lookGroup) - position;
            if (dir.LengthSquared() > 1e-10f)
            {
                rotation = MathX.LookRotation(dir, MathX.Up);
            }
        }
        _state = new RigCameraState(position, rotation, _fieldOfView);
        _hasState = true;
        tr.SetPositionAndRotation(position, rotation);
        var noise = Noise;
        if (noise != null && noise.IsActiveAndEnabled)
        {
            noise.Advance();
        }
    }

    private static Vector3 TargetPoint(Transform target, ref Transform? cachedFor, ref CameraTargetGroup? group)
    {
        if (!ReferenceEquals(cachedFor, target))
        {
            cachedFor = target;
            group = target.GetComponent<CameraTargetGroup>();
        }
        return group != null && group.IsActiveAndEnabled ? group.Centre : target.Position;
    }
}
