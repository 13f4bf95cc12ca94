using Platform;

/// <summary>An interactable that gives a reward on a cooldown (the well, the hen house): the cooldown runs every
/// frame, also while locked; when ready it animates and offers INTERACT; a press gives the reward, and the cooldown
/// starts again when the reward routine ends.</summary>
public abstract class InteractableCooldownReward : InteractableBase
{
    /// <summary>The three states shared by the subclasses' own state enums, value for value.</summary>
    protected enum ECycle
    {
        COOLDOWN = 0,
        READY = 1,
        GIVING = 2,
    }

    [SerializeField] private float _coolDown = 0f;
    [SerializeField] private Animation? _readyAnimation = null;

    private ECycle _cycle = ECycle.COOLDOWN;
    private float _coolDownTimer;
    private AnimationRestPose _readyAnimationPose = AnimationRestPose.Of(null);
    private Action? _interactPressedHandler;

    protected ECycle _pCycle => _cycle;

    internal float _pCoolDownTimer => _coolDownTimer;

    private Action _pInteractPressedHandler => _interactPressedHandler ??= OnInteractPressed;

    protected override void Awake()
    {
        _readyAnimationPose = AnimationRestPose.Of(_readyAnimation);
    }

    protected override void Update()
    {
        if (_cycle != ECycle.COOLDOWN)
        {
            return;
        }
        _coolDownTimer -= Time.DeltaTime;
        if (_coolDownTimer <= 0f)
        {
            SwitchCycle(ECycle.READY);
        }
    }

    protected void SwitchCycle(ECycle cycle)
    {
        _cycle = cycle;
        switch (cycle)
        {
            case ECycle.COOLDOWN:
                StopReadyAnimation();
                OnCooldownBegun();
                _coolDownTimer = _coolDown;
                break;
            case ECycle.READY:
                if (_readyAnimation != null)
                {
                    _readyAnimation.Play();
                }
                OnReady();
                break;
            case ECycle.GIVING:
                StopReadyAnimation();
                OnGivingBegun();
                break;
        }
    }

    public void StopReadyAnimation() => _readyAnimationPose.StopAndRestore(_readyAnimation);

    /// <summary>Besides stopping the ready animation.</summary>
    protected virtual void OnCooldownBegun()
    {
    }

    /// <summary>Besides playing the ready animation.</summary>
    protected virtual void OnReady()
    {
    }

    /// <summary>Starts the reward routine, which ends with <see cref="SwitchCycle"/> to COOLDOWN.</summary>
    protected abstract void OnGivingBegun();

    /// <summary>The player that the inner zone marks as interacting, if <paramref name="other"/> is one that may.</summary>
    protected abstract Player? GetInteractingPlayer(SceneObject other);

    // ---- zones ----

    public override void OnAttentionStay(SceneObject other) => ShowPanelOnlyWhileLocked(other);

    /// <summary>No base step: the inner zone only marks the player while ready.</summary>
    public override void OnInteractEnter(SceneObject other)
    {
        var player = GetInteractingPlayer(other);
        if (player != null && _cycle == ECycle.READY)
        {
            player._pIsInteracting = true;
        }
    }

    public override void OnInteractStay(SceneObject other)
    {
        base.OnInteractStay(other);
        if (!IsFreeToOfferButton(other))
        {
            return;
        }
        if (_isUnlocked && _cycle == ECycle.READY)
        {
            InteractionSupport.OfferButton(ScreenGame.EPanel.INTERACT, ScreenGame.EButton.INTERACT, _pInteractPressedHandler);
        }
    }

    public void OnInteractPressed()
    {
        if (_cycle != ECycle.READY)
        {
            return;
        }
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        SwitchCycle(ECycle.GIVING);
    }
}
