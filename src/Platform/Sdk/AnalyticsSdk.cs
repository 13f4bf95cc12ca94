/*
 * Turns analytics calls into log records. The public methods build an event name, a parameter list
 * and a rejected flag, and pass them to Record, which drops the event if consent is denied, holds
 * it in s_held before initialisation, or appends it to the log. Initialize opens the log and then
 * releases what was held. The static state is cleared on an engine reset, after which events are
 * held again until the next Initialize.
 */
namespace Platform.Sdk;

/// <summary>Offline stand-in for the game-analytics service ("GameAnalytics"): design, progression, ad and error
/// events become records in <see cref="SdkEventLog"/>. Events before <see cref="Initialize"/> are held and written in
/// order right after it; events a real service refuses (a progression without its first part, a design event without
/// an id) are flagged "would be rejected". A status or kind outside its enumeration throws, as an SDK would.</summary>
public static class AnalyticsSdk
{
    public const string SDK_NAME = "GameAnalytics";
    public const string FLAG_WOULD_BE_REJECTED = "would be rejected";

    /// <summary>Record names: design events carry their id; progressions "Status:part1[:part2[:part3]]";
    /// ad events "ad:Action"; error events "error:Severity".</summary>
    public const string INITIALIZE_EVENT = "initialize";

    /// <summary>
    /// Filled by Record before initialisation, emptied by Initialize or by an engine reset.
    /// </summary>
    private static readonly SdkHeldEvents s_held = new(SDK_NAME);

    static AnalyticsSdk()
    {
        Engine.Resetting += ClearInitialisationAndConsentOnEngineReset;
    }

    public static bool IsInitialized { get; private set; }

    public static string? CustomId { get; private set; }

    /// <summary>The tracking consent given to the SDK: none until told. While denied, nothing is recorded.</summary>
    public static bool? TrackingConsent { get; set; }

    /// <summary>
    /// Counts events refused by Record as well as the number that Release returns in Initialize.
    /// </summary>
    public static int DroppedForConsent { get; private set; }

    /// <summary>Events sent before <see cref="Initialize"/>, waiting for it.</summary>
    public static int HeldEventCount => s_held.Count;

    public static void SetCustomId(string? customId)
    {
        // Not recorded itself; the initialize event only tells whether an id was set, so it has to
        // be set before Initialize to show there.
        CustomId = customId;
    }

    public static void Initialize()
    {
        // A repeated call does nothing: no second initialize event is written and nothing is
        // released again.
        if (IsInitialized)
        {
            return;
        }
        // Set before Record, which would otherwise hold the initialize event instead of writing it
        // ahead of the held ones.
        IsInitialized = true;
        Record(INITIALIZE_EVENT, new[] { Pair("customIdSet", !string.IsNullOrEmpty(CustomId)) }, false);
        // Consent is judged again here, because it may have been denied after the events were
        // held. Null, meaning not told yet, counts as permission, as it does in Record.
        DroppedForConsent += s_held.Release(TrackingConsent != false);
    }

    // ---- design events ----

    public static void NewDesignEvent(string eventName) =>
        Design(eventName, new[] { Pair("eventId", eventName) });

    public static void NewDesignEvent(string eventName, float eventValue) =>
        Design(eventName, new[] { Pair("eventId", eventName), Pair("value", eventValue) });

