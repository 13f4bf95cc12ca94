/*
 * Tests OverridableInput, the input wrapper that the UI module reads instead of the device, and
 * SimulateButtonPress, which uses it to fake taps. Creating the OverridableInputModule installs
 * the wrapper in the static _pInstance slot, so MakeUi must run before a test uses that slot. A
 * simulated tap queues touches that are used up as they are read; after that the wrapper reports
 * the device again. The direct press skips the wrapper and calls the button's handlers at once.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Presentation.InputTests;

public sealed class TouchOverrideTests : ZephanTestBase
{
    private static (OverridableInputModule module, Button button, List<string> clicks) MakeUi()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        var module = es.AddComponent<OverridableInputModule>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Play");
        obj.Transform.SetParent(canvas.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the position is the lower left corner: the button covers
        // x 100 to 300 and y 100 to 180.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(200f, 80f);
        rt.AnchoredPosition = new Vector2(100f, 100f);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("Play"));
        return (module, button, clicks);
    }

    [Fact]
    public void The_module_installs_the_registered_wrapper_which_reports_the_device_without_overrides()
    {
        var (module, _, _) = MakeUi();
        var input = OverridableInput._pInstance;
        Assert.NotNull(input);
        Assert.Same(input, module.Input);

        Platform.Input.PointerDown(new Vector2(10f, 20f));
        Frame();
        Assert.Equal(1, input!.TouchCount);
        Assert.Equal(Platform.Input.GetTouch(0), input.GetTouch(0));

        // A second wrapper does not take over; destroying the first clears the slot.
        new SceneObject("Other").AddComponent<OverridableInput>();
        Assert.Same(input, OverridableInput._pInstance);
        // Immediate destruction matters because the slot is checked in the same frame.
        EngineObject.DestroyImmediate(input.SceneObject);
        Assert.Null(OverridableInput._pInstance);
    }

    [Fact]
    public void A_simulated_tap_reads_began_then_ended_at_the_centre_then_the_device_again()
    {
        var (_, button, _) = MakeUi();
        var input = OverridableInput._pInstance!;
        // Keep the module from reading, so only this test reads the wrapper.
        EventSystem.Current!.Enabled = false;

        SimulateButtonPress.SimulateButtonPressAttempt(button);

        Assert.Equal(1, input.TouchCount);
        // Reading the touch is what moves the tap from Began to Ended; TouchCount can be asked
        // freely without using anything up.
        Touch first = input.GetTouch(0);
        Assert.Equal(1, input.TouchCount);
        Touch second = input.GetTouch(0);
        Assert.Equal((ETouchPhase.Began, ETouchPhase.Ended), (first.Phase, second.Phase));
        // The centre is 100 + 200 / 2 = 200 across and 100 + 80 / 2 = 140 up.
        Assert.Equal((new Vector2(200f, 140f), 1, 0), (first.Position, first.FingerId, first.TapCount));
        Assert.Equal(first.Position, second.Position);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_simulated_tap_clicks_through_the_ui_path_and_a_direct_press_calls_the_handlers()
    {
        var (_, button, clicks) = MakeUi();

        SimulateButtonPress.SimulateButtonPressAttempt(button);
        // The module takes one phase per frame: this frame sees Began, and only the next sees
        // Ended and raises the click.
        Frame();
        Assert.Empty(clicks);
        Frame();
        Assert.Equal(new[] { "Play" }, clicks);

        SimulateButtonPress.SimulateButtonPressSuccess(button);
        // No frame runs after the direct press, so its click must arrive inside the call itself.
        Assert.Equal(new[] { "Play", "Play" }, clicks);
    }

    [Fact]
    public void Without_the_wrapper_a_simulated_tap_logs_and_does_nothing()
    {
        // No event system or module is made here, so nothing has installed the wrapper.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("B");
        obj.Transform.SetParent(canvas.Transform, false);
        var button = obj.AddComponent<Button>();

        SimulateButtonPress.SimulateButtonPressAttempt(button);

        Assert.Equal(new[] { "[SimulateButtonPress] Cannot simulate button press without OverridableInput" }, _log.Errors);
    }
}
