/*
 * Carries the descriptive texts that accompany an ad revenue report, as the last argument of
 * DOnAdRevenue; they start empty rather than null, so a detail left unset reads as empty text.
 */
namespace TolvarEngine.Ads
{
    public partial class AdFacade
    {
        /// <summary>Receives an adapter's ad revenue report.</summary>
        public delegate void DOnAdRevenue(string adPlatform, string currency, double? value, AdRevenueExtraData extraData);

        public class AdRevenueExtraData
        {
            public string _instanceId = string.Empty;
            public string _instanceName = string.Empty;
            public string _impressionId = string.Empty;
            public string _adUnitId = string.Empty;
            public string _adUnitName = string.Empty;
            public string _adNetwork = string.Empty;
        }
    }
}
