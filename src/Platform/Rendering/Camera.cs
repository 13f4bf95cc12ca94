using System.Numerics;

namespace Platform;

/// <summary>A view of the world. It looks along its transform's forward (+z) with up +y. Viewport points run
/// 0..1 from the bottom left of its rectangle; screen points are pixels with the origin bottom left, y up; the z
/// of both is the distance in front of the camera in world units.</summary>
public sealed class Camera : Component, UI.ICanvasCamera
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    [SerializeField] private bool _orthographic;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _orthographicSize = 5f;
    [SerializeField] private float _nearClipPlane = 0.3f;
    [SerializeField] private float _farClipPlane = 1000f;
    [SerializeField] private ECameraClearFlags _clearFlags = ECameraClearFlags.SolidColor;
    [SerializeField] private Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [SerializeField] private int _cullingMask = -1;
    [SerializeField] private float _depth;
    [SerializeField] private Rect _rect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderRegistry.Cameras)
            {
                if (c && c.CompareTag(MAIN_CAMERA_TAG))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>Enabled cameras in the order they draw: lowest depth first, ties in enabling order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = RenderRegistry.Cameras.Where(c => c).ToArray();
            // A stable sort keeps enabling order among equal depths.
            return list.OrderBy(c => c._depth).ToArray();
        }
    }

    /// <summary>Fills <paramref name="results"/> with the enabled cameras in drawing order, without allocating.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        foreach (var c in RenderRegistry.Cameras)
        {
            if (c)
            {
                int i = results.Count;
                while (i > 0 && results[i - 1]._depth > c._depth)
                {
                    i--;
                }
                results.Insert(i, c);
            }
        }
    }

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1e-5f, 179f); }

    /// <summary>Half the vertical size of the view when orthographic.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }

    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    public ECameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }

    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>Layers drawn: bit n set draws layer n.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Drawing order: higher depth draws later, over lower.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>The part of the screen drawn into, 0..1 from the bottom left.</summary>
    public Rect Rect { get => _rect; set => _rect = value; }

    public Rect PixelRect => new(_rect.X * Input.ScreenWidth, _rect.Y * Input.ScreenHeight, _rect.Width * Input.ScreenWidth, _rect.Height * Input.ScreenHeight);

    public int PixelWidth => Math.Max(1, (int)MathF.Round(_rect.Width * Input.ScreenWidth));

    public int PixelHeight => Math.Max(1, (int)MathF.Round(_rect.Height * Input.ScreenHeight));

    public float Aspect => (float)PixelWidth / PixelHeight;

    public bool DrawsLayer(int layer) => layer >= 0 && layer < 32 && (_cullingMask & (1 << layer)) != 0;

    /// <summary>World to camera space (x right, y up, z forward), scale ignored; row-vector layout.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    // ---- points ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        Vector2 half = HalfExtentsAt(local.Z);
        float x = half.X != 0f ? local.X / half.X : 0f;
        float y = half.Y != 0f ? local.Y / half.Y : 0f;
        return new Vector3(0.5f + 0.5f * x, 0.5f + 0.5f * y, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector2 half = HalfExtentsAt(viewport.Z);
        var local = new Vector3((viewport.X * 2f - 1f) * half.X, (viewport.Y * 2f - 1f) * half.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        return new Vector3(r.Width != 0 ? (screen.X - r.X) / r.Width : 0f, r.Height != 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    // ---- rays ----

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 onNear = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _nearClipPlane));
        if (_orthographic)
        {
            return new Ray(onNear, Transform.Forward);
        }
        Vector3 onFar = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _nearClipPlane + 1f));
        return new Ray(onNear, onFar - onNear);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // ---- frustum ----

    /// <summary>The six planes of the view (left, right, bottom, top, near, far), normals pointing inwards.</summary>
    public Plane[] CalculateFrustumPlanes()
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(planes);
        return planes;
    }

    public void CalculateFrustumPlanes(Plane[] planes)
    {
        if (planes.Length < 6)
        {
            throw new ArgumentException("six planes are needed", nameof(planes));
        }
        Vector3 pos = Transform.Position;
        Quaternion rot = Transform.Rotation;
        Vector3 right = Vector3.Transform(MathX.Right, rot);
        Vector3 up = Vector3.Transform(MathX.Up, rot);
        Vector3 fwd = Vector3.Transform(MathX.Forward, rot);
        if (_orthographic)
        {
            float h = _orthographicSize;
            float w = h * Aspect;
            planes[0] = FromNormalAndPoint(right, pos - right * w);
            planes[1] = FromNormalAndPoint(-right, pos + right * w);
            planes[2] = FromNormalAndPoint(up, pos - up * h);
            planes[3] = FromNormalAndPoint(-up, pos + up * h);
        }
        else
        {
            Vector2 half = HalfExtentsAt(1f);
            // Each side plane holds the camera position; its normal leans inwards.
            planes[0] = FromNormalAndPoint(Vector3.Normalize(right + fwd * half.X), pos);
            planes[1] = FromNormalAndPoint(Vector3.Normalize(-right + fwd * half.X), pos);
            planes[2] = FromNormalAndPoint(Vector3.Normalize(up + fwd * half.Y), pos);
            planes[3] = FromNormalAndPoint(Vector3.Normalize(-up + fwd * half.Y), pos);
        }
        planes[4] = FromNormalAndPoint(fwd, pos + fwd * _nearClipPlane);
        planes[5] = FromNormalAndPoint(-fwd, pos + fwd * _farClipPlane);
    }

    private static Plane FromNormalAndPoint(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>Half width and half height of the view at a distance in front of the camera.</summary>
    private Vector2 HalfExtentsAt(float distance)
    {
        if (_orthographic)
        {
            return new Vector2(_orthographicSize * Aspect, _orthographicSize);
        }
        float h = MathF.Tan(_fieldOfView * 0.5f * MathX.Deg2Rad) * distance;
        return new Vector2(h * Aspect, h);
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Cameras, this);

    protected internal override void OnDisable() => RenderRegistry.Cameras.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.Cameras.Remove(this);
}
