using System.Globalization;
using Platform;
using TolvarEngine.SaveData;

/// <summary>An ordered list of quests beside a quest giver: the current quest, what is still wanted of it, and its
/// progress stored under the line's id as soon as it changes.</summary>
public class QuestLine : Component
{
    public const string DEBUG_LOG_PREFIX = "[QuestLine] ";
    public const string SAVE_KEY_INDEX = "{0}qi";
    public const string SAVE_KEY_PROGRESS = "{0}qpa{1}";

    [SerializeField] private string _id = string.Empty;
    [SerializeField] private bool _repeatFinalQuest = true;
    [SerializeField] private float _startDelay = 0f;
    [SerializeField] private QuestData?[] _quests = Array.Empty<QuestData?>();
    [SerializeField] private int _questIndex = 0;
    [SerializeField] private bool _questActive = true;

    private ItemStack[] _progress = Array.Empty<ItemStack>();
    /// <summary>Per request, items taken from the inventory whose flight to the quest giver has not landed.</summary>
    private int[] _inFlight = Array.Empty<int>();
    private bool _isHandingOver;
    private bool _isSaveSubscribed;

    public event Action<int>? _OnQuestStart;

    public event Action<int>? _OnItemSubmitFailed;

    public event Action<List<ItemStack>>? _OnItemSubmitSuccess;

    public event Action<int>? _OnQuestComplete;

    public string _pId => _id ?? string.Empty;

    internal QuestData?[] _pQuests => _quests ??= Array.Empty<QuestData?>();

    private string _pIndexKey => string.Format(CultureInfo.InvariantCulture, SAVE_KEY_INDEX, _pId);

    private string ProgressKey(int j) => string.Format(CultureInfo.InvariantCulture, SAVE_KEY_PROGRESS, _pId, j);

    protected override void Awake()
    {
        SaveDataFacade._pOnSave += SaveHandOver;
        _isSaveSubscribed = true;
        StartUp();
    }

