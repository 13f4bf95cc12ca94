/*
 * Simulates preparing, showing and dismissing ads with one EAdState per kind and an immediate-mode
 * GUI. The prepare methods start a coroutine that ends in READY. Full-screen shows go through
 * ShowFullScreen into a single GUI slot that interstitials and reward videos share: OnGUI opens
 * it, draws it and takes the press, while Update runs its countdown. State changes, input blocking
 * and the caller's callbacks happen in the slot's opened and closed delegates. A banner bypasses
 * the slot and is drawn by OnGUI while its state is SHOWING.
 */
using System.Collections;
using System.Globalization;
using Platform;
using Platform.ImGui;
using Platform.UI;

namespace TolvarEngine.Ads
{
    /// <summary>An on-screen substitute for an ad network, for development: ads are ready after a wait,
    /// interstitials and reward videos show a full-screen button that can be dismissed once its countdown has run
    /// out (UI input is blocked meanwhile), and a banner is a tappable strip across the bottom.</summary>
    public class FakeAds : Component
    {
        public const string LOG_TAG = "[FakeAds] ";
        public const float FULL_SCREEN_COUNTDOWN_SECS = 2.0f;
        public const float BANNER_HEIGHT = 64f;
        public const int FULL_SCREEN_FONT_SIZE = 30;
        public const string BANNER_LABEL = "BANNER AD";
        public const string INTERSTITIAL_TEXT = "interstitial";
        public const string REWARD_VIDEO_TEXT = "rewardVideo";

        /// <summary>
        /// Set by the first instance's Awake, and cleared by that instance's OnDestroy or by an
        /// engine reset.
        /// </summary>
        private static FakeAds? s_instance;

        [SerializeField] private float _adPrepareTime = 1f;

        /// <summary>
        /// A full-screen kind moves from NOT_READY through PREPARING, READY and SHOW_REQUESTED to
        /// SHOWING. Closing returns it to READY, so it can be shown again without another prepare.
        /// </summary>
        [NonSerialized] private EAdState _interstitialState = EAdState.NOT_READY;
        [NonSerialized] private EAdState _bannerState = EAdState.NOT_READY;
        [NonSerialized] private EAdState _rewardVideoState = EAdState.NOT_READY;
        /// <summary>
        /// Replaced by each accepted ShowBanner call; OnGUI invokes it when the strip is tapped.
        /// </summary>
        [NonSerialized] private Action? _onBannerClick;
        [NonSerialized] private bool _isShowingFullScreenAdGUI;
        [NonSerialized] private string _fullScreenAdGUIText = string.Empty;
        /// <summary>
        /// Seconds until a press can dismiss the ad; it goes on falling below zero while the ad
        /// stays up.
        /// </summary>
        [NonSerialized] private float _fullScreenAdGUITimer;
        /// <summary>
        /// Holds the opened callback until the first draw runs it, and is null after that.
        /// </summary>
        [NonSerialized] private Action? _onFullScreenAdGUIOpened;
        [NonSerialized] private Action? _onFullScreenAdGUIClosed;
        [NonSerialized] private GuiStyle? _fullScreenAdGUIButtonStyle;

        static FakeAds()
        {
            Engine.Resetting += () => s_instance = null;
        }

        public static FakeAds? _pInstance => s_instance;

        public bool _pInterstitialReady => _interstitialState == EAdState.READY;
        public bool _pBannerReady => _bannerState == EAdState.READY;
        public bool _pRewardVideoReady => _rewardVideoState == EAdState.READY;
        public bool _pInterstitialShowing => _interstitialState == EAdState.SHOWING;
        public bool _pBannerShowing => _bannerState == EAdState.SHOWING;
        public bool _pRewardVideoShowing => _rewardVideoState == EAdState.SHOWING;

        internal EAdState _pInterstitialState => _interstitialState;
        internal EAdState _pBannerState { get => _bannerState; set => _bannerState = value; }
        internal EAdState _pRewardVideoState => _rewardVideoState;
        internal bool _pIsShowingFullScreenAdGUI => _isShowingFullScreenAdGUI;

        /// <summary>The full-screen button's label: the text, and while counting down ": " and the whole seconds left.</summary>
        internal string _pFullScreenAdGUILabel => _fullScreenAdGUITimer > 0f
            ? _fullScreenAdGUIText + ": " + (_fullScreenAdGUITimer + 0.999f).ToString("F0", CultureInfo.InvariantCulture)
            : _fullScreenAdGUIText;

