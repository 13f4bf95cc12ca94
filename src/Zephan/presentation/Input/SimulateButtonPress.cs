using Platform;
using Platform.UI;

/// <summary>Fakes a tap on a UI button: either its click handlers are called directly, or a two-read touch at
/// the button's centre goes through <see cref="OverridableInput"/> and so along the ordinary UI input path.</summary>
public static class SimulateButtonPress
{
    public const string LOG_TAG = "[SimulateButtonPress] ";

    private const int FAKE_FINGER_ID = 1;

    public static void SimulateButtonPressSuccess(Button button)
    {
        if (button == null)
        {
            Log.Error(LOG_TAG + "SimulateButtonPressSuccess: No button");
            return;
        }
        button.OnClick.Invoke();
    }

    public static void SimulateButtonPressAttempt(Button button)
    {
        var input = OverridableInput._pInstance;
        if (input == null)
        {
            Log.Error(LOG_TAG + "Cannot simulate button press without OverridableInput");
            return;
        }
        if (button == null)
        {
            Log.Error(LOG_TAG + "SimulateButtonPressAttempt: No button");
            return;
        }
        Rect rect = button.RectTransform.GetScreenSpaceRect();
        var touch = new Touch { Position = rect.Center, FingerId = FAKE_FINGER_ID, TapCount = 0, Phase = ETouchPhase.Began };
        int reads = 0;
        input._pGetTouchCountOverride = () => 1;
        input._pGetTouchOverride = _ =>
        {
            reads++;
            if (reads == 1)
            {
                return touch;
            }
            // Second read: the finger lifts and the device takes over again.
            input._pGetTouchCountOverride = null;
            input._pGetTouchOverride = null;
            touch.Phase = ETouchPhase.Ended;
            return touch;
        };
    }
}
