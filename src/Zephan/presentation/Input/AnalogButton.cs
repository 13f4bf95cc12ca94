using Platform;

/// <summary>A button with an analog value for UI pointer events (<see cref="OnPressed"/>, <see cref="OnReleased"/>);
/// optionally a toggle, and optionally paired with an opposite button that snaps it fully up while held.</summary>
public class AnalogButton : Component
{
    [SerializeField] private AnalogButtonParams _params = new();
    [SerializeField] private AnalogButton? _oppositeButton = null;
    [SerializeField] private bool _isToggle = false;

    private AnalogButtonCore _core = null!;
    private bool _buttonDown;

    public float _pValue => _core._pValue;

    protected override void Awake() => _core = new AnalogButtonCore();

    protected override void Start() => _core.SetParams(_params);

    protected override void Update()
    {
        if (_oppositeButton != null && _oppositeButton._buttonDown && !_buttonDown)
        {
            _core.SetFullyUp();
        }
        _core.Update(_buttonDown, Time.DeltaTime);
    }

    public void OnPressed()
    {
        _buttonDown = _isToggle ? !_buttonDown : true;
        _core.Update(_buttonDown, 0f);
    }

    public void OnReleased()
    {
        if (_isToggle)
        {
            return;
        }
        _buttonDown = false;
        _core.Update(_buttonDown, 0f);
    }
}