        protected override void Awake()
        {
            // A second instance destroys its own object and leaves the first one registered.
            if (s_instance != null && s_instance != this)
            {
                Log.Error(LOG_TAG + "Instance already exists");
                Destroy(SceneObject);
                return;
            }
            s_instance = this;
        }

        protected override void OnDestroy()
        {
            // A rejected duplicate is destroyed too, and must not unregister the instance that is
            // in use.
            if (ReferenceEquals(s_instance, this))
            {
                s_instance = null;
            }
        }

        protected override void Update()
        {
            if (_isShowingFullScreenAdGUI)
            {
                UpdateFullScreenAdGUI();
            }
        }

        // ---- preparation ----

        public void PrepareInterstitial(Action? onReady) => StartCoroutine(Prepare(s => _interstitialState = s, onReady));

        public void PrepareBanner(Action? onReady) => StartCoroutine(Prepare(s => _bannerState = s, onReady));

        public void PrepareRewardVideo(Action? onReady) => StartCoroutine(Prepare(s => _rewardVideoState = s, onReady));

        /// <summary>
        /// The setState delegate writes the state field of the kind being prepared, which lets one
        /// coroutine serve all three.
        /// </summary>
        private IEnumerator Prepare(Action<EAdState> setState, Action? onReady)
        {
            setState(EAdState.PREPARING);
            yield return new WaitForSeconds(_adPrepareTime);
            // READY has to be set before onReady runs, or a callback that shows the ad at once
            // would be refused as not ready.
            setState(EAdState.READY);
            onReady?.Invoke();
        }

        // ---- shows ----

        public void ShowInterstitial(Action? onShown, Action? onClick, Action? onContinue)
        {
            // SHOW_REQUESTED and SHOWING match no case, so a repeated request during a show is
            // ignored and its callbacks are not kept.
            switch (_interstitialState)
            {
                case EAdState.NOT_READY:
                case EAdState.PREPARING:
                    Log.Error(LOG_TAG + "ShowInterstitial failed; not ready");
                    return;
                case EAdState.READY:
                    _interstitialState = EAdState.SHOW_REQUESTED;
                    // The last argument is null because an interstitial has no reward to report.
                    ShowFullScreen(INTERSTITIAL_TEXT, s => _interstitialState = s, onShown, onContinue, null);
                    return;
            }
        }

        public void ShowRewardVideo(Action? onShown, Action? onClick, Action? onContinue, Action? onComplete)
        {
            // Follows the same states as ShowInterstitial, but also hands over onComplete, which
            // runs when the ad is closed.
            switch (_rewardVideoState)
            {
                case EAdState.NOT_READY:
                case EAdState.PREPARING:
                    Log.Error(LOG_TAG + "ShowRewardVideo failed; not ready");
                    return;
                case EAdState.READY:
                    _rewardVideoState = EAdState.SHOW_REQUESTED;
                    ShowFullScreen(REWARD_VIDEO_TEXT, s => _rewardVideoState = s, onShown, onContinue, onComplete);
                    return;
            }
        }

        private void ShowFullScreen(string text, Action<EAdState> setState, Action? onShown, Action? onContinue, Action? onComplete)
        {
            // The first delegate runs at the first draw and not within this call, so the state
            // stays SHOW_REQUESTED until OnGUI next runs.
            bool opened = BeginFullScreenAdGUI(text,
                () =>
                {
                    setState(EAdState.SHOWING);
                    BlockGameInput(true);
                    onShown?.Invoke();
                },
                () =>
                {
                    // The state is restored and the input block withdrawn before the caller's
                    // callbacks, so a callback that asks for the next show finds this kind READY.
                    setState(EAdState.READY);
                    BlockGameInput(false);
                    // The close is reported ahead of the reward, an order RvResultHandler copes
                    // with by holding a close until its next Update.
                    onContinue?.Invoke();
                    onComplete?.Invoke();
                });
            if (!opened)
            {
                // Refused: the kind stays usable instead of being stuck in SHOW_REQUESTED for the rest of the run.
                setState(EAdState.READY);
            }
        }

