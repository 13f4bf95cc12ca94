using System.Numerics;

namespace Platform.UI;

/// <summary>A scroll view: dragging moves the content's anchored position along the enabled axes, kept so that
/// the content never leaves a gap inside the viewport.</summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;

    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;

    public RectTransform? Content { get => _content; set => _content = value; }

    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }

    public bool Vertical { get => _vertical; set => _vertical = value; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => _viewport != null ? _viewport : GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_content == null)
        {
            return;
        }
        _dragStartPointer = ToLocal(eventData.PressPosition);
        _dragStartContent = _content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_content == null)
        {
            return;
        }
        Vector2 delta = ToLocal(eventData.Position) - _dragStartPointer;
        Vector2 pos = _dragStartContent + new Vector2(_horizontal ? delta.X : 0f, _vertical ? delta.Y : 0f);
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Moves the content, clamped to its scroll range, and raises the change event when it moved.</summary>
    public void SetContentPosition(Vector2 anchoredPosition)
    {
        if (_content == null)
        {
            return;
        }
        Vector2 before = _content.AnchoredPosition;
        _content.AnchoredPosition = anchoredPosition;
        _content.AnchoredPosition += ClampOffset();
        if (_content.AnchoredPosition != before)
        {
            OnValueChanged.Invoke(_content.AnchoredPosition);
        }
    }

    /// <summary>How far the content must move so that it covers the viewport (or sits at its start when smaller).</summary>
    private Vector2 ClampOffset()
    {
        if (_content == null)
        {
            return Vector2.Zero;
        }
        var view = ViewRect;
        Rect v = LocalRectIn(view, view);
        Rect c = LocalRectIn(_content, view);
        return new Vector2(_horizontal ? Clamp1(c.XMin, c.XMax, v.XMin, v.XMax, false) : 0f, _vertical ? Clamp1(c.YMin, c.YMax, v.YMin, v.YMax, true) : 0f);
    }

    private static float Clamp1(float cMin, float cMax, float vMin, float vMax, bool alignTop)
    {
        if (cMax - cMin <= vMax - vMin)
        {
            // Smaller than the view: keep it at the start edge (top for vertical, left for horizontal).
            return alignTop ? vMax - cMax : vMin - cMin;
        }
        if (cMin > vMin)
        {
            return vMin - cMin;
        }
        if (cMax < vMax)
        {
            return vMax - cMax;
        }
        return 0f;
    }

    private static Rect LocalRectIn(RectTransform rt, RectTransform space)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Vector3 a = space.Transform.InverseTransformPoint(corners[0]);
        Vector3 b = space.Transform.InverseTransformPoint(corners[2]);
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    private Vector2 ToLocal(Vector2 screen)
    {
        var target = _content != null && _content.ParentRect != null ? _content.ParentRect : ViewRect;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(target, screen, null, out var local);
        return local;
    }
}
