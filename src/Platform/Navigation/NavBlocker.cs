using System.Numerics;

namespace Platform;

/// <summary>While active and enabled, carves its rectangle (the level box of <see cref="Size"/> around
/// <see cref="Center"/>, through its transform) out of every surface: cells whose centres lie inside stop being
/// walkable. Deactivating, disabling or destroying it opens them again; moving it carves at the new place on
/// the next query or frame. Agents with a destination plan again when carving changes.</summary>
public sealed class NavBlocker : Component
{
    [SerializeField] private Vector3 _size = Vector3.One;
    [SerializeField] private Vector3 _center;

    internal Vector3 _carvedPosition;
    internal Quaternion _carvedRotation;
    internal Vector3 _carvedScale;
    // The transform's world version at the last carve: while it holds, the placement cannot have changed.
    private long _carvedVersion = -1;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            NavWorld.MarkCarvingDirty();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            NavWorld.MarkCarvingDirty();
        }
    }

    /// <summary>The carved rectangle in world x and z (the bounds of the turned box).</summary>
    public Rect WorldRect
    {
        get
        {
            var tr = Transform;
            Vector3 h = _size * 0.5f;
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, 0f, (i & 2) == 0 ? -h.Z : h.Z);
                Vector3 w = tr.TransformPoint(_center + corner);
                minX = MathF.Min(minX, w.X);
                minZ = MathF.Min(minZ, w.Z);
                maxX = MathF.Max(maxX, w.X);
                maxZ = MathF.Max(maxZ, w.Z);
            }
            return Rect.MinMaxRect(minX, minZ, maxX, maxZ);
        }
    }

    internal bool MovedSinceCarve
    {
        get
        {
            var tr = Transform;
            if (tr._worldVersion == _carvedVersion)
            {
                return false;
            }
            return tr.Position != _carvedPosition || tr.Rotation != _carvedRotation || tr.LossyScale != _carvedScale;
        }
    }

    internal void RememberCarve()
    {
        var tr = Transform;
        _carvedPosition = tr.Position;
        _carvedRotation = tr.Rotation;
        _carvedScale = tr.LossyScale;
        _carvedVersion = tr._worldVersion;
    }

    protected internal override void OnEnable()
    {
        NavWorld.Register(this);
        NavWorld.MarkCarvingDirty();
    }

    protected internal override void OnDisable() => NavWorld.MarkCarvingDirty();

    protected internal override void OnDestroy() => NavWorld.MarkCarvingDirty();
}
