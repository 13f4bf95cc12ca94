/*
 * Moves a placement from NOT_READY through PREPARING, READY, SHOW_REQUESTED and SHOWING, and back
 * to a polled state in OnResult. Requests come in through PrepareAd and ShowAd, which call the
 * hooks; the SDK's answers come back through OnReady, OnShown, OnClicked and OnError. A controller
 * built with a placement id serves that one for good, while one built without takes the id from
 * ShowAd and frees it when the result is delivered. In the notifications a null id stands for the
 * current placement, and another placement's id never changes the stored state. Callbacks collect
 * in _onNextResult and are all served by one OnResult call.
 */
using Platform;

namespace TolvarEngine.Ads
{
    /// <summary>The state machine of one placement (or of whichever placement of its type is being processed):
    /// polls the SDK's readiness, asks it to load and show through hooks, queues the callers' callbacks and
    /// delivers one result when the show ends.</summary>
    public abstract class AdControllerBase
    {
        public const string LOG_TAG = "[AdController] ";

        /// <summary>
        /// Shared by all controllers: when true, ShowAd on an unready placement loads the ad and
        /// shows it later instead of failing with ERROR_NO_AD.
        /// </summary>
        private static bool _sPrepareOnShowIfNotReady;

        private readonly string? _specificPlacementID;
        /// <summary>
        /// Used only when there is no specific id; null means the controller is free to take any
        /// placement.
        /// </summary>
        private string? _currentPlacementID;
        private EAdState _currentPlacementState = EAdState.NOT_READY;
        /// <summary>
        /// Remembers that a show is waiting for the load; OnReady consumes it, and OnResult and
        /// ResetEvents cancel it.
        /// </summary>
        private bool _isShowAdOnReady;
        private bool _wasClicked;
        private DAdResultCallback? _onNextResult;

        static AdControllerBase()
        {
            Engine.Resetting += () => _sPrepareOnShowIfNotReady = false;
        }

        protected AdControllerBase()
        {
        }

        protected AdControllerBase(string? placementID)
        {
            // An empty id is stored as null, so it gives a controller without a fixed placement.
            _specificPlacementID = string.IsNullOrEmpty(placementID) ? null : placementID;
        }

        /// <summary>Placement id → whether the SDK has an ad; none means always ready.</summary>
        public Func<string?, bool>? _pAdReady { get; set; }

        /// <summary>Asks the SDK to load an ad for the placement.</summary>
        public Action<string?>? _pPrepareAd { get; set; }

        /// <summary>Asks the SDK to show; none means the show counts as shown at once.</summary>
        public Action<string?>? _pShowAd { get; set; }

        public abstract EAdType _pAdType { get; }

        public static bool _pPrepareOnShowIfNotReady => _sPrepareOnShowIfNotReady;

        public static void SetPrepareOnShowIfNotReady(bool value) => _sPrepareOnShowIfNotReady = value;

        public event DAdResultCallback _pOnNextResult
        {
            add => AtomicHandlers.Add(ref _onNextResult, value);
            remove => AtomicHandlers.Remove(ref _onNextResult, value);
        }

        public string? _pSpecificPlacementID => _specificPlacementID;

        public string? _pCurrentPlacementID
        {
            get => _specificPlacementID ?? _currentPlacementID;
            set
            {
                // With a fixed placement the setter never changes anything. Assigning null is
                // accepted silently, which lets OnResult and GiveUp release the placement without
                // checking the kind of controller.
                if (_specificPlacementID != null)
                {
                    if (value != null && value != _specificPlacementID)
                    {
                        Log.Error(LOG_TAG + "set__pCurrentPlacementID: Placement ID does not match specific: " + value + " != " + _specificPlacementID);
                    }
                    return;
                }
                _currentPlacementID = value;
            }
        }

        public EAdState _pCurrentPlacementState
        {
            get => GetAdState(_pCurrentPlacementID);
            set => SetAdState(_pCurrentPlacementID, value);
        }

        /// <summary>
        /// Has to be read before OnResult, which clears the click flag.
        /// </summary>
        public EAdResult _pCompletedResult => _wasClicked ? EAdResult.OK_CLICKED : EAdResult.OK_COMPLETED;

        protected bool _pHasQueuedResult => _onNextResult != null;

        /// <summary>
        /// Null is never current, so callers that let null mean "the current one" test for it
        /// separately.
        /// </summary>
        private bool IsCurrent(string? placementID) => placementID != null && placementID == _pCurrentPlacementID;

