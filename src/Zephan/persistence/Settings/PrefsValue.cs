/*
 * Caches a single stored setting so that repeated reads do not go back to the store. The first
 * read of _pValue loads the value or falls back to the default; later reads use the copy in the
 * struct, so changes made to the key elsewhere go unseen until Delete clears it. The delegates
 * given to the constructor do the typed reading and writing.
 */
using Platform;

namespace TolvarEngine
{
    /// <summary>One stored-settings key behind a cache: read once, written only on change, optionally flushed on
    /// every change. A value type: the owner keeps it as a field and uses it in place.</summary>
    public struct PrefsValue<T>
    {
        public delegate T DGetValue(string key, T defaultValue);

        public delegate void DSetValue(string key, T value);

        public delegate T DGetDefaultValue();

        private T _value;
        private readonly T _defaultValue;
        private readonly string _key;
        private readonly DGetValue _getValue;
        private readonly DSetValue _setValue;
        private readonly DGetDefaultValue? _getDefaultValue;
        /// <summary>
        /// Needed beside _value, because a cached false or 0 looks the same as nothing loaded.
        /// </summary>
        private bool _hasValue;
        private readonly bool _saveOnSet;

        public PrefsValue(string key, DGetValue getValue, DSetValue setValue, T defaultValue, bool saveOnSet = false)
        {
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
        /// For defaults worked out on demand. The delegate runs on each load, even if the key
        /// exists, as the default is also passed to the getter.
        /// </summary>
        public PrefsValue(string key, DGetValue getValue, DSetValue setValue, DGetDefaultValue getDefaultValue, bool saveOnSet = false)
        {
            _value = default!;
            _defaultValue = default!;
            _key = key;
            _getValue = getValue;
            _setValue = setValue;
            _getDefaultValue = getDefaultValue;
            _hasValue = false;
            _saveOnSet = saveOnSet;
        }

        private readonly T _pDefaultValue => _getDefaultValue != null ? _getDefaultValue() : _defaultValue;

        public T _pValue
        {
            get
            {
                if (!_hasValue)
                {
                    // The default is cached but not written, so a missing key stays missing.
                    _value = StoredSettings.HasKey(_key) ? _getValue(_key, _pDefaultValue) : _pDefaultValue;
                    _hasValue = true;
                }
                return _value;
            }
            set
            {
                // Skips only when a value is cached. On a missing bool key with default false,
                // setting false after a read writes nothing, but setting it before any read writes
                // the key.
                if (_hasValue && EqualityComparer<T>.Default.Equals(value, _value))
                {
                    return;
                }
                _value = value;
                _hasValue = true;
                _setValue(_key, value);
                if (_saveOnSet)
                {
                    StoredSettings.Flush();
                }
            }
        }

        public void Delete()
        {
            _value = default!;
            // The next read loads afresh, and the next write goes through whatever its value.
            _hasValue = false;
            StoredSettings.DeleteKey(_key);
            if (_saveOnSet)
            {
                StoredSettings.Flush();
            }
        }
    }
}
