using Platform;

namespace TolvarEngine.SaveData
{
    /// <summary>How often the running game's save pass is also taken as a checkpoint: the resource
    /// "SaveCheckpointSettings". Without it checkpoints come every <see cref="DEFAULT_INTERVAL_SECS"/> seconds.</summary>
    public class SaveCheckpointSettings : DataAsset
    {
        public const string RESOURCE_NAME = "SaveCheckpointSettings";
        public const float DEFAULT_INTERVAL_SECS = 5f;

        /// <summary>Seconds of unscaled time between two checkpoints; 0 or less: only the requested ones.</summary>
        [SerializeField] internal float _intervalSecs = DEFAULT_INTERVAL_SECS;

        public static float _pIntervalSecs
        {
            get
            {
                var settings = Resources.Load<SaveCheckpointSettings>(RESOURCE_NAME);
                if (settings == null)
                {
                    Log.Warning(SaveCheckpoints.LOG_TAG + "No " + RESOURCE_NAME + " resource; checkpoints every " + DEFAULT_INTERVAL_SECS + " s");
                    return DEFAULT_INTERVAL_SECS;
                }
                return float.IsFinite(settings._intervalSecs) ? settings._intervalSecs : DEFAULT_INTERVAL_SECS;
            }
        }
    }
}
