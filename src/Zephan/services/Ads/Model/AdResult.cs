/*
 * Sorts results by the sign and order of EAdResult's numbers, so a new enum value must be placed
 * to suit these tests; NULL, being 0, is neither OK nor an error.
 */
namespace TolvarEngine.Ads
{
    public static class AdResult
    {
        public static bool IsOk(EAdResult r) => r > 0;

        public static bool IsError(EAdResult r) => r < 0;

        /// <summary>OK_SKIPPED, OK_COMPLETED or OK_CLICKED.</summary>
        public static bool WasAdShown(EAdResult r) => r > EAdResult.OK_BLOCKED;

        public static bool WasAdBlocked(EAdResult r) => r == EAdResult.OK_BLOCKED;

        public static bool WasAdClicked(EAdResult r) => r == EAdResult.OK_CLICKED;

        /// <summary>
        /// ERROR_NO_AD is the one error that can earn a reward.
        /// </summary>
        public static bool ShouldReward(EAdResult r, bool shouldRewardAdNotReady) =>
            r == EAdResult.OK_COMPLETED || (r == EAdResult.ERROR_NO_AD && shouldRewardAdNotReady);
    }
}
