using System.Globalization;
using System.Numerics;
using Platform;
using Platform.ImGui;
using Platform.UI;
using TolvarEngine;

/// <summary>Settings of an on-screen frame-rate readout and the rate's text form. It hides its UI root when created;
/// nothing makes the tracker or shows the rate.</summary>
public class DebugFPSDisplay : Component
{
    public const string LOG_TAG = "[DebugFPSDisplay] ";
    public const float FPS_MEASURE_PERIOD_DEFAULT = 0.5f;
    public const int FPS_DECIMAL_PLACES_DEFAULT = 0;
    public const ETextAnchor FPS_ONGUI_TEXT_POS_DEFAULT = ETextAnchor.UpperCenter;
    public const int FPS_ONGUI_FONT_SIZE_DEFAULT = 40;
    public static readonly Color FPS_ONGUI_TEXT_COLOUR_DEFAULT = Color.White;

    public enum EDisplayType
    {
        NULL = 0,
        ONGUI = 1,
        UITEXT = 2,
        RICH_TEXT_3D = 3,
        RICH_TEXT_UI = 4,
    }

    /// <summary>Anchor to screen position in fractions, x from the left, y from the top.</summary>
    public static readonly IReadOnlyDictionary<ETextAnchor, Vector2> _sOnGuiTextPosNorm = new Dictionary<ETextAnchor, Vector2>
    {
        [ETextAnchor.UpperLeft] = new(0f, 0f),
        [ETextAnchor.UpperCenter] = new(0.5f, 0f),
        [ETextAnchor.UpperRight] = new(1f, 0f),
        [ETextAnchor.MiddleLeft] = new(0f, 0.5f),
        [ETextAnchor.MiddleCenter] = new(0.5f, 0.5f),
        [ETextAnchor.MiddleRight] = new(1f, 0.5f),
        [ETextAnchor.LowerLeft] = new(0f, 1f),
        [ETextAnchor.LowerCenter] = new(0.5f, 1f),
        [ETextAnchor.LowerRight] = new(1f, 1f),
    };

    public float _measurePeriod = FPS_MEASURE_PERIOD_DEFAULT;
    public int _decimalPlaces = FPS_DECIMAL_PLACES_DEFAULT;
    public EDisplayType _displayType = EDisplayType.ONGUI;
    public ETextAnchor _onGuiTextPos = FPS_ONGUI_TEXT_POS_DEFAULT;
    public Vector2 _onGuiTextPosAdjustNorm = Vector2.Zero;
    public int _onGuiFontSize = FPS_ONGUI_FONT_SIZE_DEFAULT;
    public Color _onGuiTextColour = FPS_ONGUI_TEXT_COLOUR_DEFAULT;
    public Text? _uiCanvasText;

    // This platform has no separate rich-text package: both rich-text targets are UI texts.
    public Text? _richText3D;
    public Text? _richTextUi;
    public SceneObject? _uiRoot;
    public GuiSkin? _onGuiSkin;

    [NonSerialized] public FrameRateTracker? _frameRateTracker;

    internal string _pCurrentFpsString =>
        (_frameRateTracker == null ? 0f : _frameRateTracker._pCurrentFps).ToString("F" + _decimalPlaces, CultureInfo.CurrentCulture);

    protected override void Awake()
    {
        if (_uiRoot != null)
        {
            _uiRoot.SetActive(false);
        }
    }
}
