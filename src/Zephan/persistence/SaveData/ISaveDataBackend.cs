/*
 * Contract between save groups and the store that holds their values, so that one store can be
 * swapped for another without touching callers. Reads take the caller's default, and dates have no
 * slot of their own but travel as text through the string methods.
 */
namespace TolvarEngine
{
    /// <summary>The storage behind save groups. Keys are full keys (a group's prefix already applied).</summary>
    public interface ISaveDataBackend
    {
        string _pSaveDataBackendId { get; }

        bool HasKey(string key);

        bool GetBool(string key, bool defaultValue);

        int GetInt(string key, int defaultValue);

        long GetLong(string key, long defaultValue);

        ulong GetULong(string key, ulong defaultValue);

        float GetFloat(string key, float defaultValue);

        double GetDouble(string key, double defaultValue);

        string? GetString(string key, string? defaultValue);

        void SetBool(string key, bool value);

        void SetInt(string key, int value);

        void SetLong(string key, long value);

        void SetULong(string key, ulong value);

        void SetFloat(string key, float value);

        void SetDouble(string key, double value);

        void SetString(string key, string value);

        void DeleteKey(string key);

        /// <summary>
        /// An implementation that reads on demand may leave this empty, as SaveDataBackend_Prefs
        /// does.
        /// </summary>
        void Load();

        void Save();
    }
}
