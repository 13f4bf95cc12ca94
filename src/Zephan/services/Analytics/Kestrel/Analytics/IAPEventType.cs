/*
 * Purchase sub-kind carried in KestrelGameEvent.iapEventType, Undefined when unset.
 */
namespace Kestrel.Analytics
{
    public enum IAPEventType
    {
        Undefined = 0,
        Purchase = 1,
        Trade = 2,
        Sell = 3,
        Return = 4,
    }
}
