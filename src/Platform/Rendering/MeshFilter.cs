namespace Platform;

/// <summary>Holds the mesh a mesh renderer draws: a built-in primitive or a mesh built in code.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private EPrimitiveType _primitive = EPrimitiveType.None;
    private Mesh? _mesh;

    public EPrimitiveType Primitive
    {
        get => _primitive;
        set
        {
            _primitive = value;
            _mesh = null;
        }
    }

    /// <summary>The mesh drawn: one set in code, else the primitive's shared mesh, else null.</summary>
    public Mesh? SharedMesh
    {
        get
        {
            if (_mesh != null)
            {
                return _mesh;
            }
            return Mesh.GetPrimitive(_primitive);
        }
        set => _mesh = value;
    }

    /// <summary>Same as <see cref="SharedMesh"/>, but a built-in mesh is copied first so it can be changed.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh == null && _primitive != EPrimitiveType.None)
            {
                var shared = Mesh.GetPrimitive(_primitive)!;
                var copy = new Mesh { Name = shared.Name + " Instance", Vertices = shared.Vertices, Normals = shared.Normals, Uv = shared.Uv, Colors = shared.Colors };
                copy.Triangles = shared.Triangles;
                _mesh = copy;
            }
            return _mesh == null ? null : _mesh;
        }
        set => _mesh = value;
    }
}
