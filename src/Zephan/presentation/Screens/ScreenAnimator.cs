using Platform;

/// <summary>Screen tweens driven by an animator state machine on the same object: the bool "SHOW" starts the show or
/// exit, and the tween counts as running while layer 0 is in a transition. Clip events or state behaviours end it.</summary>
public class ScreenAnimator : Component, IScreenTweener
{
    public enum EAnimState
    {
        NULL = 0,
        SHOW = 1,
        EXIT = 2,
    }

    private const string SHOW_PARAMETER = "SHOW";

    [SerializeField] private bool _isAutoTweenIn = false;
    [SerializeField] private bool _isAutoTweenOut = false;
    [SerializeField] private bool _isAutoTweenInBlocking = false;
    [SerializeField] private bool _isAutoTweenOutBlocking = false;

    private Animator? _animator;
    private EAnimState _animState = EAnimState.NULL;

    public bool _pIsAutoTweenIn => _isAutoTweenIn;

    public bool _pIsAutoTweenOut => _isAutoTweenOut;

    public bool _pIsAutoTweenInBlocking => _isAutoTweenInBlocking;

    public bool _pIsAutoTweenOutBlocking => _isAutoTweenOutBlocking;

    public bool _pIsTweeningIn => _animState == EAnimState.SHOW && IsInTransition;

    public bool _pIsTweeningOut => _animState == EAnimState.EXIT && IsInTransition;

    internal EAnimState _pAnimState => _animState;

    private Animator? _pAnimator
    {
        get
        {
            if (_animator == null)
            {
                _animator = GetComponent<Animator>();
            }
            return _animator;
        }
    }

    private bool IsInTransition
    {
        get
        {
            var animator = _pAnimator;
            return animator != null && animator.IsInTransition(0);
        }
    }

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void BeginAutoTweenIn() => Begin(EAnimState.SHOW, true);

    public void BeginAutoTweenOut() => Begin(EAnimState.EXIT, false);

    public void ForceEndTween() => _animState = EAnimState.NULL;

    /// <summary>Clip event at the end of the show.</summary>
    public void ANIM_EVENT_EndTweenIn()
    {
        if (_animState == EAnimState.SHOW)
        {
            _animState = EAnimState.NULL;
        }
    }

    /// <summary>Clip event at the end of the exit.</summary>
    public void ANIM_EVENT_EndTweenOut()
    {
        if (_animState == EAnimState.EXIT)
        {
            _animState = EAnimState.NULL;
        }
    }

    private void Begin(EAnimState state, bool show)
    {
        _animState = state;
        var animator = _pAnimator;
        if (animator == null)
        {
            return;
        }
        animator.SetBool(SHOW_PARAMETER, show);
        // Evaluate the transition now: the animator steps after the screens' per-frame hooks, and a tween that is
        // not yet seen running in its first frame would count as ended and never block.
        animator.Update(0f);
    }
}
