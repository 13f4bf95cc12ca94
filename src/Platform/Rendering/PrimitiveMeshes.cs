/*
 * Creates the primitive meshes on demand and caches them for the life of the process. Get looks a
 * type up, without a lock once its mesh exists, and otherwise calls Built under s_buildLock; Built
 * names and locks what Build makes. Build picks a shape and has a fresh Builder collect vertices
 * and triangles, which ToMesh turns into a mesh. The shape methods only need to list corners in
 * order around each quad, since Tri settles the winding.
 */
using System.Numerics;

namespace Platform;

/// <summary>Builds the shared built-in meshes once: a unit cube, a sphere of diameter 1, a cylinder and a
/// capsule of height 2 and diameter 1, a 10 x 10 plane facing up, and a unit quad facing back (-z).</summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Steps around the axis. Rings hold one point more, 17, because the seam is stored twice, with
    /// texture u 0 and 1.
    /// </summary>
    private const int SEGMENTS = 16;
    /// <summary>
    /// Steps from pole to pole. It must stay even, so that ring RINGS / 2 lies on the equator,
    /// where Sphere splits a capsule.
    /// </summary>
    private const int RINGS = 8;
    // By type: the renderer asks for these for every renderer every frame, so a built mesh is read without a lock.
    private static readonly Mesh?[] s_meshes = new Mesh?[Enum.GetValues<EPrimitiveType>().Length];
    private static readonly object s_buildLock = new();
    // A value outside the enum (odd content) still gets the fallback mesh, as before; under the lock, it is rare.
    private static readonly Dictionary<EPrimitiveType, Mesh> s_undefined = new();

    public static Mesh? Get(EPrimitiveType type)
    {
        int index = (int)type;
        if (type == EPrimitiveType.None)
        {
            return null;
        }
        // The unsigned comparison turns a negative value into a huge one, so a single test catches
        // both ends of the range.
        if ((uint)index >= (uint)s_meshes.Length)
        {
            lock (s_buildLock)
            {
                if (!s_undefined.TryGetValue(type, out var odd))
                {
                    odd = Built(type);
                    s_undefined[type] = odd;
                }
                return odd;
            }
        }
        // Pairs with the Volatile.Write below: a thread that sees the reference also sees the
        // finished mesh behind it.
        var built = Volatile.Read(ref s_meshes[index]);
        if (built != null)
        {
            return built;
        }
        lock (s_buildLock)
        {
            // Checked again because another thread may have built the mesh while this one waited
            // for the lock; everyone must get the same instance.
            var mesh = s_meshes[index];
            if (mesh == null)
            {
                mesh = Built(type);
                Volatile.Write(ref s_meshes[index], mesh);
            }
            return mesh;
        }
    }

    /// <summary>
    /// The result is shared by all users of the type, hence read-only; MeshFilter.Mesh makes a copy
    /// for changes.
    /// </summary>
    private static Mesh Built(EPrimitiveType type)
    {
        var mesh = Build(type);
        mesh.Name = type.ToString();
        mesh.IsReadOnly = true;
        return mesh;
    }

    private static Mesh Build(EPrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            // Each face has its own 4 vertices, 24 in all, so that normals stay flat and do not
            // blend across the edges.
            case EPrimitiveType.Cube:
                foreach (var n in new[] { MathX.Right, MathX.Left, MathX.Up, MathX.Down, MathX.Forward, MathX.Back })
                {
                    b.Face(n * 0.5f, n, 0.5f, 0.5f);
                }
                break;
            case EPrimitiveType.Sphere:
                b.Sphere(0.5f, 0f);
                break;
            // Radius 0.5 plus a shift of 0.5 puts the poles at y = 1 and y = -1, which gives the
            // height of 2.
            case EPrimitiveType.Capsule:
                b.Sphere(0.5f, 0.5f);
                break;
            case EPrimitiveType.Cylinder:
                b.Cylinder(0.5f, 1f);
                break;
            case EPrimitiveType.Plane:
                b.Grid(10f, 10);
                break;
            default:
                b.Face(Vector3.Zero, MathX.Back, 0.5f, 0.5f);
                break;
        }
        return b.ToMesh();
    }

    /// <summary>
    /// Collects a mesh in parallel lists: entry i of _v, _n and _uv describes one vertex, and _t
    /// holds indices into them, three per triangle.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position);
            _n.Add(normal);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Adds a triangle wound so that it faces <paramref name="outward"/>; degenerate ones are dropped.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product's length is twice the triangle's area. The test drops the slivers
            // at the poles of a sphere, where a whole ring falls on one point.
            Vector3 n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }
            // Swapping two corners reverses the facing. In Grid, edges (1, 0, 0) and (1, 0, 1)
            // give (0, -1, 0), which is against up, so b and c are swapped.
            if (Vector3.Dot(n, outward) < 0f)
            {
                (b, c) = (c, b);
            }
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, in either direction; the quad is split along a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public void Face(Vector3 center, Vector3 normal, float halfU, float halfV)
        {
            // For a vertical normal the cross product with up is zero and cannot be normalized, so
            // right serves as the u axis. The normal must have length 1, or u and v would not give
            // the requested half sizes.
            Vector3 u = MathF.Abs(normal.Y) > 0.9f ? MathX.Right : Vector3.Normalize(Vector3.Cross(MathX.Up, normal));
            Vector3 v = Vector3.Cross(normal, u);
            u *= halfU;
            v *= halfV;
            int a = Add(center - u - v, normal, new Vector2(0, 0));
            int b = Add(center + u - v, normal, new Vector2(1, 0));
            int c = Add(center + u + v, normal, new Vector2(1, 1));
            int d = Add(center - u + v, normal, new Vector2(0, 1));
            Quad(a, b, c, d, normal);
        }

        /// <summary>A latitude-longitude sphere; with a stretch the two halves move apart into a capsule.</summary>
        public void Sphere(float radius, float stretch)
        {
            // A capsule has 10 rows of vertices: rows 4 and 5 are both the equator, shifted up and
            // down by the stretch, and the quads between them form the straight wall.
            int rings = stretch > 0f ? RINGS + 1 : RINGS;
            int first = _v.Count;
            for (int i = 0; i <= rings; i++)
            {
                // A capsule repeats the equator ring, once for each half.
                int latIndex = stretch > 0f && i > RINGS / 2 ? i - 1 : i;
                float theta = MathF.PI * latIndex / RINGS;
                float offset = stretch > 0f ? (i <= RINGS / 2 ? stretch : -stretch) : 0f;
                for (int j = 0; j <= SEGMENTS; j++)
                {
                    float phi = 2f * MathF.PI * j / SEGMENTS;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    Add(n * radius + new Vector3(0, offset, 0), n, new Vector2((float)j / SEGMENTS, 1f - (float)i / rings));
                }
            }
            int row = SEGMENTS + 1;
            for (int i = 0; i < rings; i++)
            {
                for (int j = 0; j < SEGMENTS; j++)
                {
                    int a = first + i * row + j;
                    int b = a + 1;
                    int c = a + row + 1;
                    int d = a + row;
                    Vector3 outward = _n[a] + _n[b] + _n[c] + _n[d];
                    if (outward.LengthSquared() < 1e-6f)
                    {
                        outward = (_v[a] + _v[c]) * 0.5f;
                    }
                    Quad(a, b, c, d, outward);
                }
            }
        }

        public void Cylinder(float radius, float halfHeight)
        {
            int first = _v.Count;
            for (int j = 0; j <= SEGMENTS; j++)
            {
                float phi = 2f * MathF.PI * j / SEGMENTS;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                Add(n * radius + new Vector3(0, halfHeight, 0), n, new Vector2((float)j / SEGMENTS, 1));
                Add(n * radius - new Vector3(0, halfHeight, 0), n, new Vector2((float)j / SEGMENTS, 0));
            }
            for (int j = 0; j < SEGMENTS; j++)
            {
                // Wall vertices alternate top and bottom, so a and a + 2 are neighbours on the top
                // edge, a + 1 and a + 3 below them.
                int a = first + j * 2;
                Quad(a, a + 2, a + 3, a + 1, _n[a] + _n[a + 2]);
            }
            foreach (float side in new[] { 1f, -1f })
            {
                // The caps get vertices of their own, because the wall's normals point sideways
                // and sharing them would shade the rim as rounded.
                var normal = new Vector3(0, side, 0);
                int center = Add(normal * halfHeight, normal, new Vector2(0.5f, 0.5f));
                int ring = _v.Count;
                for (int j = 0; j <= SEGMENTS; j++)
                {
                    float phi = 2f * MathF.PI * j / SEGMENTS;
                    var p = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                    Add(p * radius + normal * halfHeight, normal, new Vector2(0.5f + p.X * 0.5f, 0.5f + p.Z * 0.5f));
                }
                for (int j = 0; j < SEGMENTS; j++)
                {
                    Tri(center, ring + j, ring + j + 1, normal);
                }
            }
        }

        /// <summary>
        /// Centred on the origin: size 10 with 10 cells gives 11 x 11 = 121 vertices from -5 to 5
        /// and 200 triangles.
        /// </summary>
        public void Grid(float size, int cells)
        {
            int first = _v.Count;
            for (int i = 0; i <= cells; i++)
            {
                for (int j = 0; j <= cells; j++)
                {
                    float x = -size / 2f + size * j / cells;
                    float z = -size / 2f + size * i / cells;
                    Add(new Vector3(x, 0, z), MathX.Up, new Vector2((float)j / cells, (float)i / cells));
                }
            }
            int row = cells + 1;
            for (int i = 0; i < cells; i++)
            {
                for (int j = 0; j < cells; j++)
                {
                    int a = first + i * row + j;
                    Quad(a, a + 1, a + row + 1, a + row, MathX.Up);
                }
            }
        }

        public Mesh ToMesh()
        {
            var mesh = new Mesh { Vertices = _v.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray() };
            mesh.Triangles = _t.ToArray();
            return mesh;
        }
    }
}
