using Platform;

/// <summary>How an analog button moves: seconds from fully up to fully down and back, and the value curves
/// (over the time fraction 0..1) read while down and while up.</summary>
[Serializable]
public class AnalogButtonParams
{
    [SerializeField] private float _downTime;
    [SerializeField] private AnimationCurve _downCurve = new();
    [SerializeField] private float _upTime;
    [SerializeField] private AnimationCurve _upCurve = new();

    public float _pDownTime { get => _downTime; set => _downTime = value; }

    public AnimationCurve _pDownCurve => _downCurve;

    public float _pUpTime { get => _upTime; set => _upTime = value; }

    public AnimationCurve _pUpCurve => _upCurve;

    public void CopyFrom(AnalogButtonParams src)
    {
        if (src == null)
        {
            return;
        }
        _downTime = src._downTime;
        _upTime = src._upTime;
        // Own copies of the keys, so later edits of the source do not leak in.
        _downCurve = new AnimationCurve(src._downCurve != null ? src._downCurve.CopyKeys() : Array.Empty<Keyframe>());
        _upCurve = new AnimationCurve(src._upCurve != null ? src._upCurve.CopyKeys() : Array.Empty<Keyframe>());
    }
}
