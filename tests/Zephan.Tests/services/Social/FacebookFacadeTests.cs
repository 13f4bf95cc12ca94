/*
 * Tests the static FacebookFacade together with the backends behind it: the SDK backend that a
 * FacebookFacade component brings, the Fakebook component, and a probe with canned replies.
 * MakeFacade builds the component case, while InitFacade installs a backend by hand. Results are
 * read from the facade's properties, the log, and the SDK event log, whose entries show which SDK
 * calls were made and in what order. Requests answer within the call here, so callbacks can be
 * counted straight afterwards.
 */
using Platform;
using Platform.Sdk;
using TolvarEngine;
using TolvarEngine.Analytics;
using static TolvarEngine.UserTrackingFacade;

namespace Zephan.Tests.services.Social;

public class FacebookFacadeTests : ZephanTestBase
{
    private const string INVALID_MANUAL = "[FacebookFacade] ManualInitialize: Invalid manual init";

    /// <summary>
    /// Builds the component on an inactive object so that its fields are set before its creation
    /// hook runs; activating the object then runs that hook with the chosen settings. On an active
    /// object an AWAKE initialisation would see the defaults.
    /// </summary>
    private static FacebookFacade MakeFacade(EInitializeType initType = EInitializeType.START, bool trackingFlag = false, params string[] perms)
    {
        var o = new SceneObject("Facebook");
        o.SetActive(false);
        var facade = o.AddComponent<FacebookFacade>();
        facade._initType = initType;
        facade._initAdvertiserTrackingEnabled = trackingFlag;
        facade._extendedPermissions = perms.ToList();
        o.SetActive(true);
        return facade;
    }

    /// <summary>
    /// Gives one text for each logged SDK call of that name, in log order: its first parameter's
    /// value, or an empty text if it has none. The number of texts is thus the number of calls.
    /// </summary>
    private static IEnumerable<string> Calls(string call) =>
        SdkEventLog.RecentOf(SocialSdk.SDK_NAME).Where(r => r.EventName == call).Select(r => r.Parameters.Count == 0 ? "" : r.Parameters[0].Value?.ToString() ?? "");

    [Theory]
    // moment -> the step that starts the SDK: creation, start hook, start-up job, ManualInitialize
    [InlineData(EInitializeType.AWAKE, "awake")]
    [InlineData(EInitializeType.START, "start")]
    [InlineData(EInitializeType.INIT_FACADE, "job")]
    [InlineData(EInitializeType.MANUAL, "manual")]
    public void InitialisesAtTheConfiguredMoment_OnlyOnce(EInitializeType initType, string expectedStep)
    {
        var steps = new List<string>();
        // Keeps only the first step after which the SDK is found initialised, so steps ends up
        // with the one moment that started it.
        void Note(string step)
        {
            if (SocialSdk.IsInitialized && steps.Count == 0)
            {
                steps.Add(step);
            }
        }
        var facade = MakeFacade(initType);
        Note("awake");
        Frame();
        Note("start");
        InitialisationProxy.ITarget job = facade;
        job.OnStartInitialising();
        // The start-up job reports FINISHED for each moment, even MANUAL, where the SDK has not
        // started yet; otherwise start-up would wait for a call that may come much later.
        Assert.Equal(InitialisationState.FINISHED, job.OnUpdateInitialising());
        Note("job");
        int callbacks = 0;
        FacebookFacade.ManualInitialize(() => callbacks++);
        Note("manual");
        // A second manual call is refused in each case, but its callback still runs.
        FacebookFacade.ManualInitialize(() => callbacks++);

        Assert.Equal(new[] { expectedStep }, steps);
        Assert.Single(Calls("init"));
        Assert.Equal(1, SocialSdk.ActivateAppCount);
        Assert.Equal(2, callbacks);
        // Under MANUAL the first call is valid and only the repeat is refused, giving one error.
        // Under the other three settings both calls are refused, giving two.
        Assert.Equal(initType == EInitializeType.MANUAL ? 1 : 2, _log.Errors.Count(e => e == INVALID_MANUAL));
    }

