using Platform;
using Platform.UI;

/// <summary>The loading screen: its bar follows the scene loader's progress up to 0.9; the game fills it to 1.</summary>
public class ScreenLoading : ScreenBase<ScreenLoading>
{
    private const float MAX_FOLLOWED_PROGRESS = 0.9f;

    [SerializeField] private Slider? _loadingSlider = null;

    private ISceneLoadProgress? _sceneLoader;

    public Slider? _pLoadingSlider => _loadingSlider;

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        _sceneLoader = FindObjectOfType<ISceneLoadProgress>();
    }

    protected override void Update()
    {
        base.Update();
        if (_sceneLoader == null || _loadingSlider == null || (_sceneLoader is EngineObject e && !e))
        {
            return;
        }
        float progress = _sceneLoader._pLoadingProgress;
        // A loader that has finished reports 0 again; the bar never runs back (the game has filled it by then).
        if (progress <= MAX_FOLLOWED_PROGRESS && progress > _loadingSlider.Value)
        {
            _loadingSlider.Value = progress;
        }
    }
}
