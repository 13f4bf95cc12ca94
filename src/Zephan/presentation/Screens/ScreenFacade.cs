/*
 * Screens enter through RegisterScreen, either as children found in Start or as copies made by
 * LoadScreenPrefab, and each show request is passed to a ScreenFlow. Awake has to run first,
 * because it builds the job counter and the flows; one flow becomes the main flow and the rest
 * wait in a pool for popups. When a flow finishes a change it calls OnScreenChanged, which sorts
 * the active flows by depth and derives the current screen and the location from that order. A
 * popup's flow goes back to the pool when it ends.
 */
using TolvarEngine;
using System.Numerics;
using System.Text;
using Platform;
using Platform.UI;

/// <summary>The single registry of screens and the front for showing them: the main flow, a pool of flows for
/// popup overlays (one flow each), the current screen and a location text, the back key for the current screen,
/// and screen points on the main UI canvas.</summary>
public partial class ScreenFacade : Component
{
    public const bool DO_DEBUG = true;

    [SerializeField] private Canvas? _mainCanvas = null;
    [SerializeField] private Component? _uiCamera = null;
    [SerializeField] private Canvas? _secondaryCanvas = null;
    /// <summary>
    /// Counts the main flow too: 4 gives one main flow and up to three popups at a time. SetupFlows
    /// raises values below 1 to 1, which leaves no flow for popups.
    /// </summary>
    [SerializeField] private int _screenFlowCountMax = 4;

    private List<ScreenBase> _screens = new();
    /// <summary>
    /// Keyed by the exact runtime type; the first screen registered of a type keeps the entry.
    /// </summary>
    private Dictionary<Type, ScreenBase> _screenSingletons = new();
    /// <summary>
    /// Has jobs while screens are being registered; sorting and the OnNewScreensRegistered calls
    /// wait until the last of them ends.
    /// </summary>
    private JobCounter _screenRegistrationJobs = null!;
    private readonly List<ScreenFlow> _freeScreenFlows = new();
    private ScreenFlow? _mainScreenFlow;
    /// <summary>
    /// Holds the main flow from SetupFlows on, plus one flow per open popup. OnScreenChanged keeps
    /// it in ascending depth order.
    /// </summary>
    private readonly List<ScreenFlow> _activeScreenFlows = new();
    private ScreenBase? _currentScreen;
    private StringBuilder _currentLocationBuilder = new();
    private string? _currentLocation;
    private string? _previousLocation;

    public static event Action<ScreenBase>? _pOnRegisterScreen;
    public static event Action? _pOnCurrentScreenChanged;
    public static event Action? _pOnCurrentLocationChanged;

    static ScreenFacade()
    {
        // The events are static and outlive a single facade, so a reset drops subscribers that
        // would otherwise still be called in the next run.
        Engine.Resetting += () =>
        {
            _pOnRegisterScreen = null;
            _pOnCurrentScreenChanged = null;
            _pOnCurrentLocationChanged = null;
        };
    }

    /// <summary>The camera of the UI canvases (any component that can project, see <see cref="ICanvasCamera"/>).</summary>
    public Component? _pMainUICamera => _uiCamera;

    /// <summary>
    /// The highest screen by depth among the active flows that is not a layer, as of the last
    /// finished change; null when there is none.
    /// </summary>
    public ScreenBase? _pCurrentScreen => _currentScreen;

    public string? _pCurrentLocation => _currentLocation;

    /// <summary>
    /// Stays null until the location has changed twice, since the first change replaces a null
    /// location.
    /// </summary>
    public string? _pPreviousLocation => _previousLocation;

    public ScreenFlow? _pMainScreenFlow => _mainScreenFlow;

    /// <summary>
    /// The main flow stays in the list, so this is true exactly when a popup flow is active.
    /// </summary>
    public bool _pMoreThanOneFlowActive => _activeScreenFlows.Count > 1;

