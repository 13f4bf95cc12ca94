/*
 * Shows a long list with a small set of pooled entry objects. Awake resolves the data source,
 * builds the scroll view and the pool, and measures the template; OnEnable then runs the whole
 * refresh. After that, Update watches the viewport size and scroll position, from which the first
 * wanted index and the wanted number of entries follow. Whenever either changes, RefreshAllocation
 * releases the entries outside the range and creates the missing ones. The owner must report a
 * changed element count through OnElementCountChanged.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace TolvarEngine;

/// <summary>A scrolling list that keeps only the entries around the visible range instantiated, taking them from
/// a pool of template instances and giving them back as they scroll out. The data source fills each entry.</summary>
public abstract partial class ScrollingPooledListBase : Component
{
    private static readonly Vector2 ANCHOR_CENTRE = new(0.5f, 0.5f);
    private static readonly Vector2 ANCHOR_BOTTOM_LEFT = new(0f, 0f);
    private static readonly Vector2 ANCHOR_LEFT = new(0f, 0.5f);
    private static readonly Vector2 ANCHOR_TOP_LEFT = new(0f, 1f);
    private static readonly Vector2 ANCHOR_TOP = new(0.5f, 1f);
    private static readonly Vector2 ANCHOR_TOP_RIGHT = new(1f, 1f);

    /// <summary>
    /// Either a scene object carrying an IOwner component or an object that is an IOwner itself;
    /// ResolveOwner turns it into _ownerInt once, in Awake.
    /// </summary>
    [SerializeField] private EngineObject? _owner = null;
    [SerializeField] private SceneObject? _listElementUIPrefab = null;
    [SerializeField] private int _listElementUIPoolSize = 0;
    [SerializeField] private RectOffset _listPadding = new();
    [SerializeField] private float _listElementSpacing = 0f;
    /// <summary>
    /// Extra entries kept on each side of the visible range: RefreshFirstElement starts this many
    /// earlier and RefreshCountTarget adds it twice.
    /// </summary>
    [SerializeField] private int _listElementAllocPadding = 0;
    [SerializeField] private int _maskSoftness = 0;
    [SerializeField] private bool _setElementAnchoring = true;
    [SerializeField] private RectTransform? _scrollRectTrans = null;
    [SerializeField] private RectTransform? _contentTrans = null;
    [SerializeField] private ScrollRect? _scrollRect = null;
    [SerializeField] private PrefabPool? _listElementUIPool = null;

    private IOwner? _ownerInt;
    /// <summary>
    /// Slots are in no particular element order, because CreateElementUI reuses the first empty
    /// one. Empty slots exist only between a release and the next RemoveEmptySlots.
    /// </summary>
    private readonly List<ActiveElementUI> _activeElementUIs = new();
    private float _viewportSize;
    private float _listElementSize;
    /// <summary>
    /// First element index that should have an entry; -1 when the list is empty.
    /// </summary>
    private int _activeElementFirst;
    private int _activeElementCountTarget;

    public abstract EAxis _pScrollAxis { get; }

    public ScrollRect? _pScrollRect => _scrollRect;

    public float _pListElementSize => _listElementSize;

    private bool _pIsVertical => _pScrollAxis == EAxis.Vertical;

    /// <summary>
    /// Distance from the start of one element to the start of the next.
    /// </summary>
    private float _pPitch => _listElementSize + _listElementSpacing;

    private int _pLeadingPadding => _pIsVertical ? _listPadding.Top : _listPadding.Left;

    private int _pTrailingPadding => _pIsVertical ? _listPadding.Bottom : _listPadding.Right;

    /// <summary>
    /// An owner that is an engine object must pass its own truth test as well as the null test; any
    /// other owner need only be non-null.
    /// </summary>
    private bool _pHasOwner => _ownerInt != null && (_ownerInt is not EngineObject e || e);

    // ---- creation ----

    protected override void Awake()
    {
        _ownerInt = ResolveOwner();
        if (GetComponent<RectTransform>() == null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
        // The structure comes before the pool, which needs the content as the parent of its
        // instances. Setting the element size creates no entries yet: _viewportSize is still 0, so
        // RefreshCountTarget returns early, and the first entries come from RefreshAll in
        // OnEnable.
        BuildUIStructure();
        BuildPool();
        SetListElementSize(MeasureTemplate());
        _activeElementUIs.Clear();
    }

    private IOwner? ResolveOwner()
    {
        if (_owner == null)
        {
            return null;
        }
        if (_owner is SceneObject obj)
        {
            return obj.GetComponent<IOwner>();
        }
        return _owner as IOwner;
    }

    private void BuildUIStructure()
    {
        if (_scrollRectTrans == null)
        {
            var viewport = MakeChild("ScrollRect", Transform);
            viewport.Pivot = ANCHOR_CENTRE;
            viewport.AnchorMin = ANCHOR_BOTTOM_LEFT;
            viewport.AnchorMax = ANCHOR_TOP_RIGHT;
            viewport.OffsetMin = Vector2.Zero;
            viewport.OffsetMax = Vector2.Zero;
            _scrollRectTrans = viewport;
        }
        if (_contentTrans == null)
        {
            var content = MakeChild("Content", _scrollRectTrans.Transform);
            if (_pIsVertical)
            {
                // Pivot and anchors sit on the edge where the list starts, so the content grows
                // away from it and its anchored position measures the scrolled distance, as
                // RefreshFirstElement expects. Across the scroll axis the content stretches with
                // the viewport.
                content.Pivot = ANCHOR_TOP;
                content.AnchorMin = ANCHOR_TOP_LEFT;
                content.AnchorMax = ANCHOR_TOP_RIGHT;
            }
            else
            {
                content.Pivot = ANCHOR_LEFT;
                content.AnchorMin = ANCHOR_BOTTOM_LEFT;
                content.AnchorMax = ANCHOR_TOP_LEFT;
            }
            content.OffsetMin = Vector2.Zero;
            content.OffsetMax = Vector2.Zero;
            // A clear image so drags on empty content still reach the scroll view.
            content.SceneObject.AddComponent<Image>().Color = Color.Clear;
            _contentTrans = content;
        }
        if (_scrollRect == null)
        {
            // Only a scroll view created here gets its axes set. An assigned one keeps its own,
            // but its viewport and content are replaced below either way.
            _scrollRect = _scrollRectTrans.SceneObject.AddComponent<ScrollRect>();
            _scrollRect.Horizontal = !_pIsVertical;
            _scrollRect.Vertical = _pIsVertical;
        }
        _scrollRect.Viewport = _scrollRectTrans;
        _scrollRect.Content = _contentTrans;
        var mask = _scrollRectTrans.GetComponent<RectMask2D>();
        if (mask == null)
        {
            mask = _scrollRectTrans.SceneObject.AddComponent<RectMask2D>();
        }
        if (_maskSoftness > 0)
        {
            // Only the edges that entries scroll across are softened.
            mask.SoftnessX = _pIsVertical ? 0 : _maskSoftness;
            mask.SoftnessY = _pIsVertical ? _maskSoftness : 0;
        }
    }

    private static RectTransform MakeChild(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Uses an assigned pool with its own settings; the show and hide callbacks are attached only
    /// to a pool built here. Either kind is initialised if it has not been yet.
    /// </summary>
    private void BuildPool()
    {
        if (_listElementUIPool == null)
        {
            if (_contentTrans == null)
            {
                throw new InvalidOperationException("Must create UI structure first");
            }
            var obj = new SceneObject("ElementPool");
            obj.Transform.SetParent(Transform, false);
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalRotation = Quaternion.Identity;
            obj.Transform.LocalScale = Vector3.One;
            var pool = obj.AddComponent<PrefabPool>();
            // Manual, so the pool starts with the explicit Initialize call below, once its fields
            // are filled.
            pool._initType = EInitializeType.MANUAL;
            pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = _listElementUIPrefab, _count = _listElementUIPoolSize } };
            pool._instanceName = "Element";
            pool._instanceContainerOverride = _contentTrans.Transform;
            pool._isEnableDefaultInstanceStateSetting = false;
            pool._OnSetInstanceStateAllocated += ShowElementUI;
            pool._OnSetInstanceStateFree += HideElementUI;
            pool._isShuffleInstances = false;
            pool._isCreateOffline = false;
            pool._onInstantiateFailed = PrefabPool.EInstantiateFailedPolicy.FAIL;
            _listElementUIPool = pool;
        }
        if (!_listElementUIPool._pIsInitialised)
        {
            _listElementUIPool.Initialize();
        }
    }

    // Entries with a canvas of their own are shown and hidden through it, which is cheaper than activation.
    private static void ShowElementUI(SceneObject obj)
    {
        if (obj == null)
        {
            return;
        }
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.Enabled = true;
        }
        // Pool instances start inactive, so the first showing activates them even with a canvas.
        if (canvas == null || !obj.ActiveSelf)
        {
            obj.SetActive(true);
        }
    }

    /// <summary>
    /// An entry with a canvas stays active while pooled and only its canvas is disabled, which is
    /// why ShowElementUI must enable the canvas again.
    /// </summary>
    private static void HideElementUI(SceneObject obj)
    {
        if (obj == null)
        {
            return;
        }
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null)
        {
            canvas.Enabled = false;
        }
        else
        {
            obj.SetActive(false);
        }
    }

    /// <summary>
    /// Reads the entry length along the scroll axis from the template. Without a template or its
    /// RectTransform the result is 0, which makes the refresh steps return early, so no entries
    /// appear.
    /// </summary>
    private float MeasureTemplate()
    {
        if (_listElementUIPrefab == null)
        {
            return 0f;
        }
        var rt = _listElementUIPrefab.GetComponent<RectTransform>();
        if (rt == null)
        {
            return 0f;
        }
        Rect r = rt.Rect;
        return _pIsVertical ? r.Height : r.Width;
    }

    private void SetListElementSize(float size)
    {
        if (size == _listElementSize)
        {
            return;
        }
        _listElementSize = size;
        RefreshContentSize();
        RefreshCountTarget();
    }

    // ---- hooks ----

    protected override void OnEnable() => RefreshAll();

    /// <summary>
    /// Both steps are cheap when nothing moved, as they reach RefreshAllocation only when a derived
    /// value changes.
    /// </summary>
    protected override void Update()
    {
        RefreshViewportSize();
        RefreshFirstElement();
    }

    // ---- interface ----

    public void ManualRefresh() => RefreshAll();

    /// <summary>
    /// Releases each entry first, so that the owner fills them all again. ManualRefresh, by
    /// contrast, leaves entries that are still in range as they were filled.
    /// </summary>
    public void FullReset()
    {
        for (int i = 0; i < _activeElementUIs.Count; i++)
        {
            ReleaseElementUI(i);
        }
        RemoveEmptySlots();
        RefreshAll();
    }

    public void OnElementCountChanged()
    {
        RefreshContentSize();
        RefreshFirstElement();
        // Needed even after the step above, which allocates only when the first index changes: at
        // the top of a list growing from 3 to 4 elements, the first index stays 0 but an entry is
        // missing.
        RefreshAllocation();
    }

    public void ForEachActiveElement(Action<SceneObject, int> action)
    {
        // Goes by slot, so the callback must not expect ascending element indices.
        for (int i = 0; i < _activeElementUIs.Count; i++)
        {
            var slot = _activeElementUIs[i];
            if (slot._go != null)
            {
                action(slot._go, slot._idx);
            }
        }
    }

    /// <summary>Where the element sits along the scroll axis in the content: right of the left edge, or (negative)
    /// below the top edge.</summary>
    public float GetElementPosition(int elementIdx)
    {
        // With size 100, spacing 10 and leading padding 20, element 3 sits at 110 * 3 + 20 = 350,
        // or -350 in a vertical list.
        float pos = _pPitch * elementIdx + _pLeadingPadding;
        return _pIsVertical ? -pos : pos;
    }

    // ---- refresh steps ----

    private void RefreshAll()
    {
        // Sizes come first because the first index and the count target are derived from them. The
        // final allocation covers the case where neither value changed but entries are still
        // missing.
        RefreshViewportSize();
        RefreshContentSize();
        RefreshFirstElement();
        RefreshCountTarget();
        RefreshAllocation();
    }

    private void RefreshViewportSize()
    {
        if (_scrollRectTrans == null)
        {
            return;
        }
        Vector2 size = _scrollRectTrans.Size;
        float viewport = _pIsVertical ? size.Y : size.X;
        if (viewport != _viewportSize)
        {
            _viewportSize = viewport;
            RefreshCountTarget();
        }
    }

    private void RefreshContentSize()
    {
        if (!_pHasOwner || _listElementSize <= 0f || _contentTrans == null)
        {
            return;
        }
        // Five elements of 100 with spacing 10 and paddings of 20 give 110 * 5 + 20 - 10 + 20 =
        // 580.
        int count = _ownerInt!._pElementCount;
        // An empty list is just its paddings (the formula would take one spacing too many).
        float length = count > 0
            ? _pPitch * count + _pLeadingPadding - _listElementSpacing + _pTrailingPadding
            : _pLeadingPadding + _pTrailingPadding;
        _contentTrans.SetSizeWithCurrentAnchors(_pScrollAxis, Math.Max(0f, length));
    }

    private void RefreshFirstElement()
    {
        if (!_pHasOwner || _contentTrans == null || _listElementSize <= 0f || _pPitch <= 0f)
        {
            return;
        }
        Vector2 anchored = _contentTrans.AnchoredPosition;
        // Scrolling forward moves vertical content up (positive Y) but horizontal content left
        // (negative X), hence the sign change.
        float offset = _pIsVertical ? anchored.Y : -anchored.X;
        // Rounded down, so the partly visible entry at the start stays instantiated.
        int first = (int)MathF.Floor(offset / _pPitch) - _listElementAllocPadding;
        int count = _ownerInt!._pElementCount;
        // The order of the two limits matters: with no elements the second one gives -1, which
        // RefreshAllocation reads as an empty list. Pulling the content back past its start gives
        // a negative index, which is raised to 0.
        first = Math.Max(0, first);
        first = Math.Min(count - 1, first);
        if (first != _activeElementFirst)
        {
            _activeElementFirst = first;
            RefreshAllocation();
        }
    }

    private void RefreshCountTarget()
    {
        if (_listElementSize <= 0f || _viewportSize <= 0f || _pPitch <= 0f)
        {
            return;
        }
        // The extra 1 covers a viewport that starts in the middle of an entry and so touches one
        // more. A viewport of 450 with pitch 110 and allocation padding 1 gives 5 + 2 + 1 = 8.
        int target = Math.Max(0, (int)MathF.Ceiling(_viewportSize / _pPitch) + 2 * _listElementAllocPadding + 1);
        if (target != _activeElementCountTarget)
        {
            _activeElementCountTarget = target;
            RefreshAllocation();
        }
    }

    private void RefreshAllocation()
    {
        if (!_pHasOwner)
        {
            return;
        }
        int count = _ownerInt!._pElementCount;
        // This may lie past the end just after the list has shrunk. With first 8 and count 5, last
        // becomes 8 - 3 - 1 = 4, below first, so all entries are released and none created.
        int first = _activeElementFirst;
        // An empty list (first element -1) wants no entries at all.
        int last = first < 0 || count <= 0 ? first - 1 : first + Math.Min(_activeElementCountTarget, count - first) - 1;

        int lowest = int.MaxValue;
        int highest = int.MinValue;
        for (int i = 0; i < _activeElementUIs.Count; i++)
        {
            var slot = _activeElementUIs[i];
            if (slot._go == null)
            {
                continue;
            }
            if (slot._idx < first || slot._idx > last)
            {
                // Released before anything is created, so the pool can hand the same instances out
                // again. The slot is emptied rather than removed, which keeps the loop index
                // valid.
                ReleaseElementUI(i);
            }
            else
            {
                lowest = Math.Min(lowest, slot._idx);
                highest = Math.Max(highest, slot._idx);
            }
        }
        // Only the ends of the kept range are compared, so the kept entries must form an unbroken
        // run. Going from 2..6 to 4..8 releases 2 and 3, keeps 4 to 6 and creates 7 and 8.
        bool noneRemain = lowest == int.MaxValue;
        for (int idx = first; idx <= last; idx++)
        {
            if (noneRemain || idx < lowest || idx > highest)
            {
                CreateElementUI(idx);
            }
        }
        RemoveEmptySlots();
    }

    private void ReleaseElementUI(int slotIdx)
    {
        var slot = _activeElementUIs[slotIdx];
        if (slot._go == null)
        {
            return;
        }
        if (_pHasOwner)
        {
            // The owner is told while it can still read the entry, before the pool takes it. If
            // the owner is gone, the instance is returned all the same.
            _ownerInt!.UninitialiseElementUI(slot._go, slot._idx);
        }
        _activeElementUIs[slotIdx] = ActiveElementUI.EMPTY;
        if (_listElementUIPool != null)
        {
            _listElementUIPool.ReturnToPool(slot._go);
        }
    }

    /// <summary>
    /// The caller must have checked _pHasOwner, since the owner is used here without a test. The
    /// entry is placed before the owner fills it, so its size is already set by then. If the pool
    /// gives no object, the element stays without an entry.
    /// </summary>
    private void CreateElementUI(int elementIdx)
    {
        if (_listElementUIPool == null)
        {
            return;
        }
        var go = _listElementUIPool.AllocateFromPool();
        if (go == null)
        {
            return;
        }
        PlaceElementUI(go, elementIdx);
        _ownerInt!.InitialiseElementUI(go, elementIdx);
        var entry = new ActiveElementUI { _go = go, _idx = elementIdx };
        for (int i = 0; i < _activeElementUIs.Count; i++)
        {
            if (_activeElementUIs[i]._go == null)
            {
                _activeElementUIs[i] = entry;
                return;
            }
        }
        _activeElementUIs.Add(entry);
    }

    private void RemoveEmptySlots()
    {
        // Runs backwards, so a removal shifts only slots already visited.
        for (int i = _activeElementUIs.Count - 1; i >= 0; i--)
        {
            if (_activeElementUIs[i]._go == null)
            {
                _activeElementUIs.RemoveAt(i);
            }
        }
    }

    private void PlaceElementUI(SceneObject go, int elementIdx)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt == null)
        {
            rt = go.AddComponent<RectTransform>();
        }
        if (_setElementAnchoring)
        {
            if (_pIsVertical)
            {
                rt.AnchorMin = ANCHOR_TOP_LEFT;
                rt.AnchorMax = ANCHOR_TOP_RIGHT;
                // Only the padding across the scroll axis is set here; the other component is
                // kept, as the inset call below decides it. The far side is negative because
                // OffsetMax counts from the upper right corner.
                rt.OffsetMin = new Vector2(_listPadding.Left, rt.OffsetMin.Y);
                rt.OffsetMax = new Vector2(-_listPadding.Right, rt.OffsetMax.Y);
            }
            else
            {
                rt.AnchorMin = ANCHOR_BOTTOM_LEFT;
                rt.AnchorMax = ANCHOR_TOP_LEFT;
                rt.OffsetMin = new Vector2(rt.OffsetMin.X, _listPadding.Bottom);
                rt.OffsetMax = new Vector2(rt.OffsetMax.X, -_listPadding.Top);
            }
        }
        // Same distance as in GetElementPosition but without the sign, as an inset counts inwards
        // from its edge.
        float pos = _pPitch * elementIdx + _pLeadingPadding;
        rt.SetInsetAndSizeFromParentEdge(_pIsVertical ? EEdge.Top : EEdge.Left, pos, _listElementSize);
    }
}
