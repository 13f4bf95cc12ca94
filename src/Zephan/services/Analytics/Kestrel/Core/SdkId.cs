/*
 * Numbers that identify providers; AnalyticsSdkBridge has bridges only for Adjust, Firebase and
 * GameAnalytics and passes over the rest.
 */
namespace Kestrel.Core
{
    /// <summary>Provider ids of the kit.</summary>
    public enum SdkId
    {
        Adjust = 1,
        Firebase = 2,
        GameAnalytics = 3,
        Nakama = 4,
        GooglePlayReview = 5,
        ApplovinMAX = 6,
        DeltaDNA = 7,
        Facebook = 8,
        AppLovinCrossPromo = 9,
    }
}