    public bool _pIsAnyScreenTweening
    {
        get
        {
            foreach (var f in _activeScreenFlows)
            {
                if (f._pIsTransitioning)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public IReadOnlyList<ScreenBase> _pScreens => _screens;

    public IReadOnlyList<ScreenFlow> _pActiveScreenFlows => _activeScreenFlows;

    protected override void Awake()
    {
        Facades<ScreenFacade>.Register(this);
        // Both events are static and would go on calling this facade after its destruction, so
        // each handler added here needs its removal in OnDestroy.
        ScreenBase._pOnScreenDepthChanged += OnScreenDepthChanged;
        BackButtonHandler._pOnDeviceBackButtonPressed += OnDeviceBackButtonPressed;
        _screens = new List<ScreenBase>();
        _screenSingletons = new Dictionary<Type, ScreenBase>();
        _currentLocationBuilder = new StringBuilder();
        _screenRegistrationJobs = new JobCounter(OnScreenRegistrationBatchEnd);
        SetupFlows();
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // The outer job turns all children into one batch, so sorting and OnNewScreensRegistered
        // run once at the end and not once per screen.
        BeginRegisteringScreens();
        foreach (var screen in SceneObject.GetComponentsInChildren<ScreenBase>(true))
        {
            RegisterScreen(screen);
        }
        EndRegisteringScreens();
    }

    protected override void OnDestroy()
    {
        ScreenBase._pOnScreenDepthChanged -= OnScreenDepthChanged;
        BackButtonHandler._pOnDeviceBackButtonPressed -= OnDeviceBackButtonPressed;
        // Another facade may have registered itself in the meantime, and its entry must survive
        // the destruction of this one.
        if (Facades<ScreenFacade>.Instance == this)
        {
            Facades<ScreenFacade>.Register(null);
        }
    }

    private void SetupFlows()
    {
        _freeScreenFlows.Clear();
        _activeScreenFlows.Clear();
        int count = Math.Max(1, _screenFlowCountMax);
        for (int i = 0; i < count; i++)
        {
            var flow = new ScreenFlow();
            // Subscribed once for the flow's whole life: ScreenFlow.Reset clears _pOnEnd but
            // leaves _pOnScreenChanged, so a flow reused from the pool still reports here.
            flow._pOnScreenChanged += () => OnScreenChanged(flow);
            _freeScreenFlows.Add(flow);
        }
        // The main flow leaves the pool for good, so no popup can be given it.
        _mainScreenFlow = TakeFlow();
        if (_mainScreenFlow != null)
        {
            _activeScreenFlows.Add(_mainScreenFlow);
        }
    }

    /// <summary>
    /// Takes the flow that has been free longest, or null when the pool is empty. The taker has to
    /// see to its return, which ShowPopupOverlay does in the flow's end handler.
    /// </summary>
    private ScreenFlow? TakeFlow()
    {
        if (_freeScreenFlows.Count == 0)
        {
            return null;
        }
        var flow = _freeScreenFlows[0];
        _freeScreenFlows.RemoveAt(0);
        return flow;
    }

    // ---- registration ----

    public void BeginRegisteringScreens() => _screenRegistrationJobs.BeginJob();

    /// <summary>
    /// Pairs with one BeginRegisteringScreens. A missing end keeps the batch open, and screens are
    /// then neither sorted nor told about new ones.
    /// </summary>
    public void EndRegisteringScreens() => _screenRegistrationJobs.EndJob();

    /// <summary>
    /// Called alone, this forms a batch of its own; called between Begin and End, it joins the open
    /// batch. Registering the same screen again adds no second entry, but its RegisterScreen and
    /// the event run again.
    /// </summary>
    public void RegisterScreen(ScreenBase? screen)
    {
        if (screen == null)
        {
            return;
        }
        _screenRegistrationJobs.BeginJob();
        if (!_screens.Contains(screen))
        {
            _screens.Add(screen);
        }
        var type = screen.GetType();
        // A second screen of the same type is logged but stays in _screens, so FindScreen can
        // reach it by name while GetScreenInstance goes on returning the first.
        if (!_screenSingletons.TryGetValue(type, out var recorded))
        {
            _screenSingletons[type] = screen;
        }
        else if (recorded != screen)
        {
            Platform.Log.Error("[ScreenFacade] Different " + type.FullName + " singleton already registered!", screen);
        }
        screen.RegisterScreen();
        _pOnRegisterScreen?.Invoke(screen);
        _screenRegistrationJobs.EndJob();
    }

    private void OnScreenRegistrationBatchEnd()
    {
        RefreshScreenOrder(_screens);
        // Loops over a copy, because a screen may register further screens from this call and so
        // change the list.
        foreach (var screen in _screens.ToArray())
        {
            if (screen != null)
            {
                screen.OnNewScreensRegistered();
            }
        }
    }

    private void OnScreenDepthChanged(ScreenBase screen)
    {
        // Inside a batch the sort is left to the batch end, which spares one sort per screen whose
        // depth is set during registration.
        if (!_screenRegistrationJobs._pHasJobs)
        {
            RefreshScreenOrder(_screens);
        }
    }

    /// <summary>Gives each screen's object the sibling index of its place in depth order.</summary>
    public static void RefreshScreenOrder(IList<ScreenBase> screens)
    {
        // OrderBy is stable, so equal depths keep their order in the list: depths 5, 0, 5 get the
        // indices 1, 0, 2.
        var sorted = screens.Where(s => s != null).OrderBy(s => s._pDepth).ToList();
        for (int i = 0; i < sorted.Count; i++)
        {
            sorted[i].Transform.SetSiblingIndex(i);
        }
    }

    /// <summary>Instantiates a screen template under the main canvas (or the secondary one when the template asks),
    /// inactive so that its creation hooks wait for its first show, and registers it.</summary>
    public ScreenBase? LoadScreenPrefab(ScreenBase? prefab)
    {
        if (prefab == null)
        {
            Platform.Log.Error("[ScreenFacade] LoadScreenPrefab: Null prefab");
            return null;
        }
        Transform parent = _mainCanvas != null ? _mainCanvas.Transform : Transform;
        if (prefab._pIsUseSecondaryRootCanvas)
        {
            if (_secondaryCanvas != null)
            {
                parent = _secondaryCanvas.Transform;
            }
            else
            {
                Platform.Log.Error("[ScreenFacade] No secondary canvas");
            }
        }
        bool wasActive = prefab.SceneObject.ActiveSelf;
        // The copy takes over the template's active state, so the template is switched off for the
        // copying and put back to its former state right after.
        prefab.SceneObject.SetActive(false);
        var instance = Instantiate(prefab, parent, false);
        prefab.SceneObject.SetActive(wasActive);
        // FindScreen compares object names and ScreenLoader searches by the template's name, so
        // the copy must carry the same one.
        instance.SceneObject.Name = prefab.SceneObject.Name;
        instance.Transform.LocalScale = Vector3.One;
        RegisterScreen(instance);
        // Set again after registration, so the copy is returned inactive whatever the registration
        // hooks did to it.
        instance.SceneObject.SetActive(false);
        return instance;
    }

    /// <summary>
    /// Returns the first match in registration order, or null; nothing here checks that names are
    /// unique.
    /// </summary>
    public ScreenBase? FindScreen(string? screenName)
    {
        foreach (var s in _screens)
        {
            if (s != null && s.SceneObject.Name == screenName)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Looks up exactly T, so asking for a base class does not find a screen recorded under its
    /// derived type.
    /// </summary>
    public T? GetScreenInstance<T>() where T : ScreenBase =>
        _screenSingletons.TryGetValue(typeof(T), out var s) && s != null ? (T)s : null;

    // ---- main flow ----

    public void ShowScreen(string? screenName, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        // An empty name is ignored without a log entry. Here, as for an unknown name below,
        // onComplete is not called.
        if (string.IsNullOrEmpty(screenName))
        {
            return;
        }
        var screen = FindScreen(screenName);
        if (screen == null)
        {
            Platform.Log.Error("ScreenFacade: Failed to find screen: " + screenName);
            return;
        }
        ShowScreen(screen, doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    public void ShowScreen(ScreenBase? screen, bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (_mainScreenFlow == null)
        {
            Platform.Log.Error("ScreenFacade: ShowScreen: Null _mainScreenFlow");
            return;
        }
        _mainScreenFlow.ShowScreen(screen, doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    public void ShowPreviousScreen(Action? onComplete = null)
    {
        if (_mainScreenFlow == null)
        {
            Platform.Log.Error("ScreenFacade: ShowPreviousScreen: Null _mainScreenFlow");
            return;
        }
        _mainScreenFlow.ShowPreviousScreen(onComplete);
    }

    public void ShowNoScreen(bool doClearHistory = false, bool doAddCurrentScreenToHistory = true, Action? onComplete = null)
    {
        if (_mainScreenFlow == null)
        {
            Platform.Log.Error("ScreenFacade: ShowNoScreen: Null _mainScreenFlow");
            return;
        }
        _mainScreenFlow.ShowNoScreen(doClearHistory, doAddCurrentScreenToHistory, onComplete);
    }

    // ---- popups ----

    /// <summary>Shows a screen in a flow of its own; the popup ends when that flow ends (the screen's EndFlow).</summary>
    public void ShowPopupOverlay(ScreenBase? screen, Action? onShowComplete = null, Action? onFlowEnd = null)
    {
        if (screen == null)
        {
            // Taking a flow for nothing would keep it from the pool for good.
            Platform.Log.Error("[ScreenFlow] Null nextScreen");
            return;
        }
        if (screen._pCurrentTweenType == ScreenBase.ScreenTweenType.TweenOut)
        {
            // A popup re-opened while it closes: its closing flow ends first and goes back to the pool.
            screen.EndTweenOut();
        }
        if (screen._pScreenFlow != null)
        {
            // Shown in another flow: a new flow would only ever hold a screen it cannot show.
            Platform.Log.Error("ShowScreen: '" + screen.SceneObject.Name + "' already has a different screen flow set, ie already shown in a different flow!", screen);
            return;
        }
        // Null when the popup flows are all in use; the popup is then refused and neither callback
        // runs.
        var flow = TakeFlow();
        if (flow == null)
        {
            Platform.Log.Error("ScreenFacade: ShowScreenInNewFlow: Failed to create new flow");
            return;
        }
        // Clears the end handler, history and screen left by the flow's last popup, so it has to
        // come before the new end handler is added.
        flow.Reset();
        // Runs once the exit has finished. onFlowEnd comes first, while this flow is still active
        // and not yet free, so a popup opened from that callback needs another free flow.
        flow._pOnEnd += () =>
        {
            onFlowEnd?.Invoke();
            _activeScreenFlows.Remove(flow);
            if (!_freeScreenFlows.Contains(flow))
            {
                _freeScreenFlows.Add(flow);
            }
        };
        // Listed before the show begins, because a change can finish within the call and
        // OnScreenChanged must then find this flow in the list.
        if (!_activeScreenFlows.Contains(flow))
        {
            _activeScreenFlows.Add(flow);
        }
        flow.ShowScreen(screen, false, true, onShowComplete);
    }

    private void OnScreenChanged(ScreenFlow flow)
    {
        // Flows without a screen go last and the others ascend by depth: 10, none, 0 becomes 0,
        // 10, none.
        var sorted = _activeScreenFlows
            .OrderBy(f => f._pCurrentScreen == null ? 1 : 0)
            .ThenBy(f => f._pCurrentScreen == null ? 0 : f._pCurrentScreen._pDepth)
            .ToList();
        _activeScreenFlows.Clear();
        _activeScreenFlows.AddRange(sorted);

        // Searching from the end finds the highest screen. Empty flows and layer screens are
        // passed over, so a popup that is a layer leaves the screen beneath it current.
        ScreenBase? current = null;
        for (int i = _activeScreenFlows.Count - 1; i >= 0; i--)
        {
            var s = _activeScreenFlows[i]._pCurrentScreen;
            if (s != null && !s._pIsLayer)
            {
                current = s;
                break;
            }
        }
        if (current != _currentScreen)
        {
            _currentScreen = current;
            _pOnCurrentScreenChanged?.Invoke();
        }

        // Joins the names from the lowest depth up: a popup Shop over Home gives "Home.Shop".
        // Closing the popup gives "Home", with "Home.Shop" as the previous location.
        _currentLocationBuilder.Clear();
        foreach (var f in _activeScreenFlows)
        {
            var s = f._pCurrentScreen;
            if (s == null)
            {
                continue;
            }
            if (_currentLocationBuilder.Length > 0)
            {
                _currentLocationBuilder.Append('.');
            }
            _currentLocationBuilder.Append(s._pScreenName);
        }
        string location = _currentLocationBuilder.ToString();
        if (location != _currentLocation)
        {
            _previousLocation = _currentLocation;
            _currentLocation = location;
            _pOnCurrentLocationChanged?.Invoke();
        }
    }

    // ---- queries ----

    public bool IsScreenOnTop(ScreenBase? screen) =>
        screen != null && screen._pScreenFlow != null && _activeScreenFlows.Count > 0 && _activeScreenFlows[^1] == screen._pScreenFlow;

    public void ForEachActiveScreen(Action<ScreenBase>? action)
    {
        if (action == null)
        {
            return;
        }
        // Loops over a copy, as the action may open or end a popup and so change the list.
        foreach (var f in _activeScreenFlows.ToArray())
        {
            var s = f._pCurrentScreen;
            if (s != null)
            {
                s.ForEachLayer(true, action, null);
            }
        }
    }

    /// <summary>
    /// Returns the first match, starting with the first flow in the list. The list itself is
    /// walked, so pred must not open, end or re-sort flows: changing a List during foreach makes
    /// the next step throw.
    /// </summary>
    public ScreenBase? FindActiveScreen(Func<ScreenBase, bool>? pred)
    {
        if (pred == null)
        {
            return null;
        }
        foreach (var f in _activeScreenFlows)
        {
            var s = f._pCurrentScreen;
            if (s == null)
            {
                continue;
            }
            var found = s.FindLayer(true, pred);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T? FindActiveScreenOfType<T>() where T : ScreenBase => FindActiveScreen(s => s is T) as T;

    // ---- points ----

    public bool ScreenToCanvasWorldPoint(Vector2 screenPoint, out Vector3 worldPoint) => ScreenToCanvasWorldPoint(screenPoint, _mainCanvas, out worldPoint);

    /// <summary>
    /// Returns false and a zero point when the canvas or the camera is missing; otherwise the
    /// projection decides both results.
    /// </summary>
    public bool ScreenToCanvasWorldPoint(Vector2 screenPoint, Canvas? screenCanvas, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (screenCanvas == null || _uiCamera == null)
        {
            return false;
        }
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(screenCanvas.RectTransform, screenPoint, _uiCamera as ICanvasCamera, out worldPoint);
    }

    // ---- back key ----

    private void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        // isHandled is passed on by reference: a press handled before this point does not reach
        // the screen, and the screen can mark it as handled in turn.
        if (!isHandled && _currentScreen != null)
        {
            _currentScreen.NotifyDeviceBackButtonPressed(ref isHandled);
        }
    }

    /// <summary>Emits nothing: a hook for tracing while debugging.</summary>
    public static void Log(string message, object? context)
    {
    }
}
