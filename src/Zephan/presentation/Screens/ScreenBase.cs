/*
 * Runs the life of one UI screen: ShowScreen activates it and starts its auto tweens, Update polls
 * them each frame, and EndTweenIn or EndTweenOut leads to the completion hooks that run the
 * waiting callbacks. A show or exit that starts no tween completes inside the call itself.
 * _tweenType decides which tweens Update counts. During the first stage of a screen change, a show
 * or exit blocks the second stage and queues the unblock as a soft callback. Layers are further
 * ScreenBase objects in _layers, shown in this screen's flow when added while it is showing.
 */
using TolvarEngine;
using System.Text;
using Platform;
using Platform.UI;

/// <summary>A screen or a layer on a UI canvas, shown and exited inside a screen flow. Hard completion: every tween
/// of the screen has ended; soft completion: every blocking tween has ended, which releases the second stage of a
/// running screen change.</summary>
public class ScreenBase : Component
{
    public enum ScreenTweenType
    {
        Idle = 0,
        TweenIn = 1,
        TweenOut = 2,
    }

    [SerializeField] protected bool _isManualShow;
    [SerializeField] protected Canvas? _canvas;
    [SerializeField] protected int _screenDepth;
    [SerializeField] protected bool _isLayer;
    [SerializeField] protected bool _isUseSecondaryRootCanvas;
    [SerializeField] protected bool _isShowPreviousScreenWhileTweeningIn;
    [SerializeField] protected List<ScreenBase?>? _layers;
    /// <summary>
    /// Null switches safe-area handling off for this screen, as _pUseSafeArea tests just this
    /// field.
    /// </summary>
    [SerializeField] protected RectTransform? _screenSafeRect;

    public event Action? _pOnShowScreen;
    public event Action? _pOnShowComplete;
    public event Action? _pOnExitScreen;
    public event Action? _pOnExitComplete;
    public event Action<bool>? _pOnLayoutChanged;

    /// <summary>
    /// One-shot lists, emptied as they run. The hard lists hold the callers' onComplete actions,
    /// the soft lists the UnblockSecondStage calls queued by BlockFirstStage.
    /// </summary>
    private List<Action> _onNextHardShowComplete = new();
    private List<Action> _onNextSoftShowComplete = new();
    private List<Action> _onNextHardExitComplete = new();
    private List<Action> _onNextSoftExitComplete = new();

    /// <summary>
    /// Filled once, on the first ShowScreen, so a tweener added below the screen later is not
    /// driven by it.
    /// </summary>
    private IScreenTweener[] _tweeners = Array.Empty<IScreenTweener>();
    /// <summary>
    /// Set before OnShowScreen runs, while _isShowing is set after it; both stay true through an
    /// exit tween and are cleared in OnScreenExitComplete.
    /// </summary>
    protected bool _isVisible;
    private bool _isShowing;
    private bool _initialised;
    protected CanvasGroup? _panel;
    private ScreenFlow? _screenFlow;
    /// <summary>
    /// Set with _screenFlow but not cleared on exit, so Navigate, NavigateBack and EndFlow still
    /// work from a screen that has already closed.
    /// </summary>
    private ScreenFlow? _screenFlowForNavigateEndFlow;
    private Rect _lastSafeArea = new(0f, 0f, 0f, 0f);
    private ScreenTweenType _tweenType = ScreenTweenType.Idle;

    /// <summary>Raised with the screen whose depth changed.</summary>
    public static event Action<ScreenBase>? _pOnScreenDepthChanged;

    static ScreenBase()
    {
        // A static event keeps its subscribers from one scene to the next, so they are dropped
        // when the engine resets.
        Engine.Resetting += () => _pOnScreenDepthChanged = null;
    }

    public bool _pIsShowing => _isShowing;

    public bool _pIsManualShow => _isManualShow;

    public ScreenTweenType _pCurrentTweenType => _tweenType;

    public bool _pIsTweening => _tweenType != ScreenTweenType.Idle;

    public bool _pIsShowPreviousScreenWhileTweeningIn => _isShowPreviousScreenWhileTweeningIn;

    public Canvas? _pCanvas => _canvas;

    public string _pScreenName => SceneObject.Name;

    public bool _pIsLayer => _isLayer;

    public ScreenFlow? _pScreenFlow => _screenFlow;

    public IList<ScreenBase?> _pLayers
    {
        // Hands out the live list, created on first use, so a caller never gets null. The setter
        // copies the given list and neither shows nor exits a layer; AddLayer and RemoveLayer do
        // that.
        get => _layers ??= new List<ScreenBase?>();
        set => _layers = value == null ? null : new List<ScreenBase?>(value);
    }

