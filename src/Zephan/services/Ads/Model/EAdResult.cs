namespace TolvarEngine.Ads
{
    /// <summary>The one answer of an ad show: positive values are successes, negative ones errors.</summary>
    public enum EAdResult
    {
        NULL = 0,
        OK_BLOCKED = 1,
        OK_SKIPPED = 2,
        OK_COMPLETED = 3,
        OK_CLICKED = 4,
        ERROR_UNKNOWN = -1,
        ERROR_NO_AD = -2,
        ERROR_STATE = -3,
        ERROR_NOT_INITIALIZED = -4,
        ERROR_PLACEMENT_ID = -5,
        ERROR_NO_INTERNET = -6,
        ERROR_NOT_SUPPORTED = -7,
    }
}
