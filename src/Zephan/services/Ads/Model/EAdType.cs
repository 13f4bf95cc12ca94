/*
 * Numbers the ad types; NULL is a placement definition's default.
 */
namespace TolvarEngine.Ads
{
    public enum EAdType
    {
        NULL = 0,
        INTERSTITIAL = 1,
        BANNER = 2,
        REWARD_VIDEO = 3,
        OFFERWALL = 4,
    }
}
