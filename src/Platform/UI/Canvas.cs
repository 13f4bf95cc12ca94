using System.Numerics;

namespace Platform.UI;

/// <summary>The root of a tree of UI elements, drawn and hit-tested as one batch. Batches go by render mode
/// (world, then camera, then overlay), then <see cref="SortingOrder"/>, then hierarchy order. A canvas under
/// another canvas is its own batch with its own sorting order, laid out as a child rectangle.
/// A screen-space canvas (overlay or camera) is laid out in screen pixels: its world space is the screen
/// (origin bottom left, y up), its rectangle the screen divided by <see cref="ScaleFactor"/>.</summary>
public sealed class Canvas : Component
{
    [SerializeField] private ERenderMode _renderMode = ERenderMode.ScreenSpaceOverlay;
    [SerializeField] private Component? _worldCamera;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private float _scaleFactor = 1f;

    // Changes in this canvas's tree (counted on root canvases): what was drawn, and what was laid out, hold while
    // the counts stay where they were.
    private long _contentVersion;
    private long _placementVersion;
    private long _layoutVersion;
    private long _laidOutVersion = -1;

    /// <summary>What the UI system keeps of this canvas's batch between frames.</summary>
    internal readonly CanvasBatch Batch = new();

    public ERenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode != value)
            {
                _renderMode = value;
                UISystem.OnCanvasSetChanged();
                UISystem.MarkChanged(SceneObject, layout: true);
            }
        }
    }

    /// <summary>The camera that draws a camera or world canvas; any component implementing <see cref="ICanvasCamera"/>.</summary>
    public Component? WorldCameraComponent
    {
        get => _worldCamera;
        set
        {
            _worldCamera = value;
            UISystem.MarkChanged(SceneObject, layout: false);
        }
    }

    public ICanvasCamera? WorldCamera => _worldCamera != null ? _worldCamera as ICanvasCamera : null;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                UISystem.OnCanvasSetChanged();
            }
        }
    }

    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            float scale = value > 0f ? value : 1f;
            if (_scaleFactor != scale)
            {
                _scaleFactor = scale;
                UISystem.MarkChanged(SceneObject, layout: true);
            }
        }
    }

    internal long ContentVersion => _contentVersion;

    /// <summary>Counts moves in this canvas's tree that changed nothing else (a carrier walking, a turn, a scale).</summary>
    internal long PlacementVersion => _placementVersion;

    internal long LayoutVersion => _layoutVersion;

    internal bool HasLayoutChanges => _layoutVersion != _laidOutVersion;

    /// <summary>Counts a change in this canvas's tree.</summary>
    internal void MarkChanged(bool layout)
    {
        _contentVersion++;
        if (layout)
        {
            _layoutVersion++;
        }
    }

    internal void LaidOut(long version) => _laidOutVersion = version;

    /// <summary>Counts a move that changes where things are drawn, not what or whether.</summary>
    internal void MarkMoved() => _placementVersion++;

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas)
            {
                c = p;
            }
            return c;
        }
    }

    /// <summary>The render mode of the root canvas (nested canvases follow it).</summary>
    public ERenderMode EffectiveRenderMode => RootCanvas._renderMode;

    public RectTransform RectTransform => RectTransform.OfOrAdd(SceneObject);

    /// <summary>Screen pixels of a world point on this canvas.</summary>
    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(RootCanvas, world);

    /// <summary>As <see cref="WorldToScreen(Vector3)"/> with the root canvas found once for several points.</summary>
    internal static Vector2 WorldToScreen(Canvas root, Vector3 world)
    {
        if (root._renderMode != ERenderMode.WorldSpace)
        {
            return new Vector2(world.X, world.Y);
        }
        var cam = root.WorldCamera;
        if (cam == null)
        {
            return new Vector2(float.NaN, float.NaN);
        }
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A root screen-space canvas covers the screen.</summary>
    internal void DriveRootRect()
    {
        if (_renderMode == ERenderMode.WorldSpace || !IsRootCanvas)
        {
            return;
        }
        var rt = RectTransform;
        rt._isDrivenByCanvas = true;
        float w = DeviceScreen.Width;
        float h = DeviceScreen.Height;
        var size = new Vector2(w / _scaleFactor, h / _scaleFactor);
        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }
        if (rt.Pivot != new Vector2(0.5f, 0.5f))
        {
            rt.Pivot = new Vector2(0.5f, 0.5f);
        }
        var pos = new Vector3(w / 2f, h / 2f, 0f);
        if (Transform.Position != pos)
        {
            Transform.Position = pos;
        }
        if (Transform.Rotation != Quaternion.Identity)
        {
            Transform.Rotation = Quaternion.Identity;
        }
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1f);
        if (Transform.LossyScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
        UISystem.Register(this);
    }

    protected internal override void OnEnable() => OnShownChanged();

    protected internal override void OnDisable() => OnShownChanged();

    private void OnShownChanged()
    {
        UISystem.OnCanvasSetChanged();
        // Canvases below may become roots or stop being ones; the root above draws this one's place anew.
        UISystem.MarkCanvasesUnder(SceneObject, layout: true);
        UISystem.MarkChanged(SceneObject, layout: true);
    }
}
