/*
 * Numbers the progression steps explicitly, with Undefined as the default zero.
 */
namespace Platform.Sdk;

public enum EAnalyticsProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
