/*
 * startInitialising only arms the loader; Update does the work and reports the job finished. With
 * two entries, the first frame opens the batch and loads entry 0, the second loads entry 1, and
 * the third closes the batch, shows a screen and finishes.
 */
using Platform;

/// <summary>Start-up job that instantiates screen templates one per frame inside one registration batch, then
/// shows the first entry marked to show.</summary>
public class ScreenLoader : InitialisationObject
{
    [SerializeField] public bool persistAcrossScenes = true;
    [SerializeField] public List<ScreenLoaderInfo?> screensToLoad = new();

    private int _currentScreenLoad;
    private int _numScreensToLoad;
    private bool _isLoading;

    public bool _pIsLoading => _isLoading;

    protected override void Awake()
    {
        if (persistAcrossScenes)
        {
            DontDestroyOnLoad(SceneObject);
        }
        base.Awake();
    }

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        LoadScreens();
    }

    public void LoadScreens()
    {
        _currentScreenLoad = 0;
        // The count is fixed here, so entries appended during loading are not instantiated.
        _numScreensToLoad = screensToLoad.Count;
        _isLoading = true;
    }

    protected override void Update()
    {
        if (!_isLoading)
        {
            return;
        }
        var facade = Facades<ScreenFacade>.Instance;
        if (facade == null)
        {
            // Finished all the same: waiting for a facade that never comes would hold start-up for ever.
            Log.Error("[ScreenLoader] Screen Facade not found!", this);
            _isLoading = false;
            _currentState = InitialisationState.FINISHED;
            return;
        }
        // Null entries advance the index too, so the batch is opened just once per load. An empty
        // list opens and closes it in the same frame.
        if (_currentScreenLoad == 0)
        {
            facade.BeginRegisteringScreens();
        }
        if (_currentScreenLoad < _numScreensToLoad)
        {
            // The list is public and may have shrunk since the count was taken; a missing entry is
            // skipped.
            var entry = _currentScreenLoad < screensToLoad.Count ? screensToLoad[_currentScreenLoad] : null;
            if (entry != null && entry.screenBase != null)
            {
                facade.LoadScreenPrefab(entry.screenBase);
            }
            _currentScreenLoad++;
            return;
        }
        // Closing the batch sorts the screens and notifies them, which has to happen before one is
        // shown.
        facade.EndRegisteringScreens();
        foreach (var entry in screensToLoad)
        {
            if (entry == null || entry.screenBase == null || !entry.immediatelyShowOnLoad)
            {
                continue;
            }
            // The copy is found by its template's name; if it is not registered, the next marked
            // entry gets its chance.
            var screen = facade.FindScreen(entry.screenBase.SceneObject.Name);
            if (screen != null)
            {
                facade.ShowScreen(screen, false, true, null);
                break;
            }
        }
        _isLoading = false;
        _currentState = InitialisationState.FINISHED;
    }
}
