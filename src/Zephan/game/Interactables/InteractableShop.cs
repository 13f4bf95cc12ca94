/*
 * Offers SELL while the player stands in the inner zone of an unlocked shop with something to
 * sell, and runs the sale as a coroutine. Sell goes through the listed kinds one after another: it
 * takes items one by one, starts a flight for each, and waits until every item and coin of that
 * kind has landed. The price of a taken item sits in an owed record until its coin lands and is
 * credited. _isInteractingPlayer is set for the whole sale and blocks a second one.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The shop: once unlocked, one press of SELL sells every carried item of every kind it lists. Each item
/// flies from the HUD's inventory strip to its row, and a coin flies back and is credited as it lands.</summary>
public class InteractableShop : InteractableBase
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableShop] ";

    private const float ITEM_TRANSACTION_DELAY = 0.05f;
    private const float CLOSE_UP_DELAY = 0.5f;

    /// <summary>An item kind the shop buys and the coins it pays for one.</summary>
    [Serializable]
    public class ShopItemRequest
    {
        [SerializeField] public InventoryItemData? _itemData;
        [SerializeField] public int _buyPrice;
    }

    [SerializeField] private ShopItemRequest?[] _itemRequests = Array.Empty<ShopItemRequest?>();

    /// <summary>
    /// Built once in Awake and yielded again for each item, so a long sale does not allocate a new
    /// wait per item.
    /// </summary>
    private WaitForSeconds _itemTransactionDelay = null!;
    private Action? _sellPressedHandler;

    /// <summary>
    /// Replaces a null array with an empty one, so the loops over the requests need no null check;
    /// single entries may still be null.
    /// </summary>
    internal ShopItemRequest?[] _pItemRequests => _itemRequests ??= Array.Empty<ShopItemRequest?>();

    /// <summary>
    /// Keeps one delegate, because OnInteractStay passes it again on each stay and a method group
    /// would otherwise allocate every time.
    /// </summary>
    private Action _pSellPressedHandler => _sellPressedHandler ??= OnSellPressed;

    protected override void Awake()
    {
        _itemTransactionDelay = new WaitForSeconds(ITEM_TRANSACTION_DELAY);
    }

    public override void Initialise()
    {
        base.Initialise();
        if (_interactablePanel != null)
        {
            _interactablePanel.PopulateShop(_pItemRequests);
        }
    }

    /// <summary>Some listed item is carried.</summary>
    public bool CanSubmitItems()
    {
        foreach (var request in _pItemRequests)
        {
            if (request != null && request._itemData != null && Inventory.GetNumOfItems(request._itemData._pItem) > 0)
            {
                return true;
            }
        }
        return false;
    }

    // ---- zones ----

    public override void OnAttentionEnter(SceneObject other)
    {
        base.OnAttentionEnter(other);
        var player = GetPlayerNotOnDonkey(other);
        if (player == null)
        {
            return;
        }
        if (_interactablePanel != null)
        {
            _interactablePanel.PopulateShop(_pItemRequests);
        }
        player._pIsInteracting = true;
    }

    public override void OnAttentionExit(SceneObject other)
    {
        base.OnAttentionExit(other);
        // Entering ignores a player on the donkey, but leaving does not, so the mark is also
        // cleared for one who mounted inside the zone.
        var player = GetPlayer(other);
        if (player != null)
        {
            player._pIsInteracting = false;
        }
    }

    public override void OnInteractEnter(SceneObject other)
    {
        base.OnInteractEnter(other);
        var player = GetPlayer(other);
        if (player != null)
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
        if (!_isUnlocked)
        {
            return;
        }
        // Tested again on every stay, so the button follows the inventory: it goes once nothing
        // listed is carried and returns after a pickup.
        if (CanSubmitItems())
        {
            InteractionSupport.OfferButton(ScreenGame.EPanel.SELL, ScreenGame.EButton.SELL, _pSellPressedHandler);
        }
        else
        {
            RemoveScreenGameBtnPanel();
        }
    }

    public override void OnInteractExit(SceneObject other)
    {
        base.OnInteractExit(other);
        var player = GetPlayer(other);
        if (player != null)
        {
            player._pIsInteracting = false;
        }
    }

    // ---- sale ----

    public override void OnSellPressed()
    {
        // One sale at a time.
        if (_isInteractingPlayer)
        {
            return;
        }
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        StartCoroutine(Sell());
    }

    private IEnumerator Sell()
    {
        // Set before the first yield, so a further press during the close-up delay is already
        // refused.
        _isInteractingPlayer = true;
        RemoveScreenGameBtnPanel();
        InteractionSupport.BeginCloseUp(Transform);
        yield return new WaitForSeconds(CLOSE_UP_DELAY);

        foreach (var request in _pItemRequests)
        {
            if (request == null || request._itemData == null)
            {
                continue;
            }
            var itemData = request._itemData;
            var item = itemData._pItem;
            int price = request._buyPrice;
            // The count is fixed when this kind's turn comes. Items of the kind picked up after
            // that are not part of this sale.
            int n = Inventory.GetNumOfItems(item);
            // Each item reports twice, once when it reaches the row and once when its coin lands:
            // 3 items give 6 arrivals. With none carried, both loops below are skipped.
            int expected = 2 * n;
            int arrived = 0;
            // An item is gone from the inventory the moment it is taken: its price is owed from then on.
            var owed = GameManager.Owe(0, 0);
            // The owed amount falls by what is credited, so the two together stay constant. At a
            // price of 5 with 3 items taken, the first landed coin leaves 10 owed and 5 paid.
            void OnCoinArrived()
            {
                arrived++;
                owed._coins -= price;
                GameManager.AddCoins(price, true);
            }
            void OnItemArrived()
            {
                arrived++;
                var row = InteractablePanel.GetShopItem(item);
                if (row != null)
                {
                    row.Pulse();
                }
                HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
                var screen = ScreenGame._pInstance;
                var to = screen != null ? screen._pCoinPosition : Vector3.Zero;
                // The coin starts only now, from the row the item has just reached. The wait at
                // the end of the sale counts on every flight calling its callback exactly once; a
                // lost call would keep the coroutine waiting.
                RewardMovers.StartOrArriveNow(InteractablePanel.GetShopItemPosition(item), to, ScreenLayerEffects.EMoverType.COIN,
                    ScreenLayerEffects.EMoverAction.WORLD_TO_UI, null, OnCoinArrived);
            }
            while (n > 0)
            {
                // Read before the take: taking the last one clears the item's slot from the strip.
                Vector3 from = ScreenGame.GetInvHudItemPosition(item);
                Inventory.Modify(itemData, 1);
                owed._coins += price;
                AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_WHOOSH);
                RewardMovers.StartOrArriveNow(from, InteractablePanel.GetShopItemPosition(item),
                    ScreenLayerEffects.EMoverType.INVENTORY_ITEM, ScreenLayerEffects.EMoverAction.UI_TO_WORLD, itemData._pIcon,
                    OnItemArrived);
                n--;
                // Staggers the departures by 0.05 seconds, so earlier items and coins may land
                // while later ones are still being taken.
                yield return _itemTransactionDelay;
            }
            // The callbacks still change owed, so it may be settled only after the last coin. By
            // then every price added on taking has been subtracted on landing.
            while (arrived < expected)
            {
                yield return null;
            }
            GameManager.Settle(owed);
        }

        // Reached after the last kind has landed; only then does the close-up end and a new press
        // count again.
        InteractionSupport.EndCloseUp(Transform);
        _isInteractingPlayer = false;
    }
}
