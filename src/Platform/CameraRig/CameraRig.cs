namespace Platform;

/// <summary>Sits on the object of the rendering camera and places it: each frame (after the late hooks) it shows the
/// enabled <see cref="VirtualCamera"/> of highest priority (ties: the one enabled last), blending from what it showed
/// over <see cref="BlendTime"/> seconds on <see cref="BlendEase"/>. A change in the middle of a blend starts from
/// the placement shown at that moment. The camera component reads <see cref="FieldOfView"/>.</summary>
public sealed class CameraRig : Component
{
    [SerializeField] private float _blendTime = 2f;
    [SerializeField] private EEase _blendEase = EEase.InOutSine;
    [SerializeField] private bool _ignoreTimeScale;

    private VirtualCamera? _active;
    private bool _hasOutput;
    private RigCameraState _output;
    private RigCameraState _blendFrom;
    private float _blendElapsed;
    private float _blendDuration;
    private bool _blending;

    public float BlendTime
    {
        get => _blendTime;
        set => _blendTime = value;
    }

    public EEase BlendEase
    {
        get => _blendEase;
        set => _blendEase = value;
    }

    /// <summary>Blends and camera damping run on unscaled time when set.</summary>
    public bool IgnoreTimeScale
    {
        get => _ignoreTimeScale;
        set => _ignoreTimeScale = value;
    }

    /// <summary>The virtual camera shown now (the one blended toward during a blend), or none.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;

    public bool IsBlending => _blending;

    /// <summary>0..1 through the current blend; 1 when not blending.</summary>
    public float BlendProgress => _blending && _blendDuration > 0f ? MathX.Clamp01(_blendElapsed / _blendDuration) : 1f;

    /// <summary>The placement given to the camera this frame.</summary>
    public RigCameraState Output => _output;

    public float FieldOfView => _hasOutput ? _output.FieldOfView : 60f;

    /// <summary>Raised when the shown virtual camera changes (old, new; either may be none).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? ActiveCameraChanged;

    protected internal override void OnEnable() => CameraRigSystem.Register(this);

    internal float DeltaTime => _ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;

    internal void Drive(VirtualCamera? best)
    {
        if (!ReferenceEquals(best, _active))
        {
            var old = _active;
            _active = best;
            if (best != null && _hasOutput && _blendTime > 0f && old != null)
            {
                _blendFrom = _output;
                _blendElapsed = 0f;
                _blendDuration = _blendTime;
                _blending = true;
            }
            else
            {
                _blending = false;
            }
            try
            {
                ActiveCameraChanged?.Invoke(old, best);
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
        if (_active == null)
        {
            return;
        }
        RigCameraState target = _active.State;
        if (_blending)
        {
            _blendElapsed += DeltaTime;
            float t = _blendDuration > 0f ? _blendElapsed / _blendDuration : 1f;
            if (t >= 1f)
            {
                _blending = false;
                _output = target;
            }
            else
            {
                _output = RigCameraState.Blend(_blendFrom, target, Easing.Evaluate(_blendEase, t));
            }
        }
        else
        {
            _output = target;
        }
        _hasOutput = true;
        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
    }
}
