namespace TolvarEngine.Ads
{
    public partial class AdFacade
    {
        /// <summary>A placement at run time: its definition and the adapter currently assigned to it.</summary>
        public class RuntimePlacementData
        {
            public readonly AdPlacementDefinition _placementDef;
            public IAdSystem? _adSystem;

            public RuntimePlacementData(AdPlacementDefinition placementDef)
            {
                _placementDef = placementDef;
            }

            public override string ToString() =>
                _placementDef + " [" + (IsLive(_adSystem) ? _adSystem!._pAdSystemId : string.Empty) + "]";
        }
    }
}
