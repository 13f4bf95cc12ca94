/*
 * Keeps a static count per item kind that other code changes through static methods, with
 * _OnItemAmountChanged telling listeners to read the counts again. The component supplies the item
 * list for icon and name lookups and ties the counts to saving: Awake subscribes Save and then
 * loads, and OnDestroy unsubscribes. Save adds the items GameManager still owes the player, so a
 * reward on its way is part of the saved count.
 */
using System.Globalization;
using System.Text;
using Platform;
using TolvarEngine.SaveData;

/// <summary>How many items of each kind the player carries. The counts are static and outlive the component;
/// they are read when the component is created and written under "Inv" at every save.</summary>
public class Inventory : Component
{
    public const string DEBUG_LOG_PREFIX = "[Inventory] ";
    public const string SAVE_KEY = "Inv";

    private static Dictionary<GlobalDefines.EItem, int> _itemDict = new();
    private static Inventory? _instance;

    [SerializeField] private InventoryItemData?[] _items = Array.Empty<InventoryItemData?>();

    private bool _isSaveSubscribed;

    /// <summary>
    /// Raised after the counts are updated, so a handler that calls GetNumOfItems sees the new
    /// number.
    /// </summary>
    public static event Action? _OnItemAmountChanged;

    static Inventory()
    {
        // Static state survives the component, so an engine reset has to clear the counts, the
        // instance and the listeners here.
        Engine.Resetting += () =>
        {
            _itemDict = new Dictionary<GlobalDefines.EItem, int>();
            _instance = null;
            _OnItemAmountChanged = null;
        };
    }

    internal static Inventory? _pInstance => _instance ? _instance : null;

    /// <summary>Entries in the order of first gain (entries are never removed).</summary>
    internal static IReadOnlyDictionary<GlobalDefines.EItem, int> _pItemDict => _itemDict;

    protected override void Awake()
    {
        // The first component to wake becomes the instance; a later one does not replace it while
        // it lives.
        if (_instance == null)
        {
            _instance = this;
        }
        SaveDataFacade._pOnSave += Save;
        _isSaveSubscribed = true;
        Load();
    }

    protected override void OnDestroy()
    {
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            _isSaveSubscribed = false;
        }
        // A component that never became the instance must not clear the one that did.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public static int GetNumOfItems(GlobalDefines.EItem item) => _itemDict.TryGetValue(item, out int n) ? n : 0;

    public static void AddToInventory(GlobalDefines.EItem item)
    {
        // A kind not carried yet reads as 0, so its first gain creates the entry with 1.
        _itemDict[item] = GetNumOfItems(item) + 1;
        var player = GameManager._pPlayer;
        if (player != null)
        {
            player.OnAddItemToInventory();
        }
        _OnItemAmountChanged?.Invoke();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} AddToInventory: item={1}", DEBUG_LOG_PREFIX, item));
    }

    public static void RemoveFromInventory(GlobalDefines.EItem item, int amount)
    {
        if (_itemDict.TryGetValue(item, out int n))
        {
            // Never drops below zero: taking 5 from 3 leaves 0. A kind without an entry gets none,
            // though listeners are still told.
            _itemDict[item] = Math.Max(n - amount, 0);
        }
        _OnItemAmountChanged?.Invoke();
    }

    /// <summary>Takes up to wantedAmount items of the kind; answers how many are still missing.</summary>
    public static int Modify(InventoryItemData? itemData, int wantedAmount)
    {
        int missing = 0;
        if (itemData != null && _itemDict.TryGetValue(itemData._pItem, out int n))
        {
            // Carrying 3 with 5 wanted leaves 0 and answers 2; carrying 5 with 3 wanted leaves 2
            // and answers 0.
            if (n < wantedAmount)
            {
                _itemDict[itemData._pItem] = 0;
                missing = wantedAmount - n;
            }
            else
            {
                _itemDict[itemData._pItem] = n - wantedAmount;
            }
        }
        _OnItemAmountChanged?.Invoke();
        return missing;
    }

    public static string? GetItemIcon(GlobalDefines.EItem item)
    {
        var data = FindItemData(item);
        return data != null ? data._pIcon : null;
    }

    public static string? GetItemName(GlobalDefines.EItem item)
    {
        var data = FindItemData(item);
        return data != null ? data._pDisplayName : null;
    }

    /// <summary>
    /// A linear search in which the first match wins. Without a live instance, or without a match,
    /// it logs an error and answers null, which the icon and name lookups pass on.
    /// </summary>
    private static InventoryItemData? FindItemData(GlobalDefines.EItem item)
    {
        var instance = _pInstance;
        if (instance != null && instance._items != null)
        {
            foreach (var data in instance._items)
            {
                if (data != null && data._pItem == item)
                {
                    return data;
                }
            }
        }
        Log.Error(DEBUG_LOG_PREFIX + " item missing from inventory list");
        return null;
    }

    public static void Load()
    {
        // Replaced before the save is read, so an absent or empty save leaves an empty inventory
        // and not the earlier counts.
        _itemDict = new Dictionary<GlobalDefines.EItem, int>();
        string? text = SaveDataFacade.GetString(SAVE_KEY, null);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            foreach (string part in text.Split('|'))
            {
                string[] pieces = part.Split('~');
                // A part that is not a pair is skipped and reading goes on, whereas a pair with a
                // bad number throws and ends the loop.
                if (pieces.Length != 2)
                {
                    continue;
                }
                var item = (GlobalDefines.EItem)int.Parse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
                int count = int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
                // Add throws on a kind listed twice, which the catch below treats as bad data; the
                // first count stays.
                _itemDict.Add(item, count);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            // Keep what was read before the bad part; the next save writes it back.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Error loading data {1}", DEBUG_LOG_PREFIX, e.Message));
        }
    }

    /// <summary>"item~count" pairs joined by '|', items owed to the player counted in; nothing is written while
    /// there is nothing to count.</summary>
    public static void Save()
    {
        bool anyOwed = false;
        // Stops at the first kind that is owed, since only a yes or no is needed here.
        for (var item = GlobalDefines.EItem.EGG; item < GlobalDefines.EItem.NUM_ITEMS && !anyOwed; item++)
        {
            anyOwed = GameManager.GetOwedItems(item) > 0;
        }
        if (_itemDict.Count == 0 && !anyOwed)
        {
            return;
        }
        var sb = new StringBuilder();
        foreach (var kv in _itemDict)
        {
            // Carrying 3 with 2 owed is written as 5.
            int count = kv.Value + GameManager.GetOwedItems(kv.Key);
            sb.Append(((int)kv.Key).ToString(CultureInfo.InvariantCulture)).Append('~')
              .Append(count.ToString(CultureInfo.InvariantCulture)).Append('|');
        }
        // Second pass for owed kinds that have no entry yet and so were missed by the loop above.
        for (var item = GlobalDefines.EItem.EGG; anyOwed && item < GlobalDefines.EItem.NUM_ITEMS; item++)
        {
            int owed = GameManager.GetOwedItems(item);
            if (owed > 0 && !_itemDict.ContainsKey(item))
            {
                sb.Append(((int)item).ToString(CultureInfo.InvariantCulture)).Append('~')
                  .Append(owed.ToString(CultureInfo.InvariantCulture)).Append('|');
            }
        }
        // Drops the last '|'. At least one pair has been written by now, because the early return
        // covers the case with neither entries nor debts.
        sb.Length -= 1;
        SaveDataFacade.SetString(SAVE_KEY, sb.ToString());
    }
}
