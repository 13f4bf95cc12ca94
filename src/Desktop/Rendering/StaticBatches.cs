using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;
using PColor = Platform.Color;
using PMaterial = Platform.Material;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>The scenery no code moves, merged into a few meshes by colour, texture, lighting and layer, so it
/// costs a handful of draws instead of one per piece (or per batch of copies). A scene's renderers that keep their place, mesh and look
/// over its first frames are merged; a merged renderer that later moves, hides or changes goes back to being
/// drawn on its own and its group is merged again without it.</summary>
internal sealed class StaticBatches
{
    public const int SETTLE_FRAMES = 10;
    private const int MAX_VERTICES = 65535;

    private readonly record struct GroupKey(uint Color, PTextureKey Texture, bool Unlit, int Layer);

    /// <summary>A texture by reference (null for none), for use in a key.</summary>
    private readonly record struct PTextureKey(Platform.Texture2D? Texture)
    {
        public bool Equals(PTextureKey other) => ReferenceEquals(Texture, other.Texture);

        public override int GetHashCode() => Texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture);
    }

    private sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public PMesh Mesh = null!;
        public int MeshVersion;
        public Matrix4x4 World;
        public PColor[] Colors = Array.Empty<PColor>();
        public PMaterial?[] Materials = Array.Empty<PMaterial?>();
        public readonly List<Group> Groups = new();
    }

    private sealed class Group
    {
        public GroupKey Key;
        public PColor Color;
        public Platform.Texture2D? Texture;
        public readonly List<(Member member, int subMesh)> Parts = new();
        public readonly List<RMesh> Meshes = new();
        public Bounds Bounds;
        public bool Dirty;
    }

    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Matrix4x4> _watched = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _groups = new();
    // Reused by every group's build: a merge then allocates about one group's worth, not the whole scenery's.
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<PColor> _colors = new();
    private readonly List<int> _indices = new();
    private readonly List<MeshRenderer> _gone = new();
    private int _loadCount = -1;
    private int _frame;
    private int _mergeAt = -1;

    /// <summary>Off when the environment sets <see cref="SWITCH"/> to 0: every renderer is drawn on its own
    /// (to compare pictures and frame times with and without merging).</summary>
    public bool Enabled { get; set; } = Environment.GetEnvironmentVariable(SWITCH) != "0";

    public const string SWITCH = "ZEPHAN_STATIC_MERGE";

    /// <summary>True when the renderer is drawn as part of a merged mesh this frame.</summary>
    public bool Contains(MeshRenderer mr) => _members.ContainsKey(mr);

    /// <summary>Once a frame before drawing: watches a newly loaded scene, merges what stayed still, and takes
    /// out of the merged meshes whatever changed since.</summary>
    public void Update()
    {
        _frame++;
        if (!Enabled)
        {
            return;
        }
        if (SceneManager.LoadCount != _loadCount)
        {
            _loadCount = SceneManager.LoadCount;
            Clear();
            var renderers = Renderer.AllEnabled;
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is MeshRenderer mr && mr)
                {
                    _watched[mr] = mr.Transform.LocalToWorldMatrix;
                }
            }
            _mergeAt = _frame + SETTLE_FRAMES;
            return;
        }
        if (_frame == _mergeAt)
        {
            Merge();
            return;
        }
        if (_members.Count > 0)
        {
            Validate();
        }
    }

    /// <summary>Draws the merged groups that the camera sees, through <paramref name="draw"/> (mesh, colour, texture, unlit).</summary>
    public void Draw(Camera camera, Plane[] planes, Action<RMesh, PColor, Platform.Texture2D?, bool> draw)
    {
        foreach (var g in _groups)
        {
            if (!camera.DrawsLayer(g.Key.Layer) || !GeometryUtility.TestPlanesAABB(planes, g.Bounds))
            {
                continue;
            }
            foreach (var m in g.Meshes)
            {
                draw(m, g.Color, g.Texture, g.Key.Unlit);
            }
        }
    }

    public void Clear()
    {
        foreach (var g in _groups)
        {
            Release(g);
        }
        _groups.Clear();
        _members.Clear();
        _watched.Clear();
        _mergeAt = -1;
    }

    private void Merge()
    {
        var byKey = new Dictionary<GroupKey, Group>();
        foreach (var (mr, world) in _watched)
        {
            if (!mr || !mr.IsActiveAndEnabled || mr.SilhouetteHighlight || mr.Transform.LocalToWorldMatrix != world)
            {
                continue;
            }
            var mesh = mr.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > MAX_VERTICES)
            {
                continue;
            }
            var member = new Member { Renderer = mr, Mesh = mesh, MeshVersion = mesh.Version, World = world };
            member.Colors = new PColor[mesh.SubMeshCount];
            member.Materials = new PMaterial?[mesh.SubMeshCount];
            bool opaque = true;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                member.Colors[s] = mr.ColorForSubMesh(s);
                member.Materials[s] = mr.MaterialForSubMesh(s);
                opaque &= member.Colors[s].A >= 0.999f;
            }
            if (!opaque)
            {
                continue;
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = member.Materials[s];
                var texture = material != null && material.MainTexture != null && material.MainTexture ? material.MainTexture : null;
                var key = new GroupKey(WorldSpace.Packed(member.Colors[s]), new PTextureKey(texture), material != null && material.Unlit, mr.SceneObject.Layer);
                if (!byKey.TryGetValue(key, out var group))
                {
                    group = new Group { Key = key, Color = member.Colors[s], Texture = texture };
                    byKey[key] = group;
                }
                group.Parts.Add((member, s));
            }
            _members[mr] = member;
        }
        if (_members.Count > 0)
        {
            Log.Info($"Static scenery: {_members.Count} renderers merged into {byKey.Count} meshes.");
        }
        _watched.Clear();
        foreach (var group in byKey.Values)
        {
            foreach (var (member, _) in group.Parts)
            {
                member.Groups.Add(group);
            }
            _groups.Add(group);
            Build(group);
        }
    }

    /// <summary>A merged renderer that moved, hid, went or changed its mesh or look leaves the merged meshes for
    /// good (something moves it); its groups are merged again without it.</summary>
    private void Validate()
    {
        foreach (var (mr, m) in _members)
        {
            if (!Unchanged(mr, m))
            {
                _gone.Add(mr);
            }
        }
        if (_gone.Count == 0)
        {
            return;
        }
        foreach (var mr in _gone)
        {
            var member = _members[mr];
            _members.Remove(mr);
            foreach (var g in member.Groups)
            {
                g.Parts.RemoveAll(p => p.member == member);
                g.Dirty = true;
            }
        }
        _gone.Clear();
        for (int i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (!g.Dirty)
            {
                continue;
            }
            g.Dirty = false;
            if (g.Parts.Count == 0)
            {
                Release(g);
                _groups.RemoveAt(i);
            }
            else
            {
                Build(g);
            }
        }
    }

    private static bool Unchanged(MeshRenderer mr, Member m)
    {
        if (!mr || !mr.IsActiveAndEnabled || mr.SilhouetteHighlight || mr.DrawnMesh != m.Mesh || m.Mesh.Version != m.MeshVersion ||
            mr.Transform.LocalToWorldMatrix != m.World)
        {
            return false;
        }
        for (int s = 0; s < m.Colors.Length; s++)
        {
            var material = mr.MaterialForSubMesh(s);
            if (mr.ColorForSubMesh(s) != m.Colors[s] || !ReferenceEquals(material, m.Materials[s]) ||
                (material != null && !ReferenceEquals(material.MainTexture, m.Materials[s]!.MainTexture)))
            {
                return false;
            }
        }
        return true;
    }

    private static void Release(Group g)
    {
        foreach (var m in g.Meshes)
        {
            Raylib.UnloadMesh(m);
        }
        g.Meshes.Clear();
    }

    /// <summary>Uploads the group's parts in world space (mirrored as every uploaded mesh is), in meshes of at
    /// most <see cref="MAX_VERTICES"/> vertices.</summary>
    private void Build(Group g)
    {
        Release(g);
        var vertices = _vertices;
        var normals = _normals;
        var uvs = _uvs;
        var colors = _colors;
        var indices = _indices;
        bool first = true;
        Bounds bounds = default;
        foreach (var (member, subMesh) in g.Parts)
        {
            var mesh = member.Mesh;
            int[] tris = mesh.GetTriangles(subMesh);
            if (tris.Length < 3)
            {
                continue;
            }
            if (vertices.Count + mesh.VertexCount > MAX_VERTICES)
            {
                Flush(g, vertices, normals, uvs, colors, indices);
            }
            var world = member.World;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int offset = vertices.Count;
            Vector3[] v = mesh.Vertices;
            Vector3[] n = mesh.Normals;
            Vector2[] uv = mesh.Uv;
            PColor[] c = mesh.Colors;
            for (int i = 0; i < v.Length; i++)
            {
                Vector3 p = Vector3.Transform(v[i], world);
                vertices.Add(p);
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, normalMatrix)));
                uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                colors.Add(c.Length == v.Length ? c[i] : PColor.White);
            }
            foreach (int t in tris)
            {
                indices.Add(offset + t);
            }
            var b = Renderer.TransformBounds(mesh.Bounds, world);
            if (first)
            {
                bounds = b;
                first = false;
            }
            else
            {
                bounds.Encapsulate(b);
            }
        }
        Flush(g, vertices, normals, uvs, colors, indices);
        g.Bounds = bounds;
    }

    private static void Flush(Group g, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<PColor> colors, List<int> indices)
    {
        int vc = vertices.Count;
        if (vc == 0 || indices.Count < 3)
        {
            vertices.Clear();
            normals.Clear();
            uvs.Clear();
            colors.Clear();
            indices.Clear();
            return;
        }
        // World-space vertices, mirrored and rewound as every uploaded mesh is.
        var rm = GpuMeshCache.UploadMirrored(CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(normals),
            CollectionsMarshal.AsSpan(uvs), CollectionsMarshal.AsSpan(colors), CollectionsMarshal.AsSpan(indices));
        g.Meshes.Add(rm);
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }
}
