/*
 * Simulates ad loading and display by turning calls into queued closures. A load goes from Load to
 * LoadDone, which marks the unit ready; Show uses that mark up and queues PlayShow, which covers
 * the app until AdvanceFullScreenAd has counted the time down, and then FinishFullScreenAd
 * uncovers it and EndShow raises the closing callbacks. Queue decides whether a closure runs at
 * once or waits in s_pending for DeliverPending, which DeliverySystem calls on each update. All
 * state is static and goes back to its defaults when the engine resets.
 */
using System.Globalization;

namespace Platform.Sdk;

/// <summary>Offline stand-in for the ad-mediation SDK ("AppLovin MAX"): ads load and show with their callbacks,
/// scripted per ad type, and every call is recorded in <see cref="SdkEventLog"/> (the SDK key never is).
/// Callbacks are queued and delivered once a frame after the per-frame hooks (or at once in
/// <see cref="Synchronous"/> mode), as a phone delivers them on the main thread; a full-screen show raises the
/// app pause and resume around its callbacks, as a phone does when an ad covers the game.</summary>
public static class AdMediationSdk
{
    public const string SDK_NAME = "AppLovinMAX";
    public const string ERROR_NOT_READY = "No ad loaded";

    /// <summary>
    /// Closures in the order they were queued; DeliverPending takes them out a batch at a time.
    /// </summary>
    private static readonly List<Action> s_pending = new();
    /// <summary>
    /// Holds Key values, not bare unit ids, so one id can be ready as an interstitial and as a
    /// rewarded ad independently. A successful load adds an entry and a show takes it away.
    /// </summary>
    private static readonly HashSet<string> s_readyUnits = new(StringComparer.Ordinal);
    private static readonly List<(string unit, bool rewarded)> s_manualLoads = new();
    private static readonly Dictionary<string, EAdMediationBannerPosition> s_banners = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Color> s_bannerColours = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_bannersShowing = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept private and exposed only as HasSdkKey, so that the key itself stays out of the records.
    /// </summary>
    private static string? s_sdkKey;

    /// <summary>
    /// Runs on the first use of a non-constant member, so delivery and reset handling are in place
    /// before any call can queue something.
    /// </summary>
    static AdMediationSdk()
    {
        Engine.RegisterSystem(new DeliverySystem());
        Engine.Resetting += ClearAdsAndCallbacksOnEngineReset;
    }

    // ---- scripting ----

    /// <summary>Callbacks at once inside the calls instead of at the end of the frame.</summary>
    public static bool Synchronous { get; set; }

    /// <summary>
    /// Immediate raises the initialised event inside InitializeSdk and Delivered sends it through
    /// the queue; with any other value InitializeSdk only records the call and the SDK stays
    /// uninitialised.
    /// </summary>
    public static EAdMediationInitMode InitMode { get; set; } = EAdMediationInitMode.Delivered;

    /// <summary>
    /// Read when the load is requested, not when its callback is delivered, so a change affects
    /// later loads only. The show outcomes work the same way.
    /// </summary>
    public static EAdMediationLoadOutcome InterstitialLoadOutcome { get; set; } = EAdMediationLoadOutcome.Succeed;

    public static EAdMediationLoadOutcome RewardedLoadOutcome { get; set; } = EAdMediationLoadOutcome.Succeed;

    public static EAdMediationShowOutcome InterstitialShowOutcome { get; set; } = EAdMediationShowOutcome.Complete;

    /// <summary>
    /// Complete gives reward and hidden, Click adds a clicked callback before them, Skip gives
    /// hidden without a reward, and NeverClose gives neither, although the app still resumes.
    /// </summary>
    public static EAdMediationShowOutcome RewardedShowOutcome { get; set; } = EAdMediationShowOutcome.Complete;

    /// <summary>The reward is reported after the hidden callback instead of before it.</summary>
    public static bool RewardAfterHidden { get; set; }

    /// <summary>Raise the app pause and resume around full-screen shows.</summary>
    public static bool PauseAroundFullScreen { get; set; } = true;

    public const float DEFAULT_FULL_SCREEN_AD_SECONDS = 2f;

    /// <summary>How long a full-screen ad covers the app, in real time; 0 ends it within its delivery.</summary>
    public static float FullScreenAdSeconds { get; set; } = DEFAULT_FULL_SCREEN_AD_SECONDS;

