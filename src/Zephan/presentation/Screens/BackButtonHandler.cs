using Platform;

/// <summary>Turns the device back key (Escape) into one event per press, unless blocked by requests. One handler
/// is in charge at a time; the event is static, so its subscribers outlive a handler replaced with its scene.</summary>
public class BackButtonHandler : Component
{
    public delegate void DOnDeviceBackButtonPressed(ref bool isHandled);

    public static BackButtonHandler? _pInstance { get; private set; }

    public static event DOnDeviceBackButtonPressed? _pOnDeviceBackButtonPressed;

    private BooleanStateRequests? _backButtonDisableRequests;
    private bool _isBackButtonDisabled;

    static BackButtonHandler()
    {
        Engine.Resetting += () =>
        {
            _pInstance = null;
            _pOnDeviceBackButtonPressed = null;
        };
    }

    public bool _pIsBackButtonDisabled => _isBackButtonDisabled;

    protected override void Awake()
    {
        if (_pInstance != null && _pInstance != this)
        {
            Log.Error("[BackButtonHandler] Instance already exists", this);
            Destroy(this);
            return;
        }
        _pInstance = this;
        _backButtonDisableRequests = new BooleanStateRequests(v => _isBackButtonDisabled = v, () => _isBackButtonDisabled, false);
    }

    protected override void OnDestroy()
    {
        if (_pInstance == this)
        {
            _pInstance = null;
        }
    }

    protected override void Update()
    {
        if (!_isBackButtonDisabled && Input.GetKeyDown(EKeyCode.Escape))
        {
            RaiseBackButton();
        }
    }

    /// <summary>Every subscriber is called in order on the same flag.</summary>
    public static void RaiseBackButton()
    {
        bool isHandled = false;
        _pOnDeviceBackButtonPressed?.Invoke(ref isHandled);
    }

    public static void BlockBackButton(bool wantBlocked, object? source)
    {
        var handler = _pInstance;
        if (handler == null || handler._backButtonDisableRequests == null)
        {
            Log.Warning("[BackButtonHandler] BlockBackButton: No handler");
            return;
        }
        Log.Info("[BackButtonHandler] BlockBackButton: " + (wantBlocked ? "True" : "False") + ", " + source);
        handler._backButtonDisableRequests.RequestState(wantBlocked, source, 0, true);
    }
}
