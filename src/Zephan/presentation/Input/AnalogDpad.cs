/*
 * Turns two axis readings into four pressed flags and reports their changes. Each OnUpdate first
 * saves the current flags as the previous ones, then reads the axes, and last raises the events;
 * the just-pressed and just-released properties compare the same two sets of flags. They therefore
 * hold until the next OnUpdate, and a second call within one frame would end them early.
 */
using Platform;

/// <summary>Two analog input axes read as four digital directions, with the edges of the last update and
/// events for them. The owner calls <see cref="OnUpdate"/> once per frame.</summary>
public class AnalogDpad
{
    public const string LOG_TAG = "[AnalogDpad] ";
    public const string HORZ_AXIS_DEFAULT = "Horizontal";
    public const string VERT_AXIS_DEFAULT = "Vertical";
    /// <summary>
    /// Share of the axis travel needed for a press: with 0.9, a reading of 0.95 is pressed and 0.5
    /// is not.
    /// </summary>
    public const float PRESS_VALUE_THRESHOLD_DEFAULT = 0.9f;

    private readonly string _horzAxis;
    private readonly string _vertAxis;
    /// <summary>
    /// Needs to be above 0: at 0 a resting axis would satisfy both of its directions at once.
    /// </summary>
    private readonly float _pressValueThreshold;
    private bool _isPressedUp;
    private bool _isPressedDown;
    private bool _isPressedLeft;
    private bool _isPressedRight;
    private bool _wasPressedUp;
    private bool _wasPressedDown;
    private bool _wasPressedLeft;
    private bool _wasPressedRight;

    public event Action? _pOnJustPressedUp;
    public event Action? _pOnJustReleasedUp;
    public event Action? _pOnJustPressedDown;
    public event Action? _pOnJustReleasedDown;
    public event Action? _pOnJustPressedLeft;
    public event Action? _pOnJustReleasedLeft;
    public event Action? _pOnJustPressedRight;
    public event Action? _pOnJustReleasedRight;

    public AnalogDpad(string horzAxis = HORZ_AXIS_DEFAULT, string vertAxis = VERT_AXIS_DEFAULT, float pressValueThreshold = PRESS_VALUE_THRESHOLD_DEFAULT)
    {
        _horzAxis = horzAxis;
        _vertAxis = vertAxis;
        _pressValueThreshold = pressValueThreshold;
    }

    public bool _pIsPressedUp => _isPressedUp;
    public bool _pIsJustPressedUp => _isPressedUp && !_wasPressedUp;
    public bool _pIsJustReleasedUp => !_isPressedUp && _wasPressedUp;
    public bool _pIsPressedDown => _isPressedDown;
    public bool _pIsJustPressedDown => _isPressedDown && !_wasPressedDown;
    public bool _pIsJustReleasedDown => !_isPressedDown && _wasPressedDown;
    public bool _pIsPressedLeft => _isPressedLeft;
    public bool _pIsJustPressedLeft => _isPressedLeft && !_wasPressedLeft;
    public bool _pIsJustReleasedLeft => !_isPressedLeft && _wasPressedLeft;
    public bool _pIsPressedRight => _isPressedRight;
    public bool _pIsJustPressedRight => _isPressedRight && !_wasPressedRight;
    public bool _pIsJustReleasedRight => !_isPressedRight && _wasPressedRight;

    public void OnUpdate()
    {
        // Must come before the axes are read, otherwise both sets would be equal and no edge would
        // ever show. All flags start false, so a stick already held at the first update counts as
        // just pressed.
        _wasPressedUp = _isPressedUp;
        _wasPressedDown = _isPressedDown;
        _wasPressedLeft = _isPressedLeft;
        _wasPressedRight = _isPressedRight;

        float h = Input.GetAxis(_horzAxis);
        float v = Input.GetAxis(_vertAxis);
        // The limits are inclusive, and the axes are judged separately, so a diagonal can press
        // two directions, such as up and right.
        _isPressedDown = v <= -_pressValueThreshold;
        _isPressedLeft = h <= -_pressValueThreshold;
        _isPressedUp = v >= _pressValueThreshold;
        _isPressedRight = h >= _pressValueThreshold;

        // Raised only after all four flags are set, so a handler sees the complete new state. The
        // order is fixed: if the vertical axis jumps from -1 to 1 in one update, the press of up
        // is raised before the release of down.
        RaiseEdges(_isPressedUp, _wasPressedUp, _pOnJustPressedUp, _pOnJustReleasedUp);
        RaiseEdges(_isPressedDown, _wasPressedDown, _pOnJustPressedDown, _pOnJustReleasedDown);
        RaiseEdges(_isPressedLeft, _wasPressedLeft, _pOnJustPressedLeft, _pOnJustReleasedLeft);
        RaiseEdges(_isPressedRight, _wasPressedRight, _pOnJustPressedRight, _pOnJustReleasedRight);
    }

    private static void RaiseEdges(bool isPressed, bool wasPressed, Action? onJustPressed, Action? onJustReleased)
    {
        // An unchanged flag raises nothing, so holding a direction does not repeat its press
        // event.
        if (isPressed && !wasPressed)
        {
            onJustPressed?.Invoke();
        }
        else if (!isPressed && wasPressed)
        {
            onJustReleased?.Invoke();
        }
    }
}
