namespace TolvarEngine.Ads
{
    /// <summary>An ad-network adapter, found by the ad facade on its own object or below it.</summary>
    public interface IAdSystem
    {
        string _pAdSystemId { get; }

        /// <summary>False: the facade switches the adapter's object off and never uses it.</summary>
        bool _pWantActive { get; }

        event AdFacade.DOnAdRevenue _pOnAdRevenue;

        /// <summary>True: <paramref name="onComplete"/> is (or already was) called once the adapter is ready;
        /// false: no call will come.</summary>
        bool Initialise(Action? onComplete);

        void SetUserAge(int age);

        void SetUserConsent(UserTrackingFacade.EUserConsentState consentState);

        bool SupportsAdType(EAdType adType);

        EAdState GetAdState(AdPlacementDefinition placementDef);

        void PreparePlacement(AdPlacementDefinition placementDef);

        void ShowPlacement(AdPlacementDefinition placementDef, DAdResultCallback? onResult);

        void HideBanner(AdPlacementDefinition placementDef);

        void OnPlacementError(AdPlacementDefinition placementDef);
    }
}