    public bool _pIsUseSecondaryRootCanvas => _isUseSecondaryRootCanvas;

    public RectTransform? _pScreenSafeRect => _screenSafeRect;

    private bool _pUseSafeArea => _screenSafeRect != null;

    public int _pDepth
    {
        get => _screenDepth;
        protected set
        {
            // Setting the same depth again raises no event. On a change the canvas is updated
            // first, so subscribers already see the new sorting order.
            if (value == _screenDepth)
            {
                return;
            }
            _screenDepth = value;
            if (_canvas != null)
            {
                _canvas.SortingOrder = value;
            }
            _pOnScreenDepthChanged?.Invoke(this);
        }
    }

    protected float _pAlpha
    {
        // Without a CanvasGroup the alpha reads as 1 and writes are ignored.
        get => _panel != null ? _panel.Alpha : 1f;
        set
        {
            if (_panel != null)
            {
                _panel.Alpha = value;
            }
        }
    }

    // ---- hooks ----

    protected override void Awake()
    {
        // Only a canvas looked up here takes its sorting order from _screenDepth; one assigned
        // beforehand keeps its own until _pDepth changes.
        if (_canvas == null)
        {
            _canvas = GetComponent<Canvas>();
            if (_canvas != null)
            {
                _canvas.SortingOrder = _screenDepth;
            }
        }
        _panel = GetComponent<CanvasGroup>();
    }

    public virtual void OnNewScreensRegistered()
    {
    }

    protected virtual void OnRegisterScreen()
    {
    }

    protected virtual void OnInitialise()
    {
    }

    /// <summary>
    /// Runs with the screen active and its flow set, but before any tween starts, so the safe area
    /// is in place before the screen animates. An override must call the base, or the event and
    /// this first safe-area pass are lost.
    /// </summary>
    protected virtual void OnShowScreen()
    {
        _pOnShowScreen?.Invoke();
        if (_pUseSafeArea)
        {
            RefreshSafeArea();
        }
    }

    protected virtual void OnExitScreen() => _pOnExitScreen?.Invoke();

    /// <summary>
    /// Reached from EndTweenIn, or straight from ShowScreen when no tween starts. Tweens still
    /// running, as after an early EndTweenIn, are forced to their end first. The hard callbacks
    /// then run, then any soft ones Update has not yet released, and the event comes last.
    /// </summary>
    protected virtual void OnScreenShowComplete()
    {
        foreach (var t in LiveTweeners())
        {
            if (t._pIsAutoTweenIn && t._pIsTweeningIn)
            {
                t.ForceEndTween();
            }
        }
        InvokeDetached(ref _onNextHardShowComplete);
        CheckSoftShowComplete();
        _pOnShowComplete?.Invoke();
    }

    protected virtual void OnScreenSoftShowComplete()
    {
    }

    /// <summary>
    /// State is reset and the object deactivated before any callback runs, so a callback sees a
    /// closed screen and can show it again, even in another flow. An override that skips the base
    /// leaves the screen marked as showing and bound to its flow.
    /// </summary>
    protected virtual void OnScreenExitComplete()
    {
        foreach (var t in LiveTweeners())
        {
            if (t._pIsAutoTweenOut && t._pIsTweeningOut)
            {
                t.ForceEndTween();
            }
        }
        _isVisible = false;
        _isShowing = false;
        _isManualShow = false;
        _screenFlow = null;
        _tweenType = ScreenTweenType.Idle;
        SceneObject.SetActive(false);
        _pOnExitComplete?.Invoke();
        InvokeDetached(ref _onNextHardExitComplete);
        CheckSoftExitComplete();
    }

    protected virtual void OnScreenSoftExitComplete()
    {
    }

