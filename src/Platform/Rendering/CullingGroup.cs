using System.Numerics;

namespace Platform;

/// <summary>Bounding spheres tested against one camera's view every frame, after the late hooks (so a camera moved
/// there counts). Every sphere starts out of view; the first evaluation reports each sphere in view, later ones
/// every change. No camera (or a destroyed one) reports nothing. Dispose to stop.</summary>
public sealed class CullingGroup : IDisposable
{
    private static readonly List<CullingGroup> s_groups = new();
    // Handlers may add or dispose groups mid-evaluation, so each frame walks a copy (reused, not reallocated).
    private static readonly List<CullingGroup> s_evaluating = new();
    private static readonly Evaluator s_evaluator = new();
    private static bool s_registered;

    private readonly Plane[] _planes = new Plane[6];
    private BoundingSphere[] _spheres = Array.Empty<BoundingSphere>();
    private bool[] _visible = Array.Empty<bool>();
    private int _count;
    private bool _disposed;

    public CullingGroup()
    {
        if (!s_registered)
        {
            s_registered = true;
            Engine.RegisterSystem(s_evaluator);
        }
        s_groups.Add(this);
    }

    public delegate void DStateChanged(CullingGroupEvent sphere);

    public Camera? TargetCamera { get; set; }

    public DStateChanged? StateChanged { get; set; }

    public int Count => _count;

    public bool IsDisposed => _disposed;

    /// <summary>The spheres to test; only the first <paramref name="count"/> count.</summary>
    public void SetBoundingSpheres(BoundingSphere[] spheres, int count)
    {
        _spheres = spheres ?? Array.Empty<BoundingSphere>();
        _count = Math.Clamp(count, 0, _spheres.Length);
        _visible = new bool[_count];
    }

    public bool IsVisible(int index) => index >= 0 && index < _count && _visible[index];

    public void Dispose()
    {
        _disposed = true;
        StateChanged = null;
        s_groups.Remove(this);
    }

    /// <summary>Tests every sphere now (the frame loop calls this once a frame).</summary>
    public void Evaluate()
    {
        var camera = TargetCamera;
        if (_disposed || camera == null)
        {
            return;
        }
        camera.CalculateFrustumPlanes(_planes);
        for (int i = 0; i < _count && !_disposed; i++)
        {
            bool inView = InView(_spheres[i]);
            bool was = _visible[i];
            if (inView != was)
            {
                _visible[i] = inView;
                StateChanged?.Invoke(new CullingGroupEvent(i, inView, was));
            }
        }
    }

    private bool InView(BoundingSphere s)
    {
        foreach (var p in _planes)
        {
            if (Vector3.Dot(p.Normal, s.Position) + p.D < -s.Radius)
            {
                return false;
            }
        }
        return true;
    }

    private sealed class Evaluator : IEngineSystem
    {
        // After the camera rig and the other late-phase systems have placed the cameras.
        public int Order => 1000;

        public void OnLateUpdate()
        {
            s_evaluating.Clear();
            s_evaluating.AddRange(s_groups);
            for (int i = 0; i < s_evaluating.Count; i++)
            {
                var group = s_evaluating[i];
                try
                {
                    group.Evaluate();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            s_evaluating.Clear();
        }

        public void OnReset()
        {
            foreach (var group in s_groups.ToArray())
            {
                group._disposed = true;
            }
            s_groups.Clear();
        }
    }
}
