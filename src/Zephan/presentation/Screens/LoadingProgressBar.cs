using Platform;
using Platform.UI;

/// <summary>A bar that follows a scene load's progress and never runs back: the start-up scene's view while the
/// game scene builds behind it, before the game's own loading screen can show.</summary>
public class LoadingProgressBar : Component
{
    [SerializeField] private Slider? _slider = null;

    private ISceneLoadProgress? _sceneLoader;

    public Slider? _pSlider => _slider;

    protected override void Update()
    {
        if (_slider == null)
        {
            return;
        }
        if (_sceneLoader == null || (_sceneLoader is EngineObject e && !e))
        {
            _sceneLoader = FindObjectOfType<ISceneLoadProgress>();
            if (_sceneLoader == null)
            {
                return;
            }
        }
        // A loader that has finished reports 0 again.
        float progress = MathF.Min(_sceneLoader._pLoadingProgress, 1f);
        if (progress > _slider.Value)
        {
            _slider.Value = progress;
        }
    }
}
