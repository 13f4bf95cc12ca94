namespace TolvarEngine.Analytics
{
    /// <summary>How a provider takes the facade's global data.</summary>
    public enum EGlobalDataHandling
    {
        /// <summary>Merged into each event's data.</summary>
        NONE = 0,
        /// <summary>Passed key by key as it changes.</summary>
        SET_ONE = 1,
        /// <summary>The whole dictionary before each event.</summary>
        SET_ALL = 2,
        /// <summary>The provider reads it when it wants.</summary>
        REQUEST = 3,
    }
}