        public void ShowBanner(Action? onShown, Action? onClick)
        {
            switch (_bannerState)
            {
                case EAdState.NOT_READY:
                case EAdState.PREPARING:
                    Log.Error(LOG_TAG + "ShowBanner failed; not ready");
                    return;
                case EAdState.SHOW_REQUESTED:
                case EAdState.SHOWING:
                    // A banner that is already up just swaps its tap callback; onShown is not
                    // called again.
                    _onBannerClick = onClick;
                    return;
                case EAdState.READY:
                    // There is no opening draw to wait for, so the banner skips SHOW_REQUESTED and
                    // is reported as shown within this call.
                    _bannerState = EAdState.SHOWING;
                    _onBannerClick = onClick;
                    onShown?.Invoke();
                    return;
            }
        }

        /// <summary>
        /// A hidden banner goes back to READY and can be shown again without another prepare. The
        /// tap callback is kept, but OnGUI ignores it unless the state is SHOWING.
        /// </summary>
        public void HideBanner() => _bannerState = EAdState.READY;

        public void BlockGameInput(bool wantBlocked) => UIInputBlocker.RequestInputBlocked(wantBlocked, this, 0);

        // ---- the full-screen fake ----

        public bool BeginFullScreenAdGUI(string text, Action? onOpened, Action? onClosed)
        {
            // Refusing a second ad here protects the text, timer and callbacks of the one on
            // screen; the caller learns of it from the false result.
            if (_isShowingFullScreenAdGUI)
            {
                Log.Error(LOG_TAG + "BeginFullScreenAdGUI: Already showing full screen ad");
                return false;
            }
            _fullScreenAdGUIText = text;
            _onFullScreenAdGUIOpened = onOpened;
            _onFullScreenAdGUIClosed = onClosed;
            // The countdown starts now, not at the first draw, so the 2 seconds include any delay
            // before OnGUI runs.
            _fullScreenAdGUITimer = FULL_SCREEN_COUNTDOWN_SECS;
            _isShowingFullScreenAdGUI = true;
            return true;
        }

        public void EndFullScreenAdGUI()
        {
            _isShowingFullScreenAdGUI = false;
            // The slot is freed and the callback taken out before the call, so a callback that
            // opens another full-screen ad is not refused and its own closed callback is not
            // wiped.
            var onClosed = _onFullScreenAdGUIClosed;
            _onFullScreenAdGUIClosed = null;
            onClosed?.Invoke();
        }

        /// <summary>
        /// Unscaled time keeps the countdown running when game time is slowed or stopped.
        /// </summary>
        public void UpdateFullScreenAdGUI() => _fullScreenAdGUITimer -= Time.UnscaledDeltaTime;

        public void CheckCreateFullScreenAdGUIButtonStyle()
        {
            // Built on the first draw and then reused, instead of being allocated at each GUI
            // pass.
            if (_fullScreenAdGUIButtonStyle != null)
            {
                return;
            }
            _fullScreenAdGUIButtonStyle = new GuiStyle(Gui.Skin.Button) { FontSize = FULL_SCREEN_FONT_SIZE };
            _fullScreenAdGUIButtonStyle.Normal.TextColor = Color.White;
        }

        public void DrawFullScreenAdGUI()
        {
            var onOpened = _onFullScreenAdGUIOpened;
            if (onOpened != null)
            {
                // Cleared before the call, because this method runs at each GUI pass and the
                // opened callback must run once per show.
                _onFullScreenAdGUIOpened = null;
                onOpened();
            }
            CheckCreateFullScreenAdGUIButtonStyle();
            bool pressed = Gui.Button(new Rect(0f, 0f, Input.ScreenWidth, Input.ScreenHeight), _pFullScreenAdGUILabel, _fullScreenAdGUIButtonStyle);
            // The button covers the whole screen from the start; a press while time remains is
            // taken but closes nothing.
            if (pressed && _fullScreenAdGUITimer <= 0f)
            {
                EndFullScreenAdGUI();
            }
        }

        protected override void OnGUI()
        {
            // A full-screen ad suppresses the banner strip while it is up. The banner's state is
            // untouched, so the strip reappears afterwards.
            if (_isShowingFullScreenAdGUI)
            {
                DrawFullScreenAdGUI();
                return;
            }
            if (_bannerState == EAdState.SHOWING
                && Gui.Button(new Rect(0f, Input.ScreenHeight - BANNER_HEIGHT, Input.ScreenWidth, BANNER_HEIGHT), BANNER_LABEL))
            {
                _onBannerClick?.Invoke();
            }
        }
    }
}
