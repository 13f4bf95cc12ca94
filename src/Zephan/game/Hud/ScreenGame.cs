// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The game screen: coins, XP bar and level, the inventory strip, four context panels with one button
/// each, the dismount button and the tutorial aids.</summary>
public class ScreenGame : ScreenBase<ScreenGame>
{
    public enum EPanel
    {
        NULL = -1,
        NONE = 0,
        SELL = 1,
        UNLOCK = 2,
        INTERACT = 3,
        RIDE = 4,
    }

    public enum EButton
    {
        SELL = 0,
        UNLOCK = 1,
        INTERACT = 2,
        RIDE = 3,
    }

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

    static ScreenGame()
    {
        Engine.Resetting += () => _invHudItems.Clear();
    }

    public Vector3 _pCoinPosition => _coinImg != null ? _coinImg.Transform.Position : Vector3.Zero;

    public Vector3 _pLevelPosition => _playerLevelText != null ? _playerLevelText.Transform.Position : Vector3.Zero;

    internal EPanel _pCurrentPanel => _currentPanel;

    public void SwitchPanel(EPanel panel)
    {
        if (panel == _currentPanel)
        {
            return;
        }
        _currentPanel = panel;
    }

    public void FadePanelCanvasGroup(CanvasGroup? group, bool isFadeIn, Action? onComplete)
    {
    }

    public void AddButtonOnClickEventHandler(EButton button, Action action)
    {
    }

    public void RemoveButtonOnClickEventHandler(EButton button, Action action)
    {
    }

    public void OnDismountBtnPressed() => Donkey.DismountPlayer();

    public static Vector3 GetInvHudItemPosition(GlobalDefines.EItem item) =>
        _invHudItems.TryGetValue(item, out var hudItem) && hudItem != null && hudItem._pIcon != null
            ? hudItem._pIcon.Transform.Position
            : Vector3.Zero;

    public void TogglePlayerControl(bool isActive)
    {
    }

    public void ShowFtueFinger(EButton button)
    {
    }

    public void HideFtueFinger()
    {
    }

    public void OnInventoryItemAdded()
    {
    }

    public void UpdateXPAndPlayerLevel()
    {
    }

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
    }

    protected override void OnRegisterScreen()
    {
        base.OnRegisterScreen();
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
    }
}
