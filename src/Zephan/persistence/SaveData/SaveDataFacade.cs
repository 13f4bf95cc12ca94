/*
 * Routes typed reads and writes to a save group, keeps the table of named groups and runs the save
 * and load of them all. State is built on first use by EnsureInit and dropped when the engine
 * resets, so the next access starts afresh. Typed calls go through Resolve, which picks the given
 * group or the global one; named groups are found through FindExternalGroup and its one-entry
 * cache. Save lets listeners write before the groups are saved, while Load loads the groups before
 * listeners are told.
 */
using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>Entry point of save data: typed get and set on the unprefixed global group or a given group, the
    /// table of named groups, and the whole-store save and load with their events. Every app close saves and every
    /// app open loads (bound at engine load).</summary>
    public static class SaveDataFacade
    {
        public const string LOG_TAG = "[SaveDataFacade] ";
        public const string GLOBAL_GROUP_ID = "global";

        private static bool s_initialised;
        /// <summary>
        /// Survives ResetState on purpose of the hook: set-up runs again after each reset, but the
        /// handler is still subscribed and must not be added twice.
        /// </summary>
        private static bool s_resetHooked;
        private static ISaveDataBackend? s_defaultBackend;
        private static SaveDataGroup? _globalData;

        internal static SaveDataGroup? _pGlobalData => _globalData;
        private static Dictionary<string, SaveDataGroup> _extGroups = new(StringComparer.Ordinal);
        /// <summary>
        /// One-entry lookup cache, kept in step with _cachedGroup: FindExternalGroup fills both,
        /// and deletion or a reset clears both.
        /// </summary>
        private static string? _cachedGroupID;
        private static SaveDataGroup? _cachedGroup;
        private static Action? _OnSave;
        private static Action? _OnLoaded;
        /// <summary>
        /// Scratch list for Save; being empty is the sign that no save is using it.
        /// </summary>
        private static readonly List<SaveDataGroup> s_savingGroups = new();

        /// <summary>A debug-menu slot for the facade; the facade itself never fills it.</summary>
        public static TolvarDebugMenu? _pDebugMenu { get; private set; }

        public static ISaveDataBackend _pDefaultBackend
        {
            get
            {
                EnsureInit();
                return s_defaultBackend!;
            }
        }

        /// <summary>Raised at the start of every full save: every part that keeps state writes it now.</summary>
        public static event Action _pOnSave
        {
            add => IsolatedListeners.Add(ref _OnSave, value, EnsureInit);
            // Removal needs no set-up, as removing from a null delegate leaves it null.
            remove => _OnSave -= value;
        }

        public static event Action _pOnLoaded
        {
            add => IsolatedListeners.Add(ref _OnLoaded, value, EnsureInit);
            remove => _OnLoaded -= value;
        }

        private static SaveDataGroup Global
        {
            get
            {
                EnsureInit();
                return _globalData!;
            }
        }

        /// <summary>
        /// Only the null case reaches Global and so triggers set-up; a given group is used as it
        /// stands.
        /// </summary>
        private static ISaveDataGroup Resolve(ISaveDataGroup? group) => group ?? Global;

        // ---- typed access ----

        public static bool HasKey(string key, ISaveDataGroup? group = null) => Resolve(group).HasKey(key);

        public static bool GetBool(string key, bool defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetBool(key, defaultValue);

        public static int GetInt(string key, int defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetInt(key, defaultValue);

        public static long GetLong(string key, long defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetLong(key, defaultValue);

        public static ulong GetULong(string key, ulong defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetULong(key, defaultValue);

        public static float GetFloat(string key, float defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetFloat(key, defaultValue);

        public static double GetDouble(string key, double defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetDouble(key, defaultValue);

        public static string? GetString(string key, string? defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetString(key, defaultValue);

        public static DateTime GetDateTime(string key, DateTime defaultValue, ISaveDataGroup? group = null) => Resolve(group).GetDateTime(key, defaultValue);

        public static void SetBool(string key, bool value, ISaveDataGroup? group = null) => Resolve(group).SetBool(key, value);

        public static void SetInt(string key, int value, ISaveDataGroup? group = null) => Resolve(group).SetInt(key, value);

        public static void SetLong(string key, long value, ISaveDataGroup? group = null) => Resolve(group).SetLong(key, value);

        public static void SetULong(string key, ulong value, ISaveDataGroup? group = null) => Resolve(group).SetULong(key, value);

        public static void SetFloat(string key, float value, ISaveDataGroup? group = null) => Resolve(group).SetFloat(key, value);

        public static void SetDouble(string key, double value, ISaveDataGroup? group = null) => Resolve(group).SetDouble(key, value);

        public static void SetString(string key, string value, ISaveDataGroup? group = null) => Resolve(group).SetString(key, value);

        public static void SetDateTime(string key, DateTime value, ISaveDataGroup? group = null) => Resolve(group).SetDateTime(key, value);

        public static void DeleteAll(ISaveDataGroup? group = null) => Resolve(group).DeleteAll();

        public static void DeleteKey(string key, ISaveDataGroup? group = null) => Resolve(group).DeleteKey(key);

        // ---- named groups ----

        public static ISaveDataGroup? FindSaveDataGroup(string groupID) => FindExternalGroup(groupID);

        /// <summary>
        /// An id that is already taken is logged as an error and yields the existing group, whose
        /// backend stays as it was even if another is passed here.
        /// </summary>
        public static ISaveDataGroup CreateSaveDataGroup(string groupID, ISaveDataBackend? nonDefaultBackend = null)
        {
            ArgumentNullException.ThrowIfNull(groupID);
            var existing = FindExternalGroup(groupID);
            if (existing != null)
            {
                Log.Error(LOG_TAG + "CreateSaveDataGroup: Group already exists:" + groupID);
                return existing;
            }
            var group = new SaveDataGroup(groupID, true);
            if (nonDefaultBackend != null && !ReferenceEquals(nonDefaultBackend, group._pNonDefaultBackend))
            {
                group._pNonDefaultBackend = nonDefaultBackend;
            }
            // The group enters the table only once its backend is set, so no lookup can find it
            // half configured.
            _extGroups[groupID] = group;
            return group;
        }

        public static ISaveDataGroup FindOrCreateSaveDataGroup(string groupID, ISaveDataBackend? nonDefaultBackend = null)
        {
            var found = FindExternalGroup(groupID);
            if (found == null)
            {
                return CreateSaveDataGroup(groupID, nonDefaultBackend);
            }
            // Passing no backend means the caller accepts whichever the group has. A mismatch is
            // only logged: the found group is returned with its own backend.
            if (nonDefaultBackend != null && !ReferenceEquals(nonDefaultBackend, found._pNonDefaultBackend))
            {
                Log.Error(LOG_TAG + "FindOrCreateSaveDataGroup: Found group with wrong back-end");
            }
            return found;
        }

        /// <summary>
        /// An unknown id is ignored. Otherwise the values go first, while the group is still
        /// registered, and the deleted mark is set last, after DeleteAll has finished its work on
        /// the group.
        /// </summary>
        public static void DeleteSaveDataGroup(string groupID)
        {
            var group = FindExternalGroup(groupID);
            if (group == null)
            {
                return;
            }
            group.DeleteAll();
            _extGroups.Remove(groupID);
            // The lookup above has just cached this group; left there, FindExternalGroup would go
            // on returning it after its removal from the table.
            if (ReferenceEquals(_cachedGroup, group))
            {
                _cachedGroup = null;
                _cachedGroupID = null;
            }
            group._pIsDeleted = true;
        }

        private static SaveDataGroup? FindExternalGroup(string groupID)
        {
            ArgumentNullException.ThrowIfNull(groupID);
            EnsureInit();
            // Only hits are cached, so an id that was looked up in vain is found as soon as its
            // group is created.
            if (groupID == _cachedGroupID && _cachedGroup != null)
            {
                return _cachedGroup;
            }
            if (!_extGroups.TryGetValue(groupID, out var group))
            {
                return null;
            }
            _cachedGroupID = groupID;
            _cachedGroup = group;
            return group;
        }

        // ---- whole store ----

        /// <summary>Raises <see cref="_pOnSave"/>, then saves the global group and every named group (each flushes
        /// the stored-settings store).</summary>
        public static void Save()
        {
            EnsureInit();
            // Listeners come first so that the values they write now are in the groups before
            // those are saved.
            IsolatedListeners.InvokeEach(_OnSave, LOG_TAG + "Save");
            _globalData!.Save();
            // Beyond saving work, this return guarantees that the list filled below is never empty
            // while in use, which the test for a free shared list relies on.
            if (_extGroups.Count == 0)
            {
                return;
            }
            // A copy, as a group's save may add or drop groups; reused, as a save runs every few seconds (a save
            // inside a save takes a copy of its own).
            var groups = s_savingGroups.Count == 0 ? s_savingGroups : new List<SaveDataGroup>();
            groups.AddRange(_extGroups.Values);
            try
            {
                // If a group's save calls Save again, the inner call sees the shared list filled,
                // works on a new list and clears only that, so this loop is not disturbed.
                foreach (var group in groups)
                {
                    group.Save();
                }
            }
            finally
            {
                // Runs on an exception too; otherwise the shared list would look busy from then on
                // and would also keep deleted groups alive.
                groups.Clear();
            }
        }

        public static void Load()
        {
            EnsureInit();
            _globalData!.Load();
            // Iterates over a copy, because a group added during a load would break an enumeration
            // of the dictionary itself.
            foreach (var group in _extGroups.Values.ToArray())
            {
                group.Load();
            }
            // Raised last, so listeners read values from groups that have all been loaded.
            IsolatedListeners.InvokeEach(_OnLoaded, LOG_TAG + "Load");
        }

        public static void SetDefaultBackend(ISaveDataBackend backend)
        {
            // Set-up first, so that the reset hook is in place and a later engine reset also drops
            // the backend chosen here.
            EnsureInit();
            s_defaultBackend = backend;
        }

        /// <summary>Gives the global group a backend of its own (none: back to the default).</summary>
        public static void SetBackend(ISaveDataBackend? backend) => Global._pNonDefaultBackend = backend;

        // ---- set-up ----

        private static void EnsureInit()
        {
            if (s_initialised)
            {
                return;
            }
            // Set before the steps below, so that a call coming back here from one of them returns
            // at once instead of recursing. The default backend is made first and is thus ready
            // for such a call.
            s_initialised = true;
            if (!s_resetHooked)
            {
                // A fresh engine is a fresh run: groups built from the old store must not survive it.
                s_resetHooked = true;
                Engine.Resetting += ResetState;
            }
            InitDefaultBackend();
            InitGlobalData();
            InitExternalGroups();
        }

        private static void InitDefaultBackend() => s_defaultBackend ??= new SaveDataBackend_Prefs();

        private static void InitGlobalData() => _globalData = new SaveDataGroup(GLOBAL_GROUP_ID, false);

        private static void InitExternalGroups() => _extGroups = new Dictionary<string, SaveDataGroup>(StringComparer.Ordinal);

        /// <summary>
        /// Listeners are dropped along with the groups, so whoever needs the save or load events
        /// must subscribe again after a reset.
        /// </summary>
        private static void ResetState()
        {
            s_initialised = false;
            s_defaultBackend = null;
            _globalData = null;
            _extGroups = new Dictionary<string, SaveDataGroup>(StringComparer.Ordinal);
            _cachedGroupID = null;
            _cachedGroup = null;
            _OnSave = null;
            _OnLoaded = null;
        }

        /// <summary>Load-time hook: every app open loads, every app close saves.</summary>
        [RuntimeInitialize(ERuntimeInitializeTiming.BeforeSceneLoad)]
        internal static void InitOnLoad()
        {
            // An app open handled before the subscription below would otherwise go unseen, leaving
            // the groups unloaded until the next one.
            if (AppOpenCloseEvents._pHasHandledAppOpen)
            {
                Load();
            }
            AppOpenCloseEvents._pOnAppOpen += Load;
            AppOpenCloseEvents._pOnAppClose += Save;
        }
    }
}
