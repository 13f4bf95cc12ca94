/*
 * Shows one request inside a speech bubble; SpeechBubble calls Setup on each refresh, and the
 * quest giver calls Pulse when an item lands.
 */
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>One request of a speech bubble: the item's icon, the amount still wanted, a tick once met.</summary>
public class SpeechBubbleItemSlot : Component
{
    public const string DEBUG_LOG_PREFIX = "[SpeechBubbleItemSlot] ";

    [SerializeField] private Text? _amountText = null;
    [SerializeField] private Image? _itemImg = null;
    [SerializeField] private SceneObject? _tick = null;

    internal Text? _pAmountText => _amountText ? _amountText : null;

    public Image? _pItemImg => _itemImg ? _itemImg : null;

    public void Setup(int amount, string? icon)
    {
        // Amount and tick exclude each other: 2 shows "x2" without the tick, while 0 or less hides
        // the text and shows the tick. Unassigned parts are skipped.
        if (_amountText != null)
        {
            _amountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", amount);
            _amountText.SceneObject.SetActive(amount > 0);
        }
        if (_tick != null)
        {
            _tick.SetActive(amount <= 0);
        }
        if (_itemImg != null)
        {
            _itemImg.Sprite = icon ?? string.Empty;
        }
    }

    public void Pulse() => WorldPanelTweens.Pulse(Transform);
}
