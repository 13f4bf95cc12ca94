/*
 * Turns game reports into events and publishes them. A report method such as LevelStart fills in
 * its own parameters, updates the static player state and calls LogEvent, which adds the shared
 * parameters drawn from that state, raises OnLogEvent and then advances the sequence index. Player
 * state persists from event to event until a setter or report changes it or the engine resets, so
 * it must be set before the report that should carry it.
 */
using System.Globalization;
using System.Text;
using Kestrel.Core;
using Platform;
using Platform.Sdk;

namespace Kestrel.Analytics
{
    /// <summary>The publisher kit's entry: builds one event per report, attaches the user and run parameters and
    /// raises <see cref="OnLogEvent"/>, which the dispatcher and the application component hear. Nothing is stored.</summary>
    public static class KestrelAnalytics
    {
        public const string DEFAULT_MISSION = "Level";
        public const string TIMESTAMP_FORMAT = "MM/dd/yyyy HH:mm:ss";

        /// <summary>
        /// LogEvent clears and refills this on each call, so entries put here directly are dropped;
        /// pass them as additionalData instead.
        /// </summary>
        public static readonly OrderedDictionary<string, object?> GlobalAdditionalData = new(StringComparer.Ordinal);
        /// <summary>
        /// Goes out as JSON on each event while it has entries; when empty, the parameter is
        /// present but null.
        /// </summary>
        public static readonly OrderedDictionary<string, object?> abCohort = new(StringComparer.Ordinal);
        public static readonly List<string> playerMissionID = new();
        public static readonly List<string> playerMissionName = new();
        /// <summary>
        /// Levels in progress: starting 3 and 4 and then completing 3 leaves only 4.
        /// </summary>
        public static readonly List<int> playerLevelNum = new();
        public static int? playerLevel;
        public static int? playerXP;
        public static int? softCurrency;
        public static int? hardCurrency;
        public static int? userScore;
        public static bool isTutorial;
        /// <summary>
        /// Name that LevelComplete must match to end the tutorial; SetTutorial writes it together
        /// with isTutorial.
        /// </summary>
        public static string? tutorialMission;
        public static string? buildVersion;

        private static int _sequenceIndex;

        /// <summary>Wall clock of the "timestamp" parameter; tests fix it.</summary>
        internal static Func<DateTime> s_utcNow = () => DateTime.UtcNow;

        public static event Action<KestrelGameEvent, bool, List<SdkId>>? OnLogEvent;

        static KestrelAnalytics()
        {
            Engine.Resetting += ClearSessionDataOnEngineReset;
        }

        public static string Version => KestrelKitVersions.AnalyticsVersion;

        /// <summary>
        /// Index the next event will carry; the first after a start or reset carries 0.
        /// </summary>
        public static int _pSequenceIndex => _sequenceIndex;

        public static KestrelAnalyticsSettings _settings => KestrelSettingsService.GetAnalyticsSettings();

        // ---- reports ----

        public static void GameStart()
        {
            var e = new KestrelGameEvent { eventType = EventType.Game, gameEventType = GameEventType.Started };
            e.eventParams = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
            LogEvent(e, false, null, new List<SdkId>());
        }

        /// <summary>
        /// Updates the player state before LogEvent, so this event's own userLevelNum already
        /// includes the level and its userScore is the new one. A null score clears the stored
        /// score; an isTutorial of null or false leaves the tutorial state as it was.
        /// </summary>
        public static void LevelStart(int level, int attemptNum, int? score = null, string? levelCollection1 = null,
            string? levelCollection2 = null, string? missionType = null, string? missionName = null,
            IDictionary<string, object?>? additionalData = null, bool? isTutorial = null)
        {
            // Resolved first because the same name is both sent and stored as tutorialMission; a
            // tutorial started and completed without a name therefore matches on "Level".
            missionName = string.IsNullOrEmpty(missionName) ? DEFAULT_MISSION : missionName;
            var e = LevelEvent(LevelEventType.Start, level, attemptNum, false, null, levelCollection1, levelCollection2, missionType);
            e.AddParam("missionName", missionName, false);
            userScore = score;
            AddPlayerLevelNum(level);
            if (isTutorial == true)
            {
                SetTutorial(true, missionName);
            }
            LogEvent(e, false, additionalData, new List<SdkId>());
        }

