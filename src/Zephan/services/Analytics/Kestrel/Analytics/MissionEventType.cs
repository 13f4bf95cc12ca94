/*
 * Kinds of mission event, named by AdjustEvent; Step, Restart and Abandoned are numbered
 * differently from their LevelEventType counterparts, so never cast between the two.
 */
namespace Kestrel.Analytics
{
    public enum MissionEventType
    {
        Undefined = 0,
        Start = 1,
        Completed = 2,
        Failed = 3,
        Step = 4,
        Restart = 5,
        Abandoned = 6,
    }
}