    /// <summary>The kind of the full-screen ad on screen ("Interstitial" or "Rewarded"), or none.</summary>
    public static string? ShowingFullScreenAdKind { get; private set; }

    /// <summary>Seconds left of the full-screen ad on screen.</summary>
    public static float FullScreenAdRemaining { get; private set; }

    /// <summary>
    /// Stays true after the time has run out until the queued end is delivered;
    /// IsFullScreenAdCovering is already false in that gap.
    /// </summary>
    public static bool IsShowingFullScreenAd => ShowingFullScreenAdKind != null;

    /// <summary>The ad still has time to run: the app stays covered.</summary>
    public static bool IsFullScreenAdCovering => IsShowingFullScreenAd && FullScreenAdRemaining > 0f;

    /// <summary>
    /// The closing step of the ad on screen. It is non-null while the ad counts down and is taken
    /// out once the end is queued, which keeps AdvanceFullScreenAd from queuing the end twice.
    /// </summary>
    private static Action? s_onFullScreenAdEnd;

    // ---- state ----

    public static bool IsInitialized { get; private set; }

    public static bool HasSdkKey => !string.IsNullOrEmpty(s_sdkKey);

    public static string? UserId { get; private set; }

    /// <summary>
    /// Null means the game has not told the SDK yet, which differs from an explicit false;
    /// HasUserConsent follows the same rule.
    /// </summary>
    public static bool? IsAgeRestrictedUser { get; private set; }

    public static bool? HasUserConsent { get; private set; }

    /// <summary>
    /// A read-only view of the live dictionary, not a snapshot: later CreateBanner calls and a
    /// reset show through it.
    /// </summary>
    public static IReadOnlyDictionary<string, EAdMediationBannerPosition> Banners => s_banners;

    public static IReadOnlyDictionary<string, Color> BannerColours => s_bannerColours;

    public static bool IsBannerShowing(string adUnitIdentifier) => s_bannersShowing.Contains(adUnitIdentifier);

    /// <summary>
    /// Callbacks of the batch being delivered have already left the queue and are not counted.
    /// </summary>
    public static int PendingCallbackCount => s_pending.Count;

    // ---- callbacks ----

    public static event Action? OnSdkInitializedEvent;

    /// <summary>
    /// Handlers of these events are dropped on an engine reset, so subscribers have to subscribe
    /// again afterwards.
    /// </summary>
    public static event Action<string, AdMediationAdInfo>? OnInterstitialLoadedEvent;
    public static event Action<string, AdMediationErrorInfo>? OnInterstitialLoadFailedEvent;
    public static event Action<string, AdMediationErrorInfo, AdMediationAdInfo>? OnInterstitialAdFailedToDisplayEvent;
    public static event Action<string, AdMediationAdInfo>? OnInterstitialHiddenEvent;
    public static event Action<string, AdMediationAdInfo>? OnBannerAdLoadedEvent;
    public static event Action<string, AdMediationErrorInfo>? OnBannerAdLoadFailedEvent;
    public static event Action<string, AdMediationAdInfo>? OnRewardedAdLoadedEvent;
    public static event Action<string, AdMediationErrorInfo>? OnRewardedAdLoadFailedEvent;
    public static event Action<string, AdMediationErrorInfo, AdMediationAdInfo>? OnRewardedAdFailedToDisplayEvent;
    public static event Action<string, AdMediationAdInfo>? OnRewardedAdDisplayedEvent;
    public static event Action<string, AdMediationAdInfo>? OnRewardedAdClickedEvent;
    public static event Action<string, AdMediationAdInfo>? OnRewardedAdHiddenEvent;
    public static event Action<string, AdMediationReward, AdMediationAdInfo>? OnRewardedAdReceivedRewardEvent;

    /// <summary>How many handlers the ad callbacks hold (the initialised event not counted).</summary>
    public static int CallbackSubscriberCount =>
        Count(OnInterstitialLoadedEvent) + Count(OnInterstitialLoadFailedEvent) + Count(OnInterstitialAdFailedToDisplayEvent)
        + Count(OnInterstitialHiddenEvent) + Count(OnBannerAdLoadedEvent) + Count(OnBannerAdLoadFailedEvent)
        + Count(OnRewardedAdLoadedEvent) + Count(OnRewardedAdLoadFailedEvent) + Count(OnRewardedAdFailedToDisplayEvent)
        + Count(OnRewardedAdDisplayedEvent) + Count(OnRewardedAdClickedEvent) + Count(OnRewardedAdHiddenEvent)
        + Count(OnRewardedAdReceivedRewardEvent);

