/*
 * Contract for typed access to one group of saved values, which lets SaveDataFacade forward each
 * call to the global group or a named one in the same way.
 */
namespace TolvarEngine.SaveData
{
    /// <summary>One namespace of typed save values; callers reach every group through this.</summary>
    public interface ISaveDataGroup
    {
        bool HasKey(string key);

        bool GetBool(string key, bool defaultValue);

        int GetInt(string key, int defaultValue);

        long GetLong(string key, long defaultValue);

        ulong GetULong(string key, ulong defaultValue);

        float GetFloat(string key, float defaultValue);

        double GetDouble(string key, double defaultValue);

        string? GetString(string key, string? defaultValue);

        /// <summary>
        /// Dates are part of this contract though ISaveDataBackend has no date method;
        /// SaveDataBackendExtensions offers the conversion to and from text.
        /// </summary>
        DateTime GetDateTime(string key, DateTime defaultValue);

        void SetBool(string key, bool value);

        void SetInt(string key, int value);

        void SetLong(string key, long value);

        void SetULong(string key, ulong value);

        void SetFloat(string key, float value);

        void SetDouble(string key, double value);

        void SetString(string key, string value);

        void SetDateTime(string key, DateTime value);

        /// <summary>
        /// SaveDataFacade calls this before it drops a named group from its table.
        /// </summary>
        void DeleteAll();

        void DeleteKey(string key);
    }
}
