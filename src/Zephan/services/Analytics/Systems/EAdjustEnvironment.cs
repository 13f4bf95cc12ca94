/*
 * Selects between two environments; an unassigned field defaults to SANDBOX, value 0.
 */
namespace TolvarEngine.Analytics
{
    public enum EAdjustEnvironment
    {
        SANDBOX = 0,
        PRODUCTION = 1,
    }
}
