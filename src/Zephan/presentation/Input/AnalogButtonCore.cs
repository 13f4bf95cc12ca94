/// <summary>A digital button turned into an analog value: the time fraction rises over the down time while
/// pressed and falls over the up time while released; the value is read from the down or the up curve.</summary>
public class AnalogButtonCore
{
    private readonly AnalogButtonParams _params = new();
    private bool _buttonDown;
    private float _currTime;

    public float _pValue => _buttonDown ? _params._pDownCurve.Evaluate(_currTime) : _params._pUpCurve.Evaluate(_currTime);

    public void Update(bool buttonDown, float dt)
    {
        _buttonDown = buttonDown;
        if (buttonDown)
        {
            _currTime = _params._pDownTime <= 0f ? 1f : Math.Min(1f, _currTime + dt / _params._pDownTime);
        }
        else
        {
            _currTime = _params._pUpTime <= 0f ? 0f : Math.Max(0f, _currTime - dt / _params._pUpTime);
        }
    }

    public void SetParams(AnalogButtonParams newParams) => _params.CopyFrom(newParams);

    public void SetFullyUp()
    {
        _buttonDown = false;
        _currTime = 0f;
    }
}
