/*
 * Turns an adapter's GetAdState into yes-or-no answers, asked afresh at each call; SHOW_REQUESTED
 * is neither ready nor showing.
 */
namespace TolvarEngine.Ads
{
    public static class AdSystemExtensions
    {
        public static bool IsAdReady(this IAdSystem adSystem, AdPlacementDefinition placementDef) =>
            adSystem.GetAdState(placementDef) == EAdState.READY;

        public static bool IsAdShowing(this IAdSystem adSystem, AdPlacementDefinition placementDef) =>
            adSystem.GetAdState(placementDef) == EAdState.SHOWING;
    }
}
