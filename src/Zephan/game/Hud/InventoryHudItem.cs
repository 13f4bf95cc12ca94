/*
 * Shows one item's icon and count in the strip that ScreenGame rebuilds. Setup fills an entry
 * taken from the pool, and ScreenGame later reads the icon's position through _pIcon.
 */
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>One entry of the HUD's inventory strip: an item icon and its count.</summary>
public class InventoryHudItem : Component, PrefabPool.IPoolCallbacks
{
    [SerializeField] private Image? _icon = null;
    [SerializeField] private Text? _amountText = null;

    private RectTransform? _rectTrans;

    public RectTransform? _pRectTrans => _rectTrans;

    public Image? _pIcon => _icon;

    public void Setup(string? iconSprite, int amount)
    {
        if (_amountText != null)
        {
            _amountText.Value = amount.ToString(CultureInfo.InvariantCulture);
        }
        if (_icon != null)
        {
            // Written even for a null name, so a reused entry doesn't keep the icon of its
            // previous item.
            _icon.Sprite = iconSprite ?? string.Empty;
        }
        _rectTrans = GetComponent<RectTransform>();
    }

    public void OnInstantiated(PrefabPool pool)
    {
    }

    public void OnAllocatedFromPool()
    {
    }

    public void OnReturnToPool()
    {
    }
}
