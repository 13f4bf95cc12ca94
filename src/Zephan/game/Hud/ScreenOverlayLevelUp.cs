/*
 * Shows what a new level brings and pays its coins part-way through the popup's animation. The
 * level-up event opens it through the ScreenFacade; OnShowScreen fixes the amount, records it as
 * owed and starts a coroutine that pays after a delay and ends the flow when the animation stops.
 * PayReward may also be reached by leaving the screen or by a new showing, and _owedReward makes
 * sure that one debt is paid once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The level-up popup: shows the new level's gains and pays its coin reward.</summary>
public class ScreenOverlayLevelUp : ScreenBase<ScreenOverlayLevelUp>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenOverlayLevelUp] ";

    private const float REWARD_DELAY_SECONDS = 2f;
    private const float RAYS_DEGREES_PER_SECOND = 20f;
    private const int MAX_MOVERS = 25;

    [SerializeField] private Text? _levelText = null;
    [SerializeField] private Text? _strengthText = null;
    [SerializeField] private Text? _healthText = null;
    [SerializeField] private Text? _coinsText = null;
    [SerializeField] private RectTransform? _rays = null;
    [SerializeField] private Animation? _animation = null;
    [SerializeField] private RectTransform? _coinRect = null;

    private bool _isSubscribed;
    private int _reward;
    /// <summary>
    /// Set from showing until payment, and null when nothing is due. PayReward uses it as its
    /// guard.
    /// </summary>
    private OwedReward? _owedReward;

    /// <summary>A level reached now would bring its coins: the popup is ready to show it and pays when it does.</summary>
    internal static bool _pPaysNextLevelUp
    {
        get
        {
            var popup = _pInstance;
            // These are the conditions under which OnPlayerLevelUp would open the popup and
            // OnShowScreen would record the debt. Keep them in step with those two methods.
            return popup != null && popup._isSubscribed && popup._animation != null && !popup._pIsShowing
                && Facades<ScreenFacade>.Instance != null;
        }
    }

    public void OnPlayerLevelUp()
    {
        // A level reached while the popup is up doesn't open it again, which is why
        // _pPaysNextLevelUp is false during that time.
        if (_pIsShowing)
        {
            return;
        }
        var facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "No ScreenFacade", this);
            return;
        }
        facade.ShowPopupOverlay(this);
    }

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        if (!_isSubscribed)
        {
            _isSubscribed = true;
            GameManager._OnPlayerLevelUp += OnPlayerLevelUp;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_isSubscribed)
        {
            _isSubscribed = false;
            GameManager._OnPlayerLevelUp -= OnPlayerLevelUp;
        }
        GameManager.Settle(_owedReward);
        _owedReward = null;
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        var inv = CultureInfo.InvariantCulture;
        // Must come before _reward is overwritten: PayReward reads that field, so a debt left from
        // an earlier showing would otherwise be paid with the new amount.
        PayReward();
        // The coins shown are the coins paid, even if another level is reached before they fly.
        _reward = GameManager.GetPlayerLevelUpCoinReward();
        if (_levelText != null)
        {
            _levelText.Value = GameManager._pPlayerLevel.ToString(inv);
        }
        if (_strengthText != null)
        {
            // Shows the gain, not the total: a strength of 12 after 10 reads "+2 Strength". Health
            // works the same way.
            _strengthText.Value = string.Format(inv, "+{0} Strength", GameManager.GetPlayerStrength() - GameManager.GetPlayerPreviousStrength());
        }
        if (_healthText != null)
        {
            _healthText.Value = string.Format(inv, "+{0} Health", GameManager.GetPlayerMaxHealth() - GameManager.GetPlayerPreviousMaxHealth());
        }
        if (_coinsText != null)
        {
            _coinsText.Value = string.Format(inv, "+{0} Coins", _reward);
        }
        if (_animation != null)
        {
            // Owed from now: the level is already stored.
            _owedReward = _reward > 0 ? GameManager.Owe(_reward, 0) : null;
            _animation.Rewind();
            _animation.Play();
            StartCoroutine(PayRewardAndEnd(_animation));
        }
    }

    private IEnumerator PayRewardAndEnd(Animation animation)
    {
        // The coins leave 2 seconds in, while the popup may still be playing; with a 3-second
        // animation it then stays for about one more second.
        yield return new WaitForSeconds(REWARD_DELAY_SECONDS);
        PayReward();
        // The first test ends the wait if the animation object is destroyed, before IsPlaying is
        // read from it.
        while (animation && animation.IsPlaying)
        {
            yield return null;
        }
        EndFlow();
    }

    private void PayReward()
    {
        // Repeated calls stop here, so the coroutine and the exit hook can both call this without
        // paying twice.
        if (_owedReward == null)
        {
            return;
        }
        // The debt is settled and forgotten just before the coins are added, so the same reward
        // isn't counted as owed and as received.
        GameManager.Settle(_owedReward);
        _owedReward = null;
        Vector3 from = _coinRect != null ? _coinRect.Transform.Position : Vector3.Zero;
        GameManager.AddCoinsByUIMover(_reward, from, ScreenLayerEffects.EMoverType.COIN, ScreenLayerEffects.EMoverAction.UI_TO_UI, MAX_MOVERS);
    }

    /// <summary>A popup ended before its coins flew pays them now: they were owed, and saved as paid.</summary>
    protected override void OnScreenExitComplete()
    {
        // Comes before the base exit, while the popup's coin position can still be used as the
        // start of the flight.
        PayReward();
        base.OnScreenExitComplete();
    }

    protected override void Update()
    {
        base.Update();
        if (_rays != null)
        {
            // Scaled by the frame time, so the rays turn 20 degrees a second at every frame rate,
            // a full turn in 18 seconds.
            _rays.Transform.Rotate(new Vector3(0f, 0f, RAYS_DEGREES_PER_SECOND * Time.DeltaTime), true);
        }
    }
}
