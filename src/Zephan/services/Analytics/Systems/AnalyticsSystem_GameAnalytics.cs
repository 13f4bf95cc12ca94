/*
 * Starts the GameAnalytics SDK and sends it design and progression events. A custom event goes to
 * SendCustomEvent, which passes it on unchanged or lets a registered handler convert it into one
 * or more EventData values for SendEvent. Typed callers can skip that path and use the
 * SendDesignEvent and SendProgressionEvent overloads. Both routes meet in SendDesignEventCore and
 * SendProgression, which pick the SDK overload that fits the values present. The handler is
 * static, shared by all instances and dropped when the engine resets.
 */
using Platform;
using Platform.Sdk;

namespace TolvarEngine.Analytics
{
    /// <summary>Starts the GameAnalytics SDK and forwards custom events as design or progression events, with an
    /// optional conversion hook and a naming rule for design events.</summary>
    public class AnalyticsSystem_GameAnalytics : Component, IAnalyticsSystem
    {
        public const string LOG_TAG = "[AnalyticsSystem_GameAnalytics] ";
        public const int MAX_DESIGN_EVENT_NAME_SEG_LENGTH = 16;

        /// <summary>
        /// SendProgression casts these numbers straight to the SDK's status enum, so they must keep
        /// matching its values.
        /// </summary>
        public enum EProgressionEvent
        {
            UNDEFINED = 0,
            START = 1,
            COMPLETE = 2,
            FAILED = 3,
        }

        public enum EGameAnalyticsEventType
        {
            NULL = 0,
            PROGRESSION = 1,
            DESIGN = 2,
        }

        /// <summary>
        /// Tells SendCustomEvent what to do with the event. DONT_SEND counts as handled and yields
        /// true; NULL has no case of its own and acts like SEND_AS_IS.
        /// </summary>
        public enum ECustomEventHandlerResult
        {
            NULL = 0,
            DONT_SEND = 1,
            SEND_AS_IS = 2,
            SEND_CONVERTED = 3,
            SEND_CONVERTED_AND_REPEAT = 4,
        }

        /// <summary>
        /// A converted event. Parts are read in order up to the first empty one, at most five for a
        /// design event and three for a progression event. A default value has type NULL, which
        /// SendEvent rejects.
        /// </summary>
        public struct EventData
        {
            public EGameAnalyticsEventType _eventType;
            public string? _part1;
            public string? _part2;
            public string? _part3;
            public string? _part4;
            public string? _part5;
            public EProgressionEvent? _progressionEvent;
            public int? _progressionScore;
            public float? _designValue;

            public override readonly string ToString() => "EventData:" + _eventType;
        }

        /// <summary>
        /// The repeat count is 0 on the first call for an event and rises by one after each
        /// SEND_CONVERTED_AND_REPEAT, so a handler can use it to choose which event to produce
        /// next.
        /// </summary>
        public delegate ECustomEventHandlerResult DCustomEventHandler(string customEventId, Dictionary<string, object> customEventData, int repeatCount, out EventData eventData);

        private static DCustomEventHandler? _customEventHandler;

        [SerializeField] private bool _setCustomID = false;

        static AnalyticsSystem_GameAnalytics()
        {
            // A handler left in the static field would go on receiving events after the reset.
            Engine.Resetting += () => _customEventHandler = null;
        }

        public string _pSystemID => "GameAnalytics";

        public EGlobalDataHandling _pGlobalDataHandling => EGlobalDataHandling.NONE;

        /// <summary>
        /// Replaces any earlier handler; null goes back to sending events unconverted.
        /// </summary>
        public static void SetCustomEventHandler(DCustomEventHandler? handler) => _customEventHandler = handler;

        public bool Initialise(bool? hasUserConsent, Action onComplete)
        {
            // The custom ID has to be set before Initialize, because the SDK settles the user's
            // identity when it initialises.
            if (_setCustomID)
            {
                AnalyticsSdk.SetCustomId(UserTrackingFacade._pUserID);
            }
            AnalyticsSdk.Initialize();
            onComplete();
            return true;
        }

        public void SetUserConsent(bool? hasConsent)
        {
        }

        public void SetGlobalData(string key, object? value)
        {
        }

        public void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData)
        {
        }

        public bool CustomEvent(string eventId, Dictionary<string, object> eventData) => SendCustomEvent(eventId, eventData);

