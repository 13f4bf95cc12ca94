using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>Writes what one frame's first camera drew (world-space triangles with their colours, the camera and
/// the light) to the file named by <see cref="SWITCH"/>, once, so the bare reference program in bench/ can draw
/// the very same geometry. Off unless the environment names a file.</summary>
internal sealed unsafe class GeometryDump
{
    public const string SWITCH = "ZEPHAN_GEOMETRY_DUMP";
    public const string MAGIC = "ZGEO1";

    /// <summary>The drawn frame that is written: well after the game scene has loaded and its scenery merged.</summary>
    public const int FRAME = 120;

    private readonly string? _path = Environment.GetEnvironmentVariable(SWITCH);
    private readonly List<(RMesh mesh, Matrix4x4 model, Raylib_cs.Color color)> _draws = new();
    private bool _done;

    /// <summary>True while this frame's draws are being recorded.</summary>
    public bool Recording { get; private set; }

    public Camera3D Camera;
    public Vector3 LightDir;
    public Vector3 LightColor;
    public Vector3 Ambient;
    public Raylib_cs.Color Clear;

    public void BeginFrame(int frame)
    {
        Recording = !_done && _path != null && frame == FRAME;
        _draws.Clear();
    }

    /// <param name="model">Raylib's model matrix for the mesh, as handed to its draw.</param>
    public void Add(RMesh mesh, Matrix4x4 model, Raylib_cs.Color color)
    {
        if (Recording && mesh.Vertices != null && mesh.VertexCount > 0)
        {
            _draws.Add((mesh, model, color));
        }
    }

    public void EndFrame()
    {
        if (!Recording)
        {
            return;
        }
        Recording = false;
        _done = true;
        using var w = new BinaryWriter(File.Create(_path!));
        w.Write(MAGIC);
        Write(w, Camera.Position);
        Write(w, Camera.Target);
        Write(w, Camera.Up);
        w.Write(Camera.FovY);
        Write(w, LightDir);
        Write(w, LightColor);
        Write(w, Ambient);
        Write(w, Clear);
        w.Write(_draws.Count);
        foreach (var (mesh, model, color) in _draws)
        {
            // Raylib's matrices are column-vector: the transpose is the row-vector form System.Numerics applies.
            var m = Matrix4x4.Transpose(model);
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            Write(w, color);
            w.Write(mesh.VertexCount);
            int indexCount = mesh.Indices != null ? mesh.TriangleCount * 3 : 0;
            w.Write(indexCount);
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var p = Vector3.Transform(new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]), m);
                var n = mesh.Normals != null
                    ? Vector3.Normalize(Vector3.TransformNormal(new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]), normalMatrix))
                    : Vector3.UnitY;
                Write(w, p);
                Write(w, n);
                if (mesh.Colors != null)
                {
                    w.Write(mesh.Colors[i * 4]);
                    w.Write(mesh.Colors[i * 4 + 1]);
                    w.Write(mesh.Colors[i * 4 + 2]);
                    w.Write(mesh.Colors[i * 4 + 3]);
                }
                else
                {
                    w.Write(uint.MaxValue);
                }
            }
            for (int i = 0; i < indexCount; i++)
            {
                w.Write(mesh.Indices[i]);
            }
        }
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Raylib_cs.Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }
}
