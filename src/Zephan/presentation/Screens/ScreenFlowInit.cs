/*
 * When its turn comes, the job asks the facade for the named screen and reports itself finished in
 * the same call, without waiting for the transition. The static switch behind DisableAll is shared
 * by all instances and read at that moment, so it has to be set earlier.
 */
using Platform;

/// <summary>Start-up job that shows one registered screen by name, unless start-up screens are disabled.</summary>
public class ScreenFlowInit : InitialisationObject
{
    [SerializeField] private string _screenName = string.Empty;
    [SerializeField] private bool _doClearHistory = false;

    private static bool _isDisableAll;
    private static BooleanStateRequests _disableAddRequests = MakeRequests();

    static ScreenFlowInit()
    {
        Engine.Resetting += () =>
        {
            _isDisableAll = false;
            // A fresh object drops the requests of the previous run, which could otherwise keep
            // start-up screens disabled.
            _disableAddRequests = MakeRequests();
        };
    }

    public static bool _pIsDisableAll => _isDisableAll;

    private static BooleanStateRequests MakeRequests() => new(v => _isDisableAll = v, () => _isDisableAll, false, BooleanStateRequests.ERequestField.SOURCE);

    public static void DisableAll(object? requester) => _disableAddRequests.RequestState(true, requester, 0, true);

    /// <summary>
    /// Pass the same requester as to DisableAll, since requests are told apart by their source.
    /// </summary>
    public static void ReenableAll(object? requester) => _disableAddRequests.RequestState(false, requester, 0, true);

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        if (!_isDisableAll)
        {
            var facade = Facades<ScreenFacade>.Instance;
            if (facade == null)
            {
                // Finished all the same: holding start-up for ever would stall every job that waits for it.
                Log.Error("[ScreenFlowInit] Screen Facade not found!", this);
                _currentState = InitialisationState.FINISHED;
                return;
            }
            facade.ShowScreen(_screenName, _doClearHistory, true, null);
        }
        _currentState = InitialisationState.FINISHED;
    }
}
