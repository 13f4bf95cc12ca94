/*
 * Keeps a record of each known key and its type next to the values in the backend. A getter or
 * setter looks up the record first, then calls the backend with that record's full key. The
 * records sit in a list and a dictionary that change together between BeginKeyListChange and
 * EndKeyListChange, whose callback stores them through SetString in the same backend. Setting a
 * backend rebuilds the records from its stored list and drops those that have no value. A lookup
 * may discover a key in the backend and record it, so even a read can write the key list.
 */
using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>One namespace of typed save values over one backend. A named group stores each key as its id, "_"
    /// and the key; every group keeps its key records as a key list under "SDGKLK", rewritten whenever they change
    /// (nothing here flushes: the facade's save does).</summary>
    public partial class SaveDataGroup : ISaveDataGroup
    {
        /// <summary>
        /// The member names are part of the save format: ValueTypeData uses ToString() as the
        /// stored id, so INT is written as "INT". After a rename, records stored under the old name
        /// no longer resolve in DeserializeKeyList. UNKNOWN marks a key that was found in the
        /// backend before a setter gave it a type.
        /// </summary>
        public enum EValueType
        {
            UNKNOWN = -1,
            NULL = 0,
            INT = 1,
            FLOAT = 2,
            STRING = 3,
            BOOL = 4,
            LONG = 5,
            ULONG = 6,
            DOUBLE = 7,
            DATE_TIME = 8,
        }

        /// <summary>
        /// Links a type to the text that stands for it in the stored key list. The two
        /// GetValueTypeData overloads search the table in either direction.
        /// </summary>
        public sealed class ValueTypeData
        {
            public readonly EValueType _valueType;
            public readonly string _serializedTypeId;

            public ValueTypeData(EValueType valueType)
                : this(valueType, valueType.ToString())
            {
            }

            public ValueTypeData(EValueType valueType, string serializedTypeId)
            {
                _valueType = valueType;
                _serializedTypeId = serializedTypeId;
            }
        }

        /// <summary>
        /// _key is what callers pass and what the key list stores, while _fullKey is what the
        /// backend sees. In a prefixing group "slot3", the key "score" has the full key
        /// "slot3_score". _valueType can change, because EnsureKeyData fills in a type that was
        /// UNKNOWN.
        /// </summary>
        public sealed class KeyData
        {
            public string _key;
            public string _fullKey;
            public EValueType _valueType;

            public KeyData(string key, string fullKey, EValueType valueType)
            {
                _key = key;
                _fullKey = fullKey;
                _valueType = valueType;
            }
        }

        public const string S_LOG_TAG = "[SaveDataGroup] ";
        public const string KEY_LIST_KEY = "SDGKLK";
        public const char KEY_LIST_KEY_SEPARATOR = ';';
        public const char KEY_LIST_TYPE_SEPARATOR = ':';

        /// <summary>
        /// The types a stored record can have. NULL has no entry, so looking it up yields null and
        /// is logged as an error. UNKNOWN has one, so a record discovered in the backend can be
        /// written and read back before its type is known.
        /// </summary>
        private static readonly ValueTypeData[] s_valueTypeData =
        {
            new(EValueType.UNKNOWN),
            new(EValueType.INT),
            new(EValueType.FLOAT),
            new(EValueType.STRING),
            new(EValueType.BOOL),
            new(EValueType.LONG),
            new(EValueType.ULONG),
            new(EValueType.DOUBLE),
            new(EValueType.DATE_TIME),
        };

        /// <summary>
        /// Both separators belong to the stored format and must match those in lists that are
        /// already saved.
        /// </summary>
        private static readonly SimpleDataSerializer s_keyListSerializer =
            new(KEY_LIST_KEY_SEPARATOR, KEY_LIST_TYPE_SEPARATOR, "null");

        private readonly string _groupId;
        private readonly bool _isPrefixKeys;
        private ISaveDataBackend? _nonDefaultBackend;
        /// <summary>
        /// Keeps the order of recording, which serialization and removal by index rely on.
        /// _keyDataDict holds the same KeyData objects for lookup by key.
        /// </summary>
        private List<KeyData> _keyDataList = new();
        private Dictionary<string, KeyData> _keyDataDict = new(StringComparer.Ordinal);
        private JobCounter _keyListChanges;

        /// <summary>
        /// If no backend is set yet, the group starts without records; they are read when
        /// CheckInitKeyData runs again with a backend in place.
        /// </summary>
        public SaveDataGroup(string groupId, bool isPrefixKeys)
        {
            _groupId = groupId;
            _isPrefixKeys = isPrefixKeys;
            _keyListChanges = new JobCounter(OnKeyListChanged);
            CheckInitKeyData();
        }

        public string _pGroupId => _groupId;

        public ISaveDataBackend? _pNonDefaultBackend
        {
            get => _nonDefaultBackend;
            set => SetNonDefaultBackend(value);
        }

        /// <summary>
        /// The explicit interface members test this flag and the public methods do not, so code
        /// that holds the class type can still reach the data of a deleted group.
        /// </summary>
        public bool _pIsDeleted { get; set; }

        /// <summary>The key records in order of recording (for diagnostics and tests).</summary>
        public IReadOnlyList<KeyData> _pKeyDataList => _keyDataList;

        /// <summary>
        /// Evaluated on each access, so a group without its own backend follows a change of the
        /// facade's default at once. Null means that neither is set.
        /// </summary>
        private ISaveDataBackend? _pBackend => _nonDefaultBackend ?? SaveDataFacade._pDefaultBackend;

        private string LOG_TAG => "[SaveDataGroup(" + _groupId + ")] ";

        /// <summary>
        /// The key list goes through here as well: group "slot3" keeps it under "slot3_SDGKLK", so
        /// named groups sharing one backend do not overwrite each other's lists.
        /// </summary>
        private string GetFullKey(string key) => _isPrefixKeys ? _groupId + "_" + key : key;

        // ---- whole group ----

        public void Save() => _pBackend?.Save();

        public void Load() => _pBackend?.Load();

        public bool HasKey(string key) => FindKeyData(key) != null;

        /// <summary>
        /// Deletes the values the records name, which includes the key list once it has its own
        /// record. A backend value that was never looked up or set through this group has no record
        /// and stays.
        /// </summary>
        public void DeleteAll()
        {
            var backend = _pBackend;
            if (backend == null)
            {
                return;
            }
            // Iterates over a copy, so a change to the records during the loop cannot invalidate
            // the enumeration.
            foreach (var kd in _keyDataList.ToArray())
            {
                backend.DeleteKey(kd._fullKey);
            }
            // Comes after the loop because the records supply the full keys to delete.
            RemoveAllKeyData();
        }

        public void DeleteKey(string key)
        {
            var backend = _pBackend;
            if (backend == null)
            {
                return;
            }
            // This lookup also records a key that only the backend knew, so such a key is deleted
            // too.
            var kd = FindKeyData(key);
            if (kd != null)
            {
                backend.DeleteKey(kd._fullKey);
                RemoveKeyData(key);
            }
        }

        // ---- getters (no deleted check) ----

        public bool GetBool(string key, bool defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetBool(k, d));

        public int GetInt(string key, int defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetInt(k, d));

        public long GetLong(string key, long defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetLong(k, d));

        public ulong GetULong(string key, ulong defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetULong(k, d));

        public float GetFloat(string key, float defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetFloat(k, d));

        public double GetDouble(string key, double defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetDouble(k, d));

        public string? GetString(string key, string? defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetString(k, d));

        public DateTime GetDateTime(string key, DateTime defaultValue) => Get(key, defaultValue, static (b, k, d) => b.GetDateTime(k, d));

        /// <summary>
        /// An unknown key returns the default without a read, and so does a missing backend,
        /// silently, where Set logs an error. The recorded type is not compared with the requested
        /// one: GetFloat on an INT record is passed to the backend as it is.
        /// </summary>
        private T Get<T>(string key, T defaultValue, Func<ISaveDataBackend, string, T, T> read)
        {
            var backend = _pBackend;
            if (backend == null)
            {
                return defaultValue;
            }
            var kd = FindKeyData(key);
            return kd == null ? defaultValue : read(backend, kd._fullKey, defaultValue);
        }

        // ---- setters (no deleted check) ----

        public void SetBool(string key, bool value) => Set("SetBool( ", key, EValueType.BOOL, value, static (b, k, v) => b.SetBool(k, v));

        public void SetInt(string key, int value) => Set("SetInt( ", key, EValueType.INT, value, static (b, k, v) => b.SetInt(k, v));

        public void SetLong(string key, long value) => Set("SetLong( ", key, EValueType.LONG, value, static (b, k, v) => b.SetLong(k, v));

        public void SetULong(string key, ulong value) => Set("SetULong( ", key, EValueType.ULONG, value, static (b, k, v) => b.SetULong(k, v));

        public void SetFloat(string key, float value) => Set("SetFloat( ", key, EValueType.FLOAT, value, static (b, k, v) => b.SetFloat(k, v));

        public void SetDouble(string key, double value) => Set("SetDouble( ", key, EValueType.DOUBLE, value, static (b, k, v) => b.SetDouble(k, v));

        public void SetString(string key, string value) => Set("SetString( ", key, EValueType.STRING, value, static (b, k, v) => b.SetString(k, v));

        public void SetDateTime(string key, DateTime value) => Set("SetDateTime( ", key, EValueType.DATE_TIME, value, static (b, k, v) => b.SetDateTime(k, v));

        /// <summary>
        /// Records the key and its type before the value is written. The method is re-entered
        /// during that step, since a changed key list is itself stored through SetString. Without a
        /// backend the value is dropped; setterName only serves the error text, as in "SetInt(
        /// score ): No backend".
        /// </summary>
        private void Set<T>(string setterName, string key, EValueType type, T value, Action<ISaveDataBackend, string, T> write)
        {
            if (_pBackend == null)
            {
                Log.Error(LOG_TAG + setterName + key + " ): No backend");
                return;
            }
            var kd = EnsureKeyData(key, type);
            // Recording the key may itself have written the key list through this setter; the backend is read again.
            write(_pBackend, kd._fullKey, value);
        }

        // ---- interface members: refuse once deleted ----

        private bool CheckDeleted()
        {
            // Each refused call is logged. The true result makes the interface members return the
            // caller's default, or do nothing when there is no result.
            if (_pIsDeleted)
            {
                Log.Error(LOG_TAG + "Group has been deleted: " + _groupId);
            }
            return _pIsDeleted;
        }

        /// <summary>
        /// The unqualified call on the right binds to the public method of the class, not to this
        /// explicit implementation, so there is no recursion. The members below work the same way.
        /// </summary>
        bool ISaveDataGroup.HasKey(string key) => !CheckDeleted() && HasKey(key);

        bool ISaveDataGroup.GetBool(string key, bool defaultValue) => CheckDeleted() ? defaultValue : GetBool(key, defaultValue);

        int ISaveDataGroup.GetInt(string key, int defaultValue) => CheckDeleted() ? defaultValue : GetInt(key, defaultValue);

        long ISaveDataGroup.GetLong(string key, long defaultValue) => CheckDeleted() ? defaultValue : GetLong(key, defaultValue);

        ulong ISaveDataGroup.GetULong(string key, ulong defaultValue) => CheckDeleted() ? defaultValue : GetULong(key, defaultValue);

        float ISaveDataGroup.GetFloat(string key, float defaultValue) => CheckDeleted() ? defaultValue : GetFloat(key, defaultValue);

        double ISaveDataGroup.GetDouble(string key, double defaultValue) => CheckDeleted() ? defaultValue : GetDouble(key, defaultValue);

        string? ISaveDataGroup.GetString(string key, string? defaultValue) => CheckDeleted() ? defaultValue : GetString(key, defaultValue);

        DateTime ISaveDataGroup.GetDateTime(string key, DateTime defaultValue) => CheckDeleted() ? defaultValue : GetDateTime(key, defaultValue);

        void ISaveDataGroup.SetBool(string key, bool value)
        {
            if (!CheckDeleted())
            {
                SetBool(key, value);
            }
        }

        void ISaveDataGroup.SetInt(string key, int value)
        {
            if (!CheckDeleted())
            {
                SetInt(key, value);
            }
        }

        void ISaveDataGroup.SetLong(string key, long value)
        {
            if (!CheckDeleted())
            {
                SetLong(key, value);
            }
        }

        void ISaveDataGroup.SetULong(string key, ulong value)
        {
            if (!CheckDeleted())
            {
                SetULong(key, value);
            }
        }

        void ISaveDataGroup.SetFloat(string key, float value)
        {
            if (!CheckDeleted())
            {
                SetFloat(key, value);
            }
        }

        void ISaveDataGroup.SetDouble(string key, double value)
        {
            if (!CheckDeleted())
            {
                SetDouble(key, value);
            }
        }

        void ISaveDataGroup.SetString(string key, string value)
        {
            if (!CheckDeleted())
            {
                SetString(key, value);
            }
        }

        void ISaveDataGroup.SetDateTime(string key, DateTime value)
        {
            if (!CheckDeleted())
            {
                SetDateTime(key, value);
            }
        }

        void ISaveDataGroup.DeleteAll()
        {
            if (!CheckDeleted())
            {
                DeleteAll();
            }
        }

        void ISaveDataGroup.DeleteKey(string key)
        {
            if (!CheckDeleted())
            {
                DeleteKey(key);
            }
        }

        // ---- keys ----

        /// <summary>Throws for a key that would break the key list (it holds ':' or ';').</summary>
        private static void ValidateKey(string key)
        {
            if (!IsValidKey(key))
            {
                throw new ArgumentException("Invalid save data key: " + key);
            }
        }

        /// <summary>
        /// Null fails and an empty string passes. "a:b" and "a;b" fail, since either character
        /// would split the stored pair in the wrong place.
        /// </summary>
        private static bool IsValidKey(string? key) =>
            key != null && key.IndexOf(KEY_LIST_TYPE_SEPARATOR) < 0 && key.IndexOf(KEY_LIST_KEY_SEPARATOR) < 0;

        /// <summary>
        /// Looks in the records first, then asks the backend, so a value stored without a record is
        /// still found. The second step adds a record and thereby rewrites the key list; after that
        /// the dictionary answers alone.
        /// </summary>
        private KeyData? FindKeyData(string key)
        {
            if (_keyDataDict.TryGetValue(key, out var kd))
            {
                return kd;
            }
            var backend = _pBackend;
            if (backend != null && backend.HasKey(GetFullKey(key)))
            {
                // HasKey tells only that a value exists, not its type, so the type stays open
                // until EnsureKeyData gets one from a setter or from the stored list.
                kd = NewKeyData(key, EValueType.UNKNOWN);
                AddKeyData(kd);
                return kd;
            }
            return null;
        }

        /// <summary>
        /// Returns a record of exactly the requested type, creating or replacing it if needed. If
        /// "score" is recorded as INT and SetFloat is called, the mismatch is logged, the INT
        /// record is removed and a FLOAT record is appended at the end of the list.
        /// </summary>
        private KeyData EnsureKeyData(string key, EValueType valueType)
        {
            var kd = FindKeyData(key);
            if (kd != null)
            {
                // Also the usual path while a stored list is read: FindKeyData sees the value in
                // the backend and records it as UNKNOWN, then the stored type is filled in here.
                if (kd._valueType == EValueType.UNKNOWN)
                {
                    kd._valueType = valueType;
                    return kd;
                }
                if (kd._valueType == valueType)
                {
                    return kd;
                }
                Log.Error(LOG_TAG + "EnsureKeyData: Value type mismatch for key: " + key + "(" + kd._valueType + " != " + valueType + ")");
                // Removes only the record. The old value stays in the backend until the setter
                // overwrites it under the same full key.
                RemoveKeyData(key);
            }
            return CreateKeyData(key, valueType);
        }

        private KeyData CreateKeyData(string key, EValueType valueType)
        {
            var kd = NewKeyData(key, valueType);
            AddKeyData(kd);
            return kd;
        }

        private KeyData NewKeyData(string key, EValueType valueType) => new(key, GetFullKey(key), valueType);

        /// <summary>
        /// The key must not be recorded yet, which the callers check. A second call with the same
        /// key would replace the dictionary entry but leave two records in the list.
        /// </summary>
        private void AddKeyData(KeyData kd)
        {
            BeginKeyListChange();
            _keyDataList.Add(kd);
            _keyDataDict[kd._key] = kd;
            EndKeyListChange();
        }

        /// <summary>
        /// Removes the key from both collections as one change. An index outside the list means the
        /// key is not in it, and that half is skipped. If neither side has the key, no change
        /// begins and the key list is not rewritten.
        /// </summary>
        private void RemoveKeyData(string key, bool dictContains, int keyIdx, bool listContains)
        {
            bool fromDict = dictContains || _keyDataDict.ContainsKey(key);
            bool fromList = keyIdx >= 0 && keyIdx < _keyDataList.Count;
            if (!fromDict && !fromList)
            {
                return;
            }
            BeginKeyListChange();
            if (fromDict)
            {
                _keyDataDict.Remove(key);
            }
            if (fromList)
            {
                _keyDataList.RemoveAt(keyIdx);
            }
            EndKeyListChange();
        }

        private void RemoveKeyData(string key)
        {
            if (!_keyDataDict.ContainsKey(key))
            {
                return;
            }
            int idx = _keyDataList.FindIndex(k => k._key == key);
            // A failed search gives -1, which is passed on as Count: also out of range, so only
            // the dictionary entry is removed.
            RemoveKeyData(key, true, idx < 0 ? _keyDataList.Count : idx, false);
        }

        private void RemoveKeyData(int index)
        {
            if (index >= 0 && index < _keyDataList.Count)
            {
                // The key is read from the record before the removal, since the dictionary entry
                // has to go with it.
                RemoveKeyData(_keyDataList[index]._key, true, index, true);
            }
        }

        private void RemoveAllKeyData()
        {
            // With nothing recorded no change is started, so the callback does not run.
            if (_keyDataList.Count == 0 && _keyDataDict.Count == 0)
            {
                return;
            }
            BeginKeyListChange();
            _keyDataList.Clear();
            _keyDataDict.Clear();
            EndKeyListChange();
        }

        private void CheckInitKeyData()
        {
            if (_pBackend != null)
            {
                InitKeyData();
            }
        }

        /// <summary>
        /// Requires a backend, which CheckInitKeyData tests. The collections are replaced rather
        /// than cleared, so a list obtained earlier from _pKeyDataList keeps showing the old
        /// records. The new counter starts without any open change.
        /// </summary>
        private void InitKeyData()
        {
            _keyDataList = new List<KeyData>();
            _keyDataDict = new Dictionary<string, KeyData>(StringComparer.Ordinal);
            _keyListChanges = new JobCounter(OnKeyListChanged);
            // Reads straight from the backend on purpose. GetString would first record "SDGKLK" as
            // a newly found key, and that change would overwrite the stored list with a list of
            // one before it was read.
            string? text = _pBackend!.GetString(GetFullKey(KEY_LIST_KEY), null);
            if (string.IsNullOrEmpty(text))
            {
                return;
            }
            DeserializeKeyList(text);
            ValidateKeyList();
        }

        // Nested changes only count: the key list is written once, when the outermost change ends.
        private void BeginKeyListChange() => _keyListChanges.BeginJob();

        private void EndKeyListChange() => _keyListChanges.EndJob();

        /// <summary>
        /// Storing through SetString gives the key list a record of its own, like any other key,
        /// which is how DeleteAll comes to delete it.
        /// </summary>
        private void OnKeyListChanged()
        {
            string text = SerializeKeyList();
            // An empty text is not stored. Otherwise clearing the records would end with SetString
            // recording "SDGKLK" again.
            if (text.Length > 0)
            {
                SetString(KEY_LIST_KEY, text);
            }
        }

        private string SerializeKeyList()
        {
            var list = _keyDataList;
            return s_keyListSerializer.SerializePairs(list.Count, i => list[i]._key, i =>
            {
                var data = GetValueTypeData(list[i]._valueType);
                if (data == null)
                {
                    Log.Error(LOG_TAG + "SerializeKeyList: Failed to find value type data for value type: " + list[i]._valueType);
                }
                return data?._serializedTypeId;
            });
        }

        private void DeserializeKeyList(string text)
        {
            // Makes the whole read one change. Without it, each added record would write a partly
            // filled list over the stored one.
            BeginKeyListChange();
            try
            {
                s_keyListSerializer.DeserializePairs(text, null, (_, key, typeId) =>
                {
                    var data = typeId == null ? null : GetValueTypeData(typeId);
                    if (data != null)
                    {
                        // A key that occurs twice with the same type ends up as one record,
                        // because the second call finds the first.
                        EnsureKeyData(key, data._valueType);
                    }
                    else
                    {
                        // The record is skipped but the value is left alone. If the backend still
                        // has it, a later lookup records the key again as UNKNOWN.
                        Log.Error(LOG_TAG + "DeserializeKeyList: Failed to find value type data for deserialized value type: " + typeId);
                    }
                });
            }
            catch (FormatException)
            {
                // A list broken by a key holding a separator: the group stays usable with no records; the values stay
                // in the store, and the next change of the records writes a readable list.
                Log.Error(LOG_TAG + "DeserializeKeyList: Unreadable key list, treated as empty: " + text);
                _keyDataList.Clear();
                _keyDataDict.Clear();
            }
            EndKeyListChange();
        }

        /// <summary>
        /// Drops records whose value the backend no longer has, so that HasKey does not report keys
        /// that are gone.
        /// </summary>
        private void ValidateKeyList()
        {
            var backend = _pBackend;
            if (backend == null)
            {
                return;
            }
            bool removed = false;
            for (int i = 0; i < _keyDataList.Count;)
            {
                if (backend.HasKey(_keyDataList[i]._fullKey))
                {
                    i++;
                    continue;
                }
                // The change is opened at the first removal only: several removals share one
                // write, and a list with nothing to remove causes none.
                if (!removed)
                {
                    removed = true;
                    BeginKeyListChange();
                }
                // The index is not advanced, because the next record moves into this place. If the
                // second of three records is removed at index 1, the former third is tested at
                // index 1 next.
                RemoveKeyData(i);
            }
            if (removed)
            {
                EndKeyListChange();
            }
        }

        // ---- backends ----

        private void SetDefaultBackend()
        {
            // The facade's default changed: only a group with its own backend has records to set up again.
            if (_nonDefaultBackend != null)
            {
                CheckInitKeyData();
            }
        }

        /// <summary>
        /// Setting the same object again does nothing. Null returns the group to the facade's
        /// default. Values are not moved between backends; the records are rebuilt from the list
        /// the new one holds.
        /// </summary>
        private void SetNonDefaultBackend(ISaveDataBackend? backend)
        {
            if (ReferenceEquals(backend, _nonDefaultBackend))
            {
                return;
            }
            _nonDefaultBackend = backend;
            CheckInitKeyData();
        }

        private void OnBackendChanged() => CheckInitKeyData();

        private static ValueTypeData? GetValueTypeData(EValueType valueType)
        {
            foreach (var data in s_valueTypeData)
            {
                if (data._valueType == valueType)
                {
                    return data;
                }
            }
            return null;
        }

        /// <summary>
        /// The match is exact and case-sensitive: "INT" is found, "int" is not.
        /// </summary>
        private static ValueTypeData? GetValueTypeData(string serializedTypeId)
        {
            foreach (var data in s_valueTypeData)
            {
                if (string.Equals(data._serializedTypeId, serializedTypeId, StringComparison.Ordinal))
                {
                    return data;
                }
            }
            return null;
        }

        // ---- server placeholders: nothing is uploaded or downloaded ----

        private void UploadToServer(string tag, Action? onComplete) => onComplete?.Invoke();

        /// <summary>
        /// The callback runs before the call returns and receives no results; null is allowed.
        /// </summary>
        private void SearchServer(string deviceID, string tag, int resultsPerPage, int pageIdx, Action? onResult) => onResult?.Invoke();

        private void DownloadFromServer(int saveDataId, Action? onComplete) => onComplete?.Invoke();
    }
}