    protected override void OnDestroy()
    {
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= SaveHandOver;
            _isSaveSubscribed = false;
        }
    }

    private async void StartUp()
    {
        try
        {
            if (Load(true))
            {
                return;
            }
            await EngineTask.Delay((int)(_startDelay * 1000f));
            if (this == null)
            {
                return;
            }
            StartQuest(_questIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    // ---- quests ----

    public void StartQuest() => StartQuest(_questIndex);

    public void StartQuest(int questIndex)
    {
        var quest = GetQuest(questIndex);
        if (quest == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} No quest {1} in line {2}", DEBUG_LOG_PREFIX, questIndex, _pId));
            return;
        }
        _questIndex = questIndex;
        _questActive = true;
        SetProgress(CopyRequests(quest));
        _OnQuestStart?.Invoke(questIndex);
    }

    public (bool active, QuestData quest) GetCurrentQuest() => (_questActive, GetQuest(_questIndex) ?? new QuestData());

    /// <summary>The progress array itself: callers lower its amounts in place.</summary>
    public (bool active, ItemStack[] progress) GetCurrentProgress() => (_questActive, _progress);

    /// <summary>Some request is still wanted and the inventory holds at least one of its item.</summary>
    public bool CanSubmitItems()
    {
        if (!_questActive)
        {
            return false;
        }
        foreach (var entry in _progress)
        {
            if (entry._itemData != null && entry._amount > 0 && Inventory.GetNumOfItems(entry._itemData._pItem) > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Some request (one, not all) could be met in full from the inventory.</summary>
    public bool CanCompleteQuest()
    {
        if (!_questActive)
        {
            return false;
        }
        foreach (var entry in _progress)
        {
            if (entry._itemData != null && Inventory.GetNumOfItems(entry._itemData._pItem) >= entry._amount)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Hands over at once everything the inventory can give.</summary>
    public void SubmitItems()
    {
        if (!_questActive)
        {
            return;
        }
        var submitted = new List<ItemStack>();
        foreach (var entry in _progress)
        {
            if (entry._itemData == null || entry._amount <= 0 || Inventory.GetNumOfItems(entry._itemData._pItem) <= 0)
            {
                continue;
            }
            int missing = Inventory.Modify(entry._itemData, entry._amount);
            submitted.Add(new ItemStack { _itemData = entry._itemData, _amount = entry._amount - missing });
            entry._amount = missing;
        }
        if (submitted.Count == 0)
        {
            _OnItemSubmitFailed?.Invoke(_questIndex);
        }
        else
        {
            _OnItemSubmitSuccess?.Invoke(submitted);
        }
        Save();
        if (IsProgressMet())
        {
            CompleteQuest();
        }
    }

    internal bool IsProgressMet()
    {
        foreach (var entry in _progress)
        {
            if (entry._amount > 0)
            {
                return false;
            }
        }
        return true;
    }

    public async void CompleteQuest()
    {
        try
        {
            _questActive = false;
            _OnQuestComplete?.Invoke(_questIndex);

            _questIndex = GetNextQuestIndex();
            var next = GetQuest(_questIndex);
            if (next != null)
            {
                SetProgress(CopyRequests(next));
            }
            Save();
            if (next == null)
            {
                // A line that does not repeat is finished after its last quest.
                return;
            }
            await EngineTask.Delay((int)(next._nextQuestDelay * 1000f));
            if (this == null)
            {
                return;
            }
            StartQuest(_questIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private int GetNextQuestIndex()
    {
        int next = _questIndex + 1;
        int count = _pQuests.Length;
        return _repeatFinalQuest && next >= count ? count - 1 : next;
    }

    private void SetProgress(ItemStack[] progress)
    {
        _progress = progress;
        _inFlight = new int[progress.Length];
    }

    // ---- items on their way to the quest giver ----

    /// <summary>From the first item taken until the progress is stored at the end of the hand-over, the items already
    /// gone from the inventory are stored by the save pass as progress.</summary>
    internal void BeginHandOver() => _isHandingOver = true;

    internal void EndHandOver() => _isHandingOver = false;

    /// <summary>One item of request <paramref name="j"/> has left the inventory for the quest giver.</summary>
    internal void OnItemTaken(int j)
    {
        if (j >= 0 && j < _inFlight.Length)
        {
            _inFlight[j]++;
        }
    }

    internal void OnItemLanded(int j)
    {
        if (j >= 0 && j < _inFlight.Length && _inFlight[j] > 0)
        {
            _inFlight[j]--;
        }
    }

    private int InFlight(int j) => j < _inFlight.Length ? _inFlight[j] : 0;

    /// <summary>The quest is met once the items on their way have landed.</summary>
    internal bool IsProgressMetWithItemsInFlight()
    {
        for (int j = 0; j < _progress.Length; j++)
        {
            if (_progress[j]._amount - InFlight(j) > 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Every save during a hand-over stores the progress as if the items on their way had landed: a quest
    /// they meet is stored as completed, as <see cref="CompleteQuest"/> will store it (its rewards are owed by the
    /// quest giver).</summary>
    private void SaveHandOver()
    {
        if (!_isHandingOver)
        {
            return;
        }
        bool met = _questActive && IsProgressMetWithItemsInFlight();
        int index = met ? GetNextQuestIndex() : _questIndex;
        var next = met ? GetQuest(index) : null;
        SaveDataFacade.SetInt(_pIndexKey, index);
        if (next == null)
        {
            // Not met yet, or the last quest of a line that does not repeat.
            for (int j = 0; j < _progress.Length; j++)
            {
                SaveDataFacade.SetInt(ProgressKey(j), Math.Max(_progress[j]._amount - InFlight(j), 0));
            }
            return;
        }
        var requests = next._pItemRequests;
        for (int j = 0; j < requests.Length; j++)
        {
            var request = requests[j];
            SaveDataFacade.SetInt(ProgressKey(j), request != null ? request._amount : 0);
        }
    }

    // ---- stored state ----

    public void Save()
    {
        SaveDataFacade.SetInt(_pIndexKey, _questIndex);
        for (int j = 0; j < _progress.Length; j++)
        {
            SaveDataFacade.SetInt(ProgressKey(j), _progress[j]._amount);
        }
    }

    public bool Load(bool startQuest = true)
    {
        if (!SaveDataFacade.HasKey(_pIndexKey))
        {
            return false;
        }
        int stored = SaveDataFacade.GetInt(_pIndexKey, _questIndex);
        if (stored < 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Stored quest index {1} of line {2} is invalid, starting from 0",
                DEBUG_LOG_PREFIX, stored, _pId));
            stored = 0;
        }
        _questIndex = stored;
        if (!startQuest)
        {
            return true;
        }
        if (GetQuest(_questIndex) == null)
        {
            // Past the last quest of a line that does not repeat: it stays finished.
            _questActive = false;
            return true;
        }
        StartQuest(_questIndex);
        for (int j = 0; j < _progress.Length; j++)
        {
            _progress[j]._amount = SaveDataFacade.GetInt(ProgressKey(j), _progress[j]._amount);
        }
        return true;
    }

    public int GetQuestNumber() => _questIndex;

    public int GetCurrentQuestRewardCount() => 0;

    public void DisplayRewards()
    {
    }

    private QuestData? GetQuest(int index)
    {
        var quests = _pQuests;
        return index >= 0 && index < quests.Length ? quests[index] : null;
    }

    private static ItemStack[] CopyRequests(QuestData quest)
    {
        var requests = quest._pItemRequests;
        var copy = new ItemStack[requests.Length];
        for (int i = 0; i < requests.Length; i++)
        {
            copy[i] = requests[i] != null ? requests[i]!.Copy() : new ItemStack();
        }
        return copy;
    }
}
