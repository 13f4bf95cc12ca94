namespace Platform;

/// <summary>Draws the mesh of the mesh filter on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn, or null when there is no mesh filter or it has no mesh.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null)
            {
                _filter = GetComponent<MeshFilter>();
            }
            if (_filter == null)
            {
                return null;
            }
            var mesh = _filter.SharedMesh;
            return mesh == null ? null : mesh;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh == null ? default : mesh.Bounds;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh == null ? new Bounds(Transform.Position, System.Numerics.Vector3.Zero) : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }
}
