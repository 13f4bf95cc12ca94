/*
 * Loads the optional Tapjoy settings resource on the first read of _pSettings and afterwards
 * answers from static fields, until Engine.Resetting clears them and the next read loads again.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The optional resource "TapjoyFacadeSettings", looked up once and used as a private copy.</summary>
    public class TapjoyFacadeSettings : SerializableWrapper<TapjoyFacade.Settings>
    {
        public const string LOG_TAG = "[TapjoyFacadeSettings] ";
        public const string RESOURCE_NAME = "TapjoyFacadeSettings";

        /// <summary>
        /// Has three states: null means not looked up yet, false means the resource was missing, so
        /// later reads return null without loading again, and true means it was found.
        /// </summary>
        private static bool? _exists;
        private static TapjoyFacadeSettings? _instance;

        static TapjoyFacadeSettings()
        {
            Engine.Resetting += () =>
            {
                _exists = null;
                _instance = null;
            };
        }

        public static TapjoyFacade.Settings? _pSettings
        {
            get
            {
                if (!_exists.HasValue)
                {
                    var asset = Resources.Load<TapjoyFacadeSettings>(RESOURCE_NAME);
                    _exists = asset != null;
                    if (asset != null)
                    {
                        _instance = Instantiate(asset);
                        _instance.Name = asset.Name;
                    }
                }
                return _instance != null ? _instance._pData : null;
            }
        }
    }
}
