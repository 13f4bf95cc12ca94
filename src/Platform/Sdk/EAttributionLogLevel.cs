/*
 * Lists log levels from Verbose to Suppress; AttributionConfig begins at Info.
 */
namespace Platform.Sdk;

public enum EAttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}
