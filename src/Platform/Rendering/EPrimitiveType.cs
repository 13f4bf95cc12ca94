namespace Platform;

/// <summary>The built-in meshes. None means the mesh filter uses its own built mesh.</summary>
public enum EPrimitiveType
{
    None,
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Quad,
}
