/*
 * Checks how anchors, pivot, size and offsets of a rectangle turn into a screen rectangle with its
 * origin at the lower left. The tests nest a child in a panel or a root canvas, set its layout
 * values and compare what GetScreenRect returns with hand-worked numbers. Some run a frame first,
 * while the inset and offset tests read the result straight after setting the values.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// The expected numbers can be worked by hand: the anchors pick a point or span in the parent,
/// SizeDelta is added to that span, and the pivot is the spot of the child that sits at the
/// anchored position. With both anchors at the centre the point is (200, 250), so a 20x10 child
/// with a centred pivot starts at (190, 245). With anchors stretched over the panel, a SizeDelta of
/// (-20, -10) leaves 180x90.
/// </summary>
public sealed class RectTransformTests : EngineTestBase
{
    // Parent: a 200x100 panel whose lower left corner is at (100, 200) on the screen.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 20f, 10f, 190f, 245f, 20f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 20f, 10f, 105f, 206f, 20f, 10f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -6f, 20f, 10f, 275f, 284f, 20f, 10f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, 110f, 205f, 180f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 30f, 100f, 210f, 200f, 30f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 40f, 20f, 160f, 250f, 40f, 20f)]
    public void Anchors_pivot_and_size_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY, float ex, float ey, float ew, float eh)
    {
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.MakeRect(canvas, "Panel", 100f, 200f, 200f, 100f);
        var obj = new SceneObject("Child");
        obj.Transform.SetParent(parent.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pivX, pivY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        Frame();

        Rect r = RectTransformUtility.GetScreenRect(rt);
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_and_follows_its_size()
    {
        var canvas = UIFixture.MakeCanvas();
        var full = new SceneObject("Full");
        full.Transform.SetParent(canvas.Transform, false);
        var rt = full.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        Frame();
        Assert.Equal(new Rect(0, 0, 540, 960), RectTransformUtility.GetScreenRect(rt));

        // The screen size is static state on Input, so the finally block puts 540x960 back even
        // when the assertion fails.
        Input.ScreenWidth = 800;
        Input.ScreenHeight = 600;
        try
        {
            Frame();
            Assert.Equal(new Rect(0, 0, 800, 600), RectTransformUtility.GetScreenRect(rt));
        }
        finally
        {
            Input.ScreenWidth = 540;
            Input.ScreenHeight = 960;
        }
    }

    [Theory]
    [InlineData(EEdge.Left, 10f, 30f, 110f, 140f)]
    [InlineData(EEdge.Right, 10f, 30f, 260f, 290f)]
    [InlineData(EEdge.Bottom, 10f, 30f, 210f, 240f)]
    [InlineData(EEdge.Top, 10f, 30f, 260f, 290f)]
    public void Inset_and_size_from_a_parent_edge(EEdge edge, float inset, float size, float expectMin, float expectMax)
    {
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.MakeRect(canvas, "Panel", 100f, 200f, 200f, 100f);
        var rt = UIFixture.MakeRect(parent, "Child", 0f, 0f, 50f, 50f);
        // An off-centre pivot shows that the inset is measured to the child's edge and not to its
        // pivot. For Right, the panel ends at 300, so the child spans 260 to 290.
        rt.Pivot = new Vector2(0.3f, 0.7f);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        Rect r = RectTransformUtility.GetScreenRect(rt);
        // Left and Right move the child along X, the other two edges along Y, so one pair of
        // expected numbers serves both axes.
        bool horizontal = edge == EEdge.Left || edge == EEdge.Right;
        Assert.Equal(expectMin, horizontal ? r.XMin : r.YMin, 3);
        Assert.Equal(expectMax, horizontal ? r.XMax : r.YMax, 3);
    }

    [Fact]
    public void Offsets_set_insets_from_stretched_anchors()
    {
        var canvas = UIFixture.MakeCanvas();
        var parent = UIFixture.MakeRect(canvas, "Panel", 0f, 0f, 200f, 100f);
        var rt = UIFixture.MakeRect(parent, "Child", 0f, 0f, 10f, 10f);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10f, 5f);
        // The upper offset is measured from the parent's top right corner, so negative values move
        // inwards: 200 - 20 = 180 and 100 - 15 = 85, which leaves 170x80 from (10, 5).
        rt.OffsetMax = new Vector2(-20f, -15f);
        Assert.Equal(new Rect(10, 5, 170, 80), RectTransformUtility.GetScreenRect(rt));
    }
}
