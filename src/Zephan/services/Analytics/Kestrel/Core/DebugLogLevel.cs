namespace Kestrel.Core
{
    /// <summary>How much of the kit's debug log is printed: a line shows when the level is at least its own.</summary>
    public enum DebugLogLevel
    {
        None = 0,
        Warn = 1,
        Error = 2,
        Event = 3,
        Default = 4,
        Verbose = 5,
    }
}
