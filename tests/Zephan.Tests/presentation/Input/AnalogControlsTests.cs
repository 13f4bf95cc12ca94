/*
 * Tests the analog input classes from the inside out: AnalogButtonCore, the AnalogButton component
 * and AnalogDpad. The core moves a time fraction between 0 and 1 and reads its value from a down
 * or an up curve, depending on whether the button is held. The button adds toggling and an
 * opposite button, and the dpad turns axis values into pressed states and one-time edges. Time
 * advances only through the seconds passed to Update or through the frames a test runs.
 */
using Platform;

namespace Zephan.Tests.Presentation.InputTests;

public sealed class AnalogControlsTests : ZephanTestBase
{
    /// <summary>Curves that read the time fraction itself (down) and ten times it (up), so values show the fraction.</summary>
    private static AnalogButtonParams MakeParams(float downTime, float upTime)
    {
        var p = new AnalogButtonParams { _pDownTime = downTime, _pUpTime = upTime };
        p._pDownCurve.Keys.AddRange(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f) });
        // This curve ends at 10, so a value above 1 can only have been read from the up curve.
        p._pUpCurve.Keys.AddRange(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 10f) });
        return p;
    }

    /// <summary>
    /// In the second row, 0.25 s of a 0.5 s down time brings the fraction to 0.5; releasing for
    /// 0.25 s of a 1 s up time lowers it to 0.25, which the up curve shows as 2.5. Holding for 2 s
    /// stops at 1. A down or up time of 0 jumps straight to the end instead of dividing by zero.
    /// </summary>
    [Theory]
    // down time, up time, seconds held, seconds released after, expected value
    [InlineData(0.5f, 1f, 0.25f, 0f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f, 0.25f, 2.5f)]
    [InlineData(0.5f, 1f, 0.25f, 0.5f, 0f)]
    [InlineData(0.5f, 1f, 2f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0.5f, 0.01f, 0f)]
    public void The_core_moves_its_time_fraction_over_the_down_and_up_times(float downTime, float upTime, float held, float released, float expected)
    {
        var core = new AnalogButtonCore();
        core.SetParams(MakeParams(downTime, upTime));

        // A press of zero length comes first, so the row with a down time of 0 shows its jump
        // without any time passing.
        core.Update(true, 0f);
        core.Update(true, held);
        if (released > 0f)
        {
            core.Update(false, released);
        }

        Assert.Equal(expected, core._pValue, 4);
    }

    [Fact]
    public void Copied_params_do_not_follow_later_edits_of_the_source()
    {
        var src = MakeParams(1f, 1f);
        var core = new AnalogButtonCore();
        core.SetParams(src);
        src._pDownCurve.Keys.Clear();
        // If the core kept a reference to src, one second would now cover only a hundredth of the
        // down time.
        src._pDownTime = 100f;

        core.Update(true, 1f);

        Assert.Equal(1f, core._pValue);
    }

    private static AnalogButton MakeButton(string name, bool isToggle, AnalogButton? opposite = null)
    {
        var obj = new SceneObject(name);
        // The fields are filled while the object is inactive, so code that runs on activation
        // finds them set. They are found by name, so renaming one in AnalogButton must be repeated
        // here.
        obj.SetActive(false);
        var button = obj.AddComponent<AnalogButton>();
        ScreenFixture.SetField(button, "_params", MakeParams(0.5f, 0.5f));
        ScreenFixture.SetField(button, "_isToggle", isToggle);
        ScreenFixture.SetField(button, "_oppositeButton", opposite);
        obj.SetActive(true);
        return button;
    }

    [Fact]
    public void A_toggle_holds_on_release_and_lets_go_on_the_second_press()
    {
        var button = MakeButton("T", isToggle: true);
        Frame();

        button.OnPressed();
        button.OnReleased();
        // 30 frames of 1/60 s make 0.5 s, exactly the down time, although the button was released
        // at once.
        Frames(30, 1f / 60f);
        Assert.Equal(1f, button._pValue, 4);

        button.OnPressed();
        Frames(30, 1f / 60f);
        Assert.Equal(0f, button._pValue, 4);
    }

    [Fact]
    public void Holding_one_of_two_opposite_buttons_snaps_the_other_fully_up()
    {
        // The link goes one way: right knows left as its opposite, while left knows nothing of
        // right.
        var left = MakeButton("L", isToggle: false);
        var right = MakeButton("R", isToggle: false, opposite: left);
        Frame();
        right.OnPressed();
        Frames(30);
        right.OnReleased();
        // No frame has run since the release, so the fraction is still near 1 and now reads from
        // the up curve, near 10.
        Assert.True(right._pValue > 9f);

        left.OnPressed();
        // A frame of zero seconds leaves no time for a normal release, so reaching 0 must be a
        // snap.
        Frame(0f);

        Assert.Equal(0f, right._pValue);
    }

    [Fact]
    public void The_dpad_raises_edges_once_and_counts_the_threshold_as_pressed()
    {
        var dpad = new AnalogDpad();
        var events = new List<string>();
        dpad._pOnJustPressedUp += () => events.Add("pressed up");
        dpad._pOnJustReleasedUp += () => events.Add("released up");
        dpad._pOnJustPressedLeft += () => events.Add("pressed left");
        var seen = new List<(bool pressed, bool justPressed, bool justReleased)>();

        // The repeated 0.95 checks that a held direction raises no second edge.
        foreach (float v in new[] { 0f, 0.95f, 0.95f, 0.5f })
        {
            Platform.Input.SetAxis("Vertical", v);
            dpad.OnUpdate();
            seen.Add((dpad._pIsPressedUp, dpad._pIsJustPressedUp, dpad._pIsJustReleasedUp));
        }
        // Exactly -0.9 is enough to count as pressed left. The vertical axis stays at 0.5, so no
        // further up event follows.
        Platform.Input.SetAxis("Horizontal", -0.9f);
        dpad.OnUpdate();

        Assert.Equal(new[] { (false, false, false), (true, true, false), (true, false, false), (false, false, true) }, seen);
        Assert.Equal(new[] { "pressed up", "released up", "pressed left" }, events);
        Assert.True(dpad._pIsPressedLeft);
    }
}
