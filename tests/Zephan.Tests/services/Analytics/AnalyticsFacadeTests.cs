/*
 * Checks how the analytics facade starts its providers, queues early events and passes global
 * data, consent and events on. Make builds an inactive facade with one recording provider per
 * child, fills its private fields by reflection and then activates it; the test starts it
 * afterwards. Events sent through the static method before that point wait in a queue, and the
 * tests follow them until they are released or dropped. Each provider writes what it receives to a
 * list of text lines, so both content and order can be compared.
 */
using System.Reflection;
using Platform;
using TolvarEngine;
using TolvarEngine.Analytics;

namespace Zephan.Tests.services.Analytics;

/// <summary>A provider that records what it receives.</summary>
public class ProbeAnalyticsSystem : Component, IAnalyticsSystem
{
    /// <summary>
    /// Chooses how the facade delivers global data to this provider; it must be set before the
    /// facade starts.
    /// </summary>
    public EGlobalDataHandling _handling = EGlobalDataHandling.NONE;
    public bool _initialiseAnswer = true;
    /// <summary>
    /// The answer to CustomEvent; false makes the facade count this provider as one that did not
    /// process the event.
    /// </summary>
    public bool _processes = true;
    public Action? _pendingInit;
    public bool _completeAtOnce = true;
    public readonly List<string> _received = new();

    public string _pSystemID => SceneObject.Name;

    public EGlobalDataHandling _pGlobalDataHandling => _handling;

    public bool Initialise(bool? hasUserConsent, Action onComplete)
    {
        _received.Add("init " + (hasUserConsent?.ToString() ?? "none"));
        if (_completeAtOnce)
        {
            onComplete();
        }
        else
        {
            // Kept so that a test can finish this provider's start-up later and watch the facade
            // wait for it.
            _pendingInit = onComplete;
        }
        return _initialiseAnswer;
    }

    public void SetUserConsent(bool? hasConsent) => _received.Add("consent " + (hasConsent?.ToString() ?? "none"));

    public void SetGlobalData(string key, object? value) => _received.Add("one " + key + "=" + (value ?? "none"));

    public void SetAllGlobalData(IReadOnlyDictionary<string, object> globalData) =>
        _received.Add("all " + string.Join(",", globalData.Select(kv => kv.Key + "=" + kv.Value)));

    public bool CustomEvent(string eventId, Dictionary<string, object> eventData)
    {
        // Sorted by key, so expected texts do not depend on the order in which event data and
        // global data were merged.
        _received.Add(eventId + " " + string.Join(",", eventData.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value)));
        return _processes;
    }
}

public class AnalyticsFacadeTests : ZephanTestBase
{
    private AnalyticsFacade _facade = null!;
    private readonly Dictionary<string, ProbeAnalyticsSystem> _probes = new();

