using System.Numerics;
using Platform;
using PMesh = Platform.Mesh;

namespace Desktop;

/// <summary>Each mesh renderer's world-space values for drawing (placement with its fill, bounds, the camera's
/// culling answer, and per sub-mesh what it was drawn with), kept while its transform, mesh and property block
/// stay the same, so still scenery costs a few compares a frame. No GPU in it (the tests drive it headless).</summary>
/// <typeparam name="TSlot">What the drawer keeps per sub-mesh; cleared whenever the mesh changes.</typeparam>
internal sealed class RendererCache<TSlot> where TSlot : struct
{
    public const int SWEEP_FRAMES = 300;

    public sealed class Entry
    {
        internal RendererCache<TSlot>? Owner;
        internal PMesh? Mesh;
        internal int MeshVersion;
        internal long WorldVersion = -1;
        internal int BlockVersion;
        internal Camera? CullCamera;
        internal int CullStamp;
        internal bool Inside;

        /// <summary>False when the fill leaves nothing to draw.</summary>
        public bool Drawn { get; internal set; }

        public Matrix4x4 World { get; internal set; }

        public Bounds Bounds { get; internal set; }

        /// <summary>Worked out again this frame: values the drawer derives from <see cref="World"/> are stale.</summary>
        public bool Refreshed { get; internal set; }

        /// <summary>The drawer's own form of <see cref="World"/>, set by it when the entry is refreshed.</summary>
        public Matrix4x4 Model { get; set; }

        public TSlot[] Slots = Array.Empty<TSlot>();
    }

    /// <summary>What a sub-mesh is drawn with; equal looks draw the same.</summary>
    public readonly record struct Look(Color Color, Material? Material, Texture2D? Texture, int TextureVersion, bool Unlit)
    {
        public static Look Of(MeshRenderer mr, int subMesh)
        {
            var material = mr.MaterialForSubMesh(subMesh);
            var texture = material != null && material.MainTexture != null && material.MainTexture ? material.MainTexture : null;
            return new Look(mr.ColorForSubMesh(subMesh), material, texture, texture == null ? 0 : texture.Version, material != null && material.Unlit);
        }

        public bool Equals(Look other) => Color == other.Color && ReferenceEquals(Material, other.Material) &&
            ReferenceEquals(Texture, other.Texture) && TextureVersion == other.TextureVersion && Unlit == other.Unlit;

        public override int GetHashCode() => HashCode.Combine(Color, TextureVersion, Unlit);
    }

    private sealed class View
    {
        public readonly Plane[] Planes = new Plane[6];
        public int Stamp;
    }

    private readonly Dictionary<Camera, View> _views = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _deadCameras = new();
    private int _stamps;
    private int _frames;

    /// <summary>The renderer's entry, worked out again when its transform, mesh or property block changed; its slots
    /// are cleared only when the mesh changed.</summary>
    public Entry Get(MeshRenderer mr, PMesh mesh)
    {
        // Kept on the renderer itself, so it goes with it.
        if (mr.DrawerState is not Entry entry || !ReferenceEquals(entry.Owner, this))
        {
            entry = new Entry { Owner = this };
            mr.DrawerState = entry;
        }
        long worldVersion = mr.Transform.WorldVersion;
        if (ReferenceEquals(entry.Mesh, mesh) && entry.MeshVersion == mesh.Version && entry.WorldVersion == worldVersion &&
            entry.BlockVersion == mr.PropertyBlockVersion)
        {
            entry.Refreshed = false;
            return entry;
        }
        // What a sub-mesh was drawn with holds while the mesh is the same: a move or a new fill changes only the
        // placement, and the drawer compares each sub-mesh's look anyway.
        bool sameMesh = ReferenceEquals(entry.Mesh, mesh) && entry.MeshVersion == mesh.Version;
        entry.Mesh = mesh;
        entry.MeshVersion = mesh.Version;
        entry.WorldVersion = worldVersion;
        entry.BlockVersion = mr.PropertyBlockVersion;
        entry.CullCamera = null;
        entry.Refreshed = true;
        Matrix4x4 world = mr.Transform.LocalToWorldMatrix;
        entry.Drawn = PropertyFill.Apply(mr, mesh.Bounds, ref world);
        entry.World = world;
        entry.Bounds = Renderer.TransformBounds(mesh.Bounds, world);
        if (entry.Slots.Length != mesh.SubMeshCount)
        {
            entry.Slots = new TSlot[mesh.SubMeshCount];
        }
        else if (!sameMesh)
        {
            Array.Clear(entry.Slots);
        }
        return entry;
    }

    /// <summary>Once per camera pass, with its frustum planes: a view that moved makes every culling answer stale.</summary>
    public int BeginCamera(Camera camera, Plane[] planes)
    {
        if (!_views.TryGetValue(camera, out var view))
        {
            view = new View { Stamp = ++_stamps };
            _views[camera] = view;
            planes.AsSpan(0, 6).CopyTo(view.Planes);
        }
        else if (!view.Planes.AsSpan().SequenceEqual(planes.AsSpan(0, 6)))
        {
            planes.AsSpan(0, 6).CopyTo(view.Planes);
            view.Stamp = ++_stamps;
        }
        return view.Stamp;
    }

    /// <summary>Whether the entry's bounds meet the camera's view; tested again only when either changed.</summary>
    public static bool Visible(Entry entry, Camera camera, int stamp, Plane[] planes)
    {
        if (!ReferenceEquals(entry.CullCamera, camera) || entry.CullStamp != stamp)
        {
            entry.Inside = GeometryUtility.TestPlanesAABB(planes, entry.Bounds);
            entry.CullCamera = camera;
            entry.CullStamp = stamp;
        }
        return entry.Inside;
    }

    /// <summary>Once a frame: now and then drops what it keeps of destroyed cameras.</summary>
    public void EndFrame()
    {
        if (++_frames < SWEEP_FRAMES)
        {
            return;
        }
        _frames = 0;
        foreach (var (camera, _) in _views)
        {
            if (!camera)
            {
                _deadCameras.Add(camera);
            }
        }
        foreach (var camera in _deadCameras)
        {
            _views.Remove(camera);
        }
        _deadCameras.Clear();
    }
}