    /// <summary>
    /// Counts the running tweens of the current direction. For example, an exit with one blocking
    /// and one longer non-blocking tween starts at active 2, blocking 1. When the blocking one
    /// ends, the counts are 1 and 0, and in an OUT_IN change the soft exit lets the next screen
    /// start. At 0 and 0 EndTweenOut closes the screen.
    /// </summary>
    protected override void Update()
    {
        int active = 0;
        int blocking = 0;
        if (_tweenType == ScreenTweenType.TweenIn)
        {
            foreach (var t in LiveTweeners())
            {
                if (t._pIsAutoTweenIn && t._pIsTweeningIn)
                {
                    active++;
                    if (t._pIsAutoTweenInBlocking)
                    {
                        blocking++;
                    }
                }
            }
        }
        else if (_tweenType == ScreenTweenType.TweenOut)
        {
            foreach (var t in LiveTweeners())
            {
                if (t._pIsAutoTweenOut && t._pIsTweeningOut)
                {
                    active++;
                    if (t._pIsAutoTweenOutBlocking)
                    {
                        blocking++;
                    }
                }
            }
        }
        var order = _screenFlow != null ? _screenFlow._pTransitionManager._pOrder : ScreenTransition.EOrder.NULL;
        if (_tweenType == ScreenTweenType.TweenOut)
        {
            if (active == 0)
            {
                EndTweenOut();
            }
            else if (order == ScreenTransition.EOrder.OUT_IN && blocking == 0)
            {
                // Reached again each frame while non-blocking tweens run on; the list is empty
                // after the first time, so the release happens once. Only the direction that comes
                // first in the order is released early, since the other one has no second stage
                // waiting for it.
                CheckSoftExitComplete();
            }
        }
        if (_tweenType == ScreenTweenType.TweenIn)
        {
            if (active == 0)
            {
                EndTweenIn();
            }
            else if (order == ScreenTransition.EOrder.IN_OUT && blocking == 0)
            {
                CheckSoftShowComplete();
            }
        }
        if (_pUseSafeArea)
        {
            RefreshSafeArea();
        }
    }

    public virtual void OnDeviceBackButtonPressed(ref bool isHandled)
    {
    }

    // ---- showing and exiting ----

    public void ShowScreen(ScreenFlow? screenFlow, bool isScreenTransition, Action? onComplete = null)
    {
        // Done here and not in Awake because a screen that starts inactive can be shown before its
        // creation hook has run. The lookup includes inactive children, and OnInitialise runs
        // once, before the flow is set and the object activated.
        if (!_initialised)
        {
            _tweeners = SceneObject.GetComponentsInChildren<IScreenTweener>(true);
            _initialised = true;
            OnInitialise();
        }
        if (_tweenType == ScreenTweenType.TweenOut)
        {
            // Finish the running exit first, so the exit cannot hide the screen after this show, and a screen
            // still closing in another flow leaves that flow before it is taken for a different one.
            EndTweenOut();
        }
        if (_screenFlow != null && _screenFlow != screenFlow)
        {
            Log.Error("ShowScreen: '" + SceneObject.Name + "' already has a different screen flow set, ie already shown in a different flow!", this);
            // Counted as done, so a change waiting for this screen does not wait for ever.
            onComplete?.Invoke();
            return;
        }
        _screenFlow = screenFlow;
        _screenFlowForNavigateEndFlow = screenFlow;
        SceneObject.SetActive(true);
        _isVisible = true;

        // Read before OnShowScreen and the flag change below, to tell a first show from a repeat
        // in the same flow. A repeat starts no tween and goes straight to OnScreenShowComplete, so
        // its onComplete still runs.
        bool wasShowing = _isShowing;
        OnShowScreen();
        // Set only after OnShowScreen, so on a first show a layer added from that hook is listed
        // by AddLayer but not shown by it.
        _isShowing = true;

        if (onComplete != null)
        {
            _onNextHardShowComplete.Add(onComplete);
        }
        // Must come before the tweens and the completion below: a show without tweens completes in
        // this call, and an unblock queued after that would stay in the list and keep the second
        // stage waiting.
        BlockFirstStage(isScreenTransition, _onNextSoftShowComplete);

        if (!wasShowing)
        {
            bool began = false;
            foreach (var t in LiveTweeners())
            {
                if (t._pIsAutoTweenIn)
                {
                    t.BeginAutoTweenIn();
                    began = true;
                }
            }
            if (began)
            {
                _tweenType = ScreenTweenType.TweenIn;
                return;
            }
        }
        OnScreenShowComplete();
    }

    /// <summary>
    /// Starts the exit tweens, or completes the exit at once if there are none or
    /// isForceExitImmediate is set; onComplete then runs before this method returns. Layers are not
    /// exited here.
    /// </summary>
    public void ExitScreen(bool isScreenTransition, bool isForceExitImmediate = false, Action? onComplete = null)
    {
        OnExitScreen();
        if (onComplete != null)
        {
            _onNextHardExitComplete.Add(onComplete);
        }
        // Needs _screenFlow, so it has to run before OnScreenExitComplete clears it.
        BlockFirstStage(isScreenTransition, _onNextSoftExitComplete);
        bool began = false;
        if (!isForceExitImmediate)
        {
            foreach (var t in LiveTweeners())
            {
                if (t._pIsAutoTweenOut)
                {
                    t.BeginAutoTweenOut();
                    began = true;
                }
            }
        }
        if (!began)
        {
            OnScreenExitComplete();
        }
        else
        {
            _tweenType = ScreenTweenType.TweenOut;
        }
    }

