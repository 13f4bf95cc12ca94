/*
 * Holds vertex attributes and one index list per sub-mesh, with bounds and a version counter that
 * lets a drawer notice changes. Setters first check that the mesh is writable, then store the data
 * and raise the version. Triangle lists are validated against the vertices present at that moment,
 * so vertices must be assigned before triangles. Assigning triangles also refreshes the bounds,
 * whereas assigning vertices alone does not.
 */
using System.Numerics;

namespace Platform;

/// <summary>Triangle mesh data in engine conventions: a triangle (a, b, c) faces along cross(b - a, c - a),
/// which is clockwise seen from its front. Sub-meshes are separate triangle lists drawn with their own material.</summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    /// <summary>
    /// Never without an entry: the Triangles setter, SubMeshCount and Clear all leave at least one
    /// list, if only an empty one.
    /// </summary>
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh()
    {
        Name = "Mesh";
    }

    /// <summary>Raised on every change; a drawer re-uploads when it differs from what it has.</summary>
    public int Version { get; private set; }

    /// <summary>Set for the shared built-in meshes, which must not be changed.</summary>
    public bool IsReadOnly { get; internal set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        // The caller's array is kept, not copied, so later writes to its elements change the mesh
        // without raising Version.
        set { CheckWritable(); _vertices = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { CheckWritable(); _normals = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public Color[] Colors
    {
        get => _colors;
        set { CheckWritable(); _colors = value ?? Array.Empty<Color>(); Changed(); }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { CheckWritable(); _uv = value ?? Array.Empty<Vector2>(); Changed(); }
    }

    /// <summary>All triangles of every sub-mesh; setting it leaves one sub-mesh.</summary>
    public int[] Triangles
    {
        // With one sub-mesh this is the stored array itself; with several it is a new
        // concatenation, and edits to that do not reach the mesh.
        get => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            CheckWritable();
            _subMeshes.Clear();
            _subMeshes.Add(CheckedTriangles(value ?? Array.Empty<int>()));
            Changed();
            RecalculateBounds();
        }
    }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            CheckWritable();
            // Zero or a negative count becomes 1. Shrinking drops lists from the end, and growing
            // appends empty ones.
            int n = Math.Max(1, value);
            while (_subMeshes.Count > n)
            {
                _subMeshes.RemoveAt(_subMeshes.Count - 1);
            }
            while (_subMeshes.Count < n)
            {
                _subMeshes.Add(Array.Empty<int>());
            }
            Changed();
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>
    /// An index outside the list gives an empty array rather than an exception.
    /// </summary>
    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Count ? _subMeshes[subMesh] : Array.Empty<int>();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        CheckWritable();
        if (subMesh < 0)
        {
            Log.Error($"Mesh {Name}: sub-mesh index {subMesh} is negative.");
            return;
        }
        if (subMesh >= _subMeshes.Count)
        {
            // Fills the gap with empty lists: index 3 on a mesh with one sub-mesh makes four,
            // leaving 1 and 2 empty.
            SubMeshCount = subMesh + 1;
        }
        _subMeshes[subMesh] = CheckedTriangles(triangles ?? Array.Empty<int>());
        Changed();
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        // Starting from a real vertex rather than zero keeps the origin out of the box when the
        // mesh lies away from it.
        Vector3 min = _vertices[0];
        Vector3 max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = default;
        _bounds.SetMinMax(min, max);
    }

    /// <summary>Smooth normals from the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]];
                // Left unnormalised on purpose of weighting: the length is twice the triangle's
                // area, so legs of 2 and 3 at a right angle add 6 and larger faces pull the shared
                // normal harder.
                Vector3 n = Vector3.Cross(_vertices[tris[i + 1]] - a, _vertices[tris[i + 2]] - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            // The sum can be zero, for a vertex no triangle uses or where opposing faces cancel,
            // so a plain normalise would divide by zero.
            normals[i] = MathX.SafeNormalize(normals[i]);
        }
        _normals = normals;
        Changed();
    }

    public void Clear()
    {
        CheckWritable();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    /// <summary>The shared built-in mesh of a primitive (null for None).</summary>
    public static Mesh? GetPrimitive(EPrimitiveType type) => PrimitiveMeshes.Get(type);

    /// <summary>
    /// Returns the same array when valid, otherwise logs and returns an empty one. One bad index
    /// rejects the whole list: with 3 vertices, (0, 1, 3) is dropped entirely.
    /// </summary>
    private int[] CheckedTriangles(int[] triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            Log.Error($"Mesh {Name}: the triangle list length {triangles.Length} is not a multiple of 3.");
            return Array.Empty<int>();
        }
        foreach (int i in triangles)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                Log.Error($"Mesh {Name}: triangle index {i} is out of range (vertex count {_vertices.Length}).");
                return Array.Empty<int>();
            }
        }
        return triangles;
    }

    /// <summary>
    /// Throws, so callers run it before touching any field and a refused change leaves the mesh as
    /// it was.
    /// </summary>
    private void CheckWritable()
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"The built-in mesh {Name} cannot be changed; build a new mesh instead.");
        }
    }

    private void Changed() => Version++;
}
