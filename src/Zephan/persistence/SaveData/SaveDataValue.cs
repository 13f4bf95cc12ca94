/*
 * Caches one typed value on top of a save group, using delegates supplied by the owner to read and
 * write it. The first read asks the facade whether the key exists and then takes either the stored
 * value or the default; later reads use the cache. A set updates the cache and passes the value
 * on, and Delete empties both the cache and the key.
 */
namespace TolvarEngine.SaveData
{
    /// <summary>One key of a save group behind a cache: read once, written only on change, optionally followed by a
    /// full save on every change. A value type: the owner keeps it as a field and uses it in place.</summary>
    public struct SaveDataValue<T>
    {
        public delegate T DGetValue(string key, T defaultValue, ISaveDataGroup? group);

        public delegate void DSetValue(string key, T value, ISaveDataGroup? group);

        public delegate T DGetDefaultValue();

        private readonly ISaveDataGroup? _group;
        private T _value;
        private readonly T _defaultValue;
        private readonly string _key;
        private readonly DGetValue _getValue;
        private readonly DSetValue _setValue;
        private readonly DGetDefaultValue? _getDefaultValue;
        private bool _hasValue;
        private readonly bool _saveOnSet;

        public SaveDataValue(string key, DGetValue getValue, DSetValue setValue, T defaultValue, ISaveDataGroup? group = null, bool saveOnSet = false)
        {
            _group = group;
            _value = default!;
            _defaultValue = defaultValue;
            _key = key;
            _getValue = getValue;
            _setValue = setValue;
            _getDefaultValue = null;
            _hasValue = false;
            _saveOnSet = saveOnSet;
        }

        /// <summary>
        /// The group is looked up or created during construction, not at the first read.
        /// </summary>
        public SaveDataValue(string key, DGetValue getValue, DSetValue setValue, T defaultValue, string groupID, bool saveOnSet = false)
            : this(key, getValue, setValue, defaultValue, SaveDataFacade.FindOrCreateSaveDataGroup(groupID), saveOnSet)
        {
        }

        /// <summary>
        /// The default is computed when it is needed, so it can depend on state that is not ready
        /// at construction.
        /// </summary>
        public SaveDataValue(string key, DGetValue getValue, DSetValue setValue, DGetDefaultValue getDefaultValue, ISaveDataGroup? group = null, bool saveOnSet = false)
        {
            _group = group;
            _value = default!;
            _defaultValue = default!;
            _key = key;
            _getValue = getValue;
            _setValue = setValue;
            _getDefaultValue = getDefaultValue;
            _hasValue = false;
            _saveOnSet = saveOnSet;
        }

        public SaveDataValue(string key, DGetValue getValue, DSetValue setValue, DGetDefaultValue getDefaultValue, string groupID, bool saveOnSet = false)
            : this(key, getValue, setValue, getDefaultValue, SaveDataFacade.FindOrCreateSaveDataGroup(groupID), saveOnSet)
        {
        }

        private readonly T _pDefaultValue => _getDefaultValue != null ? _getDefaultValue() : _defaultValue;

        /// <summary>
        /// Reading changes the struct, so a copy has its own cache. In a readonly field the getter
        /// would work on a temporary copy and read the store again each time.
        /// </summary>
        public T _pValue
        {
            get
            {
                if (!_hasValue)
                {
                    // A default is cached but not written, so the key stays absent until a set.
                    _value = SaveDataFacade.HasKey(_key, _group) ? _getValue(_key, _pDefaultValue, _group) : _pDefaultValue;
                    _hasValue = true;
                }
                return _value;
            }
            set
            {
                // Equality counts only once a value is cached. The first set after construction or
                // Delete writes even if the store already holds the same value.
                if (_hasValue && EqualityComparer<T>.Default.Equals(value, _value))
                {
                    return;
                }
                _value = value;
                _hasValue = true;
                _setValue(_key, value, _group);
                CheckSaveOnSet();
            }
        }

        /// <summary>
        /// The next read finds no key and evaluates the default again.
        /// </summary>
        public void Delete()
        {
            _value = default!;
            _hasValue = false;
            SaveDataFacade.DeleteKey(_key, _group);
            CheckSaveOnSet();
        }

        private readonly void CheckSaveOnSet()
        {
            if (_saveOnSet)
            {
                SaveDataFacade.Save();
            }
        }
    }
}
