using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;
using PColor = Platform.Color;
using RMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>The scenery no code moves and no instanced batch draws, merged into a few meshes per ground cell by
/// texture, lighting and layer, each part's colour in its vertices (<see cref="StaticGrouping"/> decides which), so it costs a few draws
/// instead of one per piece, and the camera still drops the cells it does not see. A merged renderer that later moves, hides or changes goes
/// back to being drawn on its own and its group is merged again without it.</summary>
internal sealed class StaticBatches
{
    /// <summary>A group's GPU meshes and the world bounds of its parts.</summary>
    private sealed class Built
    {
        public readonly List<RMesh> Meshes = new();
        public Bounds Bounds;
    }

    private readonly StaticGrouping _grouping;
    private readonly Dictionary<StaticGrouping.Group, Built> _built = new(ReferenceEqualityComparer.Instance);
    // Reused by every group's build: a merge then allocates about one group's worth, not the whole scenery's.
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<PColor> _colors = new();
    private readonly List<int> _indices = new();

    public StaticBatches()
    {
        string? mode = Environment.GetEnvironmentVariable(SWITCH);
        Enabled = mode != "0";
        _grouping = new StaticGrouping(Build, Release) { MergeShared = mode == "all" };
    }

    /// <summary>Off when the environment sets <see cref="SWITCH"/> to 0: every renderer is drawn on its own; at
    /// <c>all</c> pieces that share mesh and look are merged too (both to compare pictures and frame times).</summary>
    public bool Enabled { get; set; }

    public const string SWITCH = "ZEPHAN_STATIC_MERGE";

    /// <summary>True when the renderer is drawn as part of a merged mesh this frame.</summary>
    public bool Contains(MeshRenderer mr) => _grouping.Contains(mr);

    /// <summary>Once a frame before drawing.</summary>
    public void Update()
    {
        if (Enabled)
        {
            _grouping.Update();
        }
    }

    /// <summary>Draws the merged groups that the camera sees, through <paramref name="draw"/> (mesh, texture, unlit).</summary>
    public void Draw(Camera camera, Plane[] planes, Action<RMesh, Platform.Texture2D?, bool> draw)
    {
        var groups = _grouping.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!camera.DrawsLayer(g.Key.Layer) || !_built.TryGetValue(g, out var built) || !GeometryUtility.TestPlanesAABB(planes, built.Bounds))
            {
                continue;
            }
            foreach (var m in built.Meshes)
            {
                draw(m, g.Texture, g.Key.Unlit);
            }
        }
    }

    public void Clear() => _grouping.Clear();

    private void Release(StaticGrouping.Group g)
    {
        if (_built.Remove(g, out var built))
        {
            foreach (var m in built.Meshes)
            {
                Raylib.UnloadMesh(m);
            }
        }
    }

    /// <summary>Uploads the group's parts in world space (mirrored as every uploaded mesh is), in meshes of at
    /// most <see cref="StaticGrouping.MAX_VERTICES"/> vertices.</summary>
    private void Build(StaticGrouping.Group g)
    {
        Release(g);
        var built = new Built();
        _built[g] = built;
        var vertices = _vertices;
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
            if (vertices.Count + mesh.VertexCount > StaticGrouping.MAX_VERTICES)
            {
                Flush(built);
            }
            var world = member.World;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int offset = vertices.Count;
            Vector3[] v = mesh.Vertices;
            Vector3[] n = mesh.Normals;
            Vector2[] uv = mesh.Uv;
            PColor[] c = mesh.Colors;
            PColor tint = member.Colors[subMesh];
            for (int i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], world));
                _normals.Add(Vector3.Normalize(Vector3.TransformNormal(i < n.Length ? n[i] : Vector3.UnitY, normalMatrix)));
                _uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                _colors.Add(c.Length == v.Length ? c[i] * tint : tint);
            }
            foreach (int t in tris)
            {
                _indices.Add(offset + t);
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
        Flush(built);
        built.Bounds = bounds;
    }

    private void Flush(Built built)
    {
        if (_vertices.Count > 0 && _indices.Count >= 3)
        {
            // World-space vertices, mirrored and rewound as every uploaded mesh is.
            built.Meshes.Add(GpuMeshCache.UploadMirrored(CollectionsMarshal.AsSpan(_vertices), CollectionsMarshal.AsSpan(_normals),
                CollectionsMarshal.AsSpan(_uvs), CollectionsMarshal.AsSpan(_colors), CollectionsMarshal.AsSpan(_indices)));
        }
        _vertices.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }
}
