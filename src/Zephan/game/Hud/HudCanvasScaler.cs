using Platform;
using Platform.UI;

/// <summary>Scales a screen-space canvas so its reference layout fits the window whatever its size, keeping the
/// HUD readable on small and large windows alike.</summary>
public class HudCanvasScaler : Component
{
    [SerializeField] private float _referenceWidth = 540f;
    [SerializeField] private float _referenceHeight = 960f;
    [SerializeField] private float _minScale = 0.35f;

    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void Update() => Apply();

    internal void Apply()
    {
        if (_canvas == null || _referenceWidth <= 0f || _referenceHeight <= 0f)
        {
            return;
        }
        float scale = MathF.Min(DeviceScreen.Width / _referenceWidth, DeviceScreen.Height / _referenceHeight);
        _canvas.ScaleFactor = MathF.Max(_minScale, scale);
    }
}
