using System.Numerics;

namespace Platform.UI;

/// <summary>The UI module of the frame loop: before the per-frame hooks it lays out the canvases that changed and
/// runs the current event system's input module. The host draws the UI from <see cref="BuildDrawList"/>.</summary>
/// <remarks>Each root canvas counts the changes in its tree (elements, rectangles, groups, masks, active flags)
/// and, apart, the moves of its objects. Layout runs for a canvas with changes; a batch's elements and draw commands
/// are gathered again only after a change, and only placed on the screen again after moves (or, for a world
/// canvas, a move of its camera's view) when no mask is involved. Changes the elements cannot report (the
/// hierarchy, the screen, the text measure) are checked once a frame and count for every canvas.</remarks>
public sealed class UISystem : IEngineSystem
{
    private static readonly UISystem s_instance = new();
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Canvas> s_batches = new();
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static bool s_registered;
    // The canvases' hierarchy positions, made again only when the hierarchy or the set of canvases changes.
    private static readonly Dictionary<Canvas, List<int>> s_sortPaths = new(ReferenceEqualityComparer.Instance);
    private static long s_sortPathsVersion = -1;
    private static int s_sortPathsCanvases = -1;
    // The entries last gathered: by the drawing (hit tests then find what is on screen) or by a hit test of this frame.
    private static int s_entriesFrame = -1;
    private static bool s_entriesDrawn;
    private static long s_entriesHierarchy = -1;

    // What changes without telling the elements, as last seen.
    private static long s_seenHierarchy = -1;
    private static int s_seenWidth = -1;
    private static int s_seenHeight = -1;
    private static Rect s_seenSafeArea;
    private static Func<string, float, bool, float>? s_seenMeasure;
    private static bool s_batchesChanged = true;
    private static int s_gathering;

    /// <summary>Goes up when a canvas comes, goes, or is switched on or off: cached root canvases hold while it and
    /// the hierarchy stay the same.</summary>
    internal static long CanvasSetVersion { get; private set; }

    /// <summary>Above zero while layout runs or elements are gathered: the moves they make are their results,
    /// not changes layout must follow.</summary>
    private static int s_settling;

    /// <summary>Layout passes run so far (one per canvas laid out).</summary>
    internal static int LayoutPasses { get; private set; }

    internal static bool IsSettling => s_settling > 0;

    public int Order => -50;

