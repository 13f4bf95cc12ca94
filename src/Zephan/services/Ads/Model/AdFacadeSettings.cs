using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The data asset "AdFacadeSettings": placements, pacing and time-out of the ad facade.</summary>
    public class AdFacadeSettings : SerializableWrapper<AdFacade.Settings>
    {
        public const string RESOURCE_NAME = "AdFacadeSettings";
        public const string NO_PLACEMENT_ID = "(none)";

        /// <summary>"(none)" followed by every placement id in array order; none without the resource.</summary>
        public static string[]? GetPlacementIDsInEditor()
        {
            var asset = Resources.Load<AdFacadeSettings>(RESOURCE_NAME);
            if (asset == null)
            {
                return null;
            }
            var ids = new List<string> { NO_PLACEMENT_ID };
            var placements = asset._pData?._adPlacements;
            if (placements != null)
            {
                foreach (var def in placements)
                {
                    if (def != null)
                    {
                        ids.Add(def._pPlacementID);
                    }
                }
            }
            return ids.ToArray();
        }
    }
}
