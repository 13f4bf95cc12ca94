using Platform;

/// <summary>Keeps an object (a world-space sign or bar) turned the same way as the camera.</summary>
public class LookAtCamera : Component
{
    public const string DEBUG_LOG_PREFIX = "[LookAtCamera] ";

    private Transform? _cameraTrans;
    private Transform _transform = null!;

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
        _transform.LookAt(_transform.Position + _cameraTrans.Forward, _cameraTrans.Up);
    }
}
