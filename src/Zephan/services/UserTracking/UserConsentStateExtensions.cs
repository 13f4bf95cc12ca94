/*
 * Turns a consent state into yes/no answers by plain comparison. A number outside the enum, which
 * a cast from stored settings can yield, counts as determined but neither given nor denied, and
 * ToBool maps it to null.
 */
using static TolvarEngine.UserTrackingFacade;

namespace TolvarEngine
{
    public static class UserConsentStateExtensions
    {
        public static bool IsConsentDetermined(this EUserConsentState state) => state != EUserConsentState.NOT_DETERMINED;

        public static bool IsConsentGiven(this EUserConsentState state) => state == EUserConsentState.CONSENT_GIVEN;

        public static bool IsConsentDenied(this EUserConsentState state) => state == EUserConsentState.CONSENT_DENIED;

        /// <summary>Given: true; denied: false; not determined: none.</summary>
        public static bool? ToBool(this EUserConsentState state) => state switch
        {
            EUserConsentState.CONSENT_GIVEN => true,
            EUserConsentState.CONSENT_DENIED => false,
            _ => null,
        };
    }
}
