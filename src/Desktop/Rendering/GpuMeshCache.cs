using System.Numerics;
using Platform;
using Raylib_cs;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>Raylib copies of platform meshes, one per sub-mesh, uploaded on first use and again when the mesh
/// changes. Vertices and normals are mirrored in z and each triangle's order reversed, so engine front faces stay
/// front faces under OpenGL's counter-clockwise rule.</summary>
internal sealed class GpuMeshCache
{
    private const int MAX_VERTICES = 65535;

    private sealed class Entry
    {
        public int Version = -1;
        public RMesh[] SubMeshes = Array.Empty<RMesh>();
    }

    private readonly Dictionary<PMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PMesh> _reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded sub-mesh, or false when it has nothing to draw.</summary>
    public bool TryGet(PMesh mesh, int subMesh, out RMesh uploaded)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            _entries[mesh] = entry;
        }
        if (entry.Version != mesh.Version)
        {
            Release(entry);
            entry.SubMeshes = Upload(mesh);
            entry.Version = mesh.Version;
        }
        if (subMesh < 0 || subMesh >= entry.SubMeshes.Length || entry.SubMeshes[subMesh].VaoId == 0)
        {
            uploaded = default;
            return false;
        }
        uploaded = entry.SubMeshes[subMesh];
        return true;
    }

    /// <summary>Releases the copies of meshes that were destroyed.</summary>
    public void Sweep()
    {
        List<PMesh>? dead = null;
        foreach (var kv in _entries)
        {
            if (!kv.Key)
            {
                (dead ??= new List<PMesh>()).Add(kv.Key);
            }
        }
        if (dead == null)
        {
            return;
        }
        foreach (var m in dead)
        {
            Release(_entries[m]);
            _entries.Remove(m);
            _reported.Remove(m);
        }
    }

    public void Unload()
    {
        foreach (var e in _entries.Values)
        {
            Release(e);
        }
        _entries.Clear();
    }

    private static void Release(Entry e)
    {
        foreach (var m in e.SubMeshes)
        {
            if (m.VaoId != 0)
            {
                Raylib.UnloadMesh(m);
            }
        }
        e.SubMeshes = Array.Empty<RMesh>();
    }

    private RMesh[] Upload(PMesh mesh)
    {
        int vc = mesh.VertexCount;
        var result = new RMesh[mesh.SubMeshCount];
        if (vc == 0)
        {
            return result;
        }
        if (vc > MAX_VERTICES)
        {
            if (_reported.Add(mesh))
            {
                Log.Error($"Mesh {mesh.Name} has {vc} vertices; the desktop draws meshes of at most {MAX_VERTICES}.");
            }
            return result;
        }
        for (int s = 0; s < result.Length; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            if (tris.Length >= 3)
            {
                result[s] = UploadOne(mesh, tris);
            }
        }
        return result;
    }

    private static RMesh UploadOne(PMesh mesh, int[] tris) => UploadMirrored(mesh.Vertices, mesh.Normals, mesh.Uv, mesh.Colors, tris);

    /// <summary>Uploads engine-space triangles as a Raylib mesh: mirrored in z with each triangle's order reversed.
    /// Missing normals point up, missing texture coordinates are 0; colours count only when every vertex has one.</summary>
    public static unsafe RMesh UploadMirrored(ReadOnlySpan<Vector3> v, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Platform.Color> colors, ReadOnlySpan<int> tris)
    {
        int vc = v.Length;
        var rm = new RMesh { VertexCount = vc, TriangleCount = tris.Length / 3 };
        // Raylib frees these buffers itself in UnloadMesh, so they come from its allocator.
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            rm.Vertices[i * 3] = v[i].X;
            rm.Vertices[i * 3 + 1] = v[i].Y;
            rm.Vertices[i * 3 + 2] = -v[i].Z;
            Vector3 normal = i < n.Length ? n[i] : Vector3.UnitY;
            rm.Normals[i * 3] = normal.X;
            rm.Normals[i * 3 + 1] = normal.Y;
            rm.Normals[i * 3 + 2] = -normal.Z;
            Vector2 t = i < uv.Length ? uv[i] : Vector2.Zero;
            rm.TexCoords[i * 2] = t.X;
            rm.TexCoords[i * 2 + 1] = t.Y;
        }
        if (colors.Length == vc)
        {
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc; i++)
            {
                var c = WorldSpace.Color(colors[i]);
                rm.Colors[i * 4] = c.R;
                rm.Colors[i * 4 + 1] = c.G;
                rm.Colors[i * 4 + 2] = c.B;
                rm.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            rm.Indices[i] = (ushort)tris[i];
            rm.Indices[i + 1] = (ushort)tris[i + 2];
            rm.Indices[i + 2] = (ushort)tris[i + 1];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
