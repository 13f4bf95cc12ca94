/*
 * Kinds of level event, which AdjustEvent turns into names and GameAnalytics casts by number to a
 * progression status, so renumbering changes what is sent.
 */
namespace Kestrel.Analytics
{
    public enum LevelEventType
    {
        Undefined = 0,
        Start = 1,
        Complete = 2,
        Fail = 3,
        Restart = 4,
        Abandon = 5,
        Step = 6,
    }
}
