using System.Numerics;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>One copy in an instanced draw: its model matrix and its colour, laid out as the GPU reads them
/// (the colour as four normalised bytes after the matrix).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct MeshInstance : IEquatable<MeshInstance>
{
    public Matrix4x4 Model;
    public Raylib_cs.Color Color;

    public MeshInstance(Matrix4x4 model, Raylib_cs.Color color)
    {
        Model = model;
        Color = color;
    }

    public readonly bool Equals(MeshInstance other) =>
        Model == other.Model && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A;

    public override readonly bool Equals(object? obj) => obj is MeshInstance other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Model, Color.R, Color.G, Color.B, Color.A);

    public static bool operator ==(MeshInstance a, MeshInstance b) => a.Equals(b);

    public static bool operator !=(MeshInstance a, MeshInstance b) => !a.Equals(b);
}
