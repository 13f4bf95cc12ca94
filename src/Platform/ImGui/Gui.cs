/*
 * Places, answers and draws controls in one call each, keeping no control objects between passes.
 * BeginPass restarts the id counter and empties the clip, offset and scroll stacks; each control
 * then takes the next id, converts its rectangle to screen pixels and acts on the current event's
 * type. A press stores the control's id in s_hotControl, which outlives the pass, so calls must
 * come in the same order in successive passes for that id to meet the same control. Groups and
 * scroll views push a clip and an offset that their End calls pop, so they must nest.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.ImGui;

/// <summary>The immediate-mode GUI: controls are drawn and answered by the calls that place them, once per GUI
/// pass (<see cref="GuiSystem"/> runs a pass per pointer event, then a repaint). Rectangles are GUI pixels with the
/// origin top left and y down, relative to the enclosing group or scroll view. Only the repaint pass draws; only
/// pointer passes answer presses.</summary>
public static class Gui
{
    public const float MIN_THUMB = 16f;

    /// <summary>
    /// What BeginScrollView leaves for the matching EndScrollView, which can claim a press only
    /// after the content's controls have run.
    /// </summary>
    private struct ScrollState
    {
        public int ContentId;
        public Rect ScreenClip;
    }

    private static readonly List<Rect> s_clips = new();
    /// <summary>
    /// Screen position of each open group's local origin. Entries are already absolute, so only the
    /// last one is read.
    /// </summary>
    private static readonly List<Vector2> s_offsets = new();
    private static readonly List<ScrollState> s_scrolls = new();
    private static readonly List<TextRun> s_runs = new();
    private static GuiSkin? s_skin;
    private static int s_nextId;
    /// <summary>
    /// Id of the control holding the pointer from press to release. NextId starts at 1, which
    /// leaves 0 free to mean none.
    /// </summary>
    private static int s_hotControl;
    /// <summary>
    /// Pointer position and scroll value at the moment a thumb was pressed; thumb drags are worked
    /// out from these two.
    /// </summary>
    private static Vector2 s_dragMouseStart;
    private static float s_dragValueStart;

    public static GuiSkin Skin
    {
        get => s_skin ??= GuiSkin.CreateDefault();
        set => s_skin = value;
    }

    /// <summary>False makes controls inert (still drawn).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Tints backgrounds and text.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Tints backgrounds only.</summary>
    public static Color BackgroundColor { get; set; } = Color.White;

    /// <summary>The control that holds the pointer, 0 for none.</summary>
    public static int HotControl => s_hotControl;

    internal static UIDrawList? Target { get; set; }

    internal static float ScreenHeight => Input.ScreenHeight;

    private static Vector2 Offset => s_offsets.Count > 0 ? s_offsets[^1] : Vector2.Zero;

    private static Rect Clip => s_clips.Count > 0 ? s_clips[^1] : new Rect(0f, 0f, Input.ScreenWidth, Input.ScreenHeight);

    private static GuiEvent Event => GuiEvent.Current;

    // ---- controls ----

    public static void Label(Rect position, string? text, GuiStyle? style = null)
    {
        // The id is taken outside the repaint test, so the controls that follow get equal ids in
        // pointer and repaint passes.
        NextId();
        if (Event.Type == EGuiEventType.Repaint)
        {
            var s = style ?? Skin.Label;
            Draw(ToScreen(position), s, s.Normal, text);
        }
    }

    public static void Box(Rect position, string? text, GuiStyle? style = null)
    {
        NextId();
        if (Event.Type == EGuiEventType.Repaint)
        {
            var s = style ?? Skin.Box;
            Draw(ToScreen(position), s, s.Normal, text);
        }
    }

    /// <summary>True in the pass where the pointer is released over the button it went down on.</summary>
    public static bool Button(Rect position, string? text, GuiStyle? style = null)
    {
        int id = NextId();
        var s = style ?? Skin.Button;
        Rect screen = ToScreen(position);
        switch (Event.Type)
        {
            case EGuiEventType.MouseDown:
                if (IsHit(screen))
                {
                    // Claims the pointer, so drags and the release reach this button even when the
                    // pointer has left it.
                    s_hotControl = id;
                    Event.Use();
                }
                break;
            case EGuiEventType.MouseDrag:
                if (s_hotControl == id)
                {
                    Event.Use();
                }
                break;
            case EGuiEventType.MouseUp:
                if (s_hotControl == id)
                {
                    // Cleared before the hit test, so letting go elsewhere, or while Enabled is
                    // false, frees the pointer without a click.
                    s_hotControl = 0;
                    Event.Use();
                    return IsHit(screen);
                }
                break;
            case EGuiEventType.Repaint:
                bool pressed = s_hotControl == id && screen.Contains(Event.MousePosition);
                Draw(screen, s, pressed ? s.Active : s.Normal, text);
                break;
        }
        return false;
    }

    // ---- groups and scroll views ----

    /// <summary>Content after this is placed relative to <paramref name="position"/> and clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        // Converted before the new offset is added, since the position belongs to the enclosing
        // group.
        Rect screen = ToScreen(position);
        PushClip(screen);
        s_offsets.Add(screen.Position);
    }

    public static void EndGroup()
    {
        PopClip();
        PopOffset();
    }

    /// <summary>Opens a scroll view over <paramref name="position"/> showing <paramref name="viewRect"/> (content
    /// coordinates) from <paramref name="scrollPosition"/>; returns the offset after this pass's drags. Bars appear
    /// when the content is larger than the view, or always when asked.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal = false, bool alwaysShowVertical = false)
    {
        // Three ids are taken whether or not the bars show, so the ids of later controls do not
        // shift when a bar appears.
        int contentId = NextId();
        int verticalId = NextId();
        int horizontalId = NextId();
        var skin = Skin;
        float barWidth = BarThickness(skin.VerticalScrollbar.FixedWidth);
        float barHeight = BarThickness(skin.HorizontalScrollbar.FixedHeight);
        bool needV = alwaysShowVertical || viewRect.Height > position.Height;
        bool needH = alwaysShowHorizontal || viewRect.Width > position.Width - (needV ? barWidth : 0f);
        // A horizontal bar takes height and can force a vertical one. With 10-pixel bars, content
        // of 210 by 95 in a view of 200 by 100 overflows only in width at first, but the height
        // left is 90, so both bars show.
        if (needH && !needV)
        {
            needV = viewRect.Height > position.Height - barHeight;
        }
        var clip = new Rect(position.X, position.Y, MathF.Max(0f, position.Width - (needV ? barWidth : 0f)),
            MathF.Max(0f, position.Height - (needH ? barHeight : 0f)));
        Vector2 scroll = ClampScroll(scrollPosition, clip, viewRect);
        Rect screenClip = ToScreen(clip);

        if (s_hotControl == contentId)
        {
            if (Event.Type == EGuiEventType.MouseDrag)
            {
                // Subtracting makes the content follow the pointer: moving up 5 pixels (Delta.Y of
                // -5) raises scroll.Y by 5.
                scroll = ClampScroll(scroll - Event.Delta, clip, viewRect);
                Event.Use();
            }
            else if (Event.Type == EGuiEventType.MouseUp)
            {
                s_hotControl = 0;
                Event.Use();
            }
        }
        // The bars run before the clip and offset are pushed, so they use the enclosing group's
        // coordinates and are not cut off by the content's clip.
        if (needV)
        {
            var bar = new Rect(clip.X + clip.Width, position.Y, barWidth, clip.Height);
            scroll.Y = Scrollbar(verticalId, bar, scroll.Y, clip.Height, viewRect.Height, true, skin.VerticalScrollbar, skin.VerticalScrollbarThumb);
        }
        if (needH)
        {
            var bar = new Rect(position.X, clip.Y + clip.Height, clip.Width, barHeight);
            scroll.X = Scrollbar(horizontalId, bar, scroll.X, clip.Width, viewRect.Width, false, skin.HorizontalScrollbar, skin.HorizontalScrollbarThumb);
        }

        s_scrolls.Add(new ScrollState { ContentId = contentId, ScreenClip = screenClip });
        PushClip(screenClip);
        // Puts the content point viewRect.Position + scroll at the clip's top left corner. With
        // the clip at y 40, a view origin of 0 and a scroll of 30, the offset is 10 and content at
        // y 30 lands on 40.
        s_offsets.Add(screenClip.Position - viewRect.Position - scroll);
        return scroll;
    }

    /// <summary>Closes the scroll view; a press on its content that no control took starts dragging the content.</summary>
    public static void EndScrollView()
    {
        if (s_scrolls.Count == 0)
        {
            Log.Error("Gui.EndScrollView without a scroll view.");
            return;
        }
        var state = s_scrolls[^1];
        s_scrolls.RemoveAt(s_scrolls.Count - 1);
        // Popped before the hit test, so the press is checked against the enclosing clip as well
        // as this view's own rectangle.
        PopClip();
        PopOffset();
        // A control or inner scroll view that took the press has already turned the type to Used,
        // so this view then leaves it alone.
        if (Event.Type == EGuiEventType.MouseDown && IsHit(state.ScreenClip))
        {
            s_hotControl = state.ContentId;
            Event.Use();
        }
    }

    // ---- measuring and drawing helpers ----

    /// <summary>A rectangle of this group or scroll view in GUI screen pixels.</summary>
    public static Rect ToScreen(Rect local) => new(local.X + Offset.X, local.Y + Offset.Y, local.Width, local.Height);

    /// <summary>The screen rectangle a GUI rectangle stands for in the draw list (y up).</summary>
    public static Rect ToDrawList(Rect screen) => new(screen.X, ScreenHeight - screen.Y - screen.Height, screen.Width, screen.Height);

    internal static int NextId() => ++s_nextId;

    /// <summary>
    /// Leaves s_hotControl as it is, so a press can be followed through later passes to its
    /// release.
    /// </summary>
    internal static void BeginPass()
    {
        s_nextId = 0;
        s_clips.Clear();
        s_offsets.Clear();
        s_scrolls.Clear();
    }

    internal static void EndPass()
    {
        if (s_scrolls.Count > 0 || s_offsets.Count > 0)
        {
            Log.Error("GUI pass ended with an open group or scroll view.");
        }
        s_clips.Clear();
        s_offsets.Clear();
        s_scrolls.Clear();
    }

    internal static void ResetState()
    {
        BeginPass();
        s_hotControl = 0;
        s_skin = null;
        Enabled = true;
        Color = Color.White;
        BackgroundColor = Color.White;
    }

    /// <summary>
    /// GuiLayout.BeginScrollView repeats this rule for the vertical bar when it reserves width, so
    /// the two must change together.
    /// </summary>
    private static float BarThickness(float fixedSize) => fixedSize > 0f ? fixedSize : GuiSkin.SCROLLBAR_WIDTH_DEFAULT;

    /// <summary>
    /// Limits each axis to the part of the content that does not fit: content 300 high in a clip of
    /// 100 scrolls from 0 to 200. Content smaller than the clip gives 0, and the inner Max keeps
    /// Math.Clamp from throwing on a negative upper bound.
    /// </summary>
    private static Vector2 ClampScroll(Vector2 scroll, Rect clip, Rect view) =>
        new(Math.Clamp(scroll.X, 0f, MathF.Max(0f, view.Width - clip.Width)), Math.Clamp(scroll.Y, 0f, MathF.Max(0f, view.Height - clip.Height)));

    /// <summary>
    /// Answers or draws one bar and returns the new scroll value. Pixels and values are related by
    /// travel and range: a 100-pixel bar showing 100 of 400 has a 25-pixel thumb, a travel of 75
    /// and a range of 300, so dragging 10 pixels scrolls by 40.
    /// </summary>
    private static float Scrollbar(int id, Rect bar, float value, float visible, float total, bool vertical, GuiStyle track, GuiStyle thumbStyle)
    {
        float length = vertical ? bar.Height : bar.Width;
        float range = MathF.Max(0f, total - visible);
        // The lower bound drops to the bar's length when that is under MIN_THUMB, because
        // Math.Clamp throws if its minimum exceeds its maximum. Empty content gets a thumb as long
        // as the bar.
        float thumbLength = total > 0f ? Math.Clamp(length * visible / total, MathF.Min(MIN_THUMB, length), length) : length;
        float travel = length - thumbLength;
        float thumbStart = range > 0f ? travel * value / range : 0f;
        Rect thumb = vertical
            ? new Rect(bar.X, bar.Y + thumbStart, bar.Width, thumbLength)
            : new Rect(bar.X + thumbStart, bar.Y, thumbLength, bar.Height);
        Rect screenBar = ToScreen(bar);
        Rect screenThumb = ToScreen(thumb);
        switch (Event.Type)
        {
            case EGuiEventType.MouseDown:
                if (IsHit(screenThumb))
                {
                    s_hotControl = id;
                    s_dragMouseStart = Event.MousePosition;
                    s_dragValueStart = value;
                    Event.Use();
                }
                else if (IsHit(screenBar))
                {
                    // A press on the track pages towards it.
                    float at = vertical ? Event.MousePosition.Y - screenThumb.Y : Event.MousePosition.X - screenThumb.X;
                    // The hot control is not claimed here, so holding or dragging after this press
                    // does nothing more. With 100 visible and a range of 300, a value of 250 pages
                    // to 150 or stops at 300.
                    value = Math.Clamp(value + (at < 0f ? -visible : visible), 0f, range);
                    Event.Use();
                }
                break;
            case EGuiEventType.MouseDrag:
                if (s_hotControl == id)
                {
                    // Measured from the press rather than summed from deltas, so a pointer that
                    // overshoots the end and returns meets the thumb where it was grabbed.
                    Vector2 moved = Event.MousePosition - s_dragMouseStart;
                    float along = vertical ? moved.Y : moved.X;
                    value = travel > 0f ? Math.Clamp(s_dragValueStart + along * range / travel, 0f, range) : 0f;
                    Event.Use();
                }
                break;
            case EGuiEventType.MouseUp:
                if (s_hotControl == id)
                {
                    s_hotControl = 0;
                    Event.Use();
                }
                break;
            case EGuiEventType.Repaint:
                Draw(screenBar, track, track.Normal, null);
                Draw(screenThumb, thumbStyle, s_hotControl == id ? thumbStyle.Active : thumbStyle.Normal, null);
                break;
        }
        return value;
    }

    /// <summary>
    /// Tests the clip as well as the rectangle, so parts scrolled away or cut off by a group cannot
    /// be pressed.
    /// </summary>
    private static bool IsHit(Rect screen)
    {
        Vector2 p = Event.MousePosition;
        return Enabled && screen.Contains(p) && Clip.Contains(p);
    }

    /// <summary>
    /// Stores the overlap with the current clip, so a child never shows outside its parent. Spans 0
    /// to 100 and 80 to 150 leave 80 to 100; spans that do not meet leave a size of 0 instead of a
    /// negative one.
    /// </summary>
    private static void PushClip(Rect screen)
    {
        Rect current = Clip;
        float x0 = MathF.Max(current.XMin, screen.XMin);
        float y0 = MathF.Max(current.YMin, screen.YMin);
        float x1 = MathF.Min(current.XMax, screen.XMax);
        float y1 = MathF.Min(current.YMax, screen.YMax);
        s_clips.Add(new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0)));
    }

    /// <summary>
    /// An empty stack is left alone, so an unmatched End call does not throw here.
    /// </summary>
    private static void PopClip()
    {
        if (s_clips.Count > 0)
        {
            s_clips.RemoveAt(s_clips.Count - 1);
        }
    }

    private static void PopOffset()
    {
        if (s_offsets.Count > 0)
        {
            s_offsets.RemoveAt(s_offsets.Count - 1);
        }
    }

    /// <summary>Background and text of a control in screen pixels, into the draw list.</summary>
    private static void Draw(Rect screen, GuiStyle style, GuiStyleState state, string? text)
    {
        var target = Target ?? GuiSystem.DrawList;
        Rect clip = Clip;
        if (!clip.Overlaps(screen))
        {
            return;
        }
        // Layout stays y down until this point and is flipped only for the commands. On a screen
        // 600 high, a rectangle at y 10 with height 20 goes to y 570.
        Rect clipUp = ToDrawList(clip);
        Color fill = state.Fill * Color * BackgroundColor;
        if (fill.A > 0f)
        {
            target.Add(new UIDrawCommand { Kind = EUIDrawKind.Rect, Rect = ToDrawList(screen), Color = fill, HasClip = true, ClipRect = clipUp });
        }
        string clean = GuiStyle.CleanText(text);
        if (clean.Length == 0)
        {
            return;
        }
        var pad = style.Padding;
        var inner = new Rect(screen.X + pad.Left, screen.Y + pad.Top, MathF.Max(0f, screen.Width - pad.Horizontal), MathF.Max(0f, screen.Height - pad.Vertical));
        if (!style.WordWrap)
        {
            // Unwrapped text keeps its lines whole, placed by the alignment's column.
            float natural = style.CalcSize(clean).X - pad.Horizontal + 1f;
            if (natural > inner.Width)
            {
                // The box grows to the text's width without moving its anchor. With 20 pixels of
                // excess, column 0 keeps its left edge, column 1 shifts left by 10 to stay
                // centred, and column 2 shifts by 20 to keep its right edge. The clip still cuts
                // the overflow.
                int column = (int)style.Alignment % 3;
                float extra = natural - inner.Width;
                inner = new Rect(inner.X - (column == 0 ? 0f : column == 1 ? extra / 2f : extra), inner.Y, natural, inner.Height);
            }
        }
        TextLayout.Layout(clean, style.RichText, style.EffectiveFontSize, state.TextColor * Color, style.Alignment, ToDrawList(inner), s_runs);
        foreach (var run in s_runs)
        {
            target.Add(new UIDrawCommand
            {
                Kind = EUIDrawKind.Text,
                Rect = run.Rect,
                Color = run.Color,
                Text = run.Text,
                FontSize = run.FontSize,
                Bold = run.Bold || style.Bold,
                Italic = run.Italic,
                HasClip = true,
                ClipRect = clipUp,
            });
        }
    }
}