    [Fact]
    public void SecondInstance_RemovesItself_AndDestroyClearsTheInstance()
    {
        var first = MakeFacade();
        var second = new SceneObject("Other").AddComponent<FacebookFacade>();
        // The frame lets the first facade's start hook run and the removal of the second take
        // effect.
        Frame();
        Assert.Same(first, FacebookFacade._pInstance);
        // Compared with == because Assert.Null looks only at the reference, which the local
        // variable may still hold after the component is destroyed.
        Assert.True(second == null);
        Assert.Contains("[FacebookFacade] Singleton instance already exists", _log.Errors);
        Assert.Single(Calls("init"));

        EngineObject.Destroy(first.SceneObject);
        Frame();
        Assert.Null(FacebookFacade._pInstance);
    }

    /// <summary>
    /// The editor flag counts only while consent is undetermined at initialisation; a stored
    /// decision overrides it. With CONSENT_DENIED and the flag on, for example, tracking starts
    /// off.
    /// </summary>
    [Theory]
    // stored consent, editor flag -> flag at init
    [InlineData(EUserConsentState.NOT_DETERMINED, true, true)]
    [InlineData(EUserConsentState.NOT_DETERMINED, false, false)]
    [InlineData(EUserConsentState.CONSENT_GIVEN, false, true)]
    [InlineData(EUserConsentState.CONSENT_DENIED, true, false)]
    public void TrackingFlag_FollowsConsentAtInitAndOnEveryChange(EUserConsentState stored, bool editorFlag, bool atInit)
    {
        // Consent has to be stored first, since AWAKE initialises inside MakeFacade.
        _pUserConsent = stored;
        MakeFacade(EInitializeType.AWAKE, editorFlag);
        Assert.Equal(atInit, SocialSdk.AdvertiserTrackingEnabled);

        FacebookFacade.InitAdvertiserTrackingEnabled(); // again: still one subscription
        int before = Calls("setAdvertiserTrackingEnabled").Count();
        // Picks a value that differs from the stored one, so a real change is made in each row.
        // Given becomes denied, denied becomes given, and undetermined becomes denied.
        _pUserConsent = stored == EUserConsentState.CONSENT_DENIED ? EUserConsentState.CONSENT_GIVEN : EUserConsentState.CONSENT_DENIED;
        Assert.Equal(stored == EUserConsentState.CONSENT_DENIED, SocialSdk.AdvertiserTrackingEnabled);
        // Going back to undetermined turns tracking off even where the editor flag is on: that
        // flag is not consulted after initialisation.
        _pUserConsent = EUserConsentState.NOT_DETERMINED;
        Assert.False(SocialSdk.AdvertiserTrackingEnabled);
        // Two consent changes must give two SDK calls. A second subscription from the repeated
        // call above would give four.
        Assert.Equal(before + 2, Calls("setAdvertiserTrackingEnabled").Count());
    }

    /// <summary>
    /// Shows the order login, then profile, then friends, with the callback held until the last
    /// requested step. A failed login skips both refreshes. The permission publish_actions selects
    /// the publish login, and an empty permission list still uses the read login.
    /// </summary>
    [Theory]
    // login succeeds, refresh profile, refresh friends, permissions -> login call, Graph queries in order
    [InlineData(true, true, true, "email", "logInWithReadPermissions", "me?fields=id,name,first_name,last_name,email;me/friends")]
    [InlineData(true, false, true, "publish_actions", "logInWithPublishPermissions", "me/friends")]
    [InlineData(true, true, false, "", "logInWithReadPermissions", "me?fields=id,name,first_name,last_name,email")]
    [InlineData(false, true, true, "email", "logInWithReadPermissions", "")]
    public void LoginChain_CallsBackOnce_WithRefreshesInOrder(bool succeeds, bool refreshUser, bool refreshFriends, string perms, string loginCall, string queries)
    {
        // Removing empty entries turns an empty text into no permissions instead of one blank
        // permission.
        MakeFacade(EInitializeType.AWAKE, false, perms.Split(',', StringSplitOptions.RemoveEmptyEntries));
        SocialSdk.LoginSucceeds = succeeds;
        int callbacks = 0;

        FacebookFacade.Login(() => callbacks++, refreshUser, refreshFriends);

        Assert.Equal(1, callbacks);
        Assert.Single(Calls(loginCall));
        // The joined text checks order as well as content, so a friends query sent before the
        // profile query would fail.
        Assert.Equal(queries, string.Join(";", Calls("graphGet")));
        Assert.Equal(succeeds, FacebookFacade._pIsLoggedIn);
        Assert.Equal(succeeds, FacebookFacade._pAccessToken != null);
        // Without a loaded profile the name falls back to the text "no user", not to null, even
        // when the login itself succeeded.
        Assert.Equal(succeeds && refreshUser ? "Offline Player" : "no user", FacebookFacade._pUserName);
        Assert.Equal(succeeds && refreshFriends, FacebookFacade._pIsFriendsListValid);
        Assert.Equal(succeeds ? 0 : 1, _log.Warnings.Count(w => w == "[FacebookFacade] Login failed"));
    }

