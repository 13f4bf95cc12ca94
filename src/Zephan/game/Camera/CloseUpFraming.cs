using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>Sits beside the close-up virtual camera. While a close-up frames a target, it moves the camera (keeping
/// its angle) so that the target group and the target's world-space panels fit inside the rendering camera's view,
/// between the HUD's top and bottom bars, whatever the window's shape: backed off just enough, never nearer than
/// the authored close-up, and centred on what it frames. Otherwise the camera keeps its authored offset.</summary>
public class CloseUpFraming : Component
{
    public const string DEBUG_LOG_PREFIX = "[CloseUpFraming] ";

    // Less clear room than this (a fifth of the view's height) and the bars are framed over.
    private const float MIN_CLEAR_BAND = 0.4f;

    /// <summary>Share of each half of the view kept free around what is framed.</summary>
    [SerializeField] private float _margin = 0.06f;

    /// <summary>HUD bars along the top or bottom of the screen that the framed panels must stay clear of.</summary>
    [SerializeField] private RectTransform?[] _keepClearOf = Array.Empty<RectTransform?>();

    private VirtualCamera? _camera;
    private Vector3 _authoredOffset;
    private Transform? _target;
    private Canvas[] _panels = Array.Empty<Canvas>();
    private readonly List<Vector3> _points = new();
    private readonly Vector3[] _corners = new Vector3[4];
    private float _lastAspect;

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

    /// <summary>The band of the view, bottom to top from −1 to 1, that the HUD bars leave clear: each bar above the
    /// middle lowers the top, each below raises the bottom. The whole view when the bars would leave too little.</summary>
    private void GetClearBand(Camera? view, out float bottom, out float top)
    {
        bottom = -1f;
        top = 1f;
        float height = view != null ? view.PixelHeight : DeviceScreen.Height;
        if (height <= 0f)
        {
            return;
        }
        foreach (var bar in _keepClearOf)
        {
            if (bar == null || !bar.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            bar.GetWorldCorners(_corners);
            float yMin = _corners[0].Y / height * 2f - 1f;
            float yMax = _corners[1].Y / height * 2f - 1f;
            if (yMin + yMax > 0f)
            {
                top = MathF.Min(top, yMin);
            }
            else
            {
                bottom = MathF.Max(bottom, yMax);
            }
        }
        if (top - bottom < MIN_CLEAR_BAND)
        {
            bottom = -1f;
            top = 1f;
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
        float tanHalf = MathF.Tan(fov * 0.5f * MathX.Deg2Rad);
        GetClearBand(view, out float bottom, out float top);
        float margin = Math.Clamp(_margin, 0f, 0.5f);
        // The view's edges as slopes along the camera's axes (x = slope · depth at the edge).
        float loKx = (-1f + margin) * tanHalf * aspect, hiKx = (1f - margin) * tanHalf * aspect;
        float loKy = (bottom + margin) * tanHalf, hiKy = (top - margin) * tanHalf;

        Quaternion rotation = _camera.Transform.Rotation;
        Vector3 right = Vector3.Transform(MathX.Right, rotation);
        Vector3 up = Vector3.Transform(MathX.Up, rotation);
        Vector3 forward = Vector3.Transform(MathX.Forward, rotation);
        // With the camera at centre + sx·right + sy·up − t·forward, a point at (px, py, pz) in those axes around the
        // centre is in view when (pz + t)·lo ≤ px − sx ≤ (pz + t)·hi, and the same along y.
        float aX = float.MinValue, bX = float.MaxValue, aY = float.MinValue, bY = float.MaxValue;
        foreach (var p in _points)
        {
            Vector3 d = p - centre;
            float px = Vector3.Dot(d, right), py = Vector3.Dot(d, up), pz = Vector3.Dot(d, forward);
            aX = MathF.Max(aX, px - pz * hiKx);
            bX = MathF.Min(bX, px - pz * loKx);
            aY = MathF.Max(aY, py - pz * hiKy);
            bY = MathF.Min(bY, py - pz * loKy);
        }
        float authored = -Vector3.Dot(_authoredOffset, forward);
        float t = MathF.Max(authored, MathF.Max((aX - bX) / (hiKx - loKx), (aY - bY) / (hiKy - loKy)));
        // Centred in the room left at that distance.
        float sx = (aX - t * hiKx + bX - t * loKx) * 0.5f;
        float sy = (aY - t * hiKy + bY - t * loKy) * 0.5f;
        if (!float.IsFinite(t) || !float.IsFinite(sx) || !float.IsFinite(sy))
        {
            return;
        }
        _camera.FollowOffset = right * sx + up * sy - forward * t;
    }
}