    /// <summary>
    /// Providers not marked as main are still children of the facade and are still started, but
    /// they are left out of the main list, which decides who receives untargeted events.
    /// </summary>
    private void Make(bool disabled, params (string name, EGlobalDataHandling handling, bool main)[] providers)
    {
        var root = new SceneObject("Analytics");
        // Inactive until the fields are set, so activation does not run with default values.
        root.SetActive(false);
        _facade = root.AddComponent<AnalyticsFacade>();
        var mains = new List<SceneObject?>();
        foreach (var (name, handling, main) in providers)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform);
            var probe = child.AddComponent<ProbeAnalyticsSystem>();
            probe._handling = handling;
            _probes[name] = probe;
            if (main)
            {
                mains.Add(child);
            }
        }
        Set("_mainEventSystems", mains);
        Set("_disableAnalytics", disabled);
        Set("_queuedEventSpacingSecs", 1.0f);
        root.SetActive(true);
    }

    /// <summary>
    /// Looks only at private instance fields declared on AnalyticsFacade; a wrong name ends in a
    /// null reference exception.
    /// </summary>
    private void Set(string field, object value) =>
        typeof(AnalyticsFacade).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_facade, value);

    private static Dictionary<string, object> D(params (string k, object v)[] entries) => entries.ToDictionary(e => e.k, e => e.v);

    [Fact]
    public void EventsBeforeTheFacade_AreQueued_ThenReleasedOneBySpacing_ThenTheJobFinishes()
    {
        // No facade exists yet, so both events go to the static queue. The second has no data and
        // later arrives as "second " with nothing after the space.
        AnalyticsFacade.SendOrQueueCustomEvent("first", D(("n", 1)));
        AnalyticsFacade.SendOrQueueCustomEvent("second");
        Assert.Equal(2, AnalyticsFacade._pQueuedEventCount);
        Make(false, ("A", EGlobalDataHandling.NONE, true));
        var probe = _probes["A"];

        _facade.OnStartInitialising();
        var states = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Frame(0.25f);
            // The state call runs before the count is read, so an event released by that call is
            // included. The subtracted 1 is the "init" line.
            states.Add(_facade.OnUpdateInitialising() + ":" + (probe._received.Count - 1));
        }

        Assert.Equal(new[] { "init none", "first n=1", "second " }, probe._received);
        // The spacing is 1 s and a frame is 0.25 s: the first event leaves in the first frame and
        // the second four frames later, in the fifth. The job finishes only once the queue is
        // empty.
        Assert.Equal(new[] { "INITIALISING:1", "INITIALISING:1", "INITIALISING:1", "INITIALISING:1", "FINISHED:2", "FINISHED:2" }, states);
    }

    [Fact]
    public void WithoutQueuedEvents_TheJobFinishesWhenTheLastProviderReports()
    {
        Make(false, ("A", EGlobalDataHandling.NONE, true), ("B", EGlobalDataHandling.NONE, false));
        // B is not a main provider, yet the facade keeps INITIALISING until B reports too.
        _probes["B"]._completeAtOnce = false;
        _facade.OnStartInitialising();
        Assert.Equal(InitialisationState.INITIALISING, _facade._pInitialisationState);
        // Unlike the static method, this call does not queue an early event; it logs an error.
        _facade.CustomEvent("early");
        Assert.Contains("[AnalyticsFacade] CustomEvent: AnalyticsFacade is not initialized: early", _log.Errors);

        _probes["B"]._pendingInit!();
        Assert.Equal(InitialisationState.FINISHED, _facade._pInitialisationState);
        Assert.True(_facade._pIsInitialized);
    }

    /// <summary>
    /// Null means remove. The method reports true only for a real change: removing an absent key or
    /// setting the same value again gives false, while replacing 1 with 2 gives true.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, "")]
    [InlineData(false, 1, true, "1")]
    [InlineData(true, null, true, "")]
    [InlineData(true, 1, false, "1")]
    [InlineData(true, 2, true, "2")]
    public void SetDictData_AddsReplacesOrRemoves(bool present, int? value, bool changed, string after)
    {
        var dict = new Dictionary<string, object>();
        if (present)
        {
            dict["k"] = 1;
        }
        Assert.Equal(changed, AnalyticsFacade.SetDictData(dict, "k", value));
        Assert.Equal(after, dict.TryGetValue("k", out var v) ? v.ToString() : "");
    }

    [Fact]
    public void GlobalData_ReachesEachProviderTheWayItAsks()
    {
        Make(false, ("None", EGlobalDataHandling.NONE, true), ("One", EGlobalDataHandling.SET_ONE, true),
            ("All", EGlobalDataHandling.SET_ALL, true), ("Req", EGlobalDataHandling.REQUEST, true));
        // Set before the start, so the providers that take pushed data receive K right after their
        // "init" line.
        _facade.SetGlobalData("K", 1);
        _facade.OnStartInitialising();
        // The same value again is not a change, so no provider gets a second "one K=1".
        _facade.SetGlobalData("K", 1);
        _facade.SetGlobalData("G", "g");
        _facade.SetGlobalData("G", null);

        _facade.CustomEvent("ev", D(("K", 2), ("E", "e")));

        // This provider gets no separate global data, so it is merged into the event, and the
        // global K=1 replaces the event's own K=2. The other three receive the event with K=2.
        Assert.Equal(new[] { "init none", "ev E=e,K=1" }, _probes["None"]._received);
        Assert.Equal(new[] { "init none", "one K=1", "one G=g", "one G=none", "ev E=e,K=2" }, _probes["One"]._received);
        // Full sets, not single changes: both sets hold only K=1, so the short life of G between
        // them is never visible here.
        Assert.Equal(new[] { "init none", "all K=1", "all K=1", "ev E=e,K=2" }, _probes["All"]._received);
        // Nothing is pushed to a provider that asks for data itself, so only the start and the
        // event arrive.
        Assert.Equal(new[] { "init none", "ev E=e,K=2" }, _probes["Req"]._received);
    }

    [Fact]
    public void FailuresAreCountedInOneWarning_AndATargetedEventReachesOnlyItsProvider()
    {
        Make(false, ("A", EGlobalDataHandling.NONE, true), ("B", EGlobalDataHandling.NONE, true), ("C", EGlobalDataHandling.NONE, false));
        _probes["A"]._processes = false;
        _probes["B"]._processes = false;
        _facade.OnStartInitialising();
        _facade.CustomEvent("ev");
        // Naming a provider sends the event to it alone, even though C is not in the main list and
        // did not receive "ev".
        AnalyticsFacade.SendOrQueueCustomEvent("only", null, _probes["C"]);

        // Two failing providers give one warning with the count 2, not one warning each.
        Assert.Equal(new[] { "[AnalyticsFacade] 2 analytics systems did not process the event: ev" }, _log.Warnings);
        Assert.Equal(new[] { "init none", "only " }, _probes["C"]._received);
        // All three providers match the type; the first one is returned.
        Assert.Same(_probes["A"], _facade.GetAnalyticsSystem<ProbeAnalyticsSystem>());
    }

    [Fact]
    public void DisabledFacade_CompletesAtOnce_AndDropsEventsIncludingQueuedOnes()
    {
        AnalyticsFacade.SendOrQueueCustomEvent("queued");
        Make(true, ("A", EGlobalDataHandling.NONE, true));
        _facade.OnStartInitialising();
        Frame();
        // The queued event does not hold the job back: a disabled facade is finished although
        // "queued" was never delivered.
        Assert.Equal(InitialisationState.FINISHED, _facade.OnUpdateInitialising());
        AnalyticsFacade.SendOrQueueCustomEvent("later");

        // Not even an "init" line arrives, so a disabled facade does not start its providers.
        Assert.Empty(_probes["A"]._received);
        Assert.Equal(0, AnalyticsFacade._pQueuedEventCount);
    }

    [Fact]
    public void ConsentChanges_ReachEveryProvider_AndAMainEntryWithoutProviderIsSkipped()
    {
        Make(false, ("A", EGlobalDataHandling.NONE, true));
        var list = new List<SceneObject?> { _probes["A"].SceneObject, new SceneObject("Plain") };
        // Replaces the list Make stored, after activation but before the start. The object without
        // a provider must cause one error and must not keep A from being started.
        Set("_mainEventSystems", list);
        _facade.OnStartInitialising();
        // Consent changes after the start, so A first sees "none" at initialisation and then the
        // new value as a separate call.
        UserTrackingFacade.SetUserConsentGiven();

        Assert.Equal(new[] { "init none", "consent True" }, _probes["A"]._received);
        Assert.Equal(new[] { "[AnalyticsFacade] FindMainEventSystems: Failed to find IAnalyticsSystem script on SceneObject: Plain" }, _log.Errors);
    }
}