    [Fact]
    public void Logout_ForgetsTokenAndUser_AndTheTokenIsNeverWritten()
    {
        MakeFacade(EInitializeType.AWAKE);
        FacebookFacade.Login(null, true, true);
        // Copied before Logout, after which the property gives null and there would be nothing to
        // search the logs for.
        string token = FacebookFacade._pAccessToken!;
        Assert.Equal("100000000000001", FacebookFacade._pUserId);

        FacebookFacade.Logout();

        Assert.False(FacebookFacade._pIsLoggedIn);
        Assert.Null(FacebookFacade._pAccessToken);
        Assert.Null(FacebookFacade._pUserId);
        Assert.False(FacebookFacade._pIsUserInfoValid);
        Assert.False(FacebookFacade._pIsFriendsListValid);
        Assert.Equal("", FacebookFacade._pFriendsListCsv);
        // The token must appear neither in the application log nor in the SDK event log on disk,
        // even though login and both refreshes ran with it.
        Assert.DoesNotContain(_log.Entries, e => e.Text.Contains(token));
        Assert.DoesNotContain(token, File.ReadAllText(SdkEventLog.FilePath));
    }

    /// <summary>
    /// No facade component or backend exists here, so each request has to fail on its own and still
    /// answer. Requests with a plain callback run it, while Share and Invite answer false. A caller
    /// that waits for a reply therefore never gets stuck.
    /// </summary>
    [Fact]
    public void WithoutABackend_EveryCallLogsAndCallsBack()
    {
        int callbacks = 0;
        var answers = new List<bool>();
        FacebookFacade.Login(() => callbacks++, true, true);
        FacebookFacade.RefreshUserInfo(() => callbacks++);
        FacebookFacade.RefreshFriends(() => callbacks++);
        FacebookFacade.InitFacebook(() => callbacks++);
        FacebookFacade.Share("n", "c", "s", "u", "i", answers.Add);
        FacebookFacade.Invite("t", "m", answers.Add);
        FacebookFacade.Logout();

        // Login asked for both refreshes but still calls back once, so four calls give four
        // callbacks.
        Assert.Equal(4, callbacks);
        Assert.Equal(new[] { false, false }, answers);
        Assert.False(FacebookFacade._pIsLoggedIn);
        Assert.Empty(FacebookFacade._pExtendedPermissions);
        Assert.Equal(new[] { "Initialise Facebook facade before sharing.", "Initialise Facebook facade before inviting." }, _log.Warnings);
        // Counted after _pIsLoggedIn and _pExtendedPermissions have been read, so errors logged by
        // those reads are included.
        Assert.Equal(6, _log.Errors.Count());
    }

