using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>One row of a shop's panel: the item's picture and the coins paid for one.</summary>
public class ShopItem : Component
{
    public const string DEBUG_LOG_PREFIX = "[ShopItem] ";

    private const float PULSE = 0.2f;
    private const float PULSE_DURATION = 0.15f;

    [SerializeField] private Image? _itemImage = null;
    [SerializeField] private Text? _coinAmountText = null;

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

    public void Pulse()
    {
        var t = Transform;
        t.LocalScale = Vector3.One;
        t.TweenKill();
        t.TweenPunchScale(new Vector3(PULSE), PULSE_DURATION, 10, 1f).OnComplete(() => t.LocalScale = Vector3.One);
        GameManager.ShakeCamera(0.25f, 0.1f, 5f);
    }
}
