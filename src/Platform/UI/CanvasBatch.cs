using System.Numerics;

namespace Platform.UI;

/// <summary>What the UI system keeps of one canvas's batch between frames: the elements gathered and the draw
/// commands made from them, valid while the root canvas reports no change (and, for a world canvas, while its
/// camera's view stays the same).</summary>
internal sealed class CanvasBatch
{
    public readonly List<UIEntry> Entries = new();
    public readonly UIDrawList Commands = new();

    /// <summary>The root canvas this batch was last found under.</summary>
    public Canvas? Root;

    /// <summary>The root's change count when the entries were gathered, and the root they were gathered under.</summary>
    public long GatheredVersion = -1;
    public Canvas? GatheredRoot;

    /// <summary>Where in the draw order the commands were made for (they carry it), or -1 when they must be made again.</summary>
    public int CommandsBatch = -1;

    private Component? _camera;
    private Vector3 _cameraPosition;
    private Quaternion _cameraRotation;
    private bool _orthographic;
    private float _fieldOfView;
    private float _orthographicSize;
    private Rect _cameraRect;
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>Takes the world camera's view now; true when it may project the canvas elsewhere than when last
    /// taken. A camera other than the engine's own is taken to change every frame.</summary>
    public bool ViewChanged(Canvas root)
    {
        var component = root.WorldCameraComponent;
        if (component == null)
        {
            bool had = _camera != null;
            _camera = null;
            return had;
        }
        if (component is not Camera camera)
        {
            _camera = component;
            return true;
        }
        // The placement itself, not its change count: a camera rig sets the camera where it already is every frame.
        Vector3 position = camera.Transform.Position;
        Quaternion rotation = camera.Transform.Rotation;
        int width = Input.ScreenWidth;
        int height = Input.ScreenHeight;
        bool same = ReferenceEquals(_camera, camera) && _cameraPosition == position && _cameraRotation == rotation && _orthographic == camera.Orthographic &&
                    _fieldOfView == camera.FieldOfView && _orthographicSize == camera.OrthographicSize && _cameraRect == camera.Rect &&
                    _screenWidth == width && _screenHeight == height;
        _camera = camera;
        _cameraPosition = position;
        _cameraRotation = rotation;
        _orthographic = camera.Orthographic;
        _fieldOfView = camera.FieldOfView;
        _orthographicSize = camera.OrthographicSize;
        _cameraRect = camera.Rect;
        _screenWidth = width;
        _screenHeight = height;
        return !same;
    }
}
