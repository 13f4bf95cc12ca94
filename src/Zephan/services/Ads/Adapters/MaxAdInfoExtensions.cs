using Platform.Sdk;

namespace TolvarEngine.Ads
{
    public static class MaxAdInfoExtensions
    {
        /// <summary>The placement name the ad-info record carries; none without a record.</summary>
        public static string? GetPlacement(this AdMediationAdInfo? adInfo) => adInfo == null ? null : adInfo.Placement;
    }
}
