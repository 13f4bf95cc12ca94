using System.Numerics;

namespace Platform.UI;

/// <summary>What the UI system keeps of one canvas's batch between frames: the elements gathered and the draw
/// commands made from them, valid while the root canvas reports no change (and, for a world canvas, while its
/// camera's view stays the same).</summary>
internal sealed class CanvasBatch
{
    public readonly List<UIEntry> Entries = new();

    /// <summary>Every element gathered, in view or not, with its groups' alpha: placed again when only placements
    /// changed (<see cref="CanReproject"/>: no mask is involved).</summary>
    public readonly List<UIEntry> Candidates = new();
    public bool CanReproject;
    public readonly UIDrawList Commands = new();

    /// <summary>The root canvas this batch was last found under.</summary>
    public Canvas? Root;

    /// <summary>The root's change count when the entries were gathered, and the root they were gathered under.</summary>
    public long GatheredVersion = -1;
    public long GatheredPlacement = -1;
    public Canvas? GatheredRoot;

    /// <summary>Where in the draw order the commands were made for (they carry it), or -1 when they must be made again.</summary>
    public int CommandsBatch = -1;

    // The view of the camera last looked at, taken once per gathering: the world canvases mostly share one camera.
    private static Camera? s_viewCamera;
    private static int s_viewGathering = -1;
    private static long s_viewStamp;
    private static Vector3 s_cameraPosition;
    private static Quaternion s_cameraRotation;
    private static bool s_orthographic;
    private static float s_fieldOfView;
    private static float s_orthographicSize;
    private static Rect s_cameraRect;
    private static int s_screenWidth;
    private static int s_screenHeight;

    private Component? _camera;
    private long _cameraStamp = -1;

    /// <summary>Takes the world camera's view now; true when it may project the canvas elsewhere than when last
    /// taken. A camera other than the engine's own is taken to change every frame.</summary>
    /// <param name="gathering">Which gathering this is: the camera's view is taken once in each.</param>
    public bool ViewChanged(Canvas root, int gathering)
    {
        var component = root.WorldCameraComponent;
        if (component == null)
        {
            // Gathered with a camera that is gone or unset since: nothing is in view now.
            bool had = !ReferenceEquals(_camera, null);
            _camera = null;
            return had;
        }
        if (component is not Camera camera)
        {
            _camera = component;
            return true;
        }
        long stamp = ViewStamp(camera, gathering);
        bool same = ReferenceEquals(_camera, camera) && _cameraStamp == stamp;
        _camera = camera;
        _cameraStamp = stamp;
        return !same;
    }

    /// <summary>A count that moves whenever the camera's view (placement, projection, screen) differs from the one
    /// last taken.</summary>
    private static long ViewStamp(Camera camera, int gathering)
    {
        if (ReferenceEquals(camera, s_viewCamera) && s_viewGathering == gathering)
        {
            return s_viewStamp;
        }
        // The placement itself, not its change count: a camera rig sets the camera where it already is every frame.
        Vector3 position = camera.Transform.Position;
        Quaternion rotation = camera.Transform.Rotation;
        int width = Input.ScreenWidth;
        int height = Input.ScreenHeight;
        bool same = ReferenceEquals(camera, s_viewCamera) && s_cameraPosition == position && s_cameraRotation == rotation &&
                    s_orthographic == camera.Orthographic && s_fieldOfView == camera.FieldOfView &&
                    s_orthographicSize == camera.OrthographicSize && s_cameraRect == camera.Rect && s_screenWidth == width && s_screenHeight == height;
        if (!same)
        {
            s_viewStamp++;
            s_viewCamera = camera;
            s_cameraPosition = position;
            s_cameraRotation = rotation;
            s_orthographic = camera.Orthographic;
            s_fieldOfView = camera.FieldOfView;
            s_orthographicSize = camera.OrthographicSize;
            s_cameraRect = camera.Rect;
            s_screenWidth = width;
            s_screenHeight = height;
        }
        s_viewGathering = gathering;
        return s_viewStamp;
    }

    /// <summary>Lets go of the camera last looked at (the engine was reset).</summary>
    public static void ResetViews()
    {
        s_viewCamera = null;
        s_viewGathering = -1;
    }
}
