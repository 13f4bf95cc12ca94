/*
 * Ranks ad states by progress; BannerAdController relies on the numeric order.
 */
namespace TolvarEngine.Ads
{
    public enum EAdState
    {
        NOT_READY = 0,
        PREPARING = 1,
        READY = 2,
        SHOW_REQUESTED = 3,
        SHOWING = 4,
    }
}
