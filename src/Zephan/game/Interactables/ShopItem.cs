/*
 * Fills one shop row from a request, leaving out whichever part has no image, text or item data,
 * and pulses the row on demand.
 */
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>One row of a shop's panel: the item's picture and the coins paid for one.</summary>
public class ShopItem : Component
{
    public const string DEBUG_LOG_PREFIX = "[ShopItem] ";

    [SerializeField] private Image? _itemImage = null;
    [SerializeField] private Text? _coinAmountText = null;

    /// <summary>
    /// Goes by the component's own truth test, so a reference that fails it reaches callers as
    /// plain null.
    /// </summary>
    public Image? _pItemImage => _itemImage ? _itemImage : null;

    internal Text? _pCoinAmountText => _coinAmountText ? _coinAmountText : null;

    public void Setup(InteractableShop.ShopItemRequest request)
    {
        if (_itemImage != null && request._itemData != null)
        {
            _itemImage.Sprite = request._itemData._pIcon;
        }
        if (_coinAmountText != null)
        {
            _coinAmountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", request._buyPrice);
        }
    }

    public void Pulse() => WorldPanelTweens.Pulse(Transform);
}
