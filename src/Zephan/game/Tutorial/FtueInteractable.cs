/*
 * Latches one finished flag for a tutorial target. After a one-second delay, Start uses the finish
 * condition to pick a source on the same object, either the enemy's death event or one of the
 * interface's three hooks, and adds OnFinished to it. For death and unlock it first checks whether
 * the thing has already happened. The source is remembered, so OnDestroy can take the handler off
 * the same event. Other code reads the flag, position and visibility, and can clear the flag with
 * Reset.
 */
using System.Numerics;
using Platform;

/// <summary>A tutorial target: marks an object the tutorial points at and learns, from the object's own hooks,
/// when the player has done what the target asks.</summary>
public class FtueInteractable : Component
{
    public const string DEBUG_LOG_PREFIX = "[FtueInteractable] ";

    private const int START_DELAY_MS = 1000;

    /// <summary>The hooks the tutorial sets on its targets.</summary>
    public interface IFtueInteractable
    {
        Action? _OnFtueInteractableEnter { get; set; }

        Action? _OnFtueInteractableUnlock { get; set; }

        Action? _OnFtueInteractablePress { get; set; }

        bool _pIsUnlocked { get; }
    }

    public enum EFinishCondition
    {
        DEAD = 0,
        UNLOCK = 1,
        ENTER = 2,
        INTERACT_PRESS = 3,
    }

    [SerializeField] private string _id = "";
    [SerializeField] private EFinishCondition _finishCondition = EFinishCondition.DEAD;
    [SerializeField] private Renderer? _renderer = null;
    [SerializeField] private Vector3 _arrowOffset = Vector3.Zero;

    /// <summary>
    /// Set at the top of Start, so IsVisible answers false until then.
    /// </summary>
    private Camera? _camera;
    private bool _isFinished;

    // What the finish handler was added to, so it can be taken off again.
    private Enemy? _deathSource;
    /// <summary>
    /// Set only when a hook was subscribed; which of the three hooks it was follows from
    /// _finishCondition.
    /// </summary>
    private IFtueInteractable? _hookSource;
    /// <summary>
    /// Null until Start gets past its delay, which is how OnDestroy knows that nothing was
    /// subscribed.
    /// </summary>
    private Action? _onFinished;

    public string _pId => _id;

    public bool _pIsFinished => _isFinished;

    public Vector3 _pArrowOffset => _arrowOffset;

    /// <summary>
    /// Without a renderer the target's own transform stands in, so a position is available even
    /// where IsVisible is false.
    /// </summary>
    public Vector3 _pPosition => _renderer != null ? _renderer.Transform.Position : Transform.Position;

    internal EFinishCondition _pFinishCondition => _finishCondition;

    public bool IsVisible()
    {
        if (_renderer == null || _camera == null)
        {
            return false;
        }
        return _renderer.IsVisibleFrom(_camera);
    }

    /// <summary>
    /// Clears only the flag. The subscription stays, so the next event sets it again, but Start's
    /// already-dead and already-unlocked checks are not repeated.
    /// </summary>
    public void Reset() => _isFinished = false;

    protected override async void Start()
    {
        _camera = Camera.Main;
        try
        {
            await EngineTask.Delay(START_DELAY_MS);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component can be destroyed during the delay, and its OnDestroy has then already run.
        // Subscribing now would leave a handler that nothing takes off.
        if (this == null)
        {
            return;
        }
        _onFinished = OnFinished;
        switch (_finishCondition)
        {
            case EFinishCondition.DEAD:
                var enemy = GetComponent<Enemy>();
                if (enemy != null)
                {
                    // A death before this point raises no further event for the handler, so the
                    // state is read first and the event used only for a living enemy.
                    if (enemy._pIsDead)
                    {
                        _isFinished = true;
                    }
                    else
                    {
                        enemy._OnDeath += _onFinished;
                        _deathSource = enemy;
                    }
                }
                break;
            case EFinishCondition.UNLOCK:
                var unlockable = GetComponent<IFtueInteractable>();
                if (unlockable != null)
                {
                    // Same order as for death: an object unlocked before or during the delay
                    // finishes the target at once, without a subscription.
                    if (IsUnlocked(unlockable))
                    {
                        _isFinished = true;
                    }
                    else
                    {
                        unlockable._OnFtueInteractableUnlock += _onFinished;
                        _hookSource = unlockable;
                    }
                }
                break;
            case EFinishCondition.ENTER:
                var enterable = GetComponent<IFtueInteractable>();
                if (enterable != null)
                {
                    // The interface offers no state to ask about entering, so only an entry raised
                    // after the delay counts. The press case below works the same way.
                    enterable._OnFtueInteractableEnter += _onFinished;
                    _hookSource = enterable;
                }
                break;
            case EFinishCondition.INTERACT_PRESS:
                var pressable = GetComponent<IFtueInteractable>();
                if (pressable != null)
                {
                    pressable._OnFtueInteractablePress += _onFinished;
                    _hookSource = pressable;
                }
                break;
        }
    }

    /// <summary>Some implementers have no locked state and refuse the question: such a target never finishes by unlocking.</summary>
    private bool IsUnlocked(IFtueInteractable target)
    {
        try
        {
            return target._pIsUnlocked;
        }
        catch (NotImplementedException)
        {
            Log.Error(DEBUG_LOG_PREFIX + _id + " cannot finish on UNLOCK: its object has no locked state", this);
            // False sends Start into its subscribing branch, so the unlock handler is still added
            // and OnDestroy still has a source to release.
            return false;
        }
    }

    private void OnFinished() => _isFinished = true;

    protected override void OnDestroy()
    {
        if (_onFinished == null)
        {
            return;
        }
        // Plain reference tests: the source may already be destroyed but still holds the handler.
        if (!ReferenceEquals(_deathSource, null))
        {
            _deathSource._OnDeath -= _onFinished;
            _deathSource = null;
        }
        if (_hookSource != null)
        {
            // Mirrors the switch in Start: the handler must leave the hook it was added to. A new
            // hook-based condition needs a case in both places, and _finishCondition must not
            // change in between.
            switch (_finishCondition)
            {
                case EFinishCondition.UNLOCK:
                    _hookSource._OnFtueInteractableUnlock -= _onFinished;
                    break;
                case EFinishCondition.ENTER:
                    _hookSource._OnFtueInteractableEnter -= _onFinished;
                    break;
                case EFinishCondition.INTERACT_PRESS:
                    _hookSource._OnFtueInteractablePress -= _onFinished;
                    break;
            }
            _hookSource = null;
        }
    }
}
