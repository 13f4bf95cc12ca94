/*
 * Checks that the cached UI picture follows changes to its inputs and that unchanged frames cost
 * no layout. Build makes one known scene; a test changes something, runs Frame so the systems can
 * react, then calls Draw and looks up commands by the name of their source object. Rectangles are
 * compared with positions worked out from anchors, sizes and camera settings.
 * UISystem.LayoutPasses is a running counter, so tests compare it with an earlier reading. Screen
 * width and the text measure are static state and must be put back after a change.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The UI keeps its layout and its draw list between frames: every kind of change must still show in
/// the next frame's picture, and a frame with no change lays nothing out.</summary>
public sealed class CanvasChangeTests : EngineTestBase
{
    /// <summary>
    /// Handles to the parts that the change cases alter, filled in by Build; the null! defaults
    /// only quiet the compiler until then.
    /// </summary>
    private sealed class Scene
    {
        public Canvas Canvas = null!;
        public Canvas Other = null!;
        public RectTransform Panel = null!;
        public Image PanelImage = null!;
        public CanvasGroup Group = null!;
        public Text Label = null!;
        public Image Icon = null!;
        public RectTransform Corner = null!;
        public GridLayoutGroup Grid = null!;
        public SceneObject[] Cells = null!;
    }

    /// <summary>A panel with a label and an icon, a corner mark anchored to the screen's top right, a grid of two
    /// cells, and a second canvas drawn over the first.</summary>
    private static Scene Build()
    {
        var s = new Scene();
        s.Canvas = UIFixture.MakeCanvas("Main");
        // Its sorting order of 1 puts this canvas last in the picture, although its image is
        // created before the contents of the main canvas.
        s.Other = UIFixture.MakeCanvas("Other", 1);
        UIFixture.MakeRect(s.Other, "OtherImage", 0, 0, 5, 5).SceneObject.AddComponent<Image>();
        s.Panel = UIFixture.MakeRect(s.Canvas, "Panel", 10, 10, 200, 100);
        s.PanelImage = s.Panel.SceneObject.AddComponent<Image>();
        s.Group = s.Panel.SceneObject.AddComponent<CanvasGroup>();
        var label = UIFixture.MakeRect(s.Panel, "Label", 0, 0, 100, 20);
        s.Label = label.SceneObject.AddComponent<Text>();
        s.Label.FontSize = 10f;
        s.Label.Value = "hi";
        s.Icon = UIFixture.MakeRect(s.Panel, "Icon", 150, 50, 40, 40).SceneObject.AddComponent<Image>();
        s.Icon.Sprite = "a";
        s.Corner = UIFixture.MakeRect(s.Canvas, "Corner", -20, -20, 20, 20);
        // With both anchors at the far corner, the offset of -20 counts back from the screen's
        // edges: on a 540 by 960 screen the mark sits at 520, 940. Changing the screen width
        // therefore moves it.
        s.Corner.AnchorMin = s.Corner.AnchorMax = Vector2.One;
        s.Corner.SceneObject.AddComponent<Image>();
        var gridRect = UIFixture.MakeRect(s.Canvas, "Grid", 0, 300, 200, 100);
        s.Grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        s.Grid.CellSize = new Vector2(20, 20);
        s.Cells = new SceneObject[3];
        // All three cells exist from the start, but the third is inactive, so it takes no place in
        // the grid until the "cell shown" case turns it on.
        for (int i = 0; i < 3; i++)
        {
            var cell = new SceneObject("Cell" + i);
            cell.Transform.SetParent(gridRect.Transform, false);
            cell.AddComponent<RectTransform>();
            cell.AddComponent<Image>();
            cell.SetActive(i < 2);
            s.Cells[i] = cell;
        }
        return s;
    }

    /// <summary>
    /// Uses a new list for each call, so a list taken before a change can still be compared with
    /// one taken after it.
    /// </summary>
    private static UIDrawList Draw()
    {
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        return list;
    }

    /// <summary>
    /// Single makes this a check as well: it throws if the object drew nothing or drew more than
    /// one command. Names must therefore stay unique within a scene, and Has is the one to use
    /// where absence is expected.
    /// </summary>
    private static UIDrawCommand Cmd(UIDrawList list, string name) => list.Commands.Single(c => c.Source!.Name == name);

    private static bool Has(UIDrawList list, string name) => list.Commands.Any(c => c.Source!.Name == name);

    private static string[] Names(UIDrawList list) => list.Commands.Select(c => c.Source!.Name).ToArray();

    /// <summary>
    /// Each name must have a case of the same spelling in Check, where an unknown name throws. A
    /// case added there without its name here would not run.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "font size", "rich text", "colour", "size", "anchor", "pivot", "anchored position", "parent size moves an anchored child",
        "active", "parent active", "active again", "graphic enabled", "parent", "sibling order", "sprite", "fill", "group alpha",
        "group enabled", "cell size", "spacing", "cell shown", "cell order", "scale", "sorting order", "canvas enabled", "mask",
        "screen", "measure", "changed while hidden",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_next_frames_picture(string change)
    {
        var s = Build();
        // The frames and the draw before the change let the kept layout and draw list fill up, so
        // a change that fails to refresh them shows as a stale picture.
        Frame();
        Frame();
        var before = Draw();
        // Fixes the starting order, which later cases rely on: parents before children, siblings
        // in order, and the second canvas last.
        Assert.Equal(new[] { "Panel", "Label", "Icon", "Corner", "Cell0", "Cell1", "OtherImage" }, Names(before));
        try
        {
            Check(s, change, before);
        }
        finally
        {
            // Both are static and outlive the scene, so they are reset even when an assertion
            // throws; otherwise the "screen" and "measure" cases would upset later tests.
            Input.ScreenWidth = 540;
            TextLayout.Measure = TextLayout.DefaultMeasure;
        }
    }

    /// <summary>
    /// Applies one change to the built scene and asserts on the very next frame. The before list
    /// serves the cases whose expected value is relative to the old picture, such as the spacing of
    /// the cells.
    /// </summary>
    private static void Check(Scene s, string change, UIDrawList before)
    {
        // One frame and then a draw: a change gets exactly this much time to show up.
        UIDrawList Next()
        {
            Frame();
            return Draw();
        }

        switch (change)
        {
            case "text":
                s.Label.Value = "bye";
                Assert.Equal("bye", Cmd(Next(), "Label").Text);
                break;
            case "font size":
                s.Label.FontSize = 16f;
                Assert.Equal(16f, Cmd(Next(), "Label").FontSize);
                break;
            case "rich text":
                s.Label.Value = "<b>hi</b>";
                Assert.True(Cmd(Next(), "Label").Bold);
                // With rich text off, the tags must be drawn as plain characters instead of being
                // turned into bold.
                s.Label.RichText = false;
                Assert.Equal("<b>hi</b>", Cmd(Next(), "Label").Text);
                break;
            case "colour":
                s.PanelImage.Color = Color.Red;
                Assert.Equal(Color.Red, Cmd(Next(), "Panel").Color);
                break;
            case "size":
                s.Panel.SizeDelta = new Vector2(300, 100);
                Assert.Equal(new Rect(10, 10, 300, 100), Cmd(Next(), "Panel").Rect);
                break;
            case "anchor":
                // The centre of the screen is 270, 480, so the panel's offset of 10 gives 280,
                // 490. The icon, at 150, 50 within the panel, has to move along to 430, 540.
                s.Panel.AnchorMin = s.Panel.AnchorMax = new Vector2(0.5f, 0.5f);
                var anchored = Next();
                Assert.Equal(new Rect(280, 490, 200, 100), Cmd(anchored, "Panel").Rect);
                Assert.Equal(new Rect(430, 540, 40, 40), Cmd(anchored, "Icon").Rect);
                break;
            case "pivot":
                // The panel's position now names its far corner, so it extends back by its size:
                // 10 - 200 = -190 and 10 - 100 = -90.
                s.Panel.Pivot = Vector2.One;
                Assert.Equal(new Rect(-190, -90, 200, 100), Cmd(Next(), "Panel").Rect);
                break;
            case "anchored position":
                s.Panel.AnchoredPosition = new Vector2(30, 40);
                // Reads the icon and not the panel, to show that a parent's move reaches its
                // children: 30 + 150 = 180 and 40 + 50 = 90.
                Assert.Equal(new Rect(180, 90, 40, 40), Cmd(Next(), "Icon").Rect);
                break;
            case "parent size moves an anchored child":
                var icon = s.Icon.RectTransform;
                // Anchored to the panel's far corner, the icon starts at 10 + 200 - 40 = 170 and
                // 10 + 100 - 40 = 70. Growing the panel to 300 by 200 must move it to 270, 170,
                // though nothing on the icon itself has changed.
                icon.AnchorMin = icon.AnchorMax = Vector2.One;
                icon.AnchoredPosition = new Vector2(-40, -40);
                Assert.Equal(new Rect(170, 70, 40, 40), Cmd(Next(), "Icon").Rect);
                s.Panel.SizeDelta = new Vector2(300, 200);
                Assert.Equal(new Rect(270, 170, 40, 40), Cmd(Next(), "Icon").Rect);
                break;
            case "active":
                s.Label.SceneObject.SetActive(false);
                Assert.False(Has(Next(), "Label"));
                break;
            case "parent active":
                s.Panel.SceneObject.SetActive(false);
                Assert.Equal(new[] { "Corner", "Cell0", "Cell1", "OtherImage" }, Names(Next()));
                break;
            case "active again":
                s.Panel.SceneObject.SetActive(false);
                // A frame is drawn without the panel first, so the return is tested against a
                // picture that really lacked it.
                Next();
                s.Panel.SceneObject.SetActive(true);
                Assert.Equal(Names(before), Names(Next()));
                break;
            case "graphic enabled":
                // Disabling the image hides only the panel's own drawing; its children stay,
                // unlike when the object is made inactive.
                s.PanelImage.Enabled = false;
                Assert.Equal(new[] { "Label", "Icon" }, Names(Next()).Take(2));
                break;
            case "parent":
                s.Label.Transform.SetParent(s.Other.Transform, false);
                // The label joins the second canvas after its image, and that canvas is drawn
                // last, so the label ends the list.
                Assert.Equal("Label", Names(Next())[^1]);
                break;
            case "sibling order":
                s.Icon.Transform.SetAsFirstSibling();
                Assert.Equal(new[] { "Panel", "Icon", "Label" }, Names(Next()).Take(3));
                break;
            case "sprite":
                s.Icon.Sprite = "b";
                Assert.Equal("b", Cmd(Next(), "Icon").Texture);
                break;
            case "fill":
                s.Icon.Type = EImageType.Filled;
                // Half of the icon's 40 units leaves a width of 20.
                s.Icon.FillAmount = 0.5f;
                Assert.Equal(20f, Cmd(Next(), "Icon").Rect.Width);
                break;
            case "group alpha":
                s.Group.Alpha = 0.5f;
                var faded = Next();
                Assert.Equal(0.5f, Cmd(faded, "Label").Color.A, 4);
                // The corner mark lies outside the group, so its alpha must not change.
                Assert.Equal(1f, Cmd(faded, "Corner").Color.A, 4);
                break;
            case "group enabled":
                s.Group.Alpha = 0.5f;
                // Lets the faded picture be drawn and kept, so that disabling the group has
                // something to undo.
                Next();
                s.Group.Enabled = false;
                Assert.Equal(1f, Cmd(Next(), "Label").Color.A, 4);
                break;
            case "cell size":
                s.Grid.CellSize = new Vector2(30, 30);
                Assert.Equal(30f, Cmd(Next(), "Cell1").Rect.Width);
                break;
            case "spacing":
                float x = Cmd(before, "Cell1").Rect.X;
                s.Grid.Spacing = new Vector2(5, 0);
                // One gap lies before the second cell, so it moves by exactly one spacing of 5.
                Assert.Equal(x + 5, Cmd(Next(), "Cell1").Rect.X);
                break;
            case "cell shown":
                s.Cells[2].SetActive(true);
                // The third cell lands one cell width of 20 after the second, in the same row of
                // the 200 wide grid.
                Assert.Equal(Cmd(before, "Cell1").Rect.X + 20, Cmd(Next(), "Cell2").Rect.X);
                break;
            case "cell order":
                s.Cells[1].Transform.SetAsFirstSibling();
                var reordered = Next();
                // The cells trade places exactly: the grid positions them by sibling order, not by
                // when they were made.
                Assert.Equal(Cmd(before, "Cell0").Rect, Cmd(reordered, "Cell1").Rect);
                Assert.Equal(Cmd(before, "Cell1").Rect, Cmd(reordered, "Cell0").Rect);
                break;
            case "scale":
                s.Panel.Transform.LocalScale = new Vector3(2, 2, 1);
                // The size doubles while the corner stays at 10, 10, because the panel's pivot is
                // at that corner.
                Assert.Equal(new Rect(10, 10, 400, 200), Cmd(Next(), "Panel").Rect);
                break;
            case "sorting order":
                s.Other.SortingOrder = -1;
                Assert.Equal("OtherImage", Names(Next())[0]);
                break;
            case "canvas enabled":
                s.Canvas.Enabled = false;
                Assert.Equal(new[] { "OtherImage" }, Names(Next()));
                break;
            case "mask":
                var mask = s.Panel.SceneObject.AddComponent<RectMask2D>();
                var clipped = Next();
                Assert.True(Cmd(clipped, "Label").HasClip);
                // The clip is the panel's own rectangle, and it must go away once the mask is
                // disabled.
                Assert.Equal(new Rect(10, 10, 200, 100), Cmd(clipped, "Label").ClipRect);
                mask.Enabled = false;
                Assert.False(Cmd(Next(), "Label").HasClip);
                break;
            case "screen":
                Input.ScreenWidth = 600;
                // The mark keeps its distance of 20 from the edge, so 600 - 20 = 580; the height
                // is unchanged.
                Assert.Equal(new Rect(580, 940, 20, 20), Cmd(Next(), "Corner").Rect);
                break;
            case "measure":
                float width = Cmd(before, "Label").Rect.Width;
                // This measure gives 2 * 10 = 20 for "hi" at size 10, and the test expects that to
                // be twice the width from before. Swapping the delegate touches no text object,
                // yet the label must still be measured again.
                TextLayout.Measure = (text, size, bold) => text.Length * size;
                Assert.Equal(width * 2, Cmd(Next(), "Label").Rect.Width, 3);
                break;
            case "changed while hidden":
                s.Canvas.SceneObject.SetActive(false);
                // Frames pass both before and after the edits while the canvas is hidden. The
                // edits must not be lost in that time, but be there in the first frame after it is
                // shown again.
                Next();
                s.Panel.SizeDelta = new Vector2(300, 100);
                s.Grid.CellSize = new Vector2(30, 30);
                Next();
                Next();
                s.Canvas.SceneObject.SetActive(true);
                var shown = Next();
                Assert.Equal(300f, Cmd(shown, "Panel").Rect.Width);
                Assert.Equal(30f, Cmd(shown, "Cell1").Rect.Width);
                break;
            default:
                throw new ArgumentException(change);
        }
    }

    [Fact]
    public void A_frame_with_nothing_changed_lays_nothing_out_even_when_values_are_set_again()
    {
        var s = Build();
        Frames(3);
        Draw();
        // Read only after the scene has settled, so passes due to building it are not counted.
        int passes = UISystem.LayoutPasses;
        var before = Draw();

        for (int i = 0; i < 5; i++)
        {
            // The same values again, as per-frame code often writes them.
            s.Label.Value = "hi";
            s.PanelImage.Color = Color.White;
            s.Panel.SizeDelta = new Vector2(200, 100);
            s.Panel.Transform.LocalRotation = Quaternion.Identity;
            s.Grid.CellSize = s.Grid.CellSize;
            Frame();
            // Compares the commands one by one and in order, so a change in colour, text or place
            // would fail here too.
            Assert.Equal(before.Commands, Draw().Commands);
        }
        Assert.Equal(passes, UISystem.LayoutPasses);
        // Asking for a layout outright costs one pass over three frames, not one per frame. This
        // also shows that the counter works, without which the check above would prove little.
        s.Grid.SetDirty();
        Frames(3);
        Assert.Equal(passes + 1, UISystem.LayoutPasses);

        passes = UISystem.LayoutPasses;
        // A real change of size likewise costs a single pass, and the new width reaches the
        // picture.
        s.Panel.SizeDelta = new Vector2(250, 100);
        Frames(3);
        Assert.Equal(passes + 1, UISystem.LayoutPasses);
        Assert.Equal(250f, Cmd(Draw(), "Panel").Rect.Width);
    }

    [Fact]
    public void An_element_moved_off_its_layout_place_is_put_back_by_the_next_frame()
    {
        var s = Build();
        Frame();
        Draw();
        // Writes the transform directly, past the anchored position that layout works from. The
        // next frame must restore 10, 10, and the two frames after that make sure it stays there.
        s.Panel.Transform.LocalPosition = new Vector3(50, 60, 0);
        Frame();
        Assert.Equal(new Rect(10, 10, 200, 100), Cmd(Draw(), "Panel").Rect);
        Frames(2);
        Assert.Equal(new Rect(10, 10, 200, 100), Cmd(Draw(), "Panel").Rect);
    }

    [Fact]
    public void A_world_canvas_follows_its_carrier_and_the_camera_and_is_kept_while_neither_moves()
    {
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // The size is half the visible height, so 960 pixels cover 9.6 units, giving 100 pixels a
        // unit.
        cam.OrthographicSize = 4.8f;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var carrier = new SceneObject("Carrier");
        var canvasObj = new SceneObject("Bar");
        canvasObj.Transform.SetParent(carrier.Transform, false);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = ERenderMode.WorldSpace;
        canvas.WorldCameraComponent = cam;
        canvas.RectTransform.SizeDelta = new Vector2(1, 1);
        var fill = UIFixture.MakeRect(canvas, "Fill", 0, 0, 1, 1);
        fill.SceneObject.AddComponent<Image>();
        Frame();
        // 100 pixels a unit: the unit square round the origin at the screen's centre.
        Assert.Equal(new Rect(220, 430, 100, 100), Round(Cmd(Draw(), "Fill").Rect));

        // One unit to the right moves the picture by 100 pixels, though only the canvas's parent
        // was touched.
        carrier.Transform.Position = new Vector3(1, 0, 0);
        Frame();
        Assert.Equal(new Rect(320, 430, 100, 100), Round(Cmd(Draw(), "Fill").Rect));

        // The camera catches up with the carrier in x, which brings x back to 220. It also rises
        // one unit, so the canvas appears 100 pixels lower, at 330; y grows upwards here.
        camObj.Transform.Position = new Vector3(1, 1, -10);
        Frame();
        Assert.Equal(new Rect(220, 330, 100, 100), Round(Cmd(Draw(), "Fill").Rect));

        // Doubling the size halves the scale to 50 pixels a unit. The centre lies one unit below
        // the middle, at 270, 430, so the corner is 25 less each way: 245, 405.
        cam.OrthographicSize = 9.6f;
        Frame();
        Assert.Equal(new Rect(245, 405, 50, 50), Round(Cmd(Draw(), "Fill").Rect));

        int passes = UISystem.LayoutPasses;
        for (int i = 0; i < 3; i++)
        {
            // Set where they already are, as a camera rig and a billboard do every frame.
            camObj.Transform.Position = new Vector3(1, 1, -10);
            canvasObj.Transform.Rotation = Quaternion.Identity;
            Frame();
            Assert.Equal(new Rect(245, 405, 50, 50), Round(Cmd(Draw(), "Fill").Rect));
        }
        // Writing a position or rotation that is already in place must not count as movement, or a
        // canvas would be laid out again in each frame.
        Assert.Equal(passes, UISystem.LayoutPasses);

        // With a mask, the clip moves with what it holds.
        canvasObj.AddComponent<RectMask2D>();
        // One unit is now 50 pixels, so both the image and its clip go from 245 to 295.
        carrier.Transform.Position = new Vector3(2, 0, 0);
        Frame();
        var masked = Cmd(Draw(), "Fill");
        Assert.Equal(new Rect(295, 405, 50, 50), Round(masked.Rect));
        Assert.True(masked.HasClip);
        Assert.Equal(new Rect(295, 405, 50, 50), Round(masked.ClipRect));
        carrier.Transform.Position = new Vector3(1, 0, 0);
        Frame();
        Assert.Equal(new Rect(245, 405, 50, 50), Round(Cmd(Draw(), "Fill").ClipRect));

        // Another camera, then its camera gone: the canvas is seen through the new one, then not at all.
        var otherObj = new SceneObject("Other");
        var other = otherObj.AddComponent<Camera>();
        other.Orthographic = true;
        other.OrthographicSize = 4.8f;
        // This camera faces the carrier's current position at the first zoom, so the starting
        // rectangle of 220, 430 comes back.
        otherObj.Transform.Position = new Vector3(1, 0, -10);
        canvas.WorldCameraComponent = other;
        Frame();
        Assert.Equal(new Rect(220, 430, 100, 100), Round(Cmd(Draw(), "Fill").Rect));
        // The destroyed camera is still the one assigned to the canvas; a frame later the canvas
        // draws nothing and does not fall back to the first camera.
        EngineObject.Destroy(other);
        Frame();
        Assert.False(Has(Draw(), "Fill"));
    }

    [Fact]
    public void A_group_on_the_object_carrying_a_world_canvas_fades_it_from_the_next_frame()
    {
        var camObj = new SceneObject("Cam");
        // The projection is left at its default, since only the alpha of the colour is read in
        // this test.
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var carrier = new SceneObject("Carrier");
        var canvasObj = new SceneObject("Panel");
        canvasObj.Transform.SetParent(carrier.Transform, false);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = ERenderMode.WorldSpace;
        canvas.WorldCameraComponent = cam;
        canvas.RectTransform.SizeDelta = new Vector2(1, 1);
        UIFixture.MakeRect(canvas, "Face", 0, 0, 1, 1).SceneObject.AddComponent<Image>();
        Frame();
        Assert.Equal(1f, Cmd(Draw(), "Face").Color.A, 4);

        // The group sits on a parent outside the canvas and is added after the first picture was
        // made. The canvas therefore has to notice a new component above it, then a change of its
        // alpha, then its being disabled, which brings full alpha back.
        var group = carrier.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Frame();
        Assert.Equal(0.5f, Cmd(Draw(), "Face").Color.A, 4);
        group.Alpha = 0.25f;
        Frame();
        Assert.Equal(0.25f, Cmd(Draw(), "Face").Color.A, 4);
        group.Enabled = false;
        Frame();
        Assert.Equal(1f, Cmd(Draw(), "Face").Color.A, 4);
    }

    /// <summary>
    /// Projecting through a camera leaves small float errors, so rectangles are rounded to two
    /// decimals before the exact comparison.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
