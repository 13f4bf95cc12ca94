/*
 * Checks the camera's mapping between world, viewport and screen, the rays back out of it, frustum
 * culling and the choice of the main camera. MakeCamera sets up the same 540 by 960 portrait view
 * for each test, and the expected numbers follow from that size, a 60 degree vertical field of
 * view and a near plane at 0.5.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public sealed class CameraTests : EngineTestBase
{
    /// <summary>
    /// The screen size is static state in Input, so it is set here for each camera and not taken
    /// over from an earlier test.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        Input.ScreenWidth = 540;
        Input.ScreenHeight = 960;
        var o = new SceneObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5f;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 540f / 2, 960f / 2)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(-1f, -1f, -1f, -1f)]
    public void WorldToScreenHasOriginBottomLeftAndYUp(float x, float y, float expectX, float expectY)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);

        Vector3 s = cam.WorldToScreenPoint(new Vector3(x, y, 10f));

        // Positive values in the table only give the direction away from the centre.
        Assert.Equal(10f, s.Z, 4);
        // Only the centre row gives real pixels. In the others a 0 means that axis must sit
        // exactly on 270 or 480, since the sign of the difference has to be 0 without tolerance.
        if (x == 0f && y == 0f)
        {
            Assert.Equal(expectX, s.X, 2);
            Assert.Equal(expectY, s.Y, 2);
        }
        else
        {
            Assert.Equal(MathF.Sign(expectX), MathF.Sign(s.X - 270f));
            Assert.Equal(MathF.Sign(expectY), MathF.Sign(s.Y - 480f));
        }
    }

    [Fact]
    public void TopEdgeOfTheViewMapsToTheTopOfTheScreen()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Half the 60 degree view at depth 10 is tan(30) * 10, about 5.77. Times 540 / 960 that
        // gives a half width of about 3.25.
        float halfHeight = MathF.Tan(30f * MathX.Deg2Rad) * 10f;

        Vector3 v = cam.WorldToViewportPoint(new Vector3(0f, halfHeight, 10f));
        Vector3 s = cam.WorldToScreenPoint(new Vector3(halfHeight * 540f / 960f, 0f, 10f));

        Assert.Equal(1f, v.Y, 4);
        Assert.Equal(540f, s.X, 2);
    }

    /// <summary>
    /// Goes from world to screen and back, for both projections, with a tilted and turned camera so
    /// that a swapped axis or sign cannot cancel out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaysThroughScreenPointsPassThroughTheWorldPointsSeenThere(bool orthographic)
    {
        var cam = MakeCamera(new Vector3(2f, 10f, -8f), new Vector3(50f, 20f, 0f), orthographic);
        var world = new Vector3(3f, 0.5f, 4f);

        Vector3 screen = cam.WorldToScreenPoint(world);
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Vector3 toPoint = world - ray.Origin;
        // The dot product is the distance along the ray only because its direction has length 1.
        // The nearest point on the ray must then be the world point itself.
        float along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(along > 0f);
        Assert.True((ray.Origin + ray.Direction * along - world).Length() < 1e-3f);
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    /// <summary>
    /// A pitch of 90 degrees looks straight down, so the near plane lies 0.5 below the camera, at y
    /// = 4.5.
    /// </summary>
    [Fact]
    public void ViewportCentreRayLooksForward()
    {
        var cam = MakeCamera(new Vector3(0, 5, 0), new Vector3(90f, 0f, 0f));

        Ray ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));

        Assert.True((ray.Direction - new Vector3(0, -1, 0)).Length() < 1e-4f);
        Assert.True((ray.Origin - new Vector3(0, 4.5f, 0)).Length() < 1e-4f);
    }

    /// <summary>
    /// The boxes are 0.2 wide. Centred at 3.2 one spans 3.1 to 3.3 and straddles the edge at 3.25,
    /// so it counts as visible; at 3.5 it starts at 3.4 and is out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]    // straight ahead
    [InlineData(0f, 0f, -5f, false)]   // behind
    [InlineData(0f, 0f, 150f, false)]  // beyond the far plane
    [InlineData(0f, 0f, 0.2f, false)]  // closer than the near plane
    [InlineData(30f, 0f, 10f, false)]  // far off to the right
    [InlineData(-30f, 0f, 10f, false)] // far off to the left
    [InlineData(0f, 20f, 10f, false)]  // above
    [InlineData(3.2f, 0f, 10f, true)]  // crossing the right edge (half width 3.25 there)
    [InlineData(3.5f, 0f, 10f, false)] // just past the right edge
    public void FrustumPlanesAgainstBoxes(float x, float y, float z, bool visible)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);

        Assert.Equal(visible, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(0.2f))));
    }

    /// <summary>
    /// The untagged camera has the higher depth and was made first, so neither may decide Main.
    /// AllCameras is ordered by rising depth, -1 before 5.
    /// </summary>
    [Fact]
    public void MainIsTheEnabledCameraTaggedMainCamera()
    {
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = 5;
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        main.Depth = -1;

        Assert.Equal(main, Camera.Main);
        Assert.Equal(new[] { main, other }, Camera.AllCameras);
        main.Enabled = false;
        Assert.True(Camera.Main == null);
    }
}