    /// <summary>
    /// Makes the second stage of a screen change wait for this screen. Each BlockSecondStage is
    /// paired with one queued UnblockSecondStage. Outside a flow, outside a transition or past the
    /// first stage nothing is blocked, which is why layers, shown with isScreenTransition false, do
    /// not hold up a change.
    /// </summary>
    private void BlockFirstStage(bool isScreenTransition, List<Action> softList)
    {
        if (_screenFlow == null || !isScreenTransition)
        {
            return;
        }
        var transition = _screenFlow._pTransitionManager;
        if (transition._pIsInFirstStage)
        {
            transition.BlockSecondStage();
            softList.Add(transition.UnblockSecondStage);
        }
    }

    /// <summary>
    /// Closes a visible screen without exit tweens. The waiting show callbacks are discarded first,
    /// so an onComplete given to the cancelled show does not run; exit callbacks still do.
    /// </summary>
    public void CancelShowScreen()
    {
        if (!_isVisible)
        {
            return;
        }
        _onNextHardShowComplete.Clear();
        _onNextSoftShowComplete.Clear();
        ExitScreen(false, true, null);
    }

    /// <summary>
    /// Called by Update when the last show tween ends, and can be called earlier to cut a show
    /// short. The type goes to Idle before the hook, so a callback that starts a new show or exit
    /// does not have its tween type overwritten afterwards.
    /// </summary>
    public void EndTweenIn()
    {
        if (_tweenType != ScreenTweenType.TweenIn)
        {
            Log.Error("[ScreenBase] EndTweenIn - Tween state = " + _tweenType, this);
            return;
        }
        _tweenType = ScreenTweenType.Idle;
        OnScreenShowComplete();
    }

    /// <summary>
    /// Also called by ShowScreen when a screen is shown again in mid-exit. As in EndTweenIn, Idle
    /// is set first, and a call in any other tween state only logs an error.
    /// </summary>
    public void EndTweenOut()
    {
        if (_tweenType != ScreenTweenType.TweenOut)
        {
            Log.Error("[ScreenBase] EndTweenOut - Tween state = " + _tweenType, this);
            return;
        }
        _tweenType = ScreenTweenType.Idle;
        OnScreenExitComplete();
    }

    private void CheckSoftShowComplete()
    {
        if (_onNextSoftShowComplete.Count == 0)
        {
            return;
        }
        InvokeDetached(ref _onNextSoftShowComplete);
        OnScreenSoftShowComplete();
    }

    private void CheckSoftExitComplete()
    {
        if (_onNextSoftExitComplete.Count == 0)
        {
            return;
        }
        InvokeDetached(ref _onNextSoftExitComplete);
        OnScreenSoftExitComplete();
    }

    /// <summary>
    /// Swaps in a fresh list before running the old one. A callback may show or exit the same
    /// screen and so add new callbacks; those wait for the next completion instead of changing the
    /// list being enumerated.
    /// </summary>
    private static void InvokeDetached(ref List<Action> list)
    {
        if (list.Count == 0)
        {
            return;
        }
        var detached = list;
        list = new List<Action>();
        foreach (var a in detached)
        {
            a();
        }
    }

    /// <summary>
    /// Skips cached tweeners whose engine object no longer tests as alive. The check is made as
    /// each one is reached, so a tweener destroyed by an earlier one's action is skipped too.
    /// </summary>
    private IEnumerable<IScreenTweener> LiveTweeners()
    {
        foreach (var t in _tweeners)
        {
            if (t is EngineObject e && !e)
            {
                continue;
            }
            yield return t;
        }
    }

    // ---- registration and back key (called by the facade) ----

    public void RegisterScreen() => OnRegisterScreen();

