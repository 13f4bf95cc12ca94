/*
 * Turns a device score into one yes-or-no answer that other components read when they choose
 * cheaper content. OnStartInitialising runs DoInit to its end before returning, so the start-up
 * job is already FINISHED when it is next polled. DoInit stores the score, picks the quality level
 * by name if the device rates low, then sets the frame rate. _pIsLowFidelity compares the stored
 * score on each read, and ApplyCameraSettings changes only a camera its caller hands in.
 */
using Platform;

/// <summary>Rates the device once at start-up (a proxied start-up job) and, below the threshold, switches to the
/// low-fidelity quality preset. Until the job has run the device counts as low fidelity.</summary>
public class FidelityFacade : TolvarMonoSingleton<FidelityFacade>, InitialisationProxy.ITarget
{
    public const string LOG_TAG = "[FidelityFacade] ";
    public const int LOW_FIDELITY_THRESHOLD_DEFAULT = 750;
    public const int TARGET_FRAME_RATE_DEFAULT = 300;

    [SerializeField] private int _lowFidelityThreshold = LOW_FIDELITY_THRESHOLD_DEFAULT;
    [SerializeField] private string _lowFidelityQuality = string.Empty;
    [SerializeField] private bool _isApplyFullLoFiQualitySettings = false;
    /// <summary>
    /// Zero or less leaves a camera's far clip plane as it is.
    /// </summary>
    [SerializeField] private float _lowFidelityCameraFarClip = 0f;
    [SerializeField] private bool _isForceLowFidelity = false;
    [SerializeField] private int _targetFrameRate = TARGET_FRAME_RATE_DEFAULT;

    private readonly DeviceAnalyser _deviceAnalyser = new();
    private int _deviceScore = -1;
    private InitialisationState _initState = InitialisationState.WAITING_TO_START;

    /// <summary>
    /// The comparison is strict: with the default threshold of 750, a score of 749 is low and 750
    /// is not. The force flag can only make a device low, never lift it.
    /// </summary>
    public bool _pIsLowFidelity => _deviceScore < _lowFidelityThreshold || _isForceLowFidelity;

    public int _pDeviceScore => _deviceScore;

    public DeviceAnalyser _pDeviceAnalyser => _deviceAnalyser;

    public InitialisationState _pInitialisationState
    {
        get => _initState;
        set => _initState = value;
    }

    public void OnStartInitialising()
    {
        _initState = InitialisationState.INITIALISING;
        DoInit();
        _initState = InitialisationState.FINISHED;
    }

    public InitialisationState OnUpdateInitialising() => _initState;

    public void ApplyCameraSettings(Camera? camera)
    {
        if (camera == null || !_pIsLowFidelity)
        {
            return;
        }
        if (_lowFidelityCameraFarClip > 0f)
        {
            camera.FarClipPlane = _lowFidelityCameraFarClip;
        }
    }

    private void DoInit()
    {
        _deviceAnalyser.CalculateScores();
        // The score must be stored before _pIsLowFidelity is read below, which would otherwise
        // still see -1. The cast drops the fraction, so 749.9 counts as 749.
        _deviceScore = (int)_deviceAnalyser._pOverallScore;
        if (_pIsLowFidelity && !string.IsNullOrEmpty(_lowFidelityQuality))
        {
            int index = -1;
            var names = QualitySettings.Names;
            for (int i = 0; i < names.Count; i++)
            {
                // The match is exact, case included. With no match the index stays -1, the current
                // level is kept and the frame rate is still set.
                if (names[i] == _lowFidelityQuality)
                {
                    index = i;
                    break;
                }
            }
            if (index < 0)
            {
                Log.Error(LOG_TAG + "Failed to find quality settings: " + _lowFidelityQuality, this);
            }
            else if (index != QualitySettings.GetQualityLevel())
            {
                if (_isApplyFullLoFiQualitySettings)
                {
                    Log.Warning(LOG_TAG + "Changing quality to '" + _lowFidelityQuality + "', including expensive changes", this);
                    QualitySettings.SetQualityLevel(index, true);
                }
                else
                {
                    QualitySettings.SetQualityLevel(index, false);
                }
            }
        }
        DeviceSettings.TargetFrameRate = _targetFrameRate;
    }
}