    internal static void EnsureRegistered()
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_instance);
        }
    }

    internal static void Register(Canvas canvas)
    {
        EnsureRegistered();
        if (!s_canvases.Contains(canvas))
        {
            s_canvases.Add(canvas);
            OnCanvasSetChanged();
        }
    }

    /// <summary>A canvas came, went, was switched or reordered: the batches are sorted again.</summary>
    internal static void OnCanvasSetChanged()
    {
        CanvasSetVersion++;
        s_batchesChanged = true;
    }

    /// <summary>Something under <paramref name="obj"/> that the picture shows changed; with <paramref name="layout"/>,
    /// also something layout must follow.</summary>
    internal static void MarkChanged(SceneObject obj, bool layout)
    {
        var root = RootCanvasOf(obj);
        if (root != null)
        {
            root.MarkChanged(layout);
            return;
        }
        // Above every canvas (a group or mask on the object that carries a world canvas): the canvases below.
        MarkCanvasesUnder(obj, layout);
    }

    /// <summary>An object under <paramref name="obj"/> moved, and nothing else changed: only where its elements
    /// are drawn may differ.</summary>
    internal static void MarkMoved(SceneObject obj)
    {
        var root = RootCanvasOf(obj);
        if (root != null)
        {
            root.MarkMoved();
        }
        else
        {
            MarkCanvasesUnder(obj, layout: false);
        }
    }

    /// <summary>Counts a change for every canvas at or below <paramref name="obj"/>.</summary>
    internal static void MarkCanvasesUnder(SceneObject obj, bool layout)
    {
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c != null && c.Transform.IsChildOf(obj.Transform))
            {
                c.MarkChanged(layout);
            }
        }
    }

    /// <summary>The topmost canvas at or above the object, or none; remembered on its rectangle.</summary>
    internal static Canvas? RootCanvasOf(SceneObject obj)
    {
        var rt = RectTransform.Of(obj);
        if (rt == null)
        {
            return FindRootCanvas(obj);
        }
        if (rt._rootCanvasHierarchy != Transform.HierarchyVersion || rt._rootCanvasSet != CanvasSetVersion)
        {
            rt._rootCanvas = FindRootCanvas(obj);
            rt._rootCanvasHierarchy = Transform.HierarchyVersion;
            rt._rootCanvasSet = CanvasSetVersion;
        }
        return rt._rootCanvas;
    }

    private static Canvas? FindRootCanvas(SceneObject obj)
    {
        Canvas? root = null;
        for (Transform? t = obj.Transform; t != null; t = t._parent)
        {
            var c = t._sceneObject.GetComponent<Canvas>();
            if (c != null)
            {
                root = c;
            }
        }
        return root;
    }

    public void OnBeforeUpdate()
    {
        UpdateLayout();
        var es = EventSystem.Current;
        if (es != null && es.IsActiveAndEnabled)
        {
            es.Tick();
        }
    }

    public void OnReset()
    {
        s_canvases.Clear();
        s_batches.Clear();
        s_sortPaths.Clear();
        s_sortPathsVersion = -1;
        s_entriesFrame = -1;
        s_seenHierarchy = -1;
        s_seenWidth = -1;
        s_seenHeight = -1;
        s_seenMeasure = null;
        s_settling = 0;
        CanvasBatch.ResetViews();
        OnCanvasSetChanged();
        EventSystem.ResetAll();
        DeviceScreen.Reset();
    }

    /// <summary>Lays out now every canvas that changed since it was last laid out (the frame loop does it before
    /// the per-frame hooks).</summary>
    public static void UpdateLayout()
    {
        CheckUnreportedChanges();
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (c == null || !c.HasLayoutChanges)
            {
                continue;
            }
            if (!c.SceneObject.ActiveInHierarchy || !c.IsRootCanvas)
            {
                // Hidden, it is laid out when shown (showing it counts as a change); a nested canvas is laid out
                // with its root, where its changes are counted.
                c.LaidOut(c.LayoutVersion);
                continue;
            }
            long version = c.LayoutVersion;
            s_settling++;
            try
            {
                c.DriveRootRect();
                LayoutTree(c.Transform);
            }
            finally
            {
                s_settling--;
            }
            LayoutPasses++;
            // A layout group asking for another pass from inside this one gets it next frame.
            c.LaidOut(version);
        }
    }

    /// <summary>The hierarchy, the screen and the text measure change without any element hearing of it: a change of
    /// one counts for every canvas.</summary>
    private static void CheckUnreportedChanges()
    {
        bool content = false;
        bool layout = false;
        if (s_seenHierarchy != Transform.HierarchyVersion)
        {
            s_seenHierarchy = Transform.HierarchyVersion;
            s_batchesChanged = true;
            content = layout = true;
        }
        Rect safeArea = DeviceScreen.SafeArea;
        if (s_seenWidth != DeviceScreen.Width || s_seenHeight != DeviceScreen.Height || s_seenSafeArea != safeArea)
        {
            s_seenWidth = DeviceScreen.Width;
            s_seenHeight = DeviceScreen.Height;
            s_seenSafeArea = safeArea;
            content = layout = true;
        }
        if (s_seenMeasure != TextLayout.Measure)
        {
            s_seenMeasure = TextLayout.Measure;
            content = true;
        }
        if (!content)
        {
            return;
        }
        for (int i = 0; i < s_canvases.Count; i++)
        {
            if (s_canvases[i] != null)
            {
                s_canvases[i].MarkChanged(layout);
            }
        }
    }

    private static void LayoutTree(Transform t)
    {
        if (!t.SceneObject.ActiveSelf)
        {
            return;
        }
        var rt = RectTransform.Of(t.SceneObject);
        if (rt != null)
        {
            rt.ApplyLayout();
        }
        var group = t.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            group.RebuildIfNeeded();
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            LayoutTree(t.GetChild(i));
        }
    }

    /// <summary>The topmost raycast target under a screen point, or none. Targets in a group that does not block
    /// raycasts, or outside a mask above them, are passed through.</summary>
    public static SceneObject? RaycastTopmost(Vector2 screenPoint)
    {
        // Hit tests find what the last frame drew, or share one gathering within a frame: the UI is gathered
        // once a frame even while a finger is down.
        int frame = Time.FrameCount;
        bool fresh = s_entriesHierarchy == Transform.HierarchyVersion &&
                     (s_entriesDrawn ? s_entriesFrame == frame - 1 || s_entriesFrame == frame : s_entriesFrame == frame);
        if (!fresh)
        {
            Gather();
            s_entriesDrawn = false;
        }
        for (int b = s_batches.Count - 1; b >= 0; b--)
        {
            var entries = s_batches[b].Batch.Entries;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (!e.Graphic.RaycastTarget || !e.Graphic.IsActiveAndEnabled)
                {
                    continue;
                }
                if (!e.ScreenRect.Contains(screenPoint) || (e.Clip.HasValue && !e.Clip.Value.Contains(screenPoint)))
                {
                    continue;
                }
                // The entries may be the last drawn frame's: a canvas hidden since then, or a group set to let
                // presses through, takes none now.
                CanvasGroup.Resolve(e.Graphic.SceneObject, out _, out _, out bool blocks);
                if (!blocks || !IsCanvasShown(s_batches[b]))
                {
                    continue;
                }
                return e.Graphic.SceneObject;
            }
        }
        return null;
    }

    /// <summary>Fills <paramref name="list"/> with the UI of this frame, back to front.</summary>
    public static void BuildDrawList(UIDrawList list)
    {
        list.Clear();
        Gather();
        s_entriesDrawn = true;
        for (int b = 0; b < s_batches.Count; b++)
        {
            var batch = s_batches[b].Batch;
            if (batch.CommandsBatch != b)
            {
                batch.Commands.Clear();
                foreach (var e in batch.Entries)
                {
                    if (e.Alpha > 0f)
                    {
                        e.Graphic.AddDrawCommands(batch.Commands, e.ScreenRect, e.Alpha, e.Clip, b);
                    }
                }
                batch.CommandsBatch = b;
            }
            list.AddRange(batch.Commands);
        }
    }

    /// <summary>Brings every shown batch's elements up to date: sorts the batches again when the set or its order
    /// changed, and gathers a batch again when its root canvas changed or (world canvases) its camera's view.</summary>
    private static void Gather()
    {
        CheckUnreportedChanges();
        s_entriesFrame = Time.FrameCount;
        s_entriesHierarchy = Transform.HierarchyVersion;
        s_gathering++;
        if (s_batchesChanged)
        {
            SortBatches();
        }
        s_settling++;
        try
        {
            for (int b = 0; b < s_batches.Count; b++)
            {
                var canvas = s_batches[b];
                var batch = canvas.Batch;
                var root = batch.Root!;
                bool changed = batch.GatheredVersion != root.ContentVersion || !ReferenceEquals(batch.GatheredRoot, root);
                bool moved = batch.GatheredPlacement != root.PlacementVersion;
                if (root.RenderMode == ERenderMode.WorldSpace && batch.ViewChanged(root, s_gathering))
                {
                    moved = true;
                }
                if (changed || (moved && !batch.CanReproject))
                {
                    Collect(canvas, batch, root);
                }
                else if (moved)
                {
                    Reproject(batch, root);
                }
                else
                {
                    continue;
                }
                // Read after gathering: the layout it applies on the way is part of what it gathered.
                batch.GatheredVersion = root.ContentVersion;
                batch.GatheredPlacement = root.PlacementVersion;
                batch.GatheredRoot = root;
                batch.CommandsBatch = -1;
            }
        }
        finally
        {
            s_settling--;
        }
    }

    private static void Collect(Canvas canvas, CanvasBatch batch, Canvas root)
    {
        batch.Entries.Clear();
        batch.Candidates.Clear();
        s_groupChain.Clear();
        s_clipChain.Clear();
        s_sawMask = false;
        PushAncestors(root, canvas.Transform.Parent);
        CollectGraphics(root, canvas.Transform, batch, true);
        batch.CanReproject = !s_sawMask;
    }

    /// <summary>Only placements changed, and no mask is involved: the same elements, with the same groups, are
    /// placed on the screen again.</summary>
    private static void Reproject(CanvasBatch batch, Canvas root)
    {
        batch.Entries.Clear();
        foreach (var c in batch.Candidates)
        {
            if (TryScreenRect(root, c.Graphic.RectTransform, out var rect, laidOut: true))
            {
                batch.Entries.Add(new UIEntry { Graphic = c.Graphic, ScreenRect = rect, Alpha = c.Alpha });
            }
        }
    }

    private static void SortBatches()
    {
        s_batchesChanged = false;
        s_canvases.RemoveAll(static c => c == null);
        s_batches.Clear();
        foreach (var c in s_canvases)
        {
            if (IsCanvasShown(c))
            {
                s_batches.Add(c);
            }
        }
        RefreshSortPaths();
        s_batches.Sort(CompareBatches);
        for (int b = 0; b < s_batches.Count; b++)
        {
            var batch = s_batches[b].Batch;
            batch.Root = s_batches[b].RootCanvas;
            batch.CommandsBatch = -1;
        }
    }

    /// <summary>The groups and masks above a batch's canvas, outermost first.</summary>
    private static void PushAncestors(Canvas root, Transform? t)
    {
        if (t == null)
        {
            return;
        }
        PushAncestors(root, t.Parent);
        PushNode(root, t.SceneObject);
    }

    /// <summary>Adds the object's group and mask (if enabled) to the chains the elements below it resolve against.</summary>
    private static void PushNode(Canvas root, SceneObject obj)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            s_groupChain.Add(group);
        }
        var mask = obj.GetComponent<RectMask2D>();
        if (mask != null && mask.Enabled)
        {
            s_sawMask = true;
            if (TryScreenRect(root, mask.RectTransform, out var m))
            {
                s_clipChain.Add(m);
            }
        }
    }

    private static bool IsCanvasShown(Canvas c)
    {
        if (!c.IsActiveAndEnabled)
        {
            return false;
        }
        for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas)
        {
            if (!p.Enabled)
            {
                return false;
            }
        }
        return true;
    }

    // The groups and mask rectangles from the root down to the object being collected: each element resolves
    // against them instead of looking up every ancestor again.
    private static readonly List<CanvasGroup> s_groupChain = new();
    private static readonly List<Rect> s_clipChain = new();
    // Whether the batch being gathered met an enabled mask (in view or not): its clips follow placements.
    private static bool s_sawMask;

    private static void CollectGraphics(Canvas root, Transform t, CanvasBatch batch, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || (!isRoot && obj.GetComponent<Canvas>() != null))
        {
            return;
        }
        int groups = s_groupChain.Count;
        int clips = s_clipChain.Count;
        PushNode(root, obj);
        // Indexed, as a foreach over the interface would allocate an enumerator per object each frame.
        var components = obj.Components;
        for (int c = 0; c < components.Count; c++)
        {
            if (components[c] is Graphic g && g.IsActiveAndEnabled)
            {
                AddEntry(root, g, batch);
            }
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectGraphics(root, t.GetChild(i), batch, false);
        }
        s_groupChain.RemoveRange(groups, s_groupChain.Count - groups);
        s_clipChain.RemoveRange(clips, s_clipChain.Count - clips);
    }

    private static void AddEntry(Canvas root, Graphic g, CanvasBatch batch)
    {
        // Nearest first, as CanvasGroup.Resolve walks them: alpha multiplies, up to a group that ignores its parents.
        float alpha = 1f;
        for (int i = s_groupChain.Count - 1; i >= 0; i--)
        {
            var group = s_groupChain[i];
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }
        Rect? clip = null;
        for (int i = s_clipChain.Count - 1; i >= 0; i--)
        {
            clip = clip.HasValue ? Intersect(clip.Value, s_clipChain[i]) : s_clipChain[i];
        }
        // Kept whether in view or not: a move may bring it into view.
        batch.Candidates.Add(new UIEntry { Graphic = g, Alpha = alpha, Clip = clip });
        if (TryScreenRect(root, g.RectTransform, out var rect))
        {
            batch.Entries.Add(new UIEntry { Graphic = g, ScreenRect = rect, Alpha = alpha, Clip = clip });
        }
    }

    /// <param name="root">The root canvas of the element's batch (its render mode and camera decide the projection).</param>
    /// <returns>False when the element cannot be shown: no camera for a world canvas, or (world canvases) wholly
    /// behind the camera or off the screen, so far-off labels cost no drawing.</returns>
    /// <param name="laidOut">Layout is current: the corners are read as placed.</param>
    private static bool TryScreenRect(Canvas root, RectTransform rt, out Rect rect, bool laidOut = false)
    {
        if (laidOut)
        {
            rt.GetPlacedCorners(s_corners);
        }
        else
        {
            rt.GetWorldCorners(s_corners);
        }
        bool world = root.RenderMode == ERenderMode.WorldSpace;
        var camera = world ? root.WorldCamera : null;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var c in s_corners)
        {
            Vector2 s;
            if (world)
            {
                if (camera == null)
                {
                    rect = default;
                    return false;
                }
                Vector3 p = camera.WorldToScreenPoint(c);
                if (!(p.Z > 0f))
                {
                    // A corner at or behind the camera projects mirrored; such an element is not in view.
                    rect = default;
                    return false;
                }
                s = new Vector2(p.X, p.Y);
            }
            else
            {
                s = new Vector2(c.X, c.Y);
            }
            if (float.IsNaN(s.X) || float.IsNaN(s.Y))
            {
                rect = default;
                return false;
            }
            xMin = Math.Min(xMin, s.X);
            yMin = Math.Min(yMin, s.Y);
            xMax = Math.Max(xMax, s.X);
            yMax = Math.Max(yMax, s.Y);
        }
        rect = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        return !world || (xMax >= 0f && yMax >= 0f && xMin <= DeviceScreen.Width && yMin <= DeviceScreen.Height);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = Math.Max(a.XMin, b.XMin);
        float yMin = Math.Max(a.YMin, b.YMin);
        float xMax = Math.Min(a.XMax, b.XMax);
        float yMax = Math.Min(a.YMax, b.YMax);
        return Rect.MinMaxRect(xMin, yMin, Math.Max(xMin, xMax), Math.Max(yMin, yMax));
    }

    private static int ModeRank(Canvas c) => c.EffectiveRenderMode switch
    {
        ERenderMode.WorldSpace => 0,
        ERenderMode.ScreenSpaceCamera => 1,
        _ => 2,
    };

    private static int CompareBatches(Canvas a, Canvas b)
    {
        int r = ModeRank(a).CompareTo(ModeRank(b));
        if (r != 0)
        {
            return r;
        }
        r = a.SortingOrder.CompareTo(b.SortingOrder);
        return r != 0 ? r : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Pre-order position in the loaded scenes: scene order, then sibling indices from the root down.</summary>
    private static int CompareHierarchy(Transform a, Transform b)
    {
        var pa = SortPathOf(a);
        var pb = SortPathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            int r = pa[i].CompareTo(pb[i]);
            if (r != 0)
            {
                return r;
            }
        }
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> SortPathOf(Transform t)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>()!;
        if (!s_sortPaths.TryGetValue(canvas, out var path))
        {
            path = new List<int>();
            s_sortPaths[canvas] = path;
            PathOf(t, path);
        }
        return path;
    }

    /// <summary>Makes the canvases' hierarchy positions again when the hierarchy or the canvases have changed
    /// since they were made; the sort's comparisons then only read them.</summary>
    private static void RefreshSortPaths()
    {
        if (s_sortPathsVersion == Transform.HierarchyVersion && s_sortPathsCanvases == s_canvases.Count)
        {
            return;
        }
        s_sortPathsVersion = Transform.HierarchyVersion;
        s_sortPathsCanvases = s_canvases.Count;
        foreach (var (canvas, path) in s_sortPaths)
        {
            if (canvas == null)
            {
                s_stalePaths.Add(canvas!);
            }
            else
            {
                PathOf(canvas.Transform, path);
            }
        }
        foreach (var c in s_stalePaths)
        {
            s_sortPaths.Remove(c);
        }
        s_stalePaths.Clear();
    }

    private static readonly List<Canvas> s_stalePaths = new();

    private static void PathOf(Transform t, List<int> path)
    {
        path.Clear();
        for (Transform? x = t; x != null; x = x.Parent)
        {
            path.Add(x.GetSiblingIndex());
        }
        var scene = t.SceneObject.Scene;
        int sceneIndex = scene == null ? int.MaxValue : IndexOfScene(scene);
        path.Add(sceneIndex);
        path.Reverse();
    }

    private static int IndexOfScene(Scene scene)
    {
        var scenes = Engine.LoadedScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] == scene)
            {
                return i;
            }
        }
        return int.MaxValue;
    }
}
