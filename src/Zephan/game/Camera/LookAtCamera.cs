using Platform;

/// <summary>Keeps an object (a world-space sign or bar) turned the same way as the camera.</summary>
public class LookAtCamera : Component
{
    public const string DEBUG_LOG_PREFIX = "[LookAtCamera] ";

    private Transform? _cameraTrans;
    private Transform _transform = null!;
    // World versions of this object and the camera when last turned: while both hold, turning again changes nothing.
    private long _facedVersion = -1;
    private long _facedCameraVersion = -1;

    protected override void Awake()
    {
        _transform = Transform;
        var cam = Camera.Main;
        _cameraTrans = cam != null ? cam.Transform : null;
    }

    protected override void OnEnable() => Face();

    protected override void Update() => Face();

    private void Face()
    {
        if (_cameraTrans == null)
        {
            return;
        }
        long cameraVersion = _cameraTrans.WorldVersion;
        if (_transform.WorldVersion == _facedVersion && cameraVersion == _facedCameraVersion)
        {
            return;
        }
        _transform.LookAt(_transform.Position + _cameraTrans.Forward, _cameraTrans.Up);
        _facedVersion = _transform.WorldVersion;
        _facedCameraVersion = cameraVersion;
    }
}
