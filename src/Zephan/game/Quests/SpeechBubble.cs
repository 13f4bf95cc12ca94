/*
 * Fills a quest giver's bubble with the open requests and rewards, and fades it in and out.
 * ShowRequest sets up one slot per request and records each under its item in a static map, which
 * the giver then queries for the place its items fly to. Because that map is shared, a giver must
 * call ShowRequest on its own bubble just before a lookup.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The world-space bubble above a quest giver: one slot per request, the XP and coin rewards.</summary>
public class SpeechBubble : Component
{
    public const string DEBUG_LOG_PREFIX = "[SpeechBubble] ";

    /// <summary>The slots of the bubble written last, shared by every bubble.</summary>
    private static readonly Dictionary<GlobalDefines.EItem, SpeechBubbleItemSlot> _itemToSlotDict = new();

    [SerializeField] private CanvasGroup? _canvasGroup = null;
    [SerializeField] private SpeechBubbleItemSlot?[] _itemSlots = Array.Empty<SpeechBubbleItemSlot?>();
    [SerializeField] private Text? _xpRewardText = null;
    [SerializeField] private Text? _coinRewardText = null;

    private bool _isShowing;

    static SpeechBubble()
    {
        Engine.Resetting += () => _itemToSlotDict.Clear();
    }

    public bool _pIsShowing => _isShowing;

    /// <summary>
    /// Starts hidden to match _isShowing, which is false at first.
    /// </summary>
    protected override void Awake() => WorldPanelTweens.HideAtOnce(Transform, _canvasGroup);

    public void ShowRequest(QuestData quest, ItemStack[] progress, int xpReward = 0, int moneyReward = 0, bool updateItemsOnly = false)
    {
        var slots = _itemSlots ?? Array.Empty<SpeechBubbleItemSlot?>();
        // Each request needs a slot of its own: 4 requests on 3 slots are refused before the map
        // is cleared, so the earlier content stays.
        if (slots.Length < progress.Length)
        {
            Log.Error(DEBUG_LOG_PREFIX + " more than 3 items in Quest Item Stack!");
            return;
        }
        _itemToSlotDict.Clear();
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null)
            {
                continue;
            }
            bool isUsed = i < progress.Length;
            // Slots beyond the last request are switched off: 2 requests on 3 slots hide the
            // third.
            slot.SceneObject.SetActive(isUsed);
            if (!isUsed || progress[i]._itemData == null)
            {
                continue;
            }
            var itemData = progress[i]._itemData!;
            slot.Setup(progress[i]._amount, itemData._pIcon);
            _itemToSlotDict[itemData._pItem] = slot;
        }
        if (_xpRewardText != null)
        {
            _xpRewardText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", xpReward);
        }
        if (_coinRewardText != null)
        {
            _coinRewardText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", moneyReward);
        }
        if (!updateItemsOnly)
        {
            Show();
        }
    }

    public void Show()
    {
        // The giver calls this on each stay, so the flag keeps the tween from restarting. Without
        // a canvas group the flag stays false, and Hide does nothing either.
        if (_canvasGroup == null || _isShowing)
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

    public static SpeechBubbleItemSlot? GetRequestItemSlot(GlobalDefines.EItem item) =>
        _itemToSlotDict.TryGetValue(item, out var slot) && slot != null ? slot : null;

    public static Vector3 GetRequestItemSlotPosition(GlobalDefines.EItem item)
    {
        var slot = GetRequestItemSlot(item);
        // An item without a slot gives the world origin, so callers get a position in either case.
        return slot != null ? slot.Transform.Position : Vector3.Zero;
    }
}
