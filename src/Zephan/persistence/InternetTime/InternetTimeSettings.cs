using Platform;

namespace TolvarEngine
{
    /// <summary>Where the synchronised clock asks for the time: the resource "InternetTimeSettings" when it exists,
    /// with the address overridden by $ZEPHAN_TIME_SERVER. No address means no request (it fails at once).</summary>
    public class InternetTimeSettings : DataAsset
    {
        public const string RESOURCE_NAME = "InternetTimeSettings";
        public const string SERVER_ENV_VAR = "ZEPHAN_TIME_SERVER";
        public const float DEFAULT_REQUEST_TIMEOUT_SECS = 10f;

        [SerializeField] internal string _serverUrl = string.Empty;
        [SerializeField] internal float _requestTimeoutSecs = DEFAULT_REQUEST_TIMEOUT_SECS;

        public static string _pServerUrl
        {
            get
            {
                string? env = Environment.GetEnvironmentVariable(SERVER_ENV_VAR);
                if (env != null)
                {
                    return env.Trim();
                }
                var settings = Resources.Load<InternetTimeSettings>(RESOURCE_NAME);
                return settings != null ? settings._serverUrl.Trim() : string.Empty;
            }
        }

        /// <summary>Seconds after which a time request counts as failed.</summary>
        public static float _pRequestTimeoutSecs
        {
            get
            {
                var settings = Resources.Load<InternetTimeSettings>(RESOURCE_NAME);
                return settings != null && settings._requestTimeoutSecs > 0f ? settings._requestTimeoutSecs : DEFAULT_REQUEST_TIMEOUT_SECS;
            }
        }
    }
}
