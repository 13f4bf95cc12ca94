using System.Numerics;

namespace Platform.UI;

/// <summary>Base of layout groups: places its active child rectangles in two passes, horizontal then vertical,
/// which derived groups may override. The UI system rebuilds a group when its active children (which ones, in what
/// order) or its size change, or after <see cref="SetDirty"/>. Positions along the vertical axis are measured down from the top edge.</summary>
public abstract class LayoutGroup : Component
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private ETextAnchor _childAlignment = ETextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private bool _dirty = true;
    private readonly List<Transform> _lastChildren = new();
    private Vector2 _lastSize;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }

    public ETextAnchor ChildAlignment { get => _childAlignment; set => SetDirtyIf(ref _childAlignment, value); }

    public RectTransform RectTransform => RectTransform.OfOrAdd(SceneObject);

    /// <summary>The children being laid out, in sibling order.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    /// <summary>Lays the children out again in the next layout pass (asked from inside one, in the pass after).</summary>
    public void SetDirty()
    {
        _dirty = true;
        UISystem.MarkChanged(SceneObject, layout: true);
    }

    /// <summary>Sets a setting and lays out again when it changed.</summary>
    protected void SetDirtyIf<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    protected internal override void OnEnable() => UISystem.MarkChanged(SceneObject, layout: true);

    protected internal override void OnDisable() => UISystem.MarkChanged(SceneObject, layout: true);

    /// <summary>Collects the children and runs both passes now.</summary>
    public void Rebuild()
    {
        CollectChildren();
        CalculateLayoutInputHorizontal();
        SetLayoutHorizontal();
        SetLayoutVertical();
        _dirty = false;
        RememberChildren();
        _lastSize = RectTransform.Size;
    }

    internal void RebuildIfNeeded()
    {
        if (_dirty || ChildrenChanged() || RectTransform.Size != _lastSize)
        {
            Rebuild();
        }
    }

    /// <summary>True when the active children are not the ones last laid out, in the same order: a pooled child
    /// swapped for another, or the same children reordered, leaves the count alone but not the places.</summary>
    private bool ChildrenChanged()
    {
        int n = 0;
        foreach (var c in Transform.Children)
        {
            if (!c.SceneObject.ActiveSelf)
            {
                continue;
            }
            if (n >= _lastChildren.Count || !ReferenceEquals(_lastChildren[n], c))
            {
                return true;
            }
            n++;
        }
        return n != _lastChildren.Count;
    }

    private void RememberChildren()
    {
        _lastChildren.Clear();
        foreach (var c in Transform.Children)
        {
            if (c.SceneObject.ActiveSelf)
            {
                _lastChildren.Add(c);
            }
        }
    }

    protected virtual void CollectChildren()
    {
        _rectChildren.Clear();
        foreach (var c in Transform.Children)
        {
            if (!c.SceneObject.ActiveSelf)
            {
                continue;
            }
            var rt = c.SceneObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                _rectChildren.Add(rt);
            }
        }
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Where the children start along an axis: the padding plus the alignment's share of the free space.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        Vector2 size = RectTransform.Size;
        float available = RectTransform.AxisOf(size, axis) - (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float surplus = available - requiredSpaceWithoutPadding;
        float alignment = axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * alignment;
    }

    /// <summary>Places a child along one axis: from the left edge (axis 0) or down from the top edge (axis 1).</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect == null)
        {
            return;
        }
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? EEdge.Left : EEdge.Top, pos, size);
    }
}