        public bool SendCustomEvent(string eventId, Dictionary<string, object> eventData)
        {
            // The local copy keeps one handler for the whole event, even if the field is changed
            // while the handler runs.
            var handler = _customEventHandler;
            if (handler == null)
            {
                // The ID goes out as it is, without the segment limit of GetDesignEventName.
                AnalyticsSdk.NewDesignEvent(eventId, eventData);
                return true;
            }
            int repeat = 0;
            var result = handler(eventId, eventData, repeat, out var converted);
            // Sends one converted event per pass and asks again. A handler that answers
            // SEND_CONVERTED_AND_REPEAT at 0 and SEND_CONVERTED at 1 produces two events. The loop
            // ends only when the handler gives another answer or a send fails, so a handler must
            // stop repeating at some point.
            while (result == ECustomEventHandlerResult.SEND_CONVERTED_AND_REPEAT)
            {
                if (!SendEvent(converted))
                {
                    // Events sent in earlier passes stay sent; false only says that the sequence
                    // was broken off.
                    return false;
                }
                repeat++;
                result = handler(eventId, eventData, repeat, out converted);
            }
            switch (result)
            {
                case ECustomEventHandlerResult.DONT_SEND:
                    return true;
                case ECustomEventHandlerResult.SEND_CONVERTED:
                    return SendEvent(converted);
                // Reached after repeats as well, in which case the unconverted event follows the
                // converted ones.
                default:
                    AnalyticsSdk.NewDesignEvent(eventId, eventData);
                    return true;
            }
        }

        /// <summary>
        /// Checks the required fields and returns false with a logged error if one is missing; true
        /// means that the event was handed to the SDK.
        /// </summary>
        public bool SendEvent(EventData data)
        {
            switch (data._eventType)
            {
                case EGameAnalyticsEventType.DESIGN:
                {
                    if (string.IsNullOrEmpty(data._part1))
                    {
                        Log.Error(LOG_TAG + "SendEvent: Missing design event name");
                        return false;
                    }
                    var parts = PartsUntilEmpty(data, 5);
                    string name = GetDesignEventName(Get(parts, 0), Get(parts, 1), Get(parts, 2), Get(parts, 3), Get(parts, 4));
                    SendDesignEventCore(name, data._designValue);
                    return true;
                }
                case EGameAnalyticsEventType.PROGRESSION:
                {
                    if (!data._progressionEvent.HasValue)
                    {
                        Log.Error(LOG_TAG + "SendEvent: Missing progression event type");
                        return false;
                    }
                    if (string.IsNullOrEmpty(data._part1))
                    {
                        Log.Error(LOG_TAG + "SendEvent: Missing progression event name");
                        return false;
                    }
                    var parts = PartsUntilEmpty(data, 3);
                    // The first part was checked above, so parts[0] exists. Missing later parts
                    // become null, which makes SendProgression choose a shorter overload.
                    SendProgression(data._progressionEvent.Value, parts[0], Get(parts, 1), Get(parts, 2), data._progressionScore);
                    return true;
                }
                default:
                    Log.Error(LOG_TAG + "SendEvent: Unexpected event type: " + data._eventType);
                    return false;
            }
        }

        /// <summary>
        /// Stops at the first gap: "a", "", "c" gives just "a", so a later part never moves up into
        /// an earlier position.
        /// </summary>
        private static List<string> PartsUntilEmpty(EventData data, int max)
        {
            var all = new[] { data._part1, data._part2, data._part3, data._part4, data._part5 };
            var parts = new List<string>();
            for (int i = 0; i < max && !string.IsNullOrEmpty(all[i]); i++)
            {
                parts.Add(all[i]!);
            }
            return parts;
        }

        private static string? Get(List<string> parts, int i) => i < parts.Count ? parts[i] : null;

        /// <summary>Non-empty segments, each cut to 16 characters, joined with ":".</summary>
        public static string GetDesignEventName(string? s1, string? s2, string? s3, string? s4, string? s5)
        {
            var kept = new List<string>(5);
            foreach (var segment in new[] { s1, s2, s3, s4, s5 })
            {
                // Gaps are skipped here and do not end the name: "a", null, "c" gives "a:c". If
                // all segments are empty, the name is empty too.
                if (string.IsNullOrEmpty(segment))
                {
                    continue;
                }
                // A segment of exactly 16 characters passes unchanged; one of 20 is logged and
                // loses its last 4. Five full segments and four colons make at most 84 characters.
                if (segment.Length > MAX_DESIGN_EVENT_NAME_SEG_LENGTH)
                {
                    Log.Error(LOG_TAG + "GetDesignEventName: Event name segment too long:" + segment);
                    kept.Add(segment[..MAX_DESIGN_EVENT_NAME_SEG_LENGTH]);
                }
                else
                {
                    kept.Add(segment);
                }
            }
            return string.Join(":", kept);
        }

