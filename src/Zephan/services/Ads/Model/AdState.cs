/*
 * Holds the array of ad states and tests a state for READY.
 */
namespace TolvarEngine.Ads
{
    public static class AdState
    {
        public static readonly EAdState[] AD_STATES = EnumUtils.CreateValueArray<EAdState>();

        public static bool IsReady(EAdState state) => state == EAdState.READY;
    }
}
