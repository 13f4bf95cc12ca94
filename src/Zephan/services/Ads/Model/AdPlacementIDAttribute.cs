namespace TolvarEngine.Ads
{
    /// <summary>Marks an editor text field whose value must be a placement id of the settings asset.</summary>
    public class AdPlacementIDAttribute : StringSetAttribute
    {
        public AdPlacementIDAttribute()
            : base(typeof(AdFacadeSettings), nameof(AdFacadeSettings.GetPlacementIDsInEditor))
        {
        }
    }
}
