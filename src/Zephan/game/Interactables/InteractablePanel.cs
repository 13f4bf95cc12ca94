/*
 * Fades and scales a panel in and out, and fills it from the interactable given to Setup, either
 * with its cost or with the view for its type. PopulateShop rebuilds the pooled shop rows and
 * registers them by item kind in a static dictionary. The static lookups read that dictionary, so
 * a running sale can find a row without holding a panel. Panels share the one dictionary: filling
 * or destroying any of them drops the rows registered before.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The world-space info panel of an interactable: its name, the cost while locked, the kind's view once
/// unlocked, and for the shop the rows of what it buys.</summary>
public class InteractablePanel : Component
{
    public const string DEBUG_LOG_PREFIX = "[InteractablePanel] ";

    private static readonly Dictionary<GlobalDefines.EItem, ShopItem> _shopItems = new();

    [SerializeField] private Text? _nameText = null;
    [SerializeField] private CanvasGroup? _canvasGroup = null;
    [SerializeField] private SceneObject? _locked = null;
    [SerializeField] private SceneObject? _unlocked = null;
    [SerializeField] private SceneObject? _playerLevelGo = null;
    [SerializeField] private SceneObject? _coinsGo = null;
    [SerializeField] private SceneObject? _itemsGo = null;
    [SerializeField] private Text? _playerLevelText = null;
    [SerializeField] private Text? _itemAmountText = null;
    [SerializeField] private Text? _coinAmountText = null;
    [SerializeField] private SceneObject? _unlockedShop = null;
    [SerializeField] private SceneObject? _unlockedBalloonCart = null;
    [SerializeField] private SceneObject? _unlockedHenHouse = null;
    [SerializeField] private SceneObject? _unlockedWell = null;
    [SerializeField] private SceneObject? _unlockedWindmill = null;
    [SerializeField] private PrefabPool? _shopItemPool = null;
    [SerializeField] private Transform? _shopItemRoot = null;

    private InteractableBase? _interactable;
    private bool _isShowing;

    static InteractablePanel()
    {
        // The dictionary is static and so not bound to one panel's life; a reset must empty it as
        // well, or lookups could return rows from before the reset.
        Engine.Resetting += () => _shopItems.Clear();
    }

    public bool _pIsShowing => _isShowing;

    internal static IReadOnlyDictionary<GlobalDefines.EItem, ShopItem> _pShopItems => _shopItems;

    /// <summary>
    /// Starts hidden to match _isShowing, which begins false; the first Show therefore passes its
    /// guard and animates.
    /// </summary>
    protected override void Awake() => WorldPanelTweens.HideAtOnce(Transform, _canvasGroup);

    protected override void OnDestroy() => _shopItems.Clear();

    public void Show()
    {
        // A repeated call returns here, so a fade already under way is not started again.
        if (_isShowing)
        {
            return;
        }
        _isShowing = true;
        FadeAndScale(1f);
    }

    public void Hide()
    {
        if (!_isShowing)
        {
            return;
        }
        _isShowing = false;
        FadeAndScale(0f);
    }

    private void FadeAndScale(float to) => WorldPanelTweens.FadeAndScale(Transform, _canvasGroup, to);

    public void Setup(InteractableBase? interactable)
    {
        _interactable = interactable;
        // With null the reference is dropped but the visuals stay as the last Setup left them.
        if (interactable == null)
        {
            return;
        }
        bool isUnlocked = interactable._pIsUnlocked;
        SetActive(_locked, !isUnlocked);
        SetActive(_unlocked, isUnlocked);
        if (_nameText != null)
        {
            _nameText.Value = interactable._pName.ToUpperInvariant();
        }

        // At most the view matching the type is switched on. A kind with no view here, such as
        // InteractableHealthRegen, turns all five off. The cost fields are left untouched on this
        // path.
        if (isUnlocked)
        {
            SetActive(_unlockedShop, interactable is InteractableShop);
            SetActive(_unlockedBalloonCart, interactable is InteractableBalloonCart);
            SetActive(_unlockedHenHouse, interactable is InteractableHenHouse);
            SetActive(_unlockedWell, interactable is InteractableWell);
            SetActive(_unlockedWindmill, interactable is InteractableWindmill);
            return;
        }

        var req = interactable._pItemRequirement;
        // Each cost object is switched by its own value, but only the first positive one in the
        // order items, level, coins has its text written. With an amount of 5 and 100 coins, the
        // item text becomes "x5" and the coin text keeps its earlier value.
        SetActive(_coinsGo, interactable._pCoins > 0);
        SetActive(_playerLevelGo, interactable._pPlayerLevel > 0);
        SetActive(_itemsGo, req._amount > 0);
        // One text, by the same order as the unlock test.
        if (req._amount > 0)
        {
            SetText(_itemAmountText, string.Format(CultureInfo.InvariantCulture, "x{0}", req._amount));
        }
        else if (interactable._pPlayerLevel > 0)
        {
            SetText(_playerLevelText, string.Format(CultureInfo.InvariantCulture, "{0}", interactable._pPlayerLevel));
        }
        else if (interactable._pCoins > 0)
        {
            SetText(_coinAmountText, string.Format(CultureInfo.InvariantCulture, "{0}", interactable._pCoins));
        }
    }

    /// <summary>
    /// May be called repeatedly, since each call rebuilds all rows. Null requests or a missing pool
    /// leave the current rows and the dictionary as they are.
    /// </summary>
    public void PopulateShop(InteractableShop.ShopItemRequest?[]? requests)
    {
        var pool = _shopItemPool;
        if (requests == null || pool == null)
        {
            return;
        }
        if (!pool._pIsInitialised)
        {
            pool.Initialize();
        }
        // Rows go back before new ones are taken, so the same pooled objects can serve again. The
        // dictionary is cleared with them, or a lookup could return a row that now shows another
        // item.
        pool.ReturnAllToPool();
        _shopItems.Clear();
        var root = _shopItemRoot;
        foreach (var request in requests)
        {
            if (request == null)
            {
                continue;
            }
            var go = root != null ? pool.AllocateFromPool(root.Position, root.Rotation, root) : pool.AllocateFromPool();
            var row = go != null ? go.GetComponent<ShopItem>() : null;
            // Without a pooled object or a ShopItem on it, the request gets no row. Its item can
            // still be sold, because the lookups below cope with a missing row.
            if (row == null)
            {
                continue;
            }
            row.Setup(request);
            if (request._itemData != null)
            {
                // The indexer overwrites, so if two requests name the same item both rows are
                // shown but lookups find the later one. A request without item data gets a row but
                // no entry.
                _shopItems[request._itemData._pItem] = row;
            }
        }
    }

    public static ShopItem? GetShopItem(GlobalDefines.EItem item) =>
        _shopItems.TryGetValue(item, out var row) && row != null ? row : null;

    /// <summary>
    /// Falls back to the world origin when the row or its image is missing, so callers always have
    /// a point to fly to or from.
    /// </summary>
    public static Vector3 GetShopItemPosition(GlobalDefines.EItem item)
    {
        var row = GetShopItem(item);
        var image = row != null ? row._pItemImage : null;
        return image != null ? image.Transform.Position : Vector3.Zero;
    }

    private static void SetActive(SceneObject? go, bool isActive)
    {
        if (go != null)
        {
            go.SetActive(isActive);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
