namespace Platform;

/// <summary>Kind of a logged message.</summary>
public enum ELogType
{
    Info,
    Warning,
    Error,
    Exception,
}
