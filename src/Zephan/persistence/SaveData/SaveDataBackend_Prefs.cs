/*
 * Adapts the stored-settings store to the backend contract. Int, float and string values go
 * straight to StoredSettings, bools are kept as ints, and long, ulong and double go through
 * PrefsUtils. The members are explicit interface implementations, so they can be called only
 * through an ISaveDataBackend reference.
 */
using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>Save data over the stored-settings store: read on demand, so loading does nothing; saving flushes.</summary>
    public class SaveDataBackend_Prefs : ISaveDataBackend
    {
        string ISaveDataBackend._pSaveDataBackendId => "Prefs";

        bool ISaveDataBackend.HasKey(string key) => StoredSettings.HasKey(key);

        /// <summary>
        /// The default passes through the same 1 or 0 mapping as a stored value: with default true,
        /// a missing key yields 1, which is not 0, hence true. Any stored non-zero int also reads
        /// as true.
        /// </summary>
        bool ISaveDataBackend.GetBool(string key, bool defaultValue) => StoredSettings.GetInt(key, defaultValue ? 1 : 0) != 0;

        int ISaveDataBackend.GetInt(string key, int defaultValue) => StoredSettings.GetInt(key, defaultValue);

        long ISaveDataBackend.GetLong(string key, long defaultValue) => PrefsUtils.GetLong(key, defaultValue);

        ulong ISaveDataBackend.GetULong(string key, ulong defaultValue) => PrefsUtils.GetULong(key, defaultValue);

        float ISaveDataBackend.GetFloat(string key, float defaultValue) => StoredSettings.GetFloat(key, defaultValue);

        double ISaveDataBackend.GetDouble(string key, double defaultValue) => PrefsUtils.GetDouble(key, defaultValue);

        /// <summary>
        /// Testing for the key first returns a null default as null without handing it to the
        /// store, so callers can tell a missing key from a stored text.
        /// </summary>
        string? ISaveDataBackend.GetString(string key, string? defaultValue) =>
            StoredSettings.HasKey(key) ? StoredSettings.GetString(key, defaultValue!) : defaultValue;

        void ISaveDataBackend.SetBool(string key, bool value) => StoredSettings.SetInt(key, value ? 1 : 0);

        void ISaveDataBackend.SetInt(string key, int value) => StoredSettings.SetInt(key, value);

        void ISaveDataBackend.SetLong(string key, long value) => PrefsUtils.SetLong(key, value);

        void ISaveDataBackend.SetULong(string key, ulong value) => PrefsUtils.SetULong(key, value);

        void ISaveDataBackend.SetFloat(string key, float value) => StoredSettings.SetFloat(key, value);

        void ISaveDataBackend.SetDouble(string key, double value) => PrefsUtils.SetDouble(key, value);

        void ISaveDataBackend.SetString(string key, string value) => StoredSettings.SetString(key, value);

        void ISaveDataBackend.DeleteKey(string key) => StoredSettings.DeleteKey(key);

        void ISaveDataBackend.Load()
        {
        }

        void ISaveDataBackend.Save() => StoredSettings.Flush();
    }
}
