/*
 * Checks how BooleanStateRequests turns competing requests into one boolean. Make connects it to
 * the fields below, so a test sees both the resulting state and how often it was written or read.
 * Requests are then added or removed with RequestState, and the resolved state is read from
 * _value. xUnit builds a new instance for each test, so the counters start at zero.
 */
using Platform;

namespace Zephan.Tests.Framework;

public class BooleanStateRequestsTests : ZephanTestBase
{
    /// <summary>
    /// The controlled state. The delegates from Make write and read it, and one test sets it
    /// directly to imitate a change made elsewhere.
    /// </summary>
    private bool _value;
    /// <summary>
    /// Counts writes, so a skipped write can be told from one that repeats the same value.
    /// </summary>
    private int _sets;
    private int _gets;

    /// <summary>
    /// With the default identity fields, a second request from the same source updates the first,
    /// even at another priority.
    /// </summary>
    private BooleanStateRequests Make(bool defaultState = false,
        BooleanStateRequests.ERequestField fields = BooleanStateRequests.ERequestField.DEFAULT_ID_FIELDS) =>
        new(v => { _sets++; _value = v; }, () => { _gets++; return _value; }, defaultState, fields);

    /// <summary>Requests "source:priority:T|F" in order (priority "min" is the lowest int).</summary>
    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, "", true)]
    [InlineData(false, "A:0:T", true)]
    [InlineData(false, "A:0:T B:0:F", false)]
    [InlineData(true, "A:0:T B:0:F", true)]
    [InlineData(false, "A:0:T B:1:F", false)]
    [InlineData(false, "A:1:F B:0:T", false)]
    [InlineData(false, "A:0:F B:0:F C:-1:T", false)]
    [InlineData(false, "A:-5:T", true)]
    [InlineData(false, "A:min:T", false)]
    [InlineData(true, "A:min:F", true)]
    [InlineData(false, "A:2:T B:2:T C:1:F", true)]
    public void Resolution_follows_the_top_priority_and_conflicts_keep_the_default(bool defaultState, string requests, bool expected)
    {
        // Maps each letter to one Context, so a letter that came twice in a row of requests would
        // mean the same source.
        var sources = new Dictionary<string, object>();
        var b = Make(defaultState);
        foreach (var r in requests.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = r.Split(':');
            if (!sources.TryGetValue(p[0], out var source))
            {
                sources[p[0]] = source = new BooleanStateRequests.Context(p[0]);
            }
            // The highest priority decides: "A:1:F B:0:T" gives false. Requests that disagree at
            // that priority fall back to the default, so "A:0:T B:0:F" gives false or true with
            // it, even if a lower request exists. Negative priorities count as usual, but a
            // request at int.MinValue leaves the default standing.
            b.RequestState(true, source, p[1] == "min" ? int.MinValue : int.Parse(p[1]), p[2] == "T");
        }

        // _value starts as false, so the row with no requests and a default of true passes only
        // because construction already applies the default.
        Assert.Equal(expected, _value);
    }

    [Fact]
    public void Adding_and_removing_sets_the_state_once_each_and_an_identical_request_touches_nothing()
    {
        var a = new object();
        var b = Make();
        // The default equals the starting value, so construction has nothing to write.
        Assert.Equal(0, _sets);

        b.RequestState(true, a, 0, true);
        Assert.True(_value);
        Assert.Equal(1, _sets);

        // An identical request must stop before resolution: not even the getter is called again.
        int gets = _gets;
        b.RequestState(true, a, 0, true);
        Assert.Equal(gets, _gets);
        Assert.Equal(1, _sets);

        // With the only request gone, the state returns to the default, which is the second write.
        b.RequestState(false, a, 0, true);
        Assert.False(_value);
        Assert.Equal(2, _sets);
    }

    [Fact]
    public void An_updated_request_keeps_its_place_for_the_first_at_top_priority_rule()
    {
        var a = new object();
        var c = new object();
        var b = Make();
        b.RequestState(true, a, 0, false);
        b.RequestState(true, c, 1, true);
        Assert.True(_value);

        // A moves to priority 1 but stays first in the list, so its state sets the result and C conflicts.
        b.RequestState(true, a, 1, true);
        var order = new List<object?>();
        b.ForEachStateRequest((s, p, v) => order.Add(s));
        Assert.Equal(new[] { a, c }, order);
        Assert.True(_value);

        // A now asks for false and C still for true, both at priority 1. They conflict, and the
        // default of false applies.
        b.RequestState(true, a, 1, false);
        Assert.False(_value);
    }

    [Fact]
    public void Identity_by_source_and_priority_lets_one_source_hold_two_requests()
    {
        var a = new object();
        // With priority as part of the identity, the same source at 0 and at 1 makes two entries.
        // Removing the one at 1 uncovers the false at 0.
        var b = Make(false, BooleanStateRequests.ERequestField.SOURCE | BooleanStateRequests.ERequestField.PRIORITY);
        b.RequestState(true, a, 0, false);
        b.RequestState(true, a, 1, true);
        int count = 0;
        b.ForEachStateRequest((_, _, _) => count++);

        Assert.Equal(2, count);
        Assert.True(_value);
        b.RequestState(false, a, 1, true);
        Assert.False(_value);
    }

    [Fact]
    public void A_state_already_set_elsewhere_is_not_set_again()
    {
        var b = Make();
        // The getter already reports the wanted state, so the setter is left alone.
        _value = true;
        b.RequestState(true, new object(), 0, true);

        Assert.Equal(0, _sets);
    }

    [Fact]
    public void Null_sources_are_refused_with_the_logged_texts()
    {
        var b = Make();
        b.RequestState(true, null, 0, true);
        b.RequestState(false, null, 0, true);

        Assert.False(_value);
        // Adding without a source is an error, removing without one only a warning, and neither
        // changes the state.
        Assert.Equal(new[] { "[BooleanStateRequests] Can not add request with null source!" }, _log.Errors);
        Assert.Equal(new[] { "[BooleanStateRequests] Removing request with null source!" }, _log.Warnings);
    }

    [Fact]
    public void A_destroyed_source_is_dropped_at_the_next_resolution()
    {
        var holder = new SceneObject("Holder");
        var other = new object();
        var b = Make();
        b.RequestState(true, holder, 5, true);
        b.RequestState(true, other, 0, false);
        Assert.True(_value);

        EngineObject.DestroyImmediate(holder);
        // The default was false already. The call is made to force a resolution, in which the
        // request of the destroyed holder is dropped and the lower one, asking for false, remains.
        b.SetDefaultState(false);

        Assert.False(_value);
        int count = 0;
        b.ForEachStateRequest((_, _, _) => count++);
        Assert.Equal(1, count);
    }

    [Fact]
    public void Clear_and_default_changes_reapply()
    {
        var b = Make();
        b.RequestState(true, new object(), 0, true);
        b.Clear();
        Assert.False(_value);
        b.SetDefaultState(true);
        Assert.True(_value);
    }

    [Fact]
    public void Debug_page_shows_states_and_requests_and_resets()
    {
        var b = Make();
        // Both requests have priority 2 and disagree, so the page shows the default of false. A
        // Context without a name is listed as "Anon".
        b.RequestState(true, new BooleanStateRequests.Context("Screen"), 2, true);
        b.RequestState(true, new BooleanStateRequests.Context(), 2, false);

        var menu = b.CreateDebugMenu("Input");

        Assert.Equal("Input", menu._debugMenuName);
        Assert.True(menu._pContinuouslyRefreshInfoText);
        Assert.Equal("Current State: False\nDesired State: False\nRequests:\nScreen: True (2)\nAnon: False (2)\n", menu._pInfoText);
        Assert.Equal(new[] { "Input_Button_0", "Input_Button_1" }, menu._debugMenuButtons.Select(x => x._pButtonId));
        var reset = menu._debugMenuButtons[1];
        Assert.Equal("Reset State", reset._buttonText);

        // The reset removes the requests, and the page text is already up to date when the press
        // returns.
        reset._onPress!();
        Assert.Equal("Current State: False\nDesired State: False\nRequests:\n", menu._pInfoText);
    }
}
