/*
 * Drives the main HUD by listening to static game events and writing their values into scene
 * widgets. Registration subscribes once, hides the optional parts and moves the panel state from
 * NULL to NONE; OnDestroy takes the subscriptions back. Each inventory change rebuilds the whole
 * strip from the pool and refills the static _invHudItems, which GetInvHudItemPosition reads.
 * Interactables call SwitchPanel to show a context panel, and separately add or remove the click
 * handler of its button. The tutorial methods show, fade or re-parent their own objects and leave
 * the panel state alone.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The game screen: coins, XP bar and level, the inventory strip, four context panels with one button
/// each, the dismount button and the tutorial aids.</summary>
public class ScreenGame : ScreenBase<ScreenGame>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenGame] ";

    private const float PANEL_FADE_SECONDS = 0.5f;
    private const float PLAYER_CONTROL_FADE_SECONDS = 1f;

    public enum EPanel
    {
        /// <summary>
        /// State before the first SwitchPanel call. It differs from NONE, so the NONE request at
        /// registration passes the same-panel check and really hides the panels.
        /// </summary>
        NULL = -1,
        NONE = 0,
        SELL = 1,
        UNLOCK = 2,
        INTERACT = 3,
        RIDE = 4,
    }

    public enum EButton
    {
        /// <summary>
        /// The values run one below those of EPanel (SELL is 0 here but 1 there), so the two enums
        /// must not be cast into each other; GetPanel and GetButton do the mapping.
        /// </summary>
        SELL = 0,
        UNLOCK = 1,
        INTERACT = 2,
        RIDE = 3,
    }

    /// <summary>
    /// Holds the entries now in the strip, and only for items with a count above zero. It is static
    /// so that positions can be looked up without a screen instance.
    /// </summary>
    private static readonly Dictionary<GlobalDefines.EItem, InventoryHudItem> _invHudItems = new();

    [SerializeField] private Text? _coinText = null;
    [SerializeField] private Image? _coinImg = null;
    [SerializeField] private PrefabPool? _inventoryItemPool = null;
    [SerializeField] private RectTransform? _inventoryRoot = null;
    [SerializeField] private CanvasGroup? _sellPanel = null;
    [SerializeField] private CanvasGroup? _unlockPanel = null;
    [SerializeField] private CanvasGroup? _interactPanel = null;
    [SerializeField] private CanvasGroup? _ridePanel = null;
    [SerializeField] private Button? _sellBtn = null;
    [SerializeField] private Button? _unlockBtn = null;
    [SerializeField] private Button? _interactBtn = null;
    [SerializeField] private Button? _dismountBtn = null;
    [SerializeField] private Button? _rideBtn = null;
    [SerializeField] private Text? _xpText = null;
    [SerializeField] private Text? _playerLevelText = null;
    [SerializeField] private Image? _xpBar = null;
    [SerializeField] private SceneObject? _ftuePlayerControl = null;
    [SerializeField] private RectTransform? _ftueFinger = null;

    private EPanel _currentPanel = EPanel.NULL;
    private bool _isSubscribed;
    private Action? _onDismountClick;

    static ScreenGame()
    {
        // Static entries would outlive an engine reset and point at objects of the previous run.
        Engine.Resetting += () => _invHudItems.Clear();
    }

    /// <summary>
    /// Falls back to zero when the image isn't set, which a caller can't tell from a real position
    /// at the origin.
    /// </summary>
    public Vector3 _pCoinPosition => _coinImg != null ? _coinImg.Transform.Position : Vector3.Zero;

    public Vector3 _pLevelPosition => _playerLevelText != null ? _playerLevelText.Transform.Position : Vector3.Zero;

    internal EPanel _pCurrentPanel => _currentPanel;

    internal Button? _pSellBtn => _sellBtn;

    internal Button? _pUnlockBtn => _unlockBtn;

    internal Button? _pInteractBtn => _interactBtn;

    internal Button? _pRideBtn => _rideBtn;

    internal Button? _pDismountBtn => _dismountBtn;

    internal CanvasGroup? _pRidePanel => _ridePanel;

    internal static IReadOnlyDictionary<GlobalDefines.EItem, InventoryHudItem> _pInvHudItems => _invHudItems;

    // ---- screen hooks ----

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
        // The facade may register a screen again; the events must not hear it twice.
        if (!_isSubscribed)
        {
            _isSubscribed = true;
            GameManager._OnCoinValueChanged += UpdateCoinText;
            Donkey._OnMountOrDismount += OnMountOrDismount;
            Inventory._OnItemAmountChanged += OnInventoryItemAdded;
            GameManager._OnXpValueChanged += UpdateXPAndPlayerLevel;
            // Scene content has no persistent click bindings: the dismount button is bound here.
            if (_dismountBtn != null)
            {
                _onDismountClick = OnDismountBtnPressed;
                _dismountBtn.OnClick.AddListener(_onDismountClick);
            }
        }
        // Starts hidden; OnMountOrDismount shows it when a mount is reported.
        SetActive(_dismountBtn, false);
        if (_ftuePlayerControl != null)
        {
            _ftuePlayerControl.SetActive(false);
        }
        SetActive(_ftueFinger, false);
        SwitchPanel(EPanel.NONE);
    }

    public override void OnNewScreensRegistered()
    {
        // The layers are separate screens with their own instances, so they are looked up here,
        // after registration, and one that doesn't exist is left out.
        base.OnNewScreensRegistered();
        var effects = ScreenLayerEffects._pInstance;
        if (effects != null)
        {
            AddLayer(effects);
        }
        var playerControl = ScreenLayerPlayerControl._pInstance;
        if (playerControl != null)
        {
            AddLayer(playerControl);
        }
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        // A change reported before the pool was initialised left the strip empty, so it is rebuilt
        // from the current inventory on showing.
        OnInventoryItemAdded();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The events are static and would keep calling a destroyed screen. The flag limits this to
        // a screen that did subscribe.
        if (_isSubscribed)
        {
            _isSubscribed = false;
            GameManager._OnCoinValueChanged -= UpdateCoinText;
            Donkey._OnMountOrDismount -= OnMountOrDismount;
            Inventory._OnItemAmountChanged -= OnInventoryItemAdded;
            GameManager._OnXpValueChanged -= UpdateXPAndPlayerLevel;
        }
    }

    // ---- texts ----

    private void UpdateCoinText()
    {
        if (_coinText != null)
        {
            _coinText.Value = GameManager._pCoins.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void UpdateXPAndPlayerLevel()
    {
        // Bar, XP text and level text are updated together or not at all.
        if (_xpBar == null || _xpText == null || _playerLevelText == null)
        {
            return;
        }
        int required = GameManager.GetNextLevelRequiredXp();
        int xp = GameManager._pXp;
        _xpText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", xp, required);
        // The cast forces a float division: 30 of 120 XP fills 0.25 of the bar, where an integer
        // division would give 0.
        float fill = (float)xp / required;
        // Without game data the requirement is 0: 0/0 would leave the bar undefined.
        _xpBar.FillAmount = float.IsNaN(fill) ? 0f : fill;
        _playerLevelText.Value = GameManager._pPlayerLevel.ToString(CultureInfo.InvariantCulture);
    }

    private void OnMountOrDismount(bool isMount) => SetActive(_dismountBtn, isMount);

    // ---- inventory strip ----

    public void OnInventoryItemAdded()
    {
        if (_inventoryItemPool != null)
        {
            // The entries go back first and the dictionary is cleared even without a usable pool,
            // so no lookup finds an entry that has left the strip.
            _inventoryItemPool.ReturnAllToPool();
        }
        _invHudItems.Clear();
        if (_inventoryItemPool == null || !_inventoryItemPool._pIsInitialised)
        {
            return;
        }
        // Walks the enum by value, so EGG to FUR must stay a gapless range; an item placed outside
        // it gets no entry. Entries are allocated in that order.
        for (var item = GlobalDefines.EItem.EGG; item <= GlobalDefines.EItem.FUR; item++)
        {
            int count = Inventory.GetNumOfItems(item);
            if (count <= 0)
            {
                // An item the player has run out of gets no entry, and GetInvHudItemPosition then
                // answers zero for it.
                continue;
            }
            Vector3 rootPosition = _inventoryRoot != null ? _inventoryRoot.Transform.Position : Vector3.Zero;
            Transform? parent = _inventoryRoot != null ? _inventoryRoot.Transform : null;
            var go = _inventoryItemPool.AllocateFromPool(rootPosition, Quaternion.Identity, parent);
            var hudItem = go != null ? go.GetComponent<InventoryHudItem>() : null;
            if (hudItem != null)
            {
                hudItem.Setup(Inventory.GetItemIcon(item), count);
                _invHudItems[item] = hudItem;
            }
        }
        // Changes come mid-frame (pickups, hand-ins, sales) after the frame's layout pass: the strip is placed now
        // so that this frame draws it, and movers leaving a slot start from where it shows.
        var layout = _inventoryRoot != null ? _inventoryRoot.GetComponent<LayoutGroup>() : null;
        // A disabled layout group is left alone, as its entries aren't meant to be arranged by it.
        if (layout != null && layout.Enabled)
        {
            layout.Rebuild();
        }
    }

    /// <summary>
    /// Gives where the item's icon stands now, or zero when the item has no entry or the entry no
    /// icon. The result holds only until the next rebuild of the strip.
    /// </summary>
    public static Vector3 GetInvHudItemPosition(GlobalDefines.EItem item) =>
        _invHudItems.TryGetValue(item, out var hudItem) && hudItem != null && hudItem._pIcon != null
            ? hudItem._pIcon.Transform.Position
            : Vector3.Zero;

    // ---- context panels ----

    public void SwitchPanel(EPanel panel)
    {
        // Callers may ask for the same panel again and again while the player stands in a zone.
        // Without this return each request would restart the fade from transparent.
        if (panel == _currentPanel)
        {
            return;
        }
        _currentPanel = panel;
        if (_sellPanel == null || _unlockPanel == null || _interactPanel == null || _ridePanel == null)
        {
            return;
        }
        switch (panel)
        {
            case EPanel.NONE:
                // Only NONE hides panels, and at once.
                foreach (var group in new[] { _sellPanel, _unlockPanel, _interactPanel, _ridePanel })
                {
                    if (group.SceneObject.ActiveSelf)
                    {
                        group.SceneObject.SetActive(false);
                    }
                }
                break;
            case EPanel.SELL:
            case EPanel.UNLOCK:
            case EPanel.INTERACT:
            case EPanel.RIDE:
                // Can't be null: the four panels were checked above and these cases are the ones
                // GetPanel maps.
                var shown = GetPanel(panel)!;
                shown.SceneObject.SetActive(true);
                FadePanelCanvasGroup(shown, true, null);
                break;
        }
    }

    private CanvasGroup? GetPanel(EPanel panel) => panel switch
    {
        EPanel.SELL => _sellPanel,
        EPanel.UNLOCK => _unlockPanel,
        EPanel.INTERACT => _interactPanel,
        EPanel.RIDE => _ridePanel,
        _ => null,
    };

    /// <summary>
    /// Fades a group over PANEL_FADE_SECONDS and switches its input at the start, not the end, of
    /// the fade. onComplete runs after the fade, or at once if there is nothing to fade; a null
    /// group returns without calling it.
    /// </summary>
    public void FadePanelCanvasGroup(CanvasGroup? group, bool isFadeIn, Action? onComplete)
    {
        if (group == null)
        {
            return;
        }
        if (isFadeIn)
        {
            // Every fade-in starts from transparent, whatever the alpha was. The check below can
            // then only stop a fade-out, of a group that is already at 0.
            group.Alpha = 0f;
        }
        float target = isFadeIn ? 1f : 0f;
        if (group.Alpha == target)
        {
            onComplete?.Invoke();
            return;
        }
        // A panel fading in takes clicks straight away, and one fading out stops taking them
        // before it has vanished.
        group.Interactable = isFadeIn;
        group.BlocksRaycasts = isFadeIn;
        // An older fade on this group would write Alpha alongside the new one and pull it towards
        // its own target.
        Tweens.Kill(group);
        var fade = Tweens.Fade(() => group.Alpha, a => group.Alpha = a, target, PANEL_FADE_SECONDS, group).SetUpdate(true);
        if (onComplete != null)
        {
            fade.OnComplete(onComplete);
        }
    }

    // ---- buttons ----

    private Button? GetButton(EButton button) => button switch
    {
        EButton.SELL => _sellBtn,
        EButton.UNLOCK => _unlockBtn,
        EButton.INTERACT => _interactBtn,
        EButton.RIDE => _rideBtn,
        _ => null,
    };

    /// <summary>Makes <paramref name="action"/> the button's only click listener, while the button's object is active.</summary>
    public void AddButtonOnClickEventHandler(EButton button, Action action)
    {
        var btn = GetButton(button);
        // Tests the button object's own active flag, not that of the panel around it. While the
        // flag is off the call does nothing and the action isn't kept for later.
        if (btn == null || !btn.SceneObject.ActiveSelf)
        {
            return;
        }
        // Clearing first lets a zone offer its button repeatedly: one press still runs the action
        // once, and a handler from another interactable doesn't stay behind.
        btn.OnClick.RemoveAllListeners();
        btn.OnClick.AddListener(action);
    }

    public void RemoveButtonOnClickEventHandler(EButton button, Action action)
    {
        var btn = GetButton(button);
        if (btn == null || !btn.SceneObject.ActiveSelf)
        {
            return;
        }
        // Takes off just the given action, so the caller must pass the one it added. A handler set
        // since by someone else stays.
        btn.OnClick.RemoveListener(action);
    }

    public void OnDismountBtnPressed() => Donkey.DismountPlayer();

    // ---- tutorial aids ----

    public void TogglePlayerControl(bool isActive)
    {
        var hint = _ftuePlayerControl;
        if (hint == null)
        {
            return;
        }
        if (isActive)
        {
            hint.SetActive(true);
            return;
        }
        // Hiding is a fade when the hint has a CanvasGroup, and immediate when it has none. The
        // object is deactivated only once the fade has ended.
        var group = hint.GetComponent<CanvasGroup>();
        if (group == null)
        {
            hint.SetActive(false);
            return;
        }
        Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 0f, PLAYER_CONTROL_FADE_SECONDS, group)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                // The hint may have been destroyed during the one-second fade, so it is checked
                // again before use.
                if (hint)
                {
                    hint.SetActive(false);
                }
            });
    }

    public void ShowFtueFinger(EButton button)
    {
        if (_ftueFinger == null)
        {
            return;
        }
        // The finger is shown even if the button isn't found; it then stays where it was.
        _ftueFinger.SceneObject.SetActive(true);
        var btn = GetButton(button);
        var btnRect = btn != null ? btn.GetComponent<RectTransform>() : null;
        if (btnRect != null)
        {
            // The order matters: the finger is put on the button, then parented to it keeping its
            // world position, and last its anchored position is corrected. The correction needs
            // the new parent, because it compares positions local to it.
            _ftueFinger.Transform.Position = btnRect.Transform.Position;
            _ftueFinger.Transform.SetParent(btnRect.Transform, true);
            KeepLayoutAtCurrentPosition(_ftueFinger);
        }
    }

    /// <summary>
    /// Only deactivates the finger, which stays a child of its last button until ShowFtueFinger
    /// moves it to another.
    /// </summary>
    public void HideFtueFinger() => SetActive(_ftueFinger, false);

    /// <summary>The layout places a rectangle from its anchored position every frame; shifting that position by what
    /// the layout would move it keeps the rectangle where it was put.</summary>
    internal static void KeepLayoutAtCurrentPosition(RectTransform rect)
    {
        Vector3 local = rect.Transform.LocalPosition;
        Vector2 layout = rect.LayoutLocalPosition;
        // For example, with a local position of (120, 40) and a layout position of (100, 40), the
        // anchored position grows by (20, 0), and the next layout pass lands on (120, 40) instead
        // of pulling the rectangle back.
        rect.AnchoredPosition += new Vector2(local.X, local.Y) - layout;
    }

    private static void SetActive(Component? c, bool isActive)
    {
        if (c != null)
        {
            c.SceneObject.SetActive(isActive);
        }
    }
}
