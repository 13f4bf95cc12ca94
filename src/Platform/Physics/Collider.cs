using System.Numerics;

namespace Platform;

/// <summary>Base of the physics shapes. A disabled or inactive collider makes no contacts; contacts it had end
/// with an exit notification on the next physics step.</summary>
public abstract class Collider : Component, ITransformListener
{
    /// <summary>A trigger reports contacts but does not block.</summary>
    [SerializeField] public bool IsTrigger;

    [SerializeField(nameof(Center))] private Vector3 _center;

    /// <summary>The shape's centre in local space; a change reaches the broad phase before the next query.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeChanged();
        }
    }

    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>(true);

    private long _boundsVersion = -1;
    private Vector3 _boundsCenter;
    private Vector3 _boundsShape;
    private Bounds _bounds;

    // Broad-phase bookkeeping: the grid slot, the registration order that queries keep, the bounds last binned.
    internal int _gridHandle = -1;
    internal long _order;
    internal Bounds _binnedBounds;
    internal bool _isQueuedMoved;
    internal int _moverStamp;

    /// <summary>World-space box around the shape. Kept until the placement or the shape changes: physics reads it for
    /// every collider on every move.</summary>
    public Bounds WorldBounds
    {
        get
        {
            long version = Transform._worldVersion;
            Vector3 shape = ShapeSize;
            if (version != _boundsVersion || Center != _boundsCenter || shape != _boundsShape)
            {
                _bounds = ComputeWorldBounds();
                _boundsVersion = version;
                _boundsCenter = Center;
                _boundsShape = shape;
            }
            return _bounds;
        }
    }

    /// <summary>The shape's own size fields (besides <see cref="Center"/>) that the world bounds depend on.</summary>
    private protected abstract Vector3 ShapeSize { get; }

    private protected abstract Bounds ComputeWorldBounds();

    internal bool IsLive => !_isDestroyed && Enabled && _awoken && _sceneObject.ActiveInHierarchy;

    protected internal override void Awake() => PhysicsWorld.Register(this);

    void ITransformListener.OnTransformMoved() => PhysicsWorld.MarkMoved(this);

    /// <summary>Shape setters call this, so a query made right after a change sees the new shape.</summary>
    private protected void MarkShapeChanged() => PhysicsWorld.MarkMoved(this);

    /// <summary>Nearest hit of a ray (direction normalised) against the shape inflated by <paramref name="inflate"/>;
    /// false when the ray starts inside (the caller decides what that means).</summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float maxDistance, float inflate, out float distance, out Vector3 normal, out bool startsInside);

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 p);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsLive || !Cast(ray.Origin, ray.Direction, maxDistance, 0f, out float d, out var n, out bool inside) || inside)
        {
            return false;
        }
        hit = new RaycastHit { Point = ray.GetPoint(d), Normal = n, Distance = d, Collider = this };
        return true;
    }

    protected static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out bool inside)
    {
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        inside = cc <= 0f;
        t = 0f;
        if (inside)
        {
            return true;
        }
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return true;
    }
}
