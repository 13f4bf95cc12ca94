/*
 * Checks the draw list that UISystem.BuildDrawList produces from canvases, along with text layout,
 * the safe area and hits through a world-space camera. A typical test builds a small hierarchy
 * with UIFixture, steps a frame where it needs one, builds the list and compares source names,
 * rectangles, clips and colours. Rectangles are given as x, y, width and height with y running
 * upwards. Building the list also matters to input, since a later tap is resolved against what was
 * last drawn. ShiftCamera supplies simple arithmetic in place of a real projection, so expected
 * screen positions can be worked out by hand.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class CanvasDrawTests : EngineTestBase
{
    /// <summary>
    /// Builds a fresh list on each call and returns the source names in draw order, back to front.
    /// The build itself has an effect on later hit tests, so one test calls this and ignores the
    /// result.
    /// </summary>
    private static List<string> DrawnNames()
    {
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        return list.Commands.Select(c => c.Source!.Name).ToList();
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_groups_fade_their_subtree()
    {
        var high = UIFixture.MakeCanvas("High", 2);
        var lowA = UIFixture.MakeCanvas("LowA", 1);
        var lowB = UIFixture.MakeCanvas("LowB", 1);
        UIFixture.MakeRect(high, "H", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        UIFixture.MakeRect(lowB, "B", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        var a = UIFixture.MakeRect(lowA, "A", 0, 0, 10, 10);
        a.SceneObject.AddComponent<Image>();
        var a2 = UIFixture.MakeRect(a, "A2", 0, 0, 10, 10);
        // The half-transparent colour is there to be multiplied later: 0.5 here times the group's
        // 0.5 on the parent gives the 0.25 expected for A2.
        a2.SceneObject.AddComponent<Image>().Color = new Color(1, 0, 0, 0.5f);
        Frame();
        Assert.Equal(new[] { "A", "A2", "B", "H" }, DrawnNames());

        // LowA and LowB share sorting order 1, so their place in the hierarchy decides between
        // them. Moving LowB to the front puts B before A, while High stays last because its order
        // is 2.
        lowB.Transform.SetSiblingIndex(0);
        a.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        Assert.Equal(new[] { "B", "A", "A2", "H" }, list.Commands.Select(c => c.Source!.Name));
        Assert.Equal(0.25f, list.Commands[2].Color.A, 4);

        // A group at zero alpha removes A and its child A2 from the list altogether instead of
        // leaving invisible commands, and the disabled canvas removes B, which leaves H.
        a.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        lowB.Enabled = false;
        Assert.Equal(new[] { "H" }, DrawnNames());
    }

    [Fact]
    public void A_nested_canvas_is_its_own_batch_and_masks_clip_what_they_hold()
    {
        var root = UIFixture.MakeCanvas("Root", 0);
        var view = UIFixture.MakeRect(root, "View", 10, 10, 50, 50);
        view.SceneObject.AddComponent<RectMask2D>();
        var item = UIFixture.MakeRect(view, "Item", 0, 0, 100, 20);
        item.SceneObject.AddComponent<Image>().Sprite = "icon";
        var popupObj = UIFixture.MakeRect(root, "Popup", 0, 0, 100, 100);
        // Order -1 sorts the nested canvas before its own parent's content, so Popup is drawn
        // first although it comes after View in the hierarchy.
        popupObj.SceneObject.AddComponent<Canvas>().SortingOrder = -1;
        popupObj.SceneObject.AddComponent<Image>();
        Frame();

        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        Assert.Equal(new[] { "Popup", "Item" }, list.Commands.Select(c => c.Source!.Name));
        var cmd = list.Commands[1];
        // View's offset of 10, 10 is added to the item, but the width stays 100 although the mask
        // is 50 wide. Clipping travels separately in ClipRect and does not cut the command's
        // rectangle.
        Assert.Equal(new Rect(10, 10, 100, 20), cmd.Rect);
        Assert.True(cmd.HasClip);
        Assert.Equal(new Rect(10, 10, 50, 50), cmd.ClipRect);
        Assert.Equal("icon", cmd.Texture);
        Assert.True(cmd.Batch > list.Commands[0].Batch);
    }

    [Fact]
    public void Masks_and_groups_reach_only_what_they_hold_also_inside_a_nested_canvas()
    {
        var root = UIFixture.MakeCanvas("Root", 0);
        var view = UIFixture.MakeRect(root, "View", 10, 10, 50, 50);
        view.SceneObject.AddComponent<RectMask2D>();
        view.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // Inner starts at 10 + 5 = 15 on both axes and spans 15..45, wholly inside View's 10..60,
        // so the overlap of the two masks is Inner's own rectangle.
        var inner = UIFixture.MakeRect(view, "Inner", 5, 5, 30, 30);
        inner.SceneObject.AddComponent<RectMask2D>();
        var nested = UIFixture.MakeRect(inner, "Nested", 0, 0, 100, 100);
        // Sorting order 1 draws Nested after the root's content, yet it must still inherit the
        // masks and the 0.5 alpha of the ancestors outside its own canvas.
        nested.SceneObject.AddComponent<Canvas>().SortingOrder = 1;
        nested.SceneObject.AddComponent<Image>();
        // Clipped sits under View but beside Inner, so it gets View's mask and fade without
        // Inner's. Outside hangs directly from the root and must get neither.
        UIFixture.MakeRect(view, "Clipped", 0, 0, 100, 20).SceneObject.AddComponent<Image>();
        UIFixture.MakeRect(root, "Outside", 0, 0, 5, 5).SceneObject.AddComponent<Image>();
        Frame();

        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        // ToDictionary throws on a repeated key, so the object names in this test have to stay
        // distinct.
        var byName = list.Commands.ToDictionary(c => c.Source!.Name);
        Assert.Equal(new[] { "Clipped", "Outside", "Nested" }, list.Commands.Select(c => c.Source!.Name));
        Assert.Equal(new Rect(15, 15, 30, 30), byName["Nested"].ClipRect);
        Assert.Equal(0.5f, byName["Nested"].Color.A, 4);
        Assert.Equal(new Rect(10, 10, 50, 50), byName["Clipped"].ClipRect);
        Assert.Equal(0.5f, byName["Clipped"].Color.A, 4);
        Assert.False(byName["Outside"].HasClip);
        Assert.Equal(1f, byName["Outside"].Color.A, 4);
    }

    [Fact]
    public void A_filled_image_draws_its_fill_share()
    {
        var canvas = UIFixture.MakeCanvas();
        var img = UIFixture.MakeRect(canvas, "Bar", 0, 0, 200, 10).SceneObject.AddComponent<Image>();
        img.Type = EImageType.Filled;
        img.FillAmount = 0.25f;
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        // A quarter of the 200 wide bar is 50, taken from the left edge. The texture width shrinks
        // by the same share, so the sprite is cut off and not squeezed.
        Assert.Equal(new Rect(0, 0, 50, 10), list.Commands[0].Rect);
        Assert.Equal(0.25f, list.Commands[0].UV.Width);
    }

    [Fact]
    public void Rich_text_links_are_found_at_their_screen_position()
    {
        var canvas = UIFixture.MakeCanvas();
        var rt = UIFixture.MakeRect(canvas, "Label", 100, 100, 400, 40);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20f;
        text.Value = "Read the <link=\"terms\"><color=#0000FF>terms</color></link> now";
        Frame();

        // 10 px per character at size 20: "Read the " is 90 px, "terms" spans 90..140 from the left.
        Assert.Equal("terms", text.FindLinkAt(new Vector2(100 + 115, 130)));
        // x = 150 is 50 px into the line, inside "Read the ", which carries no link.
        Assert.Null(text.FindLinkAt(new Vector2(100 + 50, 130)));
        // The x is the one that found the link, but y = 50 lies below the label, which spans
        // 100..140, so the height must be tested too.
        Assert.Null(text.FindLinkAt(new Vector2(100 + 115, 50)));
        var runs = text.GetRuns();
        // The tags split the line into runs and are not part of the run text; the spaces next to
        // them are kept.
        Assert.Equal(new[] { "Read the ", "terms", " now" }, runs.Select(r => r.Text));
        Assert.Equal(Color.Blue, runs[1].Color);
        Assert.Equal("Read the terms now", TextLayout.StripTags(text.Value));
    }

    /// <summary>
    /// At size 20 "abcd" measures 40 by 24 in a box of 100 by 100. Upper left leaves 100 - 24 = 76
    /// below the line, the centre gives (100 - 40) / 2 = 30 and (100 - 24) / 2 = 38, and lower
    /// right gives 100 - 40 = 60 and 0.
    /// </summary>
    [Theory]
    [InlineData(ETextAnchor.UpperLeft, 0f, 76f)]
    [InlineData(ETextAnchor.MiddleCenter, 30f, 38f)]
    [InlineData(ETextAnchor.LowerRight, 60f, 0f)]
    public void Text_alignment_places_the_line(ETextAnchor alignment, float expectX, float expectY)
    {
        var canvas = UIFixture.MakeCanvas();
        var rt = UIFixture.MakeRect(canvas, "Label", 0, 0, 100, 100);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20f;
        text.Alignment = alignment;
        text.Value = "abcd";
        var run = text.GetRuns().Single();
        Assert.Equal(expectX, run.Rect.X - rt.Rect.X, 3);
        Assert.Equal(expectY, run.Rect.Y - rt.Rect.Y, 3);
    }

    /// <summary>
    /// Each case changes one input after the layout has been read twice with equal results, then
    /// expects a different run. A new input to the layout needs its own case here and in the
    /// switch.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("size")]
    [InlineData("colour")]
    [InlineData("alignment")]
    [InlineData("rect")]
    [InlineData("measure")]
    public void Text_layout_is_kept_between_frames_and_redone_when_an_input_changes(string change)
    {
        var canvas = UIFixture.MakeCanvas();
        var rt = UIFixture.MakeRect(canvas, "Label", 0, 0, 100, 100);
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 20f;
        // Right alignment lets the rect and measure cases show up in the position: the run starts
        // at 60 from the left edge in a box 100 wide and at 160 in one 200 wide.
        text.Alignment = ETextAnchor.UpperRight;
        text.Value = "abcd";
        TextRun before = text.GetRuns().Single();
        Assert.Equal(before, text.GetRuns().Single());

        switch (change)
        {
            case "text": text.Value = "abcdef"; break;
            case "size": text.FontSize = 10f; break;
            // Colour leaves the position and size alone, so this case passes only because the
            // colour takes part in comparing two runs.
            case "colour": text.Color = Color.Red; break;
            case "alignment": text.Alignment = ETextAnchor.LowerLeft; break;
            case "rect": rt.SizeDelta = new Vector2(200, 100); Frame(); break;
            // Doubles the width of a character from 10 to 20 px at this size, so the text grows
            // from 40 to 80 px with none of its own properties touched.
            case "measure": TextLayout.Measure = (s, size, bold) => s.Length * size; break;
        }
        try
        {
            Assert.NotEqual(before, text.GetRuns().Single());
        }
        finally
        {
            // Measure is static and shared by every text, so it is put back even when the
            // assertion fails; otherwise later tests would lay out with the doubled widths.
            TextLayout.Measure = TextLayout.DefaultMeasure;
        }
    }

    [Fact]
    public void The_safe_area_is_the_screen_minus_its_insets()
    {
        Assert.Equal(new Rect(0, 0, 540, 960), DeviceScreen.SafeArea);
        DeviceScreen.SafeAreaInsets = (10f, 20f, 44f, 30f);
        // The insets read left, right, top, bottom: x = 10, y = 30 from the bottom, width 540 - 10
        // - 20 = 510 and height 960 - 44 - 30 = 886.
        Assert.Equal(new Rect(10, 30, 510, 886), DeviceScreen.SafeArea);
    }

    [Fact]
    public void A_world_canvas_is_hit_through_its_camera()
    {
        var clicks = new List<string>();
        UIFixture.MakeEventSystem();
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<ShiftCamera>();
        var canvas = UIFixture.MakeCanvas("World");
        canvas.RenderMode = ERenderMode.WorldSpace;
        canvas.WorldCameraComponent = cam;
        canvas.RectTransform.SizeDelta = new Vector2(100, 100);
        UIFixture.MakeButton(canvas, "B", 0, 0, 20, 20, clicks);
        Frame();

        // The fake camera shows world (x, y) at screen (x + 300, y + 300); the button spans -50..-30 in world.
        UIFixture.Tap(new Vector2(260, 260));
        Assert.Equal(new[] { "B" }, clicks);
        // The ray for screen (310, 320) starts at (10, 20, -10) and runs along z, so it meets the
        // canvas plane at z = 0 with x and y unchanged.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas.RectTransform, new Vector2(310, 320), cam, out var w));
        Assert.Equal(new Vector3(10, 20, 0), w);
    }

    [Fact]
    public void The_canvas_order_follows_every_kind_of_hierarchy_change()
    {
        // Created before both canvases so that it starts ahead of them. The steps below depend on
        // this order, and each list is built straight after a change with no frame between, so a
        // remembered canvas order must be renewed at once.
        var holder = new SceneObject("Holder");
        var first = UIFixture.MakeCanvas("First");
        var second = UIFixture.MakeCanvas("Second");
        UIFixture.MakeRect(first, "F", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        UIFixture.MakeRect(second, "S", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        Assert.Equal(new[] { "F", "S" }, DrawnNames());

        // Under an object that comes after the second canvas; then that object moves to the front; then a new
        // canvas in front of everything; then a canvas goes.
        first.Transform.SetParent(holder.Transform, false);
        holder.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "S", "F" }, DrawnNames());
        holder.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "F", "S" }, DrawnNames());
        var third = UIFixture.MakeCanvas("Third");
        UIFixture.MakeRect(third, "T", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        third.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "T", "F", "S" }, DrawnNames());
        // Destroying the holder takes the First canvas under it along, so F disappears without the
        // canvas being destroyed by name.
        EngineObject.DestroyImmediate(holder);
        Assert.Equal(new[] { "T", "S" }, DrawnNames());
    }

    [Fact]
    public void World_texts_and_images_out_of_the_cameras_view_are_not_drawn()
    {
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<ShiftCamera>();
        var canvas = UIFixture.MakeCanvas("World");
        canvas.RenderMode = ERenderMode.WorldSpace;
        canvas.WorldCameraComponent = cam;
        canvas.RectTransform.SizeDelta = new Vector2(100, 100);
        // The canvas spans world -50..50 and a rectangle at (x, y) sits at world (x - 50, y - 50); the fake camera
        // shows (x, y) at (x + 300, y + 300) on a 540 x 960 screen and has everything at or beyond world z 10 behind it.
        var cases = new (string name, float x, float y)[]
        {
            ("Near", 50, 50), ("Edge", -260, 50), ("Left", -350, 50), ("Right", 350, 50), ("Below", 50, -350), ("Above", 50, 750),
        };
        foreach (var (name, x, y) in cases)
        {
            UIFixture.MakeRect(canvas, name, x, y, 20, 20).SceneObject.AddComponent<Text>().Value = name;
        }
        UIFixture.MakeRect(canvas, "FarImage", 1000, 50, 20, 20).SceneObject.AddComponent<Image>();
        var behind = UIFixture.MakeCanvas("BehindCanvas");
        behind.RenderMode = ERenderMode.WorldSpace;
        behind.WorldCameraComponent = cam;
        behind.RectTransform.SizeDelta = new Vector2(100, 100);
        // In x and y this canvas is on screen. At z = 12 the camera returns a depth of 10 - 12 =
        // -2, so depth alone must keep its text out of the list.
        behind.Transform.Position = new Vector3(0, 0, 12);
        UIFixture.MakeRect(behind, "Behind", 50, 50, 20, 20).SceneObject.AddComponent<Text>().Value = "Behind";
        Frame();

        Assert.Equal(new[] { "Near", "Edge" }, DrawnNames());
    }

    [Fact]
    public void A_tap_after_a_drawn_frame_finds_what_was_drawn_and_skips_what_has_gone_since()
    {
        var clicks = new List<string>();
        UIFixture.MakeEventSystem();
        var canvas = UIFixture.MakeCanvas();
        UIFixture.MakeButton(canvas, "Under", 0, 0, 100, 100, clicks);
        var over = UIFixture.MakeButton(canvas, "Over", 0, 0, 100, 100, clicks);
        Frame();
        // Called for its effect: the tap that follows is resolved against this drawn frame.
        DrawnNames();
        UIFixture.Tap(new Vector2(50, 50));
        Frame();
        DrawnNames();
        // Hidden after the draw, so the drawn frame still contains Over. The tap has to pass it by
        // and reach Under, which covers the same area.
        over.SceneObject.SetActive(false);
        UIFixture.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "Over", "Under" }, clicks);
    }

    /// <summary>
    /// Shifts by 300 instead of projecting, so distance does not change size. The two methods must
    /// stay inverse in x and y, or drawing and hit testing would disagree about where things are.
    /// </summary>
    private sealed class ShiftCamera : Component, ICanvasCamera
    {
        /// <summary>
        /// The z result is the depth in front of the camera: 10 at world z 0, zero at 10 and
        /// negative beyond that.
        /// </summary>
        public Vector3 WorldToScreenPoint(Vector3 world) => new(world.X + 300, world.Y + 300, 10 - world.Z);

        public Ray ScreenPointToRay(Vector2 screen) => new(new Vector3(screen.X - 300, screen.Y - 300, -10), new Vector3(0, 0, 1));
    }
}
