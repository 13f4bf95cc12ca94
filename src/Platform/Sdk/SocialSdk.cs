/*
 * Answers social SDK calls from static state that a host or test prepares beforehand through
 * InitOutcome, LoginSucceeds and SetGraphReply. Plain calls go through Record straight to the log,
 * while LogAppEvent and LogPurchase go through AppEvent, which queues them until Init has
 * succeeded. GraphGet needs an earlier successful login, because the token decides whether it
 * looks for a reply at all. An engine reset returns this state to its defaults.
 */
namespace Platform.Sdk;

/// <summary>Offline stand-in for the social SDK ("Facebook"): login, Graph requests from canned replies, app
/// events and the advertiser-tracking flag. Every call is recorded in <see cref="SdkEventLog"/>; the access
/// token never is. App events logged before a successful init are held and written in order right after it.
/// Callbacks come at once, on the caller's (main) thread.</summary>
public static class SocialSdk
{
    public const string SDK_NAME = "Facebook";
    public const string GRAPH_ME = "me?fields=id,name,first_name,last_name,email";
    public const string GRAPH_FRIENDS = "me/friends";

    /// <summary>
    /// Keys match the whole query text, case included, so "me" does not find a reply stored under
    /// GRAPH_ME.
    /// </summary>
    private static readonly Dictionary<string, SocialGraphResult> s_graphReplies = new(StringComparer.Ordinal);
    private static string? s_accessToken;
    private static readonly SdkHeldEvents s_held = new(SDK_NAME);

    static SocialSdk()
    {
        // Subscribed on first use of the class; before that there is no state a reset would have
        // to clear.
        Engine.Resetting += ClearLoginAndRepliesOnEngineReset;
    }

    /// <summary>
    /// Read when Init runs, so it must be set before that call.
    /// </summary>
    public static ESocialInitOutcome InitOutcome { get; set; } = ESocialInitOutcome.Succeed;

    /// <summary>Whether the next login succeeds (false: the user cancels).</summary>
    public static bool LoginSucceeds { get; set; } = true;

    public static bool IsInitialized { get; private set; }

    public static bool IsLoggedIn => s_accessToken != null;

    /// <summary>The current access token's text, none when logged out. Kept in memory only.</summary>
    public static string? CurrentAccessToken => s_accessToken;

    /// <summary>
    /// Null until the caller states a choice. It is only recorded: AppEvent does not consult it.
    /// </summary>
    public static bool? AdvertiserTrackingEnabled { get; private set; }

    public static int ActivateAppCount { get; private set; }

    public static void Init(Action? onInitComplete)
    {
        Record("init");
        switch (InitOutcome)
        {
            case ESocialInitOutcome.Succeed:
                // The flag and the release come before the callback, so with A and B held and C
                // logged inside the callback, the log reads init, A, B, C.
                IsInitialized = true;
                s_held.Release(true);
                onInitComplete?.Invoke();
                break;
            // The callback does not mean success: callers must check IsInitialized. Held events
            // stay queued for a later successful Init. Never matches no case, so its callback is
            // not invoked.
            case ESocialInitOutcome.Fail:
                onInitComplete?.Invoke();
                break;
        }
    }

    public static void ActivateApp()
    {
        ActivateAppCount++;
        Record("activateApp");
    }

    /// <summary>
    /// Leaves the token as it is, so a logged-out caller is still logged out in the callback.
    /// </summary>
    public static void RefreshCurrentAccessToken(Action? callback)
    {
        Record("refreshCurrentAccessToken");
        callback?.Invoke();
    }

    public static void LogInWithReadPermissions(IEnumerable<string>? permissions, Action? callback) => LogIn("logInWithReadPermissions", permissions, callback);

    public static void LogInWithPublishPermissions(IEnumerable<string>? permissions, Action? callback) => LogIn("logInWithPublishPermissions", permissions, callback);