        /// <summary>
        /// Takes the level out of playerLevelNum before LogEvent, so the completion event no longer
        /// lists it as in progress. A null score clears the stored one, as in LevelStart.
        /// </summary>
        public static void LevelComplete(int level, int attemptNum, int? score = null, Reward? reward = null,
            string? levelCollection1 = null, string? levelCollection2 = null, string? missionType = null,
            string? missionName = null, IDictionary<string, object?>? additionalData = null, bool? isTutorial = null)
        {
            missionName = string.IsNullOrEmpty(missionName) ? DEFAULT_MISSION : missionName;
            var e = LevelEvent(LevelEventType.Complete, level, attemptNum, true, reward, levelCollection1, levelCollection2, missionType);
            e.AddParam("missionName", missionName, false);
            userScore = score;
            RemovePlayerLevelNum(level);
            // Completing a different mission leaves the tutorial running. On a match the state
            // ends before LogEvent, so this event already reports userTutorial as false.
            if (isTutorial == true && missionName == tutorialMission)
            {
                SetTutorial(false, missionName);
            }
            LogEvent(e, false, additionalData, new List<SdkId>());
        }

        private static KestrelGameEvent LevelEvent(LevelEventType type, int level, int attemptNum, bool withReward, Reward? reward,
            string? levelCollection1, string? levelCollection2, string? missionType)
        {
            var e = new KestrelGameEvent { eventType = EventType.Level, levelEventType = type };
            e.AddParam("levelNum", level.ToString(CultureInfo.InvariantCulture), false);
            e.AddParam("levelAttempt", attemptNum, false);
            // AddParam stores null values too, so a completion without a reward still has the
            // "reward" key, while a start event lacks it.
            if (withReward)
            {
                e.AddParam("reward", reward, false);
            }
            e.AddParam("levelCollection1", levelCollection1, false);
            e.AddParam("levelCollection2", levelCollection2, false);
            e.AddParam("missionType", string.IsNullOrEmpty(missionType) ? DEFAULT_MISSION : missionType, false);
            return e;
        }

        /// <summary>
        /// Called by HeartbeatManager.Update; it takes a sequence number like any other event.
        /// </summary>
        public static void Heartbeat()
        {
            LogEvent(new KestrelGameEvent { eventType = EventType.Heartbeat }, false, null, new List<SdkId>());
        }

        // ---- user state riding on every event ----

        public static void SetPlayerLevel(int level) => playerLevel = level;

        public static void SetPlayerXP(int xp) => playerXP = xp;

        /// <summary>
        /// The next LevelStart or LevelComplete overwrites this score, even with null.
        /// </summary>
        public static void SetPlayerScore(int? score) => userScore = score;

        public static void SetTutorial(bool tutorialState, string? trackMission)
        {
            isTutorial = tutorialState;
            tutorialMission = trackMission;
        }

        public static void AddPlayerLevelNum(int level)
        {
            if (!playerLevelNum.Contains(level))
            {
                playerLevelNum.Add(level);
            }
        }

        /// <summary>
        /// A level that is not listed is ignored, so completion does not require an earlier
        /// LevelStart.
        /// </summary>
        public static void RemovePlayerLevelNum(int level) => playerLevelNum.Remove(level);

        // ---- completing and raising ----

