using System.Numerics;

namespace Platform.UI;

/// <summary>A rectangle laid out inside its parent's rectangle, kept beside the object's <see cref="Transform"/>.
/// The anchors are fractions of the parent rectangle; the pivot is the fraction of this rectangle that sits on the
/// anchored position. Layout writes the transform's local x and y (z, rotation and scale stay the caller's), so
/// every other transform operation keeps working on UI objects. Without a parent rectangle (a root canvas) the
/// rectangle is simply <see cref="SizeDelta"/> around the pivot.</summary>
public sealed class RectTransform : Component, ITransformListener
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchoredPosition;
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Set by a root canvas: its size follows the screen and layout does not move it.</summary>
    internal bool _isDrivenByCanvas;

    /// <summary>The topmost canvas at or above this object as last found, and the hierarchy and canvas set it was found in.</summary>
    internal Canvas? _rootCanvas;
    internal long _rootCanvasHierarchy = -1;
    internal long _rootCanvasSet = -1;

    // Where layout last put the transform's x and y (when it places it at all): a move that leaves them there
    // (a parent's move, a turn, a scale) needs no layout, only drawing again.
    private bool _placedByLayout;
    private Vector2 _layoutPlace;
    private bool _listening;
    // The placement last heard of: objects set to where they already are (a billboard turned to an unmoved camera)
    // are told they moved all the same.
    private Matrix4x4 _heardPlacement;

    private readonly Vector3[] _corners = new Vector3[4];
    private long _cornersVersion = -1;
    private Rect _cornersRect;

    /// <summary>The object's rectangle, as <c>GetComponent</c> finds it, remembered on the object: layout and drawing
    /// look up every ancestor's rectangle for every element each frame.</summary>
    internal static RectTransform? Of(SceneObject obj)
    {
        if (obj._rectTransform is RectTransform cached && !cached._isDestroyed)
        {
            return cached;
        }
        var found = obj.GetComponent<RectTransform>();
        obj._rectTransform = found;
        return found;
    }

    /// <summary>This object's rectangle, added when missing.</summary>
    internal static RectTransform OfOrAdd(SceneObject obj)
    {
        var rt = Of(obj);
        return rt != null ? rt : obj.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(value, _anchorMax, _pivot, _anchoredPosition, _sizeDelta); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(_anchorMin, value, _pivot, _anchoredPosition, _sizeDelta); }

    public Vector2 Pivot { get => _pivot; set => Set(_anchorMin, _anchorMax, value, _anchoredPosition, _sizeDelta); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(_anchorMin, _anchorMax, _pivot, value, _sizeDelta); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(_anchorMin, _anchorMax, _pivot, _anchoredPosition, value); }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 size = OffsetMax - value;
            Set(_anchorMin, _anchorMax, _pivot, value + size * _pivot, size);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            Vector2 size = value - offsetMin;
            Set(_anchorMin, _anchorMax, _pivot, offsetMin + size * _pivot, size);
        }
    }

    /// <summary>Every change of the rectangle comes here: counted for the canvas when something moved, then laid out.</summary>
    private void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (anchorMin != _anchorMin || anchorMax != _anchorMax || pivot != _pivot || anchoredPosition != _anchoredPosition || sizeDelta != _sizeDelta)
        {
            _anchorMin = anchorMin;
            _anchorMax = anchorMax;
            _pivot = pivot;
            _anchoredPosition = anchoredPosition;
            _sizeDelta = sizeDelta;
            UISystem.MarkChanged(SceneObject, layout: !UISystem.IsSettling);
        }
        ApplyLayout();
    }

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? null : Of(p.SceneObject);
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent == null || _isDrivenByCanvas)
            {
                return _sizeDelta;
            }
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in this object's local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>Where the layout puts the pivot in the parent's local space.</summary>
    public Vector2 LayoutLocalPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent == null || _isDrivenByCanvas)
            {
                return new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            }
            Rect pr = parent.Rect;
            Vector2 anchorRef = pr.Position + pr.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
            return anchorRef + _anchoredPosition;
        }
    }

    /// <summary>Writes the layout position into the transform.</summary>
    public void ApplyLayout()
    {
        if (_isDestroyed || _sceneObject is null)
        {
            return;
        }
        var parent = ParentRect;
        if (parent == null || _isDrivenByCanvas)
        {
            _placedByLayout = false;
            return;
        }
        Vector2 p = LayoutLocalPosition;
        _placedByLayout = true;
        _layoutPlace = p;
        Vector3 lp = Transform.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y)
        {
            Transform.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        }
    }

    /// <summary>Applies the layout of every rectangle from the root down to this one.</summary>
    public void ApplyLayoutUpwards()
    {
        var parent = ParentRect;
        if (parent != null)
        {
            parent.ApplyLayoutUpwards();
        }
        else
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.DriveRootRect();
            }
        }
        ApplyLayout();
    }

    /// <summary>Corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4)
        {
            Log.Error("GetWorldCorners needs an array of 4", this);
            return;
        }
        ApplyLayoutUpwards();
        GetPlacedCorners(corners);
    }

    /// <summary>As <see cref="GetWorldCorners"/>, where layout is known to be current (nothing but placements
    /// changed since it was applied).</summary>
    internal void GetPlacedCorners(Vector3[] corners)
    {
        Rect r = Rect;
        var t = Transform;
        // The UI asks for every element's corners several times a frame; they hold until the placement or rect changes.
        // Made from the kept world matrix: a label turned to the camera each frame walks no parent chain for them.
        if (_cornersVersion != t._worldVersion || r != _cornersRect)
        {
            Matrix4x4 m = t.LocalToWorldMatrix;
            _corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            _corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
            _corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            _corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
            _cornersVersion = t._worldVersion;
            _cornersRect = r;
        }
        Array.Copy(_corners, corners, 4);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(EAxis axis, float size)
    {
        int i = (int)axis;
        var parent = ParentRect;
        float parentSize = parent == null ? 0f : AxisOf(parent.Size, i);
        float anchorSpan = AxisOf(_anchorMax, i) - AxisOf(_anchorMin, i);
        Set(_anchorMin, _anchorMax, _pivot, _anchoredPosition, With(_sizeDelta, i, size - parentSize * anchorSpan));
    }

    /// <summary>Anchors this rectangle to one parent edge, <paramref name="inset"/> away from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(EEdge edge, float inset, float size)
    {
        int axis = edge == EEdge.Top || edge == EEdge.Bottom ? 1 : 0;
        bool isEnd = edge == EEdge.Top || edge == EEdge.Right;
        float anchor = isEnd ? 1f : 0f;
        float pivot = AxisOf(_pivot, axis);
        float pos = isEnd ? -inset - size * (1f - pivot) : inset + size * pivot;
        Set(With(_anchorMin, axis, anchor), With(_anchorMax, axis, anchor), _pivot, With(_anchoredPosition, axis, pos), With(_sizeDelta, axis, size));
    }

    internal static float AxisOf(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    protected internal override void Awake() => ApplyLayout();

    // Shown or hidden, the canvas lays out and draws again; while shown it hears of every move of this object.
    protected internal override void OnEnable()
    {
        if (!_listening)
        {
            _listening = true;
            (Transform._listeners ??= new()).Add(this);
        }
        _heardPlacement = Transform.LocalToWorldMatrix;
        UISystem.MarkChanged(SceneObject, layout: true);
    }

    protected internal override void OnDisable()
    {
        if (_listening)
        {
            _listening = false;
            Transform._listeners?.Remove(this);
        }
        UISystem.MarkChanged(SceneObject, layout: true);
    }

    void ITransformListener.OnTransformMoved()
    {
        Vector3 lp = Transform.LocalPosition;
        bool displaced = _placedByLayout && (lp.X != _layoutPlace.X || lp.Y != _layoutPlace.Y);
        Matrix4x4 placement = Transform.LocalToWorldMatrix;
        if (!displaced && placement == _heardPlacement)
        {
            return;
        }
        _heardPlacement = placement;
        if (displaced && !UISystem.IsSettling)
        {
            // Moved off its layout place by someone else: the next layout puts it back, as it always did.
            UISystem.MarkChanged(SceneObject, layout: true);
        }
        else
        {
            UISystem.MarkMoved(SceneObject);
        }
    }
}
