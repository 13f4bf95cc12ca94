/*
 * The public methods turn their request into a call of Change, which updates the history and
 * starts, redirects or replaces the work of the one ScreenTransition. While a change runs,
 * _currentScreen is null and the transition knows which screen counts; the completion step then
 * stores the new screen, raises _pOnScreenChanged and calls the caller's onComplete, in that
 * order. A change that is overtaken by another never runs its completion.
 */
using Platform;

/// <summary>One stack of screens: a current screen, a history for going back, and one transition that carries
/// out every change.</summary>
public partial class ScreenFlow
{
    private ScreenBase? _currentScreen;
    private readonly List<ScreenBase?> _screenHistory;
    private readonly ScreenTransition _screenTransition;

    public event Action? _pOnScreenChanged;
    public event Action? _pOnEnd;

    public ScreenFlow()
    {
        _screenHistory = new List<ScreenBase?>();
        _screenTransition = new ScreenTransition(this);
        Reset();
    }

    /// <summary>
    /// During a change the transition answers: with OUT_IN the outgoing screen until its exit ends,
    /// then the incoming one; with IN_OUT the incoming one from the start.
    /// </summary>
    public ScreenBase? _pCurrentScreen => _currentScreen != null ? _currentScreen : _screenTransition._pCurrentScreen;

    public bool _pIsTransitioning => _screenTransition._pCurrentStage != ScreenTransition.EStage.NULL;

    public bool _pIsTransitioningIn => _screenTransition._pCurrentStage == ScreenTransition.EStage.IN;

    public bool _pIsTransitioningOut => _screenTransition._pCurrentStage == ScreenTransition.EStage.OUT;

    public ScreenTransition _pTransitionManager => _screenTransition;

    public IReadOnlyList<ScreenBase?> _pScreenHistory => _screenHistory;

    /// <summary>
    /// Forgets the state without hiding a screen, so it suits a flow that shows nothing.
    /// _pOnScreenChanged keeps its subscribers.
    /// </summary>
    public void Reset()
    {
        _pOnEnd = null;
        _currentScreen = null;
        _screenHistory.Clear();
        _screenTransition.Reset();
    }

    public void ShowScreen(ScreenBase? nextScreen, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (nextScreen == null)
        {
            Log.Error("[ScreenFlow] Null nextScreen");
            return;
        }
        var order = nextScreen._pIsShowPreviousScreenWhileTweeningIn ? ScreenTransition.EOrder.IN_OUT : ScreenTransition.EOrder.OUT_IN;
        // Clearing wins over adding: Change clears first, so the outgoing screen would otherwise
        // end up in the history just emptied.
        Change(doClearHistory, doAddCurrentScreenToHistory && !doClearHistory, nextScreen, order, onComplete);
    }

    public void ShowPreviousScreen(Action? onComplete = null)
    {
        var current = _pCurrentScreen;
        if (current == null || _screenHistory.Count == 0)
        {
            onComplete?.Invoke();
            return;
        }
        // Going back does not store the screen being left: with A and B in the history and C
        // current, B is shown and A alone remains.
        var prev = _screenHistory[^1];
        _screenHistory.RemoveAt(_screenHistory.Count - 1);
        if (prev == null)
        {
            Log.Error("[ScreenFlow] Null prevScreen");
            return;
        }
        // The screen being left decides the order here, whereas ShowScreen asks the arriving one,
        // so a screen leaves in the same order in which it came.
        var order = current._pIsShowPreviousScreenWhileTweeningIn ? ScreenTransition.EOrder.IN_OUT : ScreenTransition.EOrder.OUT_IN;
        Change(false, false, prev, order, onComplete);
    }

    public void ShowNoScreen(bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null) =>
        Change(doClearHistory, doAddCurrentScreenToHistory && !doClearHistory, null, ScreenTransition.EOrder.OUT_IN, onComplete);

    /// <summary>
    /// _pOnEnd is raised before onComplete. A change requested while the exit still runs replaces
    /// this completion, and the flow then does not end.
    /// </summary>
    public void End(Action? onComplete = null) =>
        Change(false, true, null, ScreenTransition.EOrder.OUT_IN, () =>
        {
            _pOnEnd?.Invoke();
            onComplete?.Invoke();
        });

    private void Change(bool clearHistory, bool addToHistory, ScreenBase? next, ScreenTransition.EOrder order, Action? onComplete)
    {
        var transition = _screenTransition;
        if (clearHistory)
        {
            _screenHistory.Clear();
        }
        if (!_pIsTransitioning && next != null && _currentScreen == next)
        {
            // Already there: exiting and showing the same screen could leave it hidden while counted as current.
            onComplete?.Invoke();
            return;
        }
        // The screen is stored before the event, so that listeners already read the new state.
        void CompletionStep()
        {
            _currentScreen = next;
            _pOnScreenChanged?.Invoke();
            onComplete?.Invoke();
        }

        if (_pIsTransitioning)
        {
            // Nothing of the incoming screen is shown yet, so swapping the target is enough. The
            // outgoing screen was dealt with when the change began: going from A to B and asking
            // for C during the exit leaves A in the history, not B.
            if (transition._pCurrentStage == ScreenTransition.EStage.OUT && transition._pOrder == ScreenTransition.EOrder.OUT_IN)
            {
                transition.Modify(next, CompletionStep);
                return;
            }
            if (transition._pCurrentStage == ScreenTransition.EStage.OUT)
            {
                // IN_OUT in its exit stage: the incoming screen is fully shown; the old exits finish on their own
                // and their stage end is ignored. Change on from the shown screen.
                _currentScreen = transition._pScreenIn;
                transition.Reset();
            }
            else
            {
                // The incoming screen is still arriving and _currentScreen is null, so after the
                // cancel the new screen starts with a plain IN stage, and the cancelled one does
                // not enter the history.
                var leftovers = new List<ScreenBase>(transition._pKeepLayers);
                if (transition._pOrder == ScreenTransition.EOrder.IN_OUT && transition._pScreenOut != null)
                {
                    leftovers.Add(transition._pScreenOut);
                }
                transition.Cancel();
                // What the cancelled change left showing goes, unless the new screen keeps it.
                foreach (var s in leftovers)
                {
                    if (s != null && s._pIsShowing && s != next && (next == null || !next._pLayers.Contains(s)))
                    {
                        s.ExitScreen(false, true, null);
                    }
                }
            }
        }

        if (_currentScreen != null)
        {
            if (addToHistory)
            {
                _screenHistory.Add(_currentScreen);
            }
            var outgoing = _currentScreen;
            // Must precede Init: a change without tweens can finish inside that call, and clearing
            // afterwards would wipe the screen its completion stored.
            _currentScreen = null;
            transition.Init(outgoing, next, order, CompletionStep);
        }
        else
        {
            // With no screen to leave, just the IN stage runs. If next is null as well, the change
            // completes at once and onComplete is still called.
            transition.Init(this, next, CompletionStep);
        }
    }
}