    /// <summary>
    /// The screen is asked first, then its showing layers in list order, until one sets the flag.
    /// Layers get the hook directly, so layers of a layer are not asked.
    /// </summary>
    public void NotifyDeviceBackButtonPressed(ref bool isHandled)
    {
        if (isHandled)
        {
            return;
        }
        OnDeviceBackButtonPressed(ref isHandled);
        if (_layers == null)
        {
            return;
        }
        // Iterates over a copy because a back key handler may add or remove layers.
        foreach (var layer in _layers.ToArray())
        {
            if (isHandled)
            {
                break;
            }
            if (layer != null && layer._isShowing)
            {
                layer.OnDeviceBackButtonPressed(ref isHandled);
            }
        }
    }

    // ---- layers ----

    public void AddLayer(ScreenBase? layer)
    {
        if (layer == null)
        {
            return;
        }
        _layers ??= new List<ScreenBase?>();
        if (!_layers.Contains(layer))
        {
            _layers.Add(layer);
        }
        // The layer joins this screen's flow, outside any transition. If the screen is not
        // showing, the layer is only listed; ShowScreen does not go through _layers itself.
        if (_isShowing && !layer._isShowing)
        {
            layer.ShowScreen(_screenFlow, false, null);
        }
    }

    public void RemoveLayer(ScreenBase? layer)
    {
        if (layer == null || _layers == null || !_layers.Contains(layer))
        {
            return;
        }
        if (_isShowing && layer._isShowing)
        {
            // The layer may still be tweening out when it leaves the list below; its own Update
            // finishes the exit.
            layer.ExitScreen(false, false, null);
        }
        _layers.Remove(layer);
    }

    public void RemoveAllLayers()
    {
        if (_layers == null)
        {
            return;
        }
        if (_isShowing)
        {
            // A copy is needed because a layer without exit tweens completes its exit inside this
            // loop, and its callbacks may change _layers.
            foreach (var layer in _layers.ToArray())
            {
                if (layer != null && layer._isShowing)
                {
                    layer.ExitScreen(false, false, null);
                }
            }
        }
        _layers.Clear();
    }

    /// <summary>
    /// Null leaves the screen without layers, and null entries in the array are skipped by
    /// AddLayer.
    /// </summary>
    public void SetLayers(ScreenBase?[]? layers)
    {
        RemoveAllLayers();
        if (layers == null)
        {
            return;
        }
        foreach (var layer in layers)
        {
            AddLayer(layer);
        }
    }

    /// <summary>
    /// Runs on a copy of the list, so the action may add or remove layers. layerMatch filters
    /// layers only; with includeSelf the screen itself is passed without being tested.
    /// </summary>
    public void ForEachLayer(bool includeSelf, Action<ScreenBase>? action, Func<ScreenBase, bool>? layerMatch = null)
    {
        if (action == null)
        {
            return;
        }
        if (includeSelf)
        {
            action(this);
        }
        if (_layers == null)
        {
            return;
        }
        foreach (var layer in _layers.ToArray())
        {
            if (layer != null && (layerMatch == null || layerMatch(layer)))
            {
                action(layer);
            }
        }
    }

    /// <summary>Runs an asynchronous action on the screen and its layers; the counter is returned while some are
    /// still running, none when all finished during the call (then <paramref name="onComplete"/> has run).</summary>
    public JobCounter? ForEachLayerAsync(bool includeSelf, Action<ScreenBase, Action>? asyncAction, Action? onComplete, Func<ScreenBase, bool>? layerMatch = null)
    {
        if (asyncAction == null)
        {
            onComplete?.Invoke();
            return null;
        }
        var jobs = new JobCounter(onComplete);
        // An extra job held during the loop. Without it, two layers that both finish at once would
        // take the count 1, 0, 1, 0 and reach zero after the first; with it the count goes 1, 2,
        // 1, 2, 1 and reaches 0 only at the EndJob after the loop.
        jobs.BeginJob();
        ForEachLayer(includeSelf, screen =>
        {
            jobs.BeginJob();
            asyncAction(screen, jobs.EndJob);
        }, layerMatch);
        jobs.EndJob();
        return jobs._pHasJobs ? jobs : null;
    }

    /// <summary>
    /// Tests the screen itself first if asked, then the layers in list order. Without a predicate
    /// it gives the screen or the first list entry, which may be null.
    /// </summary>
    public ScreenBase? FindLayer(bool includeSelf, Func<ScreenBase, bool>? pred)
    {
        if (pred == null)
        {
            if (includeSelf)
            {
                return this;
            }
            return _layers != null && _layers.Count > 0 ? _layers[0] : null;
        }
        if (includeSelf && pred(this))
        {
            return this;
        }
        if (_layers != null)
        {
            foreach (var layer in _layers)
            {
                if (layer != null && pred(layer))
                {
                    return layer;
                }
            }
        }
        return null;
    }

