using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>One placement of the settings asset: the id callers use, its ad type, and whether to prepare it
    /// as soon as the facade has started.</summary>
    [Serializable]
    public class AdPlacementDefinition
    {
        [SerializeField]
        private string _placementID = string.Empty;

        [SerializeField]
        private EAdType _adType = EAdType.NULL;

        [SerializeField]
        private bool _prepareOnInit = false;

        [NonSerialized]
        private IAdSystem? _preferredAdSystem;

        public AdPlacementDefinition()
        {
        }

        public AdPlacementDefinition(string placementID, EAdType adType, bool prepareOnInit = false)
        {
            _placementID = placementID;
            _adType = adType;
            _prepareOnInit = prepareOnInit;
        }

        public string _pPlacementID => _placementID;

        public EAdType _pAdType => _adType;

        public bool _pPrepareOnInit => _prepareOnInit;

        /// <summary>Serves this placement whatever the other rules say; not stored.</summary>
        public IAdSystem? _pPreferredAdSystem
        {
            get => _preferredAdSystem;
            set => _preferredAdSystem = value;
        }

        public override string ToString() => _placementID + " [" + _adType + "]";
    }
}
