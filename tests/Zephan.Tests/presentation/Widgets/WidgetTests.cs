/*
 * Tests small UI components one by one: a grid layout, a scale pop, a world-space canvas helper
 * and a link handler. The tests build their scene objects in code, advance frames with chosen time
 * steps where the result needs them, and read the transforms, callbacks or records that come out.
 * Where a component needs a private field before it starts, its object is kept inactive until that
 * field is set.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TolvarEngine;

namespace Zephan.Tests.Presentation.WidgetTests;

public sealed class WidgetTests : ZephanTestBase
{
    /// <summary>
    /// Cells of 100 in a 400 square: seven children in three columns fill 300 by 300 with a margin
    /// of 50. Child 6 is alone in its row and centred at (400 - 100) / 2 = 150. With the vertical
    /// axis it is alone in the third column instead, at left 250 and 150 down. Six children make
    /// two full rows, 200 high, so the top margin is 100 and child 5 is 200 down.
    /// </summary>
    [Theory]
    // children, start corner, start axis, child: its left edge and its distance down from the top
    [InlineData(7, EGridCorner.UpperLeft, EAxis.Horizontal, 6, 150f, 250f)]
    [InlineData(7, EGridCorner.UpperLeft, EAxis.Horizontal, 3, 50f, 150f)]
    [InlineData(6, EGridCorner.UpperLeft, EAxis.Horizontal, 5, 250f, 200f)]
    [InlineData(7, EGridCorner.UpperRight, EAxis.Horizontal, 0, 250f, 50f)]
    [InlineData(7, EGridCorner.UpperRight, EAxis.Horizontal, 6, 150f, 250f)]
    [InlineData(7, EGridCorner.LowerLeft, EAxis.Horizontal, 0, 50f, 250f)]
    [InlineData(7, EGridCorner.LowerLeft, EAxis.Horizontal, 6, 150f, 50f)]
    [InlineData(7, EGridCorner.UpperLeft, EAxis.Vertical, 6, 250f, 150f)]
    [InlineData(7, EGridCorner.UpperLeft, EAxis.Vertical, 4, 150f, 150f)]
    public void The_grid_centres_an_incomplete_last_line_on_its_own(int n, EGridCorner corner, EAxis startAxis, int child, float left, float fromTop)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Grid");
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, 400f);
        var grid = obj.AddComponent<ProjectGridLayoutGroup>();
        grid.CellSize = new Vector2(100f, 100f);
        grid.Constraint = EGridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = ETextAnchor.MiddleCenter;
        grid.StartCorner = corner;
        grid.StartAxis = startAxis;
        var children = new List<RectTransform>();
        for (int i = 0; i < n; i++)
        {
            var c = new SceneObject("C" + i);
            c.Transform.SetParent(obj.Transform, false);
            children.Add(c.AddComponent<RectTransform>());
        }

        Frame();

        var rt = children[child];
        // Both offsets are measured from the top-left anchor checked below, with y pointing up, so
        // the distance down is the negated upper offset.
        Assert.Equal((left, fromTop), (rt.OffsetMin.X, -rt.OffsetMax.Y));
        Assert.Equal(new Vector2(100f, 100f), rt.Size);
        Assert.Equal((new Vector2(0f, 1f), new Vector2(0f, 1f)), (rt.AnchorMin, rt.AnchorMax));
    }

    private static ScalePopper MakePopper(float unpopTime, out SceneObject obj)
    {
        obj = new SceneObject("Pop");
        // The uneven base scale shows whether a pop multiplies each axis or overwrites them with
        // one value.
        obj.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        obj.SetActive(false);
        var popper = obj.AddComponent<ScalePopper>();
        ScreenFixture.SetField(popper, "_unpopTime", unpopTime);
        obj.SetActive(true);
        return popper;
    }

    [Fact]
    public void A_pop_starts_near_twice_the_size_and_eases_back_then_calls_back_once()
    {
        var popper = MakePopper(0.2f, out var obj);
        int ends = 0;
        popper.TriggerPop(() => ends++);

        Frame(0.01f);
        Assert.InRange(obj.Transform.LocalScale.X, 1.99f, 2f);
        Assert.Equal(2f * obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y, 4);
        // 0.01 + 9 * 0.02 = 0.19 s, just short of the 0.2 s unpop time. The five frames after the
        // checks pass the end and leave room to catch a second callback.
        Frames(9, 0.02f);
        Assert.True(obj.Transform.LocalScale.X > 1f);
        Assert.Equal(0, ends);
        Frames(5, 0.02f);

        Assert.Equal(new Vector3(1f, 2f, 1f), obj.Transform.LocalScale);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_pop_without_unpop_time_ends_at_once_at_the_base_size()
    {
        var popper = MakePopper(0f, out var obj);
        int ends = 0;
        popper.TriggerPop(() => ends++);

        // With no time to ease over, this single frame covers the whole pop, callback included.
        Frame();

        Assert.Equal(new Vector3(1f, 2f, 1f), obj.Transform.LocalScale);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_static_pop_removes_its_component_and_then_calls_back()
    {
        var obj = new SceneObject("Obj");
        bool gone = false;
        ScalePopper.Pop(obj, 1.5f, 0.1f, 0.1f, Easing.EaseType.Linear, Easing.EaseType.Linear, () => gone = true);

        // Half of the 0.1 s pop, linear towards 1.5: 1 + 0.5 * 0.5 = 1.25.
        Frame(0.05f);
        Assert.Equal(1.25f, obj.Transform.LocalScale.X, 3);
        Frames(10, 0.05f);

        Assert.True(gone);
        Assert.Null(obj.GetComponent<ScalePopper>());
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void A_world_space_canvas_takes_the_main_camera()
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var cam = camObj.AddComponent<Camera>();
        var obj = new SceneObject("WorldUI");
        obj.SetActive(false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = ERenderMode.WorldSpace;
        ScreenFixture.SetField(obj.AddComponent<WorldSpaceUI>(), "_canvas", canvas);

        // The camera is taken on activation itself, as no frame runs before the check.
        obj.SetActive(true);

        Assert.Same(cam, canvas.WorldCameraComponent);
    }

    public enum ELinkRoute
    {
        Subscriber,
        Override,
        Platform,
    }

    [Theory]
    [InlineData(ELinkRoute.Subscriber)]
    [InlineData(ELinkRoute.Override)]
    [InlineData(ELinkRoute.Platform)]
    public void A_clicked_link_goes_to_subscribers_else_the_override_else_the_platform(ELinkRoute route)
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Terms");
        obj.Transform.SetParent(canvas.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(400f, 40f);
        var text = obj.AddComponent<Text>();
        text.Value = "<link=\"https://example.com/terms\">Terms</link>";
        var handler = obj.AddComponent<HyperlinkHandler>();
        var got = new List<string>();
        if (route == ELinkRoute.Subscriber)
        {
            handler._OnHandleLink += got.Add;
        }
        // The subscriber case sets the override as well, so its single expected entry, without the
        // "open" prefix, proves that a subscriber takes precedence.
        if (route != ELinkRoute.Platform)
        {
            HyperlinkHandler.SetOpenURLFunction(url => got.Add("open " + url));
        }
        // Lets the text be laid out, so that its run has a rectangle to click on.
        Frame();
        var runRect = text.GetRuns()[0].Rect;

        // Press and release fall in separate frames, so the input module meets them as two steps
        // of one click.
        Platform.Input.PointerDown(runRect.Center);
        Frame();
        Platform.Input.PointerUp(runRect.Center);
        Frame();

        var expected = route switch
        {
            ELinkRoute.Subscriber => new[] { "https://example.com/terms" },
            ELinkRoute.Override => new[] { "open https://example.com/terms" },
            _ => Array.Empty<string>(),
        };
        Assert.Equal(expected, got);
        // The platform opener is the last resort: its record must stay empty on the other two
        // routes.
        Assert.Equal(route == ELinkRoute.Platform ? new[] { "https://example.com/terms" } : Array.Empty<string>(), UrlOpener.OpenedUrls);
    }
}
