/*
 * Routes typed save calls to the group of the current slot and keeps track of which slot numbers
 * are in use. Each call resolves the group through _pCurrSlotData, which creates it if needed and
 * adds its number to the list. The current number and the list are cached in PrefsValue fields,
 * and the list is parsed once, on first use. SetCurrentSlot saves, switches, loads and then
 * notifies. ResetState returns the static state to its start when the engine resets.
 */
using System.Globalization;
using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>Numbered save slots: slot N is the named group "slot" + N; typed calls go to the current slot.
    /// The current number ("SDF_CSI") and the numbers that have data ("SDF_SIL", joined by "|") sit directly in the
    /// stored-settings store.</summary>
    public static class SaveSlotFacade
    {
        public const string LOG_TAG = "[SaveSlotFacade] ";
        public const string SAVE_KEY_CURRENT_SLOT = "SDF_CSI";
        public const string SAVE_KEY_SLOT_LIST = "SDF_SIL";
        private const char SLOT_LIST_SEPARATOR = '|';

        private static PrefsValue<int> _currSlotIdx;
        private static PrefsValue<string> _slotIdxListAsStr;
        /// <summary>
        /// Null means not parsed yet; _pSlotIdxList fills it on first access.
        /// </summary>
        private static List<int>? _slotIdxList;
        private static Action? _onCurrentSlotChanged;

        static SaveSlotFacade()
        {
            ResetState();
            Engine.Resetting += ResetState;
        }

        /// <summary>
        /// Runs once from the static constructor and again on each engine reset. It drops the
        /// event's subscribers too, so they have to subscribe again afterwards. The stored slot
        /// numbers are not deleted, only the cached ones.
        /// </summary>
        private static void ResetState()
        {
            // The default of -1 means that no slot is selected.
            _currSlotIdx = new PrefsValue<int>(SAVE_KEY_CURRENT_SLOT, StoredSettings.GetInt, StoredSettings.SetInt, -1, true);
            _slotIdxListAsStr = new PrefsValue<string>(SAVE_KEY_SLOT_LIST, StoredSettings.GetString, StoredSettings.SetString, string.Empty, true);
            _slotIdxList = null;
            _onCurrentSlotChanged = null;
        }

        public static event Action _OnCurrentSlotChanged
        {
            add => AtomicHandlers.Add(ref _onCurrentSlotChanged, value);
            remove => AtomicHandlers.Remove(ref _onCurrentSlotChanged, value);
        }

        public static int _pCurrentSlot => _pCurrSlotIdx;

        private static int _pCurrSlotIdx
        {
            get => _currSlotIdx._pValue;
            set => _currSlotIdx._pValue = value;
        }

        /// <summary>
        /// Null for a negative number, in which case getters return the caller's default and
        /// setters do nothing, without a log entry. Because the group is created on demand, even a
        /// read puts the slot's number in the list.
        /// </summary>
        private static ISaveDataGroup? _pCurrSlotData => _pCurrSlotIdx < 0 ? null : FindOrCreateSlotData(_pCurrSlotIdx);

        private static string _pSlotIdxListAsStr
        {
            get => _slotIdxListAsStr._pValue;
            set => _slotIdxListAsStr._pValue = value;
        }

        private static List<int> _pSlotIdxList
        {
            get
            {
                if (_slotIdxList == null)
                {
                    InitSlotIdxList();
                }
                return _slotIdxList!;
            }
        }

        /// <summary>
        /// Selecting the current slot again does nothing and raises no event. A negative number
        /// deselects: the old slot is saved but nothing is loaded.
        /// </summary>
        public static void SetCurrentSlot(int newSlotIdx)
        {
            int current = _pCurrSlotIdx;
            if (newSlotIdx == current)
            {
                return;
            }
            // Skipped only when both numbers are negative, as from -1 to -2, where no slot is
            // involved.
            if (current >= 0 || newSlotIdx >= 0)
            {
                // Must come before the number changes and before Load, so that values of the slot
                // being left are saved first.
                SaveDataFacade.Save();
            }
            _pCurrSlotIdx = newSlotIdx;
            if (newSlotIdx >= 0)
            {
                SaveDataFacade.Load();
            }
            // Raised last, so handlers already see the new number and the loaded data.
            _onCurrentSlotChanged?.Invoke();
        }

        /// <summary>
        /// Goes by the list of numbers and does not look into the group, so a slot counts as soon
        /// as its group has been requested as the current one.
        /// </summary>
        public static bool HasSlotData(int slotIdx) => _pSlotIdxList.Contains(slotIdx);

        /// <summary>Deletes the slot's stored data, also when the slot was last used in an earlier run (its group is
        /// found from its stored key list first), and forgets the number. The current slot number stays.</summary>
        public static void DeleteSlotData(int slotIdx)
        {
            // The test for a negative number avoids creating a group just to delete it. The facade
            // is called directly because FindOrCreateSlotData would add the number to the list,
            // only for it to be removed below.
            if (slotIdx >= 0 && FindSlotData(slotIdx) == null)
            {
                SaveDataFacade.FindOrCreateSaveDataGroup(SlotGroupId(slotIdx));
            }
            SaveDataFacade.DeleteSaveDataGroup(SlotGroupId(slotIdx));
            // If this is still the current slot, the next typed call requests the group again and
            // puts the number back in the list.
            ForgetSlotIdx(slotIdx);
        }

        // ---- typed access to the current slot ----

        public static bool HasKey(string key) => _pCurrSlotData?.HasKey(key) ?? false;

        /// <summary>
        /// The pattern evaluates _pCurrSlotData once, so the null test and the call use the same
        /// group.
        /// </summary>
        public static bool GetBool(string key, bool defaultValue) => _pCurrSlotData is { } g ? g.GetBool(key, defaultValue) : defaultValue;

        public static int GetInt(string key, int defaultValue) => _pCurrSlotData is { } g ? g.GetInt(key, defaultValue) : defaultValue;

        public static long GetLong(string key, long defaultValue) => _pCurrSlotData is { } g ? g.GetLong(key, defaultValue) : defaultValue;

        public static ulong GetULong(string key, ulong defaultValue) => _pCurrSlotData is { } g ? g.GetULong(key, defaultValue) : defaultValue;

        public static float GetFloat(string key, float defaultValue) => _pCurrSlotData is { } g ? g.GetFloat(key, defaultValue) : defaultValue;

        public static double GetDouble(string key, double defaultValue) => _pCurrSlotData is { } g ? g.GetDouble(key, defaultValue) : defaultValue;

        public static string? GetString(string key, string? defaultValue) => _pCurrSlotData is { } g ? g.GetString(key, defaultValue) : defaultValue;

        public static DateTime GetDateTime(string key, DateTime defaultValue) => _pCurrSlotData is { } g ? g.GetDateTime(key, defaultValue) : defaultValue;

        public static void SetBool(string key, bool value) => _pCurrSlotData?.SetBool(key, value);

        public static void SetInt(string key, int value) => _pCurrSlotData?.SetInt(key, value);

        public static void SetLong(string key, long value) => _pCurrSlotData?.SetLong(key, value);

        public static void SetULong(string key, ulong value) => _pCurrSlotData?.SetULong(key, value);

        public static void SetFloat(string key, float value) => _pCurrSlotData?.SetFloat(key, value);

        public static void SetDouble(string key, double value) => _pCurrSlotData?.SetDouble(key, value);

        public static void SetString(string key, string value) => _pCurrSlotData?.SetString(key, value);

        public static void SetDateTime(string key, DateTime value) => _pCurrSlotData?.SetDateTime(key, value);

        public static void DeleteAll() => _pCurrSlotData?.DeleteAll();

        public static void DeleteKey(string key) => _pCurrSlotData?.DeleteKey(key);

        // ---- slots ----

        private static string SlotGroupId(int slotIdx) => "slot" + slotIdx.ToString(CultureInfo.CurrentCulture);

        private static ISaveDataGroup? FindSlotData(int slotIdx) => SaveDataFacade.FindSaveDataGroup(SlotGroupId(slotIdx));

        private static ISaveDataGroup? CreateSlotData(int slotIdx)
        {
            var group = SaveDataFacade.CreateSaveDataGroup(SlotGroupId(slotIdx));
            if (group != null)
            {
                RememberSlotIdx(slotIdx);
            }
            return group;
        }

        /// <summary>
        /// A number is remembered only if the facade returned a group, so the list gets no entry
        /// for a slot that could not be created.
        /// </summary>
        private static ISaveDataGroup? FindOrCreateSlotData(int slotIdx)
        {
            var group = SaveDataFacade.FindOrCreateSaveDataGroup(SlotGroupId(slotIdx));
            if (group != null)
            {
                RememberSlotIdx(slotIdx);
            }
            return group;
        }

        private static ISaveDataGroup? EnsureSlotData(int slotIdx) => FindOrCreateSlotData(slotIdx);

        /// <summary>
        /// Keeps the readable numbers and logs the rest: "0|x|2" gives 0 and 2 with one error. The
        /// stored text is not corrected here; it changes when SaveSlotIdxList next runs.
        /// </summary>
        private static void InitSlotIdxList()
        {
            _slotIdxList = new List<int>();
            string text = _pSlotIdxListAsStr;
            if (string.IsNullOrEmpty(text))
            {
                return;
            }
            foreach (string piece in text.Split(SLOT_LIST_SEPARATOR))
            {
                if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.CurrentCulture, out int idx))
                {
                    Log.Error(LOG_TAG + "get__pSlotIdxList: Unexpected idxStr: " + piece);
                }
                else if (idx < 0)
                {
                    Log.Error(LOG_TAG + "get__pSlotIdxList: Unexpected idx: " + idx.ToString(CultureInfo.CurrentCulture));
                }
                else
                {
                    _slotIdxList.Add(idx);
                }
            }
        }

        /// <summary>
        /// Writes the whole list, so 0 and 2 become "0|2". An empty list becomes an empty text,
        /// which InitSlotIdxList reads back as no slots.
        /// </summary>
        private static void SaveSlotIdxList() =>
            _pSlotIdxListAsStr = string.Join(SLOT_LIST_SEPARATOR, _pSlotIdxList.Select(i => i.ToString(CultureInfo.CurrentCulture)));

        /// <summary>
        /// Runs on each typed call to the current slot, so the Contains test is what limits the
        /// write to the first use.
        /// </summary>
        private static void RememberSlotIdx(int slotIdx)
        {
            if (!_pSlotIdxList.Contains(slotIdx))
            {
                _pSlotIdxList.Add(slotIdx);
                SaveSlotIdxList();
            }
        }

        private static void ForgetSlotIdx(int slotIdx)
        {
            // Remove returns false for a number that is not listed, and then nothing is written.
            if (_pSlotIdxList.Remove(slotIdx))
            {
                SaveSlotIdxList();
            }
        }
    }
}
