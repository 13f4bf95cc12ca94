/*
 * Main kind of a KestrelGameEvent, refined by sub-kind fields such as levelEventType; the numbers
 * skip 11, 13 and 14.
 */
namespace Kestrel.Analytics
{
    public enum EventType
    {
        Undefined = 0,
        Game = 1,
        Ad = 2,
        Level = 3,
        IAP = 4,
        Debug = 5,
        ML = 6,
        ABTest = 7,
        Heartbeat = 8,
        Funnel = 9,
        Error = 10,
        Social = 12,
        InGame = 15,
        Mission = 16,
    }
}