        public static void LogEvent(KestrelGameEvent gameEvent, bool isUAEvent, IDictionary<string, object?>? additionalData, List<SdkId>? exclusiveTo)
        {
            // A UA event replaces the caller's list with Adjust and Firebase; otherwise null
            // becomes an empty list, so subscribers always receive a list.
            exclusiveTo = isUAEvent ? new List<SdkId> { SdkId.Adjust, SdkId.Firebase } : exclusiveTo ?? new List<SdkId>();

            // None of these calls overrides, so a value the report set under the same name wins.
            // Build a new event for each call: the struct is copied but its dictionary is shared,
            // and a reused one would keep its old timestamp and sequenceId.
            gameEvent.AddParam("debug", "false", false);
            // Reads 0 until the application object exists.
            gameEvent.AddParam("timeInApp", KestrelAnalyticsApplication.GetTotalTimeInApp(), false);
            // The invariant culture keeps the slashes and colons of the format from changing with
            // the device's locale.
            gameEvent.AddParam("timestamp", s_utcNow().ToUniversalTime().ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture), false);
            gameEvent.AddParam("store", AppInstallSource.IsInstalledFromStore, false);
            gameEvent.AddParam("userTutorial", isTutorial, false);
            gameEvent.AddParam("sequenceId", _sequenceIndex, false);
            gameEvent.AddParam("userMissionID", KestrelJson.Compact(playerMissionID), false);
            gameEvent.AddParam("userMissionName", KestrelJson.Compact(playerMissionName), false);
            gameEvent.AddParam("userLevelNum", KestrelJson.Compact(playerLevelNum), false);
            gameEvent.AddParam("userLevel", playerLevel, false);
            gameEvent.AddParam("userXP", playerXP, false);
            gameEvent.AddParam("currentSoftBalance", softCurrency, false);
            gameEvent.AddParam("currentHardBalance", hardCurrency, false);
            gameEvent.AddParam("userScore", userScore, false);
            gameEvent.AddParam("buildVersion", string.IsNullOrEmpty(buildVersion) ? null : buildVersion, false);
            gameEvent.AddParam("abCohort", abCohort.Count > 0 ? KestrelJson.Compact(abCohort) : null, false);

            // Emptied first so that one event's additional data does not leak into the next.
            GlobalAdditionalData.Clear();
            if (additionalData != null)
            {
                foreach (var (key, value) in additionalData)
                {
                    GlobalAdditionalData[key] = value;
                }
            }
            // Added after the caller's entries, and only if absent, so a caller's own value under
            // either key is kept.
            GlobalAdditionalData.TryAdd("kskc-version", KestrelKitVersions.CoreVersion);
            GlobalAdditionalData.TryAdd("kska-version", Version);
            gameEvent.AddParam("additionalData", KestrelJson.Compact(GlobalAdditionalData), false);

            // Checked first so the text is not built when event logging is hidden.
            if (KestrelDebug.IsShown(DebugLogLevel.Event))
            {
                KestrelDebug.LogEvent(DescribeForLog(gameEvent));
            }
            // Subscribers run synchronously and still see the current index; an exception leaving
            // one would stop those after it and skip the increment.
            OnLogEvent?.Invoke(gameEvent, isUAEvent, exclusiveTo);
            _sequenceIndex++;
        }

        /// <summary>
        /// Writes a header, then one "key: value" line per parameter in insertion order. An unnamed
        /// heartbeat with two parameters starts "Sending event 'Heartbeat' - EventParams (2)"; a
        /// null value prints as empty text.
        /// </summary>
        internal static string DescribeForLog(KestrelGameEvent gameEvent)
        {
            int count = gameEvent.eventParams?.Count ?? 0;
            var sb = new StringBuilder();
            sb.Append(string.IsNullOrEmpty(gameEvent.eventName)
                ? string.Format(CultureInfo.InvariantCulture, "Sending event '{0}' - EventParams ({1})", gameEvent.eventType, count)
                : string.Format(CultureInfo.InvariantCulture, "Sending custom event '{0}' - EventParams ({1})", gameEvent.eventName, count));
            sb.Append('\n');
            if (gameEvent.eventParams != null)
            {
                foreach (var (key, value) in gameEvent.eventParams)
                {
                    sb.Append(key).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
                }
            }
            return sb.ToString();
        }

        /// <summary>Back to the state of a fresh process.</summary>
        private static void ClearSessionDataOnEngineReset()
        {
            // Subscribers must register again after this; AnalyticsManager and
            // KestrelAnalyticsApplication clear their own guards on the same reset so that their
            // startup hooks can do so.
            OnLogEvent = null;
            GlobalAdditionalData.Clear();
            abCohort.Clear();
            playerMissionID.Clear();
            playerMissionName.Clear();
            playerLevelNum.Clear();
            playerLevel = playerXP = softCurrency = hardCurrency = userScore = null;
            isTutorial = false;
            tutorialMission = null;
            buildVersion = null;
            _sequenceIndex = 0;
            // Also undoes a clock fixed by a test.
            s_utcNow = () => DateTime.UtcNow;
        }
    }
}
