namespace TolvarEngine.Analytics
{
    /// <summary>A provider connecting the analytics facade to one outside analytics service.</summary>
    public interface IAnalyticsSystem
    {
        string _pSystemID { get; }

        EGlobalDataHandling _pGlobalDataHandling { get; }

        /// <summary>True when <paramref name="onComplete"/> has been or will be called; false when the provider does not initialise.</summary>
        bool Initialise(bool? hasUserConsent, Action onComplete);

        void SetUserConsent(bool? hasConsent);

        void SetGlobalData(string key, object? value);

        void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData);

        /// <summary>True when the event was processed.</summary>
        bool CustomEvent(string eventId, Dictionary<string, object> eventData);
    }
}