    // ---- set-up ----

    public static void SetSdkKey(string? sdkKey)
    {
        // Stored before recording, because HasSdkKey reads this field.
        s_sdkKey = sdkKey;
        Record("setSdkKey", P("sdkKeySet", HasSdkKey));
    }

    public static void SetUserId(string? userId)
    {
        UserId = userId;
        // Only whether an id was given is recorded, not the id.
        Record("setUserId", P("userIdSet", !string.IsNullOrEmpty(userId)));
    }

    public static void SetIsAgeRestrictedUser(bool isAgeRestrictedUser)
    {
        IsAgeRestrictedUser = isAgeRestrictedUser;
        Record("setIsAgeRestrictedUser", P("value", isAgeRestrictedUser));
    }

    public static void SetHasUserConsent(bool hasUserConsent)
    {
        HasUserConsent = hasUserConsent;
        Record("setHasUserConsent", P("value", hasUserConsent));
    }

    /// <summary>
    /// The unit ids are only counted for the record, null counting as 0; no ad is loaded for them.
    /// </summary>
    public static void InitializeSdk(string[]? adUnitIds = null)
    {
        Record("initializeSdk", P("adUnitCount", adUnitIds?.Length ?? 0));
        switch (InitMode)
        {
            case EAdMediationInitMode.Immediate:
                FinishInit();
                break;
            case EAdMediationInitMode.Delivered:
                Queue(FinishInit);
                break;
        }
    }

    private static void FinishInit()
    {
        // Set before the event, so that handlers already see the SDK as initialised and the ready
        // queries can answer true.
        IsInitialized = true;
        OnSdkInitializedEvent?.Invoke();
    }

    // ---- interstitials and rewarded ads ----

    public static bool IsInterstitialReady(string adUnitIdentifier) => IsInitialized && s_readyUnits.Contains(Key(adUnitIdentifier, false));

    /// <summary>
    /// Loading does not check for initialisation: a unit loaded earlier keeps its mark, and this
    /// turns true once initialisation finishes.
    /// </summary>
    public static bool IsRewardedAdReady(string adUnitIdentifier) => IsInitialized && s_readyUnits.Contains(Key(adUnitIdentifier, true));

    public static void LoadInterstitial(string adUnitIdentifier) => Load(adUnitIdentifier, false);

    public static void LoadRewardedAd(string adUnitIdentifier) => Load(adUnitIdentifier, true);

    public static void ShowInterstitial(string adUnitIdentifier, string? placement = null, string? customData = null) =>
        Show(adUnitIdentifier, placement, false);

    public static void ShowRewardedAd(string adUnitIdentifier, string? placement = null, string? customData = null) =>
        Show(adUnitIdentifier, placement, true);

    /// <summary>Ends a load kept waiting by <see cref="EAdMediationLoadOutcome.Manual"/>.</summary>
    public static void CompleteLoad(string adUnitIdentifier, bool rewarded, bool success)
    {
        // The result is queued whether or not a matching load was waiting, so a script can also
        // report a load out of the blue.
        s_manualLoads.Remove((adUnitIdentifier, rewarded));
        Queue(() => LoadDone(adUnitIdentifier, rewarded, success));
    }

    private static void Load(string unit, bool rewarded)
    {
        Record(rewarded ? "loadRewardedAd" : "loadInterstitial", P("adUnit", unit));
        var outcome = rewarded ? RewardedLoadOutcome : InterstitialLoadOutcome;
        if (outcome == EAdMediationLoadOutcome.Manual)
        {
            // No callback is queued here; the caller hears nothing until CompleteLoad is called
            // for the same unit and ad type.
            s_manualLoads.Add((unit, rewarded));
            return;
        }
        Queue(() => LoadDone(unit, rewarded, outcome == EAdMediationLoadOutcome.Succeed));
    }