        private EAdState ReadinessState(string? placementID) =>
            _pAdReady == null || _pAdReady(placementID) ? EAdState.READY : EAdState.NOT_READY;

        public EAdState GetAdState(string? placementID)
        {
            if (IsCurrent(placementID))
            {
                // Only these two states are refreshed from the SDK, since an ad can load or expire
                // unannounced. The later states belong to a running request, and polling would
                // overwrite them.
                if (_currentPlacementState == EAdState.NOT_READY || _currentPlacementState == EAdState.READY)
                {
                    _currentPlacementState = ReadinessState(placementID);
                }
                return _currentPlacementState;
            }
            // For a placement that is not being processed there is no stored state, so the answer
            // is just READY or NOT_READY.
            return ReadinessState(placementID);
        }

        protected void SetAdState(string? placementID, EAdState state)
        {
            if (IsCurrent(placementID))
            {
                _currentPlacementState = state;
            }
        }

        public void PrepareAd(string? placementID)
        {
            var state = GetAdState(placementID);
            switch (state)
            {
                case EAdState.NOT_READY:
                    // Has an effect only for the current placement; for another one the load is
                    // still requested, but nothing is recorded.
                    SetAdState(placementID, EAdState.PREPARING);
                    if (_pPrepareAd != null)
                    {
                        _pPrepareAd(placementID);
                        return;
                    }
                    // Without a load hook nothing can make the ad ready later, so readiness is
                    // asked once more and a "no" ends the request with ERROR_NO_AD.
                    if (_pAdReady != null && !_pAdReady(placementID))
                    {
                        Log.Error(LOG_TAG + "PrepareAd: Unable to prepare ad: " + placementID);
                        OnError(placementID, EAdResult.ERROR_NO_AD);
                        return;
                    }
                    OnReady(placementID);
                    return;
                case EAdState.READY:
                    OnReady(placementID);
                    return;
                // A request is already under way; asking again would start a second load or
                // disturb the show.
                case EAdState.PREPARING:
                case EAdState.SHOW_REQUESTED:
                case EAdState.SHOWING:
                    return;
                default:
                    Log.Error(LOG_TAG + "PrepareAd: Unexpected placement state: " + placementID + ", " + state);
                    OnError(placementID, EAdResult.ERROR_STATE);
                    return;
            }
        }

        public void OnReady(string? placementID)
        {
            if (placementID != null && !IsCurrent(placementID))
            {
                return;
            }
            switch (_currentPlacementState)
            {
                // Only this transition starts a waiting show. A ready notice in SHOW_REQUESTED or
                // SHOWING matches no case and changes nothing.
                case EAdState.PREPARING:
                    _currentPlacementState = EAdState.READY;
                    if (_isShowAdOnReady)
                    {
                        // Cleared before the show, so a second ready notice cannot start it again.
                        _isShowAdOnReady = false;
                        ShowCurrentPlacement();
                    }
                    break;
                case EAdState.NOT_READY:
                    _currentPlacementState = EAdState.READY;
                    break;
            }
        }

        public void ShowAd(string? placementID, DAdResultCallback? onResult)
        {
            // One placement at a time: while "A" is being processed, ShowAd for "B" gets
            // ERROR_STATE at once and the callers queued for "A" are unaffected.
            var current = _pCurrentPlacementID;
            if (current != null && current != placementID)
            {
                Log.Error(LOG_TAG + "ShowAd: Already processing other placement ID: " + current);
                onResult?.Invoke(EAdResult.ERROR_STATE);
                return;
            }
            _pCurrentPlacementID = placementID;
            var state = _pCurrentPlacementState;
            switch (state)
            {
                case EAdState.READY:
                    Queue(onResult);
                    ShowCurrentPlacement();
                    return;
                case EAdState.NOT_READY:
                    if (_sPrepareOnShowIfNotReady)
                    {
                        Queue(onResult);
                        // Set before PrepareAd, which can reach OnReady synchronously when there
                        // is no load hook; OnReady must already find the flag.
                        _isShowAdOnReady = true;
                        PrepareAd(placementID);
                        return;
                    }
                    GiveUp(onResult, EAdResult.ERROR_NO_AD);
                    return;
                case EAdState.PREPARING:
                    if (_sPrepareOnShowIfNotReady)
                    {
                        // The load is already running, so joining the queue and setting the flag
                        // is enough; OnReady will show the ad.
                        Queue(onResult);
                        _isShowAdOnReady = true;
                        return;
                    }
                    GiveUp(onResult, EAdResult.ERROR_NO_AD);
                    return;
                // A second request for the same placement does not start a second show; its
                // callback joins the queue and gets the result of the running one.
                case EAdState.SHOW_REQUESTED:
                case EAdState.SHOWING:
                    Queue(onResult);
                    return;
                default:
                    Log.Error(LOG_TAG + "ShowAd: Unexpected state: " + state);
                    GiveUp(onResult, EAdResult.ERROR_STATE);
                    return;
            }
        }

