/*
 * Kind of ad event; a KestrelGameEvent that leaves adEventType unset carries Undefined.
 */
namespace Kestrel.Analytics
{
    public enum AdEventType
    {
        Undefined = 0,
        Clicked = 1,
        Show = 2,
        ShowFail = 3,
        RewardReceived = 4,
        Loaded = 5,
        LoadFail = 6,
        Hide = 7,
    }
}
