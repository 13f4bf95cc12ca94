namespace TolvarEngine
{
    /// <summary>Which engine hook drives a per-step behaviour.</summary>
    public enum EUpdateType
    {
        UPDATE = 0,
        FIXED_UPDATE = 1,
        LATE_UPDATE = 2,
        MANUAL = 3,
    }
}
