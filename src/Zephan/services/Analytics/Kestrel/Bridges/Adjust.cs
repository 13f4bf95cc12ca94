using System.Globalization;
using Kestrel.Core;
using Platform.Sdk;

namespace Kestrel.Analytics
{
    /// <summary>Every kit event becomes one attribution event: callback parameters in snake case, in order, then
    /// "evName". Bound to the attribution SDK when the program is built.</summary>
    public sealed class Adjust : Sdk
    {
        public const string EVENT_NAME_PARAM = "evName";

        /// <summary>Parameters that hold records, sent as their pretty JSON.</summary>
        public static readonly string[] RECORD_PARAMS = { "transaction", "reward", "productsReceived", "productsSpent", "rewardProducts", "gift" };

        public override void TryFireEvent(KestrelGameEvent gameEvent)
        {
            var e = new AttributionEvent(AdjustEvent.GetEventToken(gameEvent));
            string eventName = AdjustEvent.GetEventName(gameEvent) ?? string.Empty;
            if (gameEvent.eventParams != null)
            {
                foreach (var (key, value) in gameEvent.eventParams)
                {
                    e.AddCallbackParameter(StringUtil.ToSnakeCase(key), ValueText(key, value));
                }
            }
            e.AddCallbackParameter(EVENT_NAME_PARAM, eventName);
            AttributionSdk.TrackEvent(e);
            KestrelDebug.LogEvent("Fired event to Adjust SDK");
        }

        public static string ValueText(string key, object? value)
        {
            if (value == null)
            {
                return string.Empty;
            }
            if (Array.IndexOf(RECORD_PARAMS, key) >= 0)
            {
                return KestrelJson.Pretty(value);
            }
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }
    }
}