    private static void LoadDone(string unit, bool rewarded, bool success)
    {
        if (success)
        {
            // Marked ready before the event, so a handler can show the ad straight from its loaded
            // callback. The failure path leaves an earlier ready mark in place.
            s_readyUnits.Add(Key(unit, rewarded));
            var info = new AdMediationAdInfo(unit, null);
            if (rewarded)
            {
                OnRewardedAdLoadedEvent?.Invoke(unit, info);
            }
            else
            {
                OnInterstitialLoadedEvent?.Invoke(unit, info);
            }
            return;
        }
        var error = new AdMediationErrorInfo(204, "No fill");
        if (rewarded)
        {
            OnRewardedAdLoadFailedEvent?.Invoke(unit, error);
        }
        else
        {
            OnInterstitialLoadFailedEvent?.Invoke(unit, error);
        }
    }

    /// <summary>
    /// The ready mark is used up at the call, not at delivery. Two shows of one loaded unit in the
    /// same frame therefore give one normal show and one display failure, because the second Remove
    /// finds nothing.
    /// </summary>
    private static void Show(string unit, string? placement, bool rewarded)
    {
        Record(rewarded ? "showRewardedAd" : "showInterstitial", P("adUnit", unit), P("placement", placement));
        var info = new AdMediationAdInfo(unit, placement);
        var outcome = rewarded ? RewardedShowOutcome : InterstitialShowOutcome;
        // Remove stands first so that it runs in any case: a show refused because another ad is on
        // screen also uses up the loaded ad, and the unit must be loaded again.
        if (!s_readyUnits.Remove(Key(unit, rewarded)) || IsShowingFullScreenAd)
        {
            outcome = EAdMediationShowOutcome.DisplayFail;
        }
        Queue(() => PlayShow(unit, info, rewarded, outcome));
    }

    private static void PlayShow(string unit, AdMediationAdInfo info, bool rewarded, EAdMediationShowOutcome outcome)
    {
        // Ends before the pause and the audio suspension, so a failed show never covers the app
        // and needs no resume.
        if (outcome == EAdMediationShowOutcome.DisplayFail)
        {
            var error = new AdMediationErrorInfo(-23, ERROR_NOT_READY);
            if (rewarded)
            {
                OnRewardedAdFailedToDisplayEvent?.Invoke(unit, error, info);
            }
            else
            {
                OnInterstitialAdFailedToDisplayEvent?.Invoke(unit, error, info);
            }
            return;
        }
        if (rewarded)
        {
            OnRewardedAdDisplayedEvent?.Invoke(unit, info);
        }
        // The ad covers the app for its time: the game is paused and silent, then it resumes before it hears of
        // the close and the reward, as on a phone.
        if (PauseAroundFullScreen)
        {
            Engine.NotifyPause(true);
        }
        // Sound is suspended even when PauseAroundFullScreen is off; that switch governs only the
        // engine's pause notification.
        AudioSystem.SetSuspended(true);
        ShowingFullScreenAdKind = rewarded ? "Rewarded" : "Interstitial";
        // A negative duration counts as 0 and so ends the ad within this call.
        FullScreenAdRemaining = Math.Max(0f, FullScreenAdSeconds);
        // Must be set before the zero-length check below, since FinishFullScreenAd takes the
        // closing step from this field.
        s_onFullScreenAdEnd = () => EndShow(unit, info, rewarded, outcome);
        if (FullScreenAdRemaining <= 0f)
        {
            FinishFullScreenAd();
        }
    }

    /// <summary>Counts the full-screen ad on screen down by real time; when it is over the app resumes and hears
    /// the close (and reward) in its next delivery. The desktop calls this itself while it holds game frames.</summary>
    public static void AdvanceFullScreenAd(float realSeconds)
    {
        // The second test covers an ad whose time is over but whose end still waits in the queue;
        // without it, each further call would queue another end.
        if (!IsShowingFullScreenAd || s_onFullScreenAdEnd == null)
        {
            return;
        }
        // Negative steps count as 0, so time never runs backwards. With 2 seconds left, a step of
        // 0.5 leaves 1.5 and a step of 3 leaves 0.
        FullScreenAdRemaining = Math.Max(0f, FullScreenAdRemaining - Math.Max(0f, realSeconds));
        if (FullScreenAdRemaining <= 0f)
        {
            // The closing step is moved into a local and put back only when the queued callback
            // runs, because FinishFullScreenAd reads it from the field. In synchronous mode Queue
            // runs the callback right here.
            var end = s_onFullScreenAdEnd;
            s_onFullScreenAdEnd = null;
            Queue(() =>
            {
                s_onFullScreenAdEnd = end;
                FinishFullScreenAd();
            });
        }
    }