        private void Queue(DAdResultCallback? onResult)
        {
            if (onResult != null)
            {
                _pOnNextResult += onResult;
            }
        }

        /// <summary>
        /// Turns down one request: the placement is released first, so the callback may call ShowAd
        /// again, and only this caller is told, not the queue.
        /// </summary>
        private void GiveUp(DAdResultCallback? onResult, EAdResult result)
        {
            _pCurrentPlacementID = null;
            onResult?.Invoke(result);
        }

        private void ShowCurrentPlacement()
        {
            var placementID = _pCurrentPlacementID;
            // Set before the hook runs, because a hook that calls OnShown synchronously moves the
            // state on to SHOWING, and a later assignment would set it back.
            _currentPlacementState = EAdState.SHOW_REQUESTED;
            OnPreShowAd();
            if (_pShowAd != null)
            {
                _pShowAd(placementID);
            }
            else
            {
                OnShown(placementID);
            }
        }

        public void OnShown(string? placementID)
        {
            if (placementID != null && !IsCurrent(placementID))
            {
                Log.Error(LOG_TAG + "OnShown: Not supposed to be showing placement: " + placementID);
                // OnError logs a foreign placement and returns, so the current show and its queue
                // stay as they are.
                OnError(placementID, EAdResult.ERROR_STATE);
                return;
            }
            _currentPlacementState = EAdState.SHOWING;
        }

        public void OnClicked(string? placementID)
        {
            if (placementID != null && !IsCurrent(placementID))
            {
                Log.Error(LOG_TAG + "OnClicked: Not supposed to be showing placement: " + placementID);
                OnError(placementID, EAdResult.ERROR_STATE);
                return;
            }
            // Only noted here; the show goes on, and the click appears in _pCompletedResult when
            // the result is chosen.
            _wasClicked = true;
        }

        /// <summary>
        /// The SDK's text goes to the log only; queued callers receive ERROR_UNKNOWN.
        /// </summary>
        public void OnError(string? placementID, string? errorMessage)
        {
            Log.Error(LOG_TAG + "OnError: " + placementID + ", error: " + errorMessage);
            OnError(placementID, EAdResult.ERROR_UNKNOWN);
        }

        public void OnError(string? placementID, EAdResult errorResult)
        {
            Log.Error(LOG_TAG + "OnError: " + placementID + ", error: " + errorResult);
            // An error for another placement must not end the current show; a null id is taken as
            // the current one.
            if (placementID != null && !IsCurrent(placementID))
            {
                return;
            }
            OnResult(errorResult);
        }

        /// <summary>The end of a show: every queued caller receives the one result.</summary>
        public void OnResult(EAdResult result)
        {
            // Taken before OnResetEvents, which empties the field.
            var callbacks = _onNextResult;
            OnResetEvents();
            _isShowAdOnReady = false;
            _wasClicked = false;
            // Read before the release on the next line, since the poll after it still needs the
            // id.
            var placementID = _pCurrentPlacementID;
            _pCurrentPlacementID = null;
            _currentPlacementState = ReadinessState(placementID);
            // Invoked last, when the controller is idle again, so a callback can request the next
            // show. The copy keeps that new request out of this round.
            callbacks?.Invoke(result);
        }

        /// <summary>
        /// Forgets the queued callers without giving them a result and cancels a waiting show;
        /// placement and state stay as they are.
        /// </summary>
        public void ResetEvents()
        {
            OnResetEvents();
            _isShowAdOnReady = false;
        }

        /// <summary>
        /// Runs for each show after the state is SHOW_REQUESTED and before the SDK is asked, so a
        /// derived controller can prepare its own data.
        /// </summary>
        protected virtual void OnPreShowAd()
        {
        }

        /// <summary>
        /// Called from both OnResult and ResetEvents. An override has to call the base, or old
        /// callbacks would stay queued and receive the next show's result as well.
        /// </summary>
        protected virtual void OnResetEvents() => _onNextResult = null;

        /// <summary>A per-type controller answers for whichever placement it processes; for the placement being
        /// processed, the stored state.</summary>
        protected bool IsNotCurrent(string? placementID) => placementID != null && !IsCurrent(placementID);
    }
}