    public static void NewDesignEvent(string eventName, IDictionary<string, object>? customFields)
    {
        var p = new List<KeyValuePair<string, object?>> { Pair("eventId", eventName) };
        if (customFields != null)
        {
            // Copied into an array, so adding or removing entries in the caller's dictionary later
            // does not change an event that is still held. A null dictionary leaves the parameter
            // out, while an empty one gives an empty list.
            p.Add(Pair("customFields", customFields.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)).ToArray()));
        }
        Design(eventName, p);
    }

    /// <summary>
    /// A null or empty name is recorded under the empty name and flagged, not discarded.
    /// </summary>
    private static void Design(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters) =>
        Record(eventName ?? string.Empty, parameters, string.IsNullOrEmpty(eventName));

    // ---- progression events: one to three parts, with or without a score ----

    public static void NewProgressionEvent(EAnalyticsProgressionStatus status, string progression01) =>
        Progression(status, progression01, null, null, null);

    public static void NewProgressionEvent(EAnalyticsProgressionStatus status, string progression01, int score) =>
        Progression(status, progression01, null, null, score);

    public static void NewProgressionEvent(EAnalyticsProgressionStatus status, string progression01, string progression02) =>
        Progression(status, progression01, progression02, null, null);

    public static void NewProgressionEvent(EAnalyticsProgressionStatus status, string progression01, string progression02, int score) =>
        Progression(status, progression01, progression02, null, score);

    public static void NewProgressionEvent(EAnalyticsProgressionStatus status, string progression01, string progression02, string progression03) =>
        Progression(status, progression01, progression02, progression03, null);

    public static void NewProgressionEvent(EAnalyticsProgressionStatus status, string progression01, string progression02, string progression03, int score) =>
        Progression(status, progression01, progression02, progression03, score);

    /// <summary>
    /// The overloads meet here, with null marking a part or score that was not given. An absent
    /// part is left out of both the id and the parameters, while an empty one stays in them.
    /// </summary>
    private static void Progression(EAnalyticsProgressionStatus status, string? p1, string? p2, string? p3, int? score)
    {
        // Checked before consent and initialisation, so an undefined status throws even when the
        // event would have been dropped or held.
        CheckDefined(status, nameof(status));
        var p = new List<KeyValuePair<string, object?>>
        {
            Pair("status", status.ToString()),
            Pair("progression01", p1 ?? string.Empty),
        };
        if (p2 != null)
        {
            p.Add(Pair("progression02", p2));
        }
        if (p3 != null)
        {
            p.Add(Pair("progression03", p3));
        }
        // Tests for presence, not for a non-zero value, so a score of 0 is recorded.
        if (score.HasValue)
        {
            p.Add(Pair("score", score.Value));
        }
        // A later part without the one before it is refused as well.
        bool rejected = status == EAnalyticsProgressionStatus.Undefined || string.IsNullOrEmpty(p1)
            || (string.IsNullOrEmpty(p2) && !string.IsNullOrEmpty(p3));
        // Parts "w1" and "l2" give the status name followed by ":w1:l2". With an empty second part
        // and a third part "x" the id ends in ":w1::x" and the event is flagged.
        string id = status + ":" + (p1 ?? string.Empty) + (p2 != null ? ":" + p2 : string.Empty) + (p3 != null ? ":" + p3 : string.Empty);
        Record(id, p, rejected);
    }

    // ---- ad and error events ----

    public static void NewAdEvent(EAnalyticsAdAction adAction, EAnalyticsAdType adType, string adSdkName, string adPlacement)
    {
        CheckDefined(adAction, nameof(adAction));
        CheckDefined(adType, nameof(adType));
        // The flag depends on the action, the type and the SDK name; an empty placement is
        // accepted, and null texts are recorded as empty.
        Record("ad:" + adAction, new[]
        {
            Pair("adAction", adAction.ToString()), Pair("adType", adType.ToString()),
            Pair("adSdkName", adSdkName ?? string.Empty), Pair("adPlacement", adPlacement ?? string.Empty),
        }, adAction == EAnalyticsAdAction.Undefined || adType == EAnalyticsAdType.Undefined || string.IsNullOrEmpty(adSdkName));
    }

    public static void NewAdEvent(EAnalyticsAdAction adAction, EAnalyticsAdType adType, string adSdkName, string adPlacement, EAnalyticsAdError noAdReason)
    {
        CheckDefined(adAction, nameof(adAction));
        CheckDefined(adType, nameof(adType));
        // This overload also checks the reason and records it, but an undefined-by-name reason
        // such as a bare cast number throws, while no named reason leads to a flag.
        CheckDefined(noAdReason, nameof(noAdReason));
        Record("ad:" + adAction, new[]
        {
            Pair("adAction", adAction.ToString()), Pair("adType", adType.ToString()),
            Pair("adSdkName", adSdkName ?? string.Empty), Pair("adPlacement", adPlacement ?? string.Empty),
            Pair("noAdReason", noAdReason.ToString()),
        }, adAction == EAnalyticsAdAction.Undefined || adType == EAnalyticsAdType.Undefined || string.IsNullOrEmpty(adSdkName));
    }

    public static void NewErrorEvent(EAnalyticsErrorSeverity severity, string message)
    {
        CheckDefined(severity, nameof(severity));
        // Only the Undefined severity flags the event; an empty message does not.
        Record("error:" + severity, new[] { Pair("severity", severity.ToString()), Pair("message", message ?? string.Empty) },
            severity == EAnalyticsErrorSeverity.Undefined);
    }

    private static void ClearInitialisationAndConsentOnEngineReset()
    {
        IsInitialized = false;
        CustomId = null;
        TrackingConsent = null;
        DroppedForConsent = 0;
        s_held.Clear();
    }

    private static void CheckDefined<T>(T value, string name) where T : struct, Enum
    {
        // Catches numbers cast to the enumeration that match no named member. A named Undefined
        // member passes this test and is dealt with by the rejected flag instead.
        if (!Enum.IsDefined(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "not a " + typeof(T).Name + " value");
        }
    }

    private static void Record(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, bool rejected)
    {
        // Comes first, so an event sent while consent is denied is neither held nor written and
        // does not appear if consent is given later. Null lets events through.
        if (TrackingConsent == false)
        {
            DroppedForConsent++;
            return;
        }
        var flags = rejected ? new[] { FLAG_WOULD_BE_REJECTED } : null;
        if (!IsInitialized)
        {
            // The flags are kept with the held event, so a rejected one is still marked when it is
            // released.
            s_held.Hold(eventName, parameters, flags);
            return;
        }
        SdkEventLog.Append(SDK_NAME, eventName, parameters, flags);
    }

    private static KeyValuePair<string, object?> Pair(string key, object? value) => new(key, value);
}
