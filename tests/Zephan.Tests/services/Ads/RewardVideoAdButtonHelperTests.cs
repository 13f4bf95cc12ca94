/*
 * Checks what a reward video button reports when it is shown, pressed and removed. The test class
 * is itself both the ad handler and the analytics handler: it decides whether an ad is ready,
 * holds the show callback until the test answers it, and records analytics events as text. A press
 * can therefore be examined while its ad is still running. Press counts are kept in stored
 * settings by button id, which lets a newly made button continue an earlier count.
 */
using Platform;
using TolvarEngine.Ads;
using static TolvarEngine.Ads.RewardVideoAdButtonHelper;

namespace Zephan.Tests.services.Ads;

public class RewardVideoAdButtonHelperTests : ZephanTestBase, IRewardVideoAdHandler, IAnalyticsEventHandler
{
    private readonly List<string> _events = new();
    private bool _ready = true;
    /// <summary>
    /// Stays null when a press never reaches the ad handler, which is how PressOutcomes copes with
    /// presses that are refused early.
    /// </summary>
    private DAdResultCallback? _pendingShow;

    bool IRewardVideoAdHandler.IsRewardVideoAdReady(string placementID) => _ready;

    void IRewardVideoAdHandler.ShowRewardVideoAd(string placementID, DAdResultCallback onResult) => _pendingShow = onResult;

    void IAnalyticsEventHandler.OnRewardVideoAdButtonShown(RewardVideoAdButtonHelper button) => _events.Add("shown");

    /// <summary>
    /// A null action id adds nothing after the last space, hence expected texts such as "gone NONE
    /// " with a trailing blank.
    /// </summary>
    void IAnalyticsEventHandler.OnRewardVideoAdButtonGone(RewardVideoAdButtonHelper button, EAnalyticsUserAction userAction, string? otherUserActionId) =>
        _events.Add("gone " + userAction + " " + otherUserActionId);

    void IAnalyticsEventHandler.OnRewardVideoAdStarted(RewardVideoAdButtonHelper button) => _events.Add("started");

    void IAnalyticsEventHandler.OnRewardVideoAdRewarded(RewardVideoAdButtonHelper button) => _events.Add("rewarded");

    void IAnalyticsEventHandler.OnRewardVideoAdComplete(RewardVideoAdButtonHelper button, bool wasRewarded) => _events.Add("complete " + wasRewarded);

    private RewardVideoAdButtonHelper MakeButton(string id, bool ftue, bool withHandler = true)
    {
        var helper = new SceneObject("Button " + id).AddComponent<RewardVideoAdButtonHelper>();
        helper.Setup(id, ftue, "an_" + id);
        helper.Initialize();
        if (withHandler)
        {
            // Handlers are set on the class, not on one button, so all buttons in a test share
            // them.
            SetRewardVideoAdHandler(this);
        }
        SetAnalyticsEventHandler(this);
        return helper;
    }

    /// <summary>
    /// A press is counted once the button has been shown, even if no ad follows: "no handler" and
    /// "not ready" both store 1, while "not shown" stores 0. In tutorial mode the press completes
    /// without an ad and without ad events.
    /// </summary>
    [Theory]
    // case -> result, events after "shown", count stored
    [InlineData("not shown", "ERROR_STATE", "", 0)]
    [InlineData("ftue", "OK_COMPLETED", "", 1)]
    [InlineData("no handler", "ERROR_STATE", "", 1)]
    [InlineData("not ready", "ERROR_NO_AD", "", 1)]
    [InlineData("skipped", "OK_SKIPPED", "started,complete False", 1)]
    [InlineData("completed", "OK_COMPLETED", "started,rewarded,complete True", 1)]
    [InlineData("error", "ERROR_UNKNOWN", "", 1)]
    public void PressOutcomes(string setUp, string expected, string events, int count)
    {
        var button = MakeButton("b", setUp == "ftue", setUp != "no handler");
        _ready = setUp != "not ready";
        if (setUp != "not shown")
        {
            button.OnButtonShown();
        }
        // Drops the "shown" event so that only events caused by the press are compared.
        _events.Clear();
        var results = new List<EAdResult>();
        button.OnButtonPressed(results.Add);
        // Answers the ad only if one was requested. For the early exits nothing is pending and the
        // switch value goes unused.
        _pendingShow?.Invoke(setUp switch
        {
            "skipped" => EAdResult.OK_SKIPPED,
            "error" => EAdResult.ERROR_UNKNOWN,
            _ => EAdResult.OK_COMPLETED,
        });

        // Joining the results also checks their number: a callback that ran twice would give two
        // names.
        Assert.Equal(expected, string.Join(",", results));
        Assert.Equal(events, string.Join(",", _events));
        Assert.Equal(count, StoredSettings.GetInt("RVABC_b"));
    }

    [Fact]
    public void APressDuringItsOwnAd_IsBlocked_AndCountsAreKeptPerButton()
    {
        var a = MakeButton("a", true);
        var b = MakeButton("other", false);
        a.OnButtonShown();
        b.OnButtonShown();
        // Button "a" is in tutorial mode, so this first press completes without an ad. The second
        // press starts one and the third is blocked while it runs, which leaves the count at 2.
        a.OnButtonPressed(null);
        var results = new List<EAdResult>();
        a.OnButtonPressed(results.Add);
        a.OnButtonPressed(results.Add);

        Assert.Equal(new[] { EAdResult.OK_BLOCKED }, results);
        Assert.Equal(2, a._pPressedCount);
        Assert.Equal(0, b._pPressedCount);
        // The blocked press answered first; the press that owns the ad gets its result only now,
        // so it comes second in the list.
        _pendingShow!(EAdResult.OK_COMPLETED);
        Assert.Equal(new[] { EAdResult.OK_BLOCKED, EAdResult.OK_COMPLETED }, results);

        // A new button with the same id finds the stored count of 2, so it is not in tutorial mode
        // although Setup asked for it.
        var again = MakeButton("a", true);
        Assert.Equal(2, again._pPressedCount);
        Assert.False(again._pIsFTUEMode);
    }

    [Theory]
    [InlineData("", "gone NONE ")]
    [InlineData("press", "gone PRESS ")]
    [InlineData("press,other", "gone OTHER menu")]
    public void GoneEvent_ReportsTheLastUserAction(string actions, string expected)
    {
        var button = MakeButton("g", false);
        button.OnButtonShown();
        foreach (var action in actions.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (action == "press")
            {
                button.OnButtonPressed(null);
                // The ad is answered at once, so it is no longer running when the next action is
                // handled.
                _pendingShow!(EAdResult.OK_SKIPPED);
            }
            else
            {
                button.OnOtherUserAction("menu");
            }
        }
        button.OnButtonGone();
        // A second removal adds nothing; the check below finds a single "gone" event.
        button.OnButtonGone();
        Assert.Equal(expected, _events[^1]);
        Assert.Single(_events, e => e.StartsWith("gone"));
    }
}
