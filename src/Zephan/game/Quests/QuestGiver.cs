/*
 * Drives a quest character: zone callbacks show its speech bubble and the SELL panel, and SELL
 * starts a coroutine that flies wanted items from the inventory to the bubble. QuestLine owns the
 * quest and its progress; the coroutine lowers the amounts in that live array as items land, then
 * has the line save and, if met, complete. The line answers through events, and QuestComplete pays
 * the coins and XP in timed steps. While _isSubmittingItems is set, the stay callbacks and further
 * submits return early. _owedCompletion covers the rewards from the moment items in flight meet
 * the quest.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>A character that asks for items: its speech bubble shows the current quest of its line, the SELL button
/// hands the items over one by one, and a met quest pays coins and XP.</summary>
public class QuestGiver : Component, FtueInteractable.IFtueInteractable
{
    public const string DEBUG_LOG_PREFIX = "[QuestGiver] ";

    private const float ITEM_TRANSACTION_DELAY = 0.05f;
    private const float CLOSE_UP_DELAY = 0.5f;
    private const float AFTER_REQUEST_DELAY = 0.15f;
    private const float TURN_SPEED = 5f;
    private const int MAX_MOVERS = 25;
    /// <summary>
    /// Milliseconds, as EngineTask.Delay takes them; the other delays here are seconds for
    /// WaitForSeconds.
    /// </summary>
    private const int REWARD_STEP_MS = 1000;

    private static readonly int ANIM_NO = Animator.StringToHash("No");
    private static readonly int ANIM_EXCITED = Animator.StringToHash("Excited");

    private static readonly List<QuestGiver> _questGivers = new();
    private static QuestGiver? _interactedQuestGiver;

    [SerializeField] private Animator? _animator = null;
    [SerializeField] private Transform? _visual = null;
    [SerializeField] private ParticleSystem? _questCompletePfx = null;

    private QuestLine? _questLine;
    private SpeechBubble? _speechBubble;
    private WaitForSeconds _itemTransactionDelay = null!;
    private bool _isSubmittingItems;
    /// <summary>The rewards of a quest met by items still on their way, owed until it completes.</summary>
    private OwedReward? _owedCompletion;
    private bool _isSubscribed;
    private Action? _submitHandler;

    public static event Action? _OnSubmit;

    static QuestGiver()
    {
        // Static state outlives the scene's objects, so a reset has to empty it; the null also
        // drops the subscribers of _OnSubmit. A static constructor runs once, so this handler is
        // added once.
        Engine.Resetting += () =>
        {
            _questGivers.Clear();
            _interactedQuestGiver = null;
            _OnSubmit = null;
        };
    }

    public static List<QuestGiver> _pQuestGivers => _questGivers;

    /// <summary>
    /// A destroyed giver still referenced here tests as false, so callers get a real null.
    /// </summary>
    internal static QuestGiver? _pInteractedQuestGiver => _interactedQuestGiver ? _interactedQuestGiver : null;

    public Action? _OnFtueInteractableEnter { get; set; }

    public Action? _OnFtueInteractableUnlock { get; set; }

    public Action? _OnFtueInteractablePress { get; set; }

    /// <summary>A quest giver has no locked state.</summary>
    public bool _pIsUnlocked => throw new NotImplementedException(DEBUG_LOG_PREFIX + "has no locked state");

    public bool _pIsSubmittingItems => _isSubmittingItems;

    public QuestLine? _pQuestLine => _questLine ? _questLine : null;

    public SpeechBubble? _pSpeechBubble => _speechBubble ? _speechBubble : null;

    /// <summary>
    /// Built once and kept: OnInteractStay passes it on repeated calls without a new delegate, and
    /// RemoveScreenGameSellPanel removes the same one.
    /// </summary>
    private Action _pSubmitHandler => _submitHandler ??= Submit;

    protected override void Awake()
    {
        _questLine = GetComponent<QuestLine>();
        _speechBubble = GetComponentInChildren<SpeechBubble>(true);
        _itemTransactionDelay = new WaitForSeconds(ITEM_TRANSACTION_DELAY);
        if (_animator != null)
        {
            _animator.ApplyRootMotion = true;
        }
        if (!_questGivers.Contains(this))
        {
            _questGivers.Add(this);
        }
        if (_questLine != null)
        {
            _questLine._OnQuestStart += QuestStart;
            _questLine._OnQuestComplete += QuestComplete;
            _questLine._OnItemSubmitSuccess += QuestSubmitSuccess;
            _questLine._OnItemSubmitFailed += QuestSubmitFailed;
        }
        // The static event holds a reference to this giver until OnDestroy takes the handler off.
        Donkey._OnMountOrDismount += OnMountOrDismount;
        _isSubscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_isSubscribed)
        {
            return;
        }
        // Plain reference test: unsubscribe even from a line destroyed first.
        if (!ReferenceEquals(_questLine, null))
        {
            _questLine._OnQuestStart -= QuestStart;
            _questLine._OnQuestComplete -= QuestComplete;
            _questLine._OnItemSubmitSuccess -= QuestSubmitSuccess;
            _questLine._OnItemSubmitFailed -= QuestSubmitFailed;
        }
        Donkey._OnMountOrDismount -= OnMountOrDismount;
        _isSubscribed = false;
    }

    /// <summary>
    /// Runs for mounting and dismounting alike. The enter and stay callbacks ignore a mounted
    /// player, so nothing reopens the bubble until the player is on foot, when the next stay call
    /// shows it again.
    /// </summary>
    private void OnMountOrDismount(bool isMount)
    {
        RemoveScreenGameSellPanel();
        HideBubble();
    }

    // ---- zones ----

    public void OnAttentionEnter(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null || player._pIsOnDonkey)
        {
            return;
        }
        player._pIsInteracting = true;
        if (IsQuestActive())
        {
            ShowSpeechBubbleRequest(false);
        }
        // The gesture plays when nothing can be handed over: no line, an inactive quest, or no
        // wanted item in the inventory.
        if ((_questLine == null || !_questLine.CanSubmitItems()) && _animator != null)
        {
            _animator.ResetTrigger(ANIM_NO);
            _animator.SetTrigger(ANIM_NO);
        }
    }

    public void OnAttentionStay(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null || _questLine == null || _speechBubble == null || player._pIsOnDonkey || _isSubmittingItems)
        {
            return;
        }
        player._pIsInteracting = true;
        if (_visual != null)
        {
            // Along the line from the player to the quest giver.
            Vector3 away = _visual.Position - player.Transform.Position;
            // A zero vector has no direction, and normalizing it would put NaN into the rotation.
            if (away != Vector3.Zero)
            {
                var look = MathX.LookRotation(Vector3.Normalize(away), MathX.Up);
                // Each call covers a fraction of the remaining angle, so the turn slows as it
                // closes in: with a DeltaTime of 0.02 the fraction is 5 * 0.02 = 0.1.
                _visual.LocalRotation = Quaternion.Slerp(_visual.LocalRotation, look, TURN_SPEED * Time.DeltaTime);
            }
        }
        if (IsQuestActive())
        {
            ShowSpeechBubbleRequest(false);
        }
        else if (IsAnotherInteracted())
        {
            // With no active quest the bubble is left as it is, unless the player's last
            // interaction was with another giver.
            HideBubble();
        }
    }

    public void OnAttentionExit(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        HideBubble();
        player._pIsInteracting = false;
    }

    public void OnInteractEnter(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player != null)
        {
            player._pIsInteracting = true;
        }
    }

    public void OnInteractStay(SceneObject other)
    {
        var player = GetPlayer(other);
        var screen = ScreenGame._pInstance;
        if (player == null || player._pIsOnDonkey || screen == null || !screen._pIsShowing || _isSubmittingItems)
        {
            return;
        }
        player._pIsInteracting = true;
        if (IsAnotherInteracted())
        {
            HideBubble();
        }
        // One item of one open request is enough, so a partial hand-over is offered: holding 1 of
        // 5 wanted brings up SELL.
        if (_questLine != null && _questLine.CanSubmitItems())
        {
            screen.SwitchPanel(ScreenGame.EPanel.SELL);
            screen.AddButtonOnClickEventHandler(ScreenGame.EButton.SELL, _pSubmitHandler);
        }
        // Set after the check above, which must still see the previous giver to hide this bubble.
        _interactedQuestGiver = this;
    }

    public void OnInteractExit(SceneObject other)
    {
        // There is no donkey test here, unlike in the stay callback, so leaving the zone while
        // mounted still clears the panel.
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        RemoveScreenGameSellPanel();
        player._pIsInteracting = false;
        _interactedQuestGiver = null;
    }

    public void RemoveScreenGameSellPanel()
    {
        var screen = ScreenGame._pInstance;
        if (screen == null || !screen._pIsShowing)
        {
            return;
        }
        screen.SwitchPanel(ScreenGame.EPanel.NONE);
        screen.RemoveButtonOnClickEventHandler(ScreenGame.EButton.SELL, _pSubmitHandler);
    }

    /// <summary>
    /// Reads quest and progress afresh on each call. With updateItemsOnly true it rewrites the
    /// texts and slots but does not open a closed bubble; only the attention zone passes false.
    /// </summary>
    public void ShowSpeechBubbleRequest(bool updateItemsOnly)
    {
        if (_speechBubble == null || _questLine == null)
        {
            return;
        }
        var (_, quest) = _questLine.GetCurrentQuest();
        var (_, progress) = _questLine.GetCurrentProgress();
        _speechBubble.ShowRequest(quest, progress, quest._xpReward, quest._coinReward, updateItemsOnly);
    }

    // ---- line events ----

    public void QuestStart(int questIndex)
    {
        if (IsQuestActive())
        {
            ShowSpeechBubbleRequest(true);
        }
    }

    public void QuestSubmitSuccess(List<ItemStack> itemsSubmitted) => ShowSpeechBubbleRequest(true);

    public void QuestSubmitFailed(int questIndex)
    {
    }

    /// <summary>
    /// Coins start at once, XP after 1000 ms, and the bubble closes after 2000 ms. Nothing can
    /// await an async void method, so its exceptions have to be caught here. CompleteQuest carries
    /// on at the first await and does not wait for the rewards.
    /// </summary>
    public async void QuestComplete(int questIndex)
    {
        try
        {
            if (_questLine == null)
            {
                return;
            }
            // Must be read before the first await: CompleteQuest raises the event while its index
            // still points at the finished quest, then moves the index on.
            var (_, quest) = _questLine.GetCurrentQuest();
            // From here the coins and XP are owed by their movers and the wait below.
            GameManager.Settle(_owedCompletion);
            _owedCompletion = null;
            AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_ACHIEVEMENT);
            if (_questCompletePfx != null)
            {
                _questCompletePfx.Play();
            }
            if (_animator != null)
            {
                _animator.ResetTrigger(ANIM_EXCITED);
                _animator.SetTrigger(ANIM_EXCITED);
            }
            GameManager.AddCoinsByUIMover(quest._coinReward, Transform.Position, ScreenLayerEffects.EMoverType.COIN,
                ScreenLayerEffects.EMoverAction.WORLD_TO_UI, MAX_MOVERS);
            // Keeps the XP owed during the wait, before its mover exists; the finally block
            // settles it even if the wait throws.
            var owedXp = GameManager.Owe(0, quest._xpReward);
            try
            {
                await EngineTask.Delay(REWARD_STEP_MS);
            }
            finally
            {
                GameManager.Settle(owedXp);
            }
            // The giver may have been destroyed during the wait, so its members must not be used
            // before this test.
            if (this == null)
            {
                return;
            }
            GameManager.AddXpByUIMover(quest._xpReward, MAX_MOVERS);
            await EngineTask.Delay(REWARD_STEP_MS);
            if (this == null)
            {
                return;
            }
            HideBubble();
            RemoveScreenGameSellPanel();
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    // ---- hand-over ----

    public void Submit()
    {
        // One hand-over at a time.
        if (_questLine == null || _isSubmittingItems)
        {
            return;
        }
        _OnFtueInteractablePress?.Invoke();
        _OnSubmit?.Invoke();
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        StartCoroutine(HandOver());
    }

    private IEnumerator HandOver()
    {
        // Also keeps OnInteractStay from bringing the SELL panel back while items are leaving.
        _isSubmittingItems = true;
        RemoveScreenGameSellPanel();
        InteractionSupport.BeginCloseUp(Transform);
        yield return new WaitForSeconds(CLOSE_UP_DELAY);

        var line = _questLine!;
        // Must precede the first item taken, so that a save pass during the flights counts items
        // already gone from the inventory.
        line.BeginHandOver();
        // This is the line's own array, so lowering an amount below changes the quest's progress
        // directly.
        var (_, progress) = line.GetCurrentProgress();
        // The slot map is shared by every bubble and holds the one written last (another giver's quest may have
        // started since): this bubble's slots are the ones the items fly to.
        ShowSpeechBubbleRequest(true);
        var (_, quest) = line.GetCurrentQuest();
        for (int j = 0; j < progress.Length; j++)
        {
            var entry = progress[j];
            // A for loop shares one j across its passes; OnLanded may run later and needs the
            // value of its own pass.
            int index = j;
            var itemData = entry._itemData;
            if (itemData == null)
            {
                continue;
            }
            var item = itemData._pItem;
            int count = Inventory.GetNumOfItems(item);
            if (count < 1)
            {
                continue;
            }
            Vector3 from = ScreenGame.GetInvHudItemPosition(item);
            Vector3 to = SpeechBubble.GetRequestItemSlotPosition(item);
            // Takes no more than is held or wanted. Wanting 5 and holding 3 gives n = 3 and target
            // = 2; an amount of 0 gives n = 0, and the wait below ends at once.
            int n = Math.Max(Math.Min(count, entry._amount), 0);
            int target = entry._amount - n;
            void OnLanded()
            {
                // The in-flight count and the amount drop together, so their difference holds: 3
                // wanted with 2 in flight leaves 1, and after a landing 2 with 1 in flight still
                // leaves 1.
                line.OnItemLanded(index);
                if (entry._amount == target)
                {
                    return;
                }
                entry._amount -= 1;
                ShowSpeechBubbleRequest(true);
                // The refresh just above refilled the shared map, so this finds the slot of this
                // bubble even if another one was written during the flight.
                var slot = SpeechBubble.GetRequestItemSlot(item);
                if (slot != null)
                {
                    slot.Pulse();
                }
                HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
            }
            for (int k = 0; k < n; k++)
            {
                Inventory.Modify(itemData, 1);
                // Counted before the flight starts, because OnItemLanded ignores a landing when
                // the count is 0. No yield separates this from the removal, so the item is not
                // missing from both places between frames.
                line.OnItemTaken(index);
                // From this item on, a save pass stores the quest as completed, so its rewards
                // must be owed from the same step. The null test makes that happen once per
                // hand-over.
                if (_owedCompletion == null && line.IsProgressMetWithItemsInFlight())
                {
                    _owedCompletion = GameManager.Owe(quest._coinReward, quest._xpReward);
                }
                AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_WHOOSH);
                RewardMovers.StartOrArriveNow(from, to, ScreenLayerEffects.EMoverType.INVENTORY_ITEM,
                    ScreenLayerEffects.EMoverAction.UI_TO_WORLD, itemData._pIcon, OnLanded);
                yield return _itemTransactionDelay;
            }
            ShowSpeechBubbleRequest(true);
            // Only OnLanded lowers the amount, so this holds the next request back until the last
            // item of this one has landed.
            while (entry._amount != target)
            {
                yield return null;
            }
            yield return new WaitForSeconds(AFTER_REQUEST_DELAY);
        }

        line.Save();
        // Met means no amount is above 0. With 2 still wanted the quest stays open, and the
        // lowered amounts just saved are kept.
        if (line.IsProgressMet())
        {
            line.CompleteQuest();
        }
        // Comes after the progress is stored: from here the save pass no longer writes this line's
        // values.
        line.EndHandOver();
        // Met on the way but not on landing (the request was changed meanwhile): nothing is owed.
        GameManager.Settle(_owedCompletion);
        _owedCompletion = null;
        yield return new WaitForSeconds(CLOSE_UP_DELAY);

        InteractionSupport.EndCloseUp(Transform);
        // Cleared after the close-up has ended, so a second hand-over cannot start inside the
        // first one's close-up.
        _isSubmittingItems = false;
    }

    // ---- helpers ----

    private bool IsQuestActive() => _questLine != null && _questLine.GetCurrentQuest().active;

    private bool IsAnotherInteracted()
    {
        var other = _pInteractedQuestGiver;
        return other != null && other != this;
    }

    private void HideBubble()
    {
        if (_speechBubble != null)
        {
            _speechBubble.Hide();
        }
    }

    private static Player? GetPlayer(SceneObject? other) => InteractionSupport.GetPlayer(other);
}
