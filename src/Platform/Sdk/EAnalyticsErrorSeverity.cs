/*
 * Numbers severities upwards from Debug to Critical, with Undefined below them.
 */
namespace Platform.Sdk;

public enum EAnalyticsErrorSeverity
{
    Undefined = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Critical = 5,
}
