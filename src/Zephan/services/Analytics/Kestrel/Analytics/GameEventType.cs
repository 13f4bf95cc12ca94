/*
 * Phase reported by a Game event; GameStart sends Started.
 */
namespace Kestrel.Analytics
{
    public enum GameEventType
    {
        Undefined = 0,
        Started = 1,
        Ended = 2,
        Abandoned = 3,
    }
}
