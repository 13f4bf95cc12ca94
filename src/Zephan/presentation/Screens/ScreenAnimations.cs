using Platform;

/// <summary>Screen tweens played as simple animation clips by the clip player on the same object.</summary>
public class ScreenAnimations : Component, IScreenTweener
{
    public enum EAnimState
    {
        NULL = 0,
        SHOW = 1,
        EXIT = 2,
    }

    [SerializeField] private string _showScreenAnimID = string.Empty;
    [SerializeField] private string _exitScreenAnimID = string.Empty;
    [SerializeField] private bool _isShowScreenAnimBlocking = true;
    [SerializeField] private bool _isExitScreenAnimBlocking = true;

    private Animation? _animation;
    private EAnimState _animState = EAnimState.NULL;

    public bool _pIsAutoTweenIn => !string.IsNullOrEmpty(_showScreenAnimID);

    public bool _pIsAutoTweenOut => !string.IsNullOrEmpty(_exitScreenAnimID);

    public bool _pIsAutoTweenInBlocking => _isShowScreenAnimBlocking;

    public bool _pIsAutoTweenOutBlocking => _isExitScreenAnimBlocking;

    public bool _pIsTweeningIn => _animState == EAnimState.SHOW && IsPlaying;

    public bool _pIsTweeningOut => _animState == EAnimState.EXIT && IsPlaying;

    // Looked up on demand too: a tweener below an inactive child has not had its creation hook yet.
    private Animation? _pAnimation
    {
        get
        {
            if (_animation == null)
            {
                _animation = GetComponent<Animation>();
            }
            return _animation;
        }
    }

    private bool IsPlaying
    {
        get
        {
            var a = _pAnimation;
            return a != null && a.IsPlaying;
        }
    }

    protected override void Awake() => _animation = GetComponent<Animation>();

    public void BeginAutoTweenIn()
    {
        _animState = EAnimState.SHOW;
        var a = _pAnimation;
        if (a != null)
        {
            a.Play(_showScreenAnimID);
        }
    }

    public void BeginAutoTweenOut()
    {
        _animState = EAnimState.EXIT;
        var a = _pAnimation;
        if (a != null)
        {
            a.Play(_exitScreenAnimID);
        }
    }

    public void ForceEndTween()
    {
        _animState = EAnimState.NULL;
        var a = _pAnimation;
        if (a != null)
        {
            // Stopped at the clip's end pose, so a cut-short fade never leaves the screen half shown.
            a.JumpToEnd();
        }
    }
}
