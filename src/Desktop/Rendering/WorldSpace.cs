using System.Numerics;

namespace Desktop;

/// <summary>Maps the engine's left-handed world (z forward) into Raylib's right-handed one by mirroring z. The
/// picture stays the same; triangle winding is reversed when meshes are uploaded (see <see cref="GpuMeshCache"/>).</summary>
internal static class WorldSpace
{
    private static readonly Matrix4x4 MIRROR_Z = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix (System.Numerics row-vector layout) as a Raylib model matrix
    /// (Raylib's column-vector layout) for a mesh whose vertices were mirrored on upload.</summary>
    public static Matrix4x4 Model(Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(MIRROR_Z * engineLocalToWorld * MIRROR_Z);

    public static Raylib_cs.Color Color(Platform.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
