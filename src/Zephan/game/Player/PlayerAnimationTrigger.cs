using Platform;

/// <summary>Footage aid: while enabled, sets a named animator trigger or bool on the player.</summary>
public class PlayerAnimationTrigger : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerAnimationTrigger] ";

    public enum EParamType
    {
        BOOL = 0,
        TRIGGER = 1,
    }

    [SerializeField] private EParamType _paramType = EParamType.BOOL;
    [SerializeField] private string _paramName = string.Empty;
    [SerializeField] private bool _useRootMotion = false;

    private Player? _player;

    internal EParamType _pParamType => _paramType;

    internal string _pParamName => _paramName;

    internal bool _pUseRootMotion => _useRootMotion;

    protected override void OnEnable()
    {
        _player = FindObjectOfType<Player>();
        if (_player == null)
        {
            return;
        }
        _player._pOverrideAnimator = true;
        var animator = _player._pAnimator;
        if (animator != null)
        {
            if (_paramType == EParamType.TRIGGER)
            {
                animator.SetTrigger(_paramName);
            }
            else
            {
                animator.SetBool(_paramName, true);
            }
        }
        _player._pForceRootMotion = _useRootMotion;
    }

    protected override void OnDisable()
    {
        if (_player == null)
        {
            return;
        }
        _player._pOverrideAnimator = false;
        var animator = _player._pAnimator;
        if (animator != null)
        {
            if (_paramType == EParamType.TRIGGER)
            {
                animator.ResetTrigger(_paramName);
            }
            else
            {
                animator.SetBool(_paramName, false);
            }
        }
        if (_useRootMotion)
        {
            _player._pForceRootMotion = false;
        }
    }
}
