/*
 * Drives one animator parameter of an enemy from this object's enabled state, through
 * AnimatorOverride, which gets the parameter's kind, name and new value.
 */
using Platform;

/// <summary>A capture switch: sets an enemy animator parameter while enabled and, unless held, resets it after.</summary>
public class EnemyAnimationTrigger : Component
{
    public const string DEBUG_LOG_PREFIX = "[EnemyAnimationTrigger] ";

    public enum EParamType
    {
        BOOL = 0,
        TRIGGER = 1,
    }

    [SerializeField] private EParamType _paramType = EParamType.BOOL;
    [SerializeField] private string _paramName = string.Empty;
    [SerializeField] private Enemy? _enemy = null;
    [SerializeField] private bool _hold = false;

    protected override void OnEnable() => AnimatorOverride.SetParam(GetAnimator(), _paramType == EParamType.TRIGGER, _paramName, true);

    protected override void OnDisable()
    {
        // With hold set, the parameter keeps its value after this object is switched off.
        if (!_hold)
        {
            AnimatorOverride.SetParam(GetAnimator(), _paramType == EParamType.TRIGGER, _paramName, false);
        }
    }

    private Animator? GetAnimator()
    {
        // A missing enemy is logged on each call, and null is passed on as the animator.
        if (_enemy == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Enemy reference missing", this);
            return null;
        }
        return _enemy._pAnimator;
    }
}
