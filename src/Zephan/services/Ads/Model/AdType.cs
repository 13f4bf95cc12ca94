/*
 * Tells which ad types fill the screen; BANNER and NULL do not.
 */
namespace TolvarEngine.Ads
{
    public static class AdType
    {
        public static readonly EAdType[] AD_TYPES = EnumUtils.CreateValueArray(new[] { EAdType.NULL });

        public static bool IsFullscreen(EAdType type) =>
            type == EAdType.INTERSTITIAL || type == EAdType.REWARD_VIDEO || type == EAdType.OFFERWALL;
    }
}