    private static void LogIn(string call, IEnumerable<string>? permissions, Action? callback)
    {
        // Null permissions are recorded as empty text, and the token is not among the parameters.
        Record(call, P("permissions", string.Join(",", permissions ?? Array.Empty<string>())), P("success", LoginSucceeds));
        // A cancelled login leaves any earlier token in place, so IsLoggedIn can still be true in
        // the callback; a successful one replaces the token with a new random one.
        if (LoginSucceeds)
        {
            s_accessToken = "offline-" + Guid.NewGuid().ToString("N");
        }
        callback?.Invoke();
    }

    public static void LogOut()
    {
        Record("logOut");
        s_accessToken = null;
    }

    /// <summary>Sets the reply to a Graph query; none restores the default.</summary>
    public static void SetGraphReply(string query, SocialGraphResult? reply)
    {
        if (reply == null)
        {
            s_graphReplies.Remove(query);
        }
        else
        {
            s_graphReplies[query] = reply;
        }
    }

    public static void GraphGet(string query, Action<SocialGraphResult>? callback)
    {
        Record("graphGet", P("query", query));
        SocialGraphResult reply;
        // Checked before the canned replies, so a reply set by SetGraphReply is not seen while
        // logged out.
        if (!IsLoggedIn)
        {
            reply = new SocialGraphResult("An active access token must be used to query information about the current user.", null);
        }
        else if (!s_graphReplies.TryGetValue(query, out reply!))
        {
            // Without a canned reply only the two constant queries have an answer; "me/photos"
            // yields the error "Unknown path components: me/photos". The GRAPH_ME reply has no
            // email entry although the query asks for one.
            reply = query switch
            {
                GRAPH_ME => new SocialGraphResult(null, new Dictionary<string, object?>
                {
                    ["id"] = "100000000000001", ["name"] = "Offline Player", ["first_name"] = "Offline", ["last_name"] = "Player",
                }),
                GRAPH_FRIENDS => new SocialGraphResult(null, new Dictionary<string, object?> { ["data"] = new List<object?>() }),
                _ => new SocialGraphResult("Unknown path components: " + query, null),
            };
        }
        callback?.Invoke(reply);
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        Record("setAdvertiserTrackingEnabled", P("enabled", enabled));
    }

    public static void LogAppEvent(string logEvent, float? valueToSum = null, IDictionary<string, object>? parameters = null)
    {
        // A list keeps order and repeats: valueToSum comes first, and a parameter of the same name
        // is added after it, where the record's indexer finds the first.
        var p = new List<KeyValuePair<string, object?>>();
        if (valueToSum.HasValue)
        {
            p.Add(P("valueToSum", valueToSum.Value));
        }
        if (parameters != null)
        {
            foreach (var kv in parameters)
            {
                p.Add(P(kv.Key, kv.Value));
            }
        }
        AppEvent(logEvent ?? string.Empty, p);
    }

    public static void LogPurchase(decimal logPurchase, string currency, IDictionary<string, object>? parameters = null)
    {
        // The amount is stored as a double, so a decimal with more digits than a double holds is
        // rounded.
        var p = new List<KeyValuePair<string, object?>> { P("amount", (double)logPurchase), P("currency", currency) };
        if (parameters != null)
        {
            foreach (var kv in parameters)
            {
                p.Add(P(kv.Key, kv.Value));
            }
        }
        AppEvent("purchase", p);
    }

    private static void AppEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        // A held event keeps the time of this call, not of the release, and SdkHeldEvents drops
        // events beyond its limit.
        if (!IsInitialized)
        {
            s_held.Hold(name, parameters);
            return;
        }
        SdkEventLog.Append(SDK_NAME, name, parameters);
    }

    private static void ClearLoginAndRepliesOnEngineReset()
    {
        s_graphReplies.Clear();
        s_accessToken = null;
        InitOutcome = ESocialInitOutcome.Succeed;
        LoginSucceeds = true;
        IsInitialized = false;
        AdvertiserTrackingEnabled = null;
        ActivateAppCount = 0;
        // Events still waiting for Init are discarded here, not written.
        s_held.Clear();
    }

    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    /// <summary>
    /// Skips the initialised check, so a login made before Init is logged at once, ahead of app
    /// events held earlier.
    /// </summary>
    private static void Record(string call, params KeyValuePair<string, object?>[] parameters) =>
        SdkEventLog.Append(SDK_NAME, call, parameters);
}