    // ---- navigation ----

    public void Navigate(ScreenBase? nextScreen, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (_screenFlowForNavigateEndFlow == null)
        {
            Log.Error(SceneObject.Name + ": Navigate: Null _screenFlowForNavigateEndFlow", this);
            return;
        }
        _screenFlowForNavigateEndFlow.ShowScreen(nextScreen, doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    public void NavigateBack(Action? onComplete = null)
    {
        if (_screenFlowForNavigateEndFlow == null)
        {
            Log.Error(SceneObject.Name + ": NavigateBack: Null _screenFlowForNavigateEndFlow", this);
            return;
        }
        _screenFlowForNavigateEndFlow.ShowPreviousScreen(onComplete);
    }

    public void EndFlow(Action? onComplete = null)
    {
        if (_screenFlowForNavigateEndFlow == null)
        {
            Log.Error(SceneObject.Name + ": EndFlow: Null _screenFlowForNavigateEndFlow", this);
            return;
        }
        _screenFlowForNavigateEndFlow.End(onComplete);
    }

    public void ShowPopupOverlay(ScreenBase? popupOverlay, Action? onShowComplete = null, Action? onPopupOverlayEnd = null)
    {
        var facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            Log.Error("[ScreenBase] ShowPopupOverlay: No ScreenFacade", this);
            return;
        }
        facade.ShowPopupOverlay(popupOverlay, onShowComplete, onPopupOverlayEnd);
    }

    public void NotifyLayoutChanged(bool hasContentChanged) => _pOnLayoutChanged?.Invoke(hasContentChanged);

    // ---- safe area ----

    private void RefreshSafeArea()
    {
        Rect safeArea = DeviceScreen.SafeArea;
        // The stored area starts as an empty rectangle, so the first real one counts as a change.
        // After that the anchors are written only when the area differs, for instance after a
        // rotation, though this runs every frame.
        if (safeArea != _lastSafeArea)
        {
            ApplySafeArea(safeArea);
        }
    }

    private void ApplySafeArea(Rect safeArea)
    {
        if (_screenSafeRect == null)
        {
            return;
        }
        _lastSafeArea = safeArea;
        float w = DeviceScreen.Width;
        float h = DeviceScreen.Height;
        if (w <= 0f || h <= 0f)
        {
            return;
        }
        // Anchors are fractions of the parent, so pixels are divided by the screen size. On a 1080
        // x 2400 screen with a safe area at (0, 60) sized 1080 x 2220, the minimum is (0, 0.025)
        // and the maximum (1, 0.95).
        _screenSafeRect.AnchorMin = new System.Numerics.Vector2(safeArea.X / w, safeArea.Y / h);
        _screenSafeRect.AnchorMax = new System.Numerics.Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
    }

    // ---- static utilities ----

    public static Color getColourFromArray(Color[]? colours, float decimalProgress)
    {
        if (colours == null || colours.Length < 2)
        {
            Log.Info("ScreenBase: Must have at least 2 colours in order to use 'getColourFromArray'!");
            return Color.White;
        }
        int count = colours.Length;
        float segment = 1f / count;
        for (int i = 0; i < count; i++)
        {
            // Each colour owns an equal segment and blends into the next, the last one back into
            // the first. With four colours a segment is 0.25: progress 0.6 stops at i = 2 and
            // blends colours 2 and 3 at 0.1 / 0.25 = 0.4, while 0.9 blends colour 3 into colour 0
            // at 0.6. Progress 1 matches no segment and gives white.
            if ((i + 1) * segment > decimalProgress)
            {
                return Color.Lerp(colours[i], colours[(i + 1) % count], decimalProgress % segment / segment);
            }
        }
        return Color.White;
    }

    public static string formatCamelCaseForDebug(string? camelCase)
    {
        if (string.IsNullOrEmpty(camelCase))
        {
            return string.Empty;
        }
        var sb = new StringBuilder(camelCase.Length + 8);
        sb.Append(char.ToUpperInvariant(camelCase[0]));
        for (int i = 1; i < camelCase.Length; i++)
        {
            char c = camelCase[i];
            // True for capitals and also for characters without case, such as digits:
            // "screenBase2" becomes "Screen Base 2", and "UIRoot" becomes "U I Root".
            if (c == char.ToUpperInvariant(c))
            {
                sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    protected static string Localise(string key)
    {
        Log.Error("[ScreenBase] Localisation not supported!");
        return key;
    }
}
