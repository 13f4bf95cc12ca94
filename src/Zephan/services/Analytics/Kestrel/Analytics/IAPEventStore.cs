/*
 * Store carried in KestrelGameEvent.iapStore, Undefined when the field is unset.
 */
namespace Kestrel.Analytics
{
    public enum IAPEventStore
    {
        Undefined = 0,
        GooglePlay = 1,
        AppleAppStore = 2,
        Other = 3,
    }
}