        /// <summary>
        /// These overloads only fill the missing segments with null; GetDesignEventName then drops
        /// them, so "a", "b" becomes "a:b".
        /// </summary>
        public bool SendDesignEvent(string s1) => SendDesignEventCore(s1, null, null, null, null);
        public bool SendDesignEvent(string s1, float value) => SendDesignEventCore(s1, null, null, null, null, value);
        public bool SendDesignEvent(string s1, string s2) => SendDesignEventCore(s1, s2, null, null, null);
        public bool SendDesignEvent(string s1, string s2, float value) => SendDesignEventCore(s1, s2, null, null, null, value);
        public bool SendDesignEvent(string s1, string s2, string s3) => SendDesignEventCore(s1, s2, s3, null, null);
        public bool SendDesignEvent(string s1, string s2, string s3, float value) => SendDesignEventCore(s1, s2, s3, null, null, value);
        public bool SendDesignEvent(string s1, string s2, string s3, string s4) => SendDesignEventCore(s1, s2, s3, s4, null);
        public bool SendDesignEvent(string s1, string s2, string s3, string s4, float value) => SendDesignEventCore(s1, s2, s3, s4, null, value);
        public bool SendDesignEvent(string s1, string s2, string s3, string s4, string s5) => SendDesignEventCore(s1, s2, s3, s4, s5);
        public bool SendDesignEvent(string s1, string s2, string s3, string s4, string s5, float value) => SendDesignEventCore(s1, s2, s3, s4, s5, value);

        public bool SendDesignEventCore(string? s1, string? s2, string? s3, string? s4, string? s5)
        {
            SendDesignEventCore(GetDesignEventName(s1, s2, s3, s4, s5), null);
            return true;
        }

        public bool SendDesignEventCore(string? s1, string? s2, string? s3, string? s4, string? s5, float value)
        {
            SendDesignEventCore(GetDesignEventName(s1, s2, s3, s4, s5), value);
            return true;
        }

        /// <summary>
        /// The final step for named design events. A missing value uses the overload without one,
        /// so it is not reported as 0, while a real 0 is still sent.
        /// </summary>
        private static void SendDesignEventCore(string name, float? value)
        {
            if (value.HasValue)
            {
                AnalyticsSdk.NewDesignEvent(name, value.Value);
            }
            else
            {
                AnalyticsSdk.NewDesignEvent(name);
            }
        }

        /// <summary>
        /// Each overload passes null for the parts and score it lacks, which is how SendProgression
        /// knows what to leave out.
        /// </summary>
        public bool SendProgressionEvent(EProgressionEvent status, string p1) => SendProgression(status, p1, null, null, null);
        public bool SendProgressionEvent(EProgressionEvent status, string p1, int score) => SendProgression(status, p1, null, null, score);
        public bool SendProgressionEvent(EProgressionEvent status, string p1, string p2) => SendProgression(status, p1, p2, null, null);
        public bool SendProgressionEvent(EProgressionEvent status, string p1, string p2, int score) => SendProgression(status, p1, p2, null, score);
        public bool SendProgressionEvent(EProgressionEvent status, string p1, string p2, string p3) => SendProgression(status, p1, p2, p3, null);
        public bool SendProgressionEvent(EProgressionEvent status, string p1, string p2, string p3, int score) => SendProgression(status, p1, p2, p3, score);

        private static bool SendProgression(EProgressionEvent status, string p1, string? p2, string? p3, int? score)
        {
            var s = (EAnalyticsProgressionStatus)(int)status;
            // The first null part ends the list: with p2 null, p3 is not looked at. Only null
            // counts as missing, so an empty string is passed on as a part.
            if (p2 == null)
            {
                if (score.HasValue) AnalyticsSdk.NewProgressionEvent(s, p1, score.Value); else AnalyticsSdk.NewProgressionEvent(s, p1);
            }
            else if (p3 == null)
            {
                if (score.HasValue) AnalyticsSdk.NewProgressionEvent(s, p1, p2, score.Value); else AnalyticsSdk.NewProgressionEvent(s, p1, p2);
            }
            else
            {
                if (score.HasValue) AnalyticsSdk.NewProgressionEvent(s, p1, p2, p3, score.Value); else AnalyticsSdk.NewProgressionEvent(s, p1, p2, p3);
            }
            return true;
        }
    }
}
