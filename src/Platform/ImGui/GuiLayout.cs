/*
 * Keeps a stack of groups, each with an area and a cursor, and turns sizes into rectangles for the
 * matching Gui calls. Place hands out the rectangle at the cursor and moves the cursor down. Areas
 * and scroll views open a Gui group and a layout group together, so their End calls must mirror
 * them. Scroll content is measured in one pass and used in the next under an id from Gui.NextId,
 * which requires a stable order of calls. BeginPass lays down a screen-sized root group that
 * EndPass removes.
 */
using System.Numerics;

namespace Platform.ImGui;

/// <summary>Automatic placement over <see cref="Gui"/>: controls stack top to bottom inside an area or a scroll
/// view, each as wide as its parent unless told. A layout scroll view sizes its content from what was placed in it
/// during the previous pass.</summary>
public static class GuiLayout
{
    private sealed class Group
    {
        /// <summary>
        /// In the coordinates of the Gui group opened with it, hence starting at 0, 0; the height
        /// is infinite inside a scroll view.
        /// </summary>
        public Rect Area;
        public float CursorY;
        public float MaxWidth;
        /// <summary>
        /// Key into s_contentSizes, or 0 for a group that does not scroll; ids start at 1, so the
        /// two cannot clash.
        /// </summary>
        public int ScrollKey;
    }

    private static readonly List<Group> s_groups = new();
    private static readonly Stack<Group> s_spare = new();
    private static readonly Dictionary<int, Vector2> s_contentSizes = new();

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.EKind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.EKind.Height, height);

    /// <summary>Starts placing controls inside <paramref name="screenRect"/> (a rectangle of the enclosing group).</summary>
    public static void BeginArea(Rect screenRect)
    {
        Gui.BeginGroup(screenRect);
        Push(new Rect(0f, 0f, screenRect.Width, screenRect.Height), 0);
    }

    public static void EndArea()
    {
        Pop();
        Gui.EndGroup();
    }

    /// <summary>A scroll view filling the rest of the current group (or the sizes given).</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options)
    {
        int key = Gui.NextId();
        var parent = Current;
        float width = Option(options, GuiLayoutOption.EKind.Width) ?? parent.Area.Width;
        float height = Option(options, GuiLayoutOption.EKind.Height) ?? MathF.Max(0f, parent.Area.Height - parent.CursorY);
        Rect position = Place(parent, width, height);
        // An unknown key yields a zero size, so a view's first pass runs as if it were empty and
        // the next one has the measured size.
        s_contentSizes.TryGetValue(key, out Vector2 content);
        float bar = Gui.Skin.VerticalScrollbar.FixedWidth > 0f ? Gui.Skin.VerticalScrollbar.FixedWidth : GuiSkin.SCROLLBAR_WIDTH_DEFAULT;
        // Leaves room for the vertical bar when the last measured height overflows: a width of 300
        // with a 10-pixel bar lays content out at 290, so full-width controls do not cause a
        // horizontal bar.
        float viewWidth = content.Y > height ? MathF.Max(0f, width - bar) : width;
        var view = new Rect(0f, 0f, MathF.Max(viewWidth, content.X), content.Y);
        Vector2 scroll = Gui.BeginScrollView(position, scrollPosition, view);
        Push(new Rect(0f, 0f, viewWidth, float.PositiveInfinity), key);
        return scroll;
    }

    public static void EndScrollView()
    {
        var group = Current;
        if (group.ScrollKey != 0)
        {
            // Must come before Pop, while the group still holds its totals; the cursor has reached
            // the content's full height.
            s_contentSizes[group.ScrollKey] = new Vector2(group.MaxWidth, group.CursorY);
        }
        Pop();
        Gui.EndScrollView();
    }

    public static void Label(string? text, GuiStyle? style = null, params GuiLayoutOption[] options)
    {
        var s = style ?? Gui.Skin.Label;
        Gui.Label(PlaceText(text, s, options), text, s);
    }

    public static bool Button(string? text, GuiStyle? style = null, params GuiLayoutOption[] options)
    {
        var s = style ?? Gui.Skin.Button;
        return Gui.Button(PlaceText(text, s, options), text, s);
    }

    public static void Space(float pixels)
    {
        Current.CursorY += pixels;
    }

    internal static void BeginPass()
    {
        while (s_groups.Count > 0)
        {
            Pop();
        }
        Push(new Rect(0f, 0f, Input.ScreenWidth, Input.ScreenHeight), 0);
    }

    internal static void EndPass()
    {
        // The root group accounts for one entry, so only a count above one means something was
        // left open.
        if (s_groups.Count > 1)
        {
            Log.Error("GUI pass ended with an open layout area or scroll view.");
        }
        while (s_groups.Count > 0)
        {
            Pop();
        }
    }

    internal static void ResetState()
    {
        EndPass();
        s_contentSizes.Clear();
    }

    private static Group Current
    {
        get
        {
            // Supplies a screen-sized group when a layout call arrives with none open, so callers
            // need no null check.
            if (s_groups.Count == 0)
            {
                Push(new Rect(0f, 0f, Input.ScreenWidth, Input.ScreenHeight), 0);
            }
            return s_groups[^1];
        }
    }

    private static Rect PlaceText(string? text, GuiStyle style, GuiLayoutOption[] options)
    {
        var group = Current;
        float? fixedWidth = Option(options, GuiLayoutOption.EKind.Width) ?? (style.FixedWidth > 0f ? style.FixedWidth : null);
        float? fixedHeight = Option(options, GuiLayoutOption.EKind.Height) ?? (style.FixedHeight > 0f ? style.FixedHeight : null);
        // Options win over the style's fixed size, and measuring comes last. Unwrapped text 80
        // wide in an area of 300 takes 80, while wrapped text takes 300. Width is settled first
        // because wrapped height depends on it.
        float width = fixedWidth ?? (style.WordWrap ? group.Area.Width : MathF.Min(group.Area.Width, style.CalcSize(text).X));
        float height = fixedHeight ?? (style.WordWrap ? style.CalcHeight(text, width) : style.CalcSize(text).Y);
        return Place(group, width, height);
    }

    private static Rect Place(Group group, float width, float height)
    {
        // Heights of 20 and then 30 are placed at y 0 and 20, leaving the cursor at 50.
        var rect = new Rect(group.Area.X, group.Area.Y + group.CursorY, width, height);
        group.CursorY += height;
        group.MaxWidth = MathF.Max(group.MaxWidth, width);
        return rect;
    }

    /// <summary>
    /// The first option of the kind wins; null lets the caller fall back with ??.
    /// </summary>
    private static float? Option(GuiLayoutOption[] options, GuiLayoutOption.EKind kind)
    {
        foreach (var o in options)
        {
            if (o.Kind == kind)
            {
                return o.Value;
            }
        }
        return null;
    }

    private static void Push(Rect area, int scrollKey)
    {
        // Groups are reused from s_spare, so every field has to be set again here; a new field
        // needs its own reset.
        var g = s_spare.Count > 0 ? s_spare.Pop() : new Group();
        g.Area = area;
        g.CursorY = 0f;
        g.MaxWidth = 0f;
        g.ScrollKey = scrollKey;
        s_groups.Add(g);
    }

    private static void Pop()
    {
        if (s_groups.Count == 0)
        {
            return;
        }
        s_spare.Push(s_groups[^1]);
        s_groups.RemoveAt(s_groups.Count - 1);
    }
}