    /// <summary>
    /// An error reply leaves no data and logs its text, with line breaks escaped so that a reply
    /// cannot add a separate log line. Data of the wrong type gives a warning and stays invalid. In
    /// a friends array only the bad entries are dropped: from "a", 1, "b", null and an empty
    /// object, the entries at 1, 3 and 4 each give a warning and "a,b" remains.
    /// </summary>
    [Theory]
    // which request, reply -> user id or friends csv (null: none), error, warnings
    [InlineData("info", """{"error":"boom"}""", null, "boom", "")]
    [InlineData("info", """{"error":"boom\r\n[FacebookFacade] forged"}""", null, @"boom\r\n[FacebookFacade] forged", "")]
    [InlineData("info", """{"data":{"id":"7","name":"N"}}""", "7", null, "")]
    [InlineData("info", """{"data":{"name":"N"}}""", "", null, "")]
    [InlineData("info", """{"data":"N"}""", null, null, "[FacebookFacade] Unexpected response data")]
    [InlineData("info", """{}""", null, null, "[FacebookFacade] Unexpected response data")]
    [InlineData("friends", """{"data":["a",1,"b",null,{}]}""", "a,b", null, "[FacebookFacade] Not adding friend[1];[FacebookFacade] Not adding friend[3];[FacebookFacade] Not adding friend[4]")]
    [InlineData("friends", """{"data":{"a":"b"}}""", null, null, "[FacebookFacade] Unexpected friends data")]
    [InlineData("friends", """{"other":[]}""", null, null, "[FacebookFacade] Unexpected response data")]
    [InlineData("friends", """{"error":"denied"}""", null, "denied", "")]
    public void Replies_AreReadDefensively(string request, string reply, string? expected, string? error, string warnings)
    {
        // Both requests get the same text, so the request column alone decides how it is read.
        var probe = new ProbeFacebookBackend { _userInfoReply = reply, _friendsReply = reply };
        FacebookFacade.InitFacade(probe);
        int callbacks = 0;

        if (request == "info")
        {
            FacebookFacade.RefreshUserInfo(() => callbacks++);
            // Valid user info may still lack an id: the row without one expects an empty id, not
            // null, and the info still counts as loaded.
            Assert.Equal(expected != null, FacebookFacade._pIsUserInfoValid);
            Assert.Equal(expected, expected == null ? null : FacebookFacade._pUserId);
        }
        else
        {
            FacebookFacade.RefreshFriends(() => callbacks++);
            Assert.Equal(expected, FacebookFacade._pIsFriendsListValid ? FacebookFacade._pFriendsListCsv : null);
        }
        // The callback runs once for bad replies too.
        Assert.Equal(1, callbacks);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
        Assert.Equal(warnings, string.Join(";", _log.Warnings));
    }

    /// <summary>
    /// Unparsable text, a top-level array and lone surrogates in a value or a key are all refused
    /// whole. Fields of the wrong type are treated more gently: a numeric id becomes empty while
    /// the e-mail is kept. Of six friends entries, only the two whose id is a non-empty text
    /// remain, giving "f1,f2".
    /// </summary>
    [Theory]
    // Graph path, raw reply text -> user id / friends csv (null: none), error logged
    [InlineData(SocialSdk.GRAPH_ME, "not json{", null, "[FacebookBackend_FacebookSDK] Malformed Graph reply")]
    [InlineData(SocialSdk.GRAPH_ME, "[1,2]", null, "[FacebookBackend_FacebookSDK] Malformed Graph reply")]
    [InlineData(SocialSdk.GRAPH_ME, """{"id":"\ud800","name":"A"}""", null, "[FacebookBackend_FacebookSDK] Malformed Graph reply")]
    [InlineData(SocialSdk.GRAPH_FRIENDS, """{"data":[{"id":"f1"},{"\udc00":"x"}]}""", null, "[FacebookBackend_FacebookSDK] Malformed Graph reply")]
    [InlineData(SocialSdk.GRAPH_ME, """{"id":"5","name":"A","first_name":"A","last_name":"B","extra":1}""", "5|-", null)]
    [InlineData(SocialSdk.GRAPH_ME, """{"id":5,"name":"A","email":"a@b.example"}""", "|a@b.example", null)]
    [InlineData(SocialSdk.GRAPH_FRIENDS, """{"data":[{"id":"f1"},{"id":""},{"name":"x"},"junk",{"id":3},{"id":"f2"}]}""", "f1,f2", null)]
    [InlineData(SocialSdk.GRAPH_FRIENDS, """{"data":"oops"}""", null, "[FacebookBackend_FacebookSDK] GetFriends: Unexpected friends reply")]
    [InlineData(SocialSdk.GRAPH_FRIENDS, """{"summary":{}}""", null, "[FacebookBackend_FacebookSDK] GetFriends: Unexpected friends reply")]
    public void SdkBackend_ReshapesGraphReplies_AndRejectsGarbage(string path, string raw, string? expected, string? error)
    {
        MakeFacade(EInitializeType.AWAKE);
        // Graph requests need a token, so the login comes first. It skips both refreshes, leaving
        // the raw reply set next to be read only by the refresh under test.
        FacebookFacade.Login(null, false, false);
        SocialSdk.SetGraphReply(path, SocialGraphResult.FromRawText(raw));

        if (path == SocialSdk.GRAPH_ME)
        {
            FacebookFacade.RefreshUserInfo(null);
            // Joins id and e-mail so that one column checks both; "5|-" means id 5 with no e-mail,
            // where "-" is the fallback passed in.
            Assert.Equal(expected, FacebookFacade._pIsUserInfoValid ? FacebookFacade._pUserId + "|" + FacebookFacade.GetUserInfo("email", "-") : null);
        }
        else
        {
            FacebookFacade.RefreshFriends(null);
            Assert.Equal(expected, FacebookFacade._pIsFriendsListValid ? FacebookFacade._pFriendsListCsv : null);
        }
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }

