using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Sits beside the close-up virtual camera. While a close-up frames a target, it moves the camera (keeping
/// its angle) so that the target group and the target's world-space panels fit inside the rendering camera's view,
/// whatever the window's shape: backed off just enough, never nearer than the authored close-up, and centred on
/// what it frames. Otherwise the camera keeps its authored offset.</summary>
public class CloseUpFraming : Component
{
    public const string DEBUG_LOG_PREFIX = "[CloseUpFraming] ";

    /// <summary>Share of each half of the view kept free around what is framed.</summary>
    [SerializeField] private float _margin = 0.08f;

    private VirtualCamera? _camera;
    private Vector3 _authoredOffset;
    private Transform? _target;
    private Canvas[] _panels = Array.Empty<Canvas>();
    private readonly List<Vector3> _points = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private float _lastAspect;

    internal Transform? _pTarget => _target ? _target : null;

    /// <summary>The framing of the close-up camera, if the scene has one.</summary>
    public static CloseUpFraming? Find()
    {
        var t = GameManager._pCloseUpCamTrans;
        return t != null ? t.GetComponent<CloseUpFraming>() : null;
    }

    protected override void Awake()
    {
        _camera = GetComponent<VirtualCamera>();
        if (_camera == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "no virtual camera beside the framing", this);
            return;
        }
        _authoredOffset = _camera.FollowOffset;
    }

    /// <summary>Frames <paramref name="target"/> and every world-space canvas under it from the next frame on.</summary>
    public void Frame(Transform target)
    {
        _target = target;
        _panels = target.GetComponentsInChildren<Canvas>(true).Where(c => c.RenderMode == ERenderMode.WorldSpace).ToArray();
        Place();
        // The rig blends into the close-up; a damped lag behind the new framing would cut the panel meanwhile.
        if (_camera != null)
        {
            _camera.SnapNextFrame();
        }
    }

    /// <summary>Ends the framing of <paramref name="target"/> (another target's framing is left alone).</summary>
    public void Release(Transform target)
    {
        if (!ReferenceEquals(_target, target))
        {
            return;
        }
        _target = null;
        _panels = Array.Empty<Canvas>();
        if (_camera != null)
        {
            _camera.FollowOffset = _authoredOffset;
        }
    }

    // Late hooks run before the camera rig places its cameras for the frame.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_camera == null || _target == null)
        {
            return;
        }
        var follow = _camera.Follow;
        if (follow == null)
        {
            return;
        }
        var group = follow.GetComponent<CameraTargetGroup>();
        Vector3 centre = group != null && group.IsActiveAndEnabled ? group.Centre : follow.Position;

        _points.Clear();
        _points.Add(_target.Position);
        if (group != null)
        {
            foreach (var m in group.Members)
            {
                if (m.Target != null && m.Weight > 0f)
                {
                    _points.Add(m.Target.Position);
                }
            }
        }
        foreach (var panel in _panels)
        {
            if (panel != null && panel.SceneObject.ActiveInHierarchy)
            {
                panel.RectTransform.GetWorldCorners(_corners);
                _points.AddRange(_corners);
            }
        }

        var view = Camera.Main;
        float fov = view != null ? view.FieldOfView : _camera.FieldOfView;
        float aspect = view != null ? view.Aspect : 1f;
        // A window resized during the close-up is framed again at once rather than after the follow lag.
        if (aspect != _lastAspect)
        {
            _lastAspect = aspect;
            _camera.SnapNextFrame();
        }
        float keep = Math.Clamp(1f - _margin, 0.1f, 1f);
        float ky = MathF.Tan(fov * 0.5f * MathX.Deg2Rad) * keep;
        float kx = ky * aspect;

        Quaternion rotation = _camera.Transform.Rotation;
        Vector3 right = Vector3.Transform(MathX.Right, rotation);
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        // With the camera at centre + sx·right + sy·up − t·forward, a point at (px, py, pz) in those axes around the
        // centre is in view when |px − sx| ≤ (pz + t)·kx and |py − sy| ≤ (pz + t)·ky.
        float loX = float.MinValue, hiX = float.MaxValue, loY = float.MinValue, hiY = float.MaxValue;
        foreach (var p in _points)
        {
            Vector3 d = p - centre;
            float px = Vector3.Dot(d, right), py = Vector3.Dot(d, up), pz = Vector3.Dot(d, forward);
            loX = MathF.Max(loX, px - pz * kx);
            hiX = MathF.Min(hiX, px + pz * kx);
            loY = MathF.Max(loY, py - pz * ky);
            hiY = MathF.Min(hiY, py + pz * ky);
        }
        float authored = -Vector3.Dot(_authoredOffset, forward);
        float t = MathF.Max(authored, MathF.Max((loX - hiX) / (2f * kx), (loY - hiY) / (2f * ky)));
        float sx = (loX + hiX) * 0.5f;
        float sy = (loY + hiY) * 0.5f;
        if (!float.IsFinite(t) || !float.IsFinite(sx) || !float.IsFinite(sy))
        {
            return;
        }
        _camera.FollowOffset = right * sx + up * sy - forward * t;
    }
}