    private static void FinishFullScreenAd()
    {
        // All showing state is cleared before anyone is notified, so a handler of the resume or
        // the close can show the next ad. Clearing it after the invoke would wipe the state of an
        // ad started synchronously by such a handler.
        var end = s_onFullScreenAdEnd;
        s_onFullScreenAdEnd = null;
        ShowingFullScreenAdKind = null;
        FullScreenAdRemaining = 0f;
        AudioSystem.SetSuspended(false);
        if (PauseAroundFullScreen)
        {
            Engine.NotifyPause(false);
        }
        end?.Invoke();
    }

    /// <summary>
    /// Runs after the app has resumed. Display failures do not come here, as PlayShow returns early
    /// for them.
    /// </summary>
    private static void EndShow(string unit, AdMediationAdInfo info, bool rewarded, EAdMediationShowOutcome outcome)
    {
        if (!rewarded)
        {
            if (outcome != EAdMediationShowOutcome.NeverClose)
            {
                OnInterstitialHiddenEvent?.Invoke(unit, info);
            }
            return;
        }
        // The cover is already gone at this point; what never comes is the hidden callback and the
        // reward.
        if (outcome == EAdMediationShowOutcome.NeverClose)
        {
            return;
        }
        if (outcome == EAdMediationShowOutcome.Click)
        {
            OnRewardedAdClickedEvent?.Invoke(unit, info);
        }
        // Every outcome that reaches this line except Skip earns the reward, Click included.
        bool rewardIt = outcome != EAdMediationShowOutcome.Skip;
        var reward = new AdMediationReward("coins", 1);
        // By default the order is reward, then hidden; with RewardAfterHidden it is hidden, then
        // reward. The two tests exclude each other, so the reward is raised once at most.
        if (rewardIt && !RewardAfterHidden)
        {
            OnRewardedAdReceivedRewardEvent?.Invoke(unit, reward, info);
        }
        OnRewardedAdHiddenEvent?.Invoke(unit, info);
        if (rewardIt && RewardAfterHidden)
        {
            OnRewardedAdReceivedRewardEvent?.Invoke(unit, reward, info);
        }
    }

    // ---- banners ----

    public static void CreateBanner(string adUnitIdentifier, EAdMediationBannerPosition position)
    {
        Record("createBanner", P("adUnit", adUnitIdentifier), P("position", position.ToString()));
        // Creating a banner again for the same unit overwrites its position. Creation does not
        // show it: IsBannerShowing turns true only after ShowBanner.
        s_banners[adUnitIdentifier] = position;
        Queue(() => OnBannerAdLoadedEvent?.Invoke(adUnitIdentifier, new AdMediationAdInfo(adUnitIdentifier, null)));
    }

    public static void SetBannerBackgroundColor(string adUnitIdentifier, Color colour)
    {
        // The invariant culture keeps the decimal point, since a decimal comma would be confused
        // with the separators. Components 0.5, 0.25, 1 and 1 are recorded as "0.5,0.25,1,1".
        Record("setBannerBackgroundColor", P("adUnit", adUnitIdentifier),
            P("colour", string.Format(CultureInfo.InvariantCulture, "{0:0.###},{1:0.###},{2:0.###},{3:0.###}", colour.R, colour.G, colour.B, colour.A)));
        s_bannerColours[adUnitIdentifier] = colour;
    }

    public static void SetBannerPlacement(string adUnitIdentifier, string? placement) =>
        Record("setBannerPlacement", P("adUnit", adUnitIdentifier), P("placement", placement));

    public static void ShowBanner(string adUnitIdentifier)
    {
        Record("showBanner", P("adUnit", adUnitIdentifier));
        // A set, so repeated shows are undone by a single hide. The unit need not have been
        // created first.
        s_bannersShowing.Add(adUnitIdentifier);
    }

    public static void HideBanner(string adUnitIdentifier)
    {
        Record("hideBanner", P("adUnit", adUnitIdentifier));
        // Only the showing mark goes; position and background colour stay for the next show.
        s_bannersShowing.Remove(adUnitIdentifier);
    }