    [Fact]
    public void SdkBackend_ReportsGraphErrors_AndLogsInOnlyOnceInitialised()
    {
        // Has to be set before MakeFacade, because AWAKE initialises while the object is being
        // activated.
        SocialSdk.InitOutcome = ESocialInitOutcome.Fail;
        MakeFacade(EInitializeType.AWAKE);
        int callbacks = 0;
        FacebookFacade.Login(() => callbacks++, true, true);
        Assert.Equal(1, callbacks);
        // After a failed initialisation the login request never reaches the SDK, yet the caller is
        // still called back and a warning is logged.
        Assert.Empty(Calls("logInWithReadPermissions"));
        Assert.Contains("[FacebookFacade] Login failed", _log.Warnings);

        FacebookFacade.RefreshUserInfo(null);
        // The Graph error text is passed on as it came and is the only error logged; the failed
        // login gave just a warning.
        Assert.Equal(new[] { "An active access token must be used to query information about the current user." }, _log.Errors);
    }

    /// <summary>
    /// Neither backend carries out these calls, so both answer false. They differ in the log: the
    /// SDK backend's failure is reported as an error by the facade, while Fakebook answers without
    /// one.
    /// </summary>
    [Theory]
    // backend, call -> error logged
    [InlineData("sdk", "share", "[FacebookFacade] Share failed: Share not implemented")]
    [InlineData("sdk", "invite", "[FacebookFacade] Invite failed: Invite not implemented")]
    [InlineData("fake", "share", null)]
    [InlineData("fake", "invite", null)]
    public void ShareAndInvite_AnswerFalseOnce_InsteadOfThrowingOrHanging(string backend, string call, string? error)
    {
        if (backend == "sdk")
        {
            MakeFacade(EInitializeType.AWAKE);
        }
        else
        {
            FacebookFacade.InitFacade(new SceneObject("Fake").AddComponent<Fakebook>());
        }
        var answers = new List<bool>();
        if (call == "share")
        {
            FacebookFacade.Share("n", "c", "s", "u", "i", answers.Add);
        }
        else
        {
            FacebookFacade.Invite("t", "m", answers.Add);
        }
        // Comparing the whole list checks that exactly one answer came, not only that it was
        // false.
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, _log.Errors);
    }

    /// <summary>
    /// The provider is started before any facade exists and has to keep waiting. It then finishes
    /// with either backend, but warns once when Facebook was started through the fake one.
    /// </summary>
    [Theory]
    // backend the facade starts -> warnings of the analytics provider, which stops waiting the next frame
    [InlineData("sdk", 0)]
    [InlineData("fake", 1)]
    public void FacebookAnalytics_StopsWaitingOnceTheFacadeHasStartedFacebook(string backend, int warnings)
    {
        var provider = new SceneObject("FBA").AddComponent<AnalyticsSystem_FacebookAnalytics>();
        bool done = false;
        provider.Initialise(null, () => done = true);
        Frames(3);
        // Three frames without a facade must not complete the provider, which rules out giving up
        // early.
        Assert.False(done);
        if (backend == "sdk")
        {
            MakeFacade(EInitializeType.START);
        }
        else
        {
            FacebookFacade.InitFacade(new SceneObject("Fake").AddComponent<Fakebook>());
            // No FacebookFacade component exists in this case to start the backend, so the test
            // does it by hand.
            FacebookFacade.InitFacebook(null);
        }
        // One frame has to be enough both for the facade's start hook and for the provider to
        // notice the result.
        Frame();
        Assert.True(done);
        Assert.Equal(warnings, _log.Warnings.Count());
    }
}
