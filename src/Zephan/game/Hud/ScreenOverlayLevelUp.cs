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

    public void OnPlayerLevelUp()
    {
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
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        var inv = CultureInfo.InvariantCulture;
        if (_levelText != null)
        {
            _levelText.Value = GameManager._pPlayerLevel.ToString(inv);
        }
        if (_strengthText != null)
        {
            _strengthText.Value = string.Format(inv, "+{0} Strength", GameManager.GetPlayerStrength() - GameManager.GetPlayerPreviousStrength());
        }
        if (_healthText != null)
        {
            _healthText.Value = string.Format(inv, "+{0} Health", GameManager.GetPlayerMaxHealth() - GameManager.GetPlayerPreviousMaxHealth());
        }
        if (_coinsText != null)
        {
            _coinsText.Value = string.Format(inv, "+{0} Coins", GameManager.GetPlayerLevelUpCoinReward());
        }
        if (_animation != null)
        {
            _animation.Rewind();
            _animation.Play();
            StartCoroutine(PayRewardAndEnd(_animation));
        }
    }

    private IEnumerator PayRewardAndEnd(Animation animation)
    {
        yield return new WaitForSeconds(REWARD_DELAY_SECONDS);
        int reward = GameManager.GetPlayerLevelUpCoinReward();
        if (reward > 0)
        {
            Vector3 from = _coinRect != null ? _coinRect.Transform.Position : Vector3.Zero;
            GameManager.AddCoinsByUIMover(reward, from, ScreenLayerEffects.EMoverType.COIN, ScreenLayerEffects.EMoverAction.UI_TO_UI, MAX_MOVERS);
        }
        while (animation && animation.IsPlaying)
        {
            yield return null;
        }
        EndFlow();
    }

    protected override void Update()
    {
        base.Update();
        if (_rays != null)
        {
            _rays.Transform.Rotate(new Vector3(0f, 0f, RAYS_DEGREES_PER_SECOND * Time.DeltaTime), true);
        }
    }
}