    /// <summary>Reports a banner load failure (a failed refresh), as a network may at any time.</summary>
    public static void FailBannerLoad(string adUnitIdentifier) =>
        Queue(() => OnBannerAdLoadFailedEvent?.Invoke(adUnitIdentifier, new AdMediationErrorInfo(204, "No fill")));

    // ---- delivery ----

    /// <summary>Delivers the queued callbacks in order, including those queued meanwhile.</summary>
    public static void DeliverPending()
    {
        while (s_pending.Count > 0)
        {
            // Copied and cleared before the calls, because callbacks may queue more while the
            // batch is enumerated. Those run in the next round of the loop, which ends only when a
            // round queues nothing, so handlers must not answer each callback with a new request
            // for ever.
            var batch = s_pending.ToArray();
            s_pending.Clear();
            foreach (var callback in batch)
            {
                callback();
            }
        }
    }

    /// <summary>
    /// Static state would otherwise outlive the engine's reset. The values repeat the property
    /// initialisers, so a changed default or a new static member has to be reflected here too.
    /// </summary>
    private static void ClearAdsAndCallbacksOnEngineReset()
    {
        s_pending.Clear();
        s_readyUnits.Clear();
        s_manualLoads.Clear();
        s_banners.Clear();
        s_bannerColours.Clear();
        s_bannersShowing.Clear();
        s_sdkKey = null;
        Synchronous = false;
        InitMode = EAdMediationInitMode.Delivered;
        InterstitialLoadOutcome = EAdMediationLoadOutcome.Succeed;
        RewardedLoadOutcome = EAdMediationLoadOutcome.Succeed;
        InterstitialShowOutcome = EAdMediationShowOutcome.Complete;
        RewardedShowOutcome = EAdMediationShowOutcome.Complete;
        RewardAfterHidden = false;
        PauseAroundFullScreen = true;
        FullScreenAdSeconds = DEFAULT_FULL_SCREEN_AD_SECONDS;
        ShowingFullScreenAdKind = null;
        FullScreenAdRemaining = 0f;
        s_onFullScreenAdEnd = null;
        IsInitialized = false;
        UserId = null;
        IsAgeRestrictedUser = null;
        HasUserConsent = null;
        OnSdkInitializedEvent = null;
        OnInterstitialLoadedEvent = null;
        OnInterstitialLoadFailedEvent = null;
        OnInterstitialAdFailedToDisplayEvent = null;
        OnInterstitialHiddenEvent = null;
        OnBannerAdLoadedEvent = null;
        OnBannerAdLoadFailedEvent = null;
        OnRewardedAdLoadedEvent = null;
        OnRewardedAdLoadFailedEvent = null;
        OnRewardedAdFailedToDisplayEvent = null;
        OnRewardedAdDisplayedEvent = null;
        OnRewardedAdClickedEvent = null;
        OnRewardedAdHiddenEvent = null;
        OnRewardedAdReceivedRewardEvent = null;
    }

    private static void Queue(Action callback)
    {
        // Checked at the moment of queuing: switching the mode on does not flush what is already
        // pending, and later callbacks run ahead of it. In this mode handlers run inside the
        // caller's own call.
        if (Synchronous)
        {
            callback();
            return;
        }
        s_pending.Add(callback);
    }

    /// <summary>
    /// Unit "a" becomes "rv:a" when rewarded and "inter:a" otherwise, which keeps the two ad types
    /// apart in s_readyUnits.
    /// </summary>
    private static string Key(string unit, bool rewarded) => (rewarded ? "rv:" : "inter:") + unit;

    /// <summary>
    /// An event without handlers is a null delegate and counts 0; a handler subscribed twice counts
    /// 2.
    /// </summary>
    private static int Count(Delegate? d) => d == null ? 0 : d.GetInvocationList().Length;

    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    private static void Record(string call, params KeyValuePair<string, object?>[] parameters) =>
        SdkEventLog.Append(SDK_NAME, call, parameters);

    /// <summary>Delivers the callbacks after the per-frame hooks and routines, before the late hooks' systems run.</summary>
    private sealed class DeliverySystem : IEngineSystem
    {
        public void OnUpdate()
        {
            // Counted down before delivery, so an ad that runs out in this update also closes in
            // it. Unscaled time lets the ad end even when the game's time scale is 0.
            AdvanceFullScreenAd(Time.UnscaledDeltaTime);
            DeliverPending();
        }
    }
}
