using System.Numerics;
using Platform;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>Writes what one frame drew to the file named by <see cref="SWITCH"/>, once, so the bare reference
/// program in bench/ can draw the very same picture: the first camera's world-space triangles (after culling)
/// with their colours and lighting, the camera and the light, then the UI's quads in drawing order with their
/// clip boxes and the pixels of the textures they sample. Off unless the environment names a file.</summary>
internal sealed unsafe class GeometryDump
{
    public const string SWITCH = "ZEPHAN_GEOMETRY_DUMP";
    public const string MAGIC = "ZGEO2";

    /// <summary>The drawn frame that is written: well after the game scene has loaded and its scenery merged.</summary>
    public const int FRAME = 120;

    /// <summary>The one the window draws through (the 3D pass and the UI both record into it).</summary>
    public static readonly GeometryDump Shared = new();

    private readonly struct Quad
    {
        public readonly uint Texture;
        public readonly Raylib_cs.Color Color;
        public readonly Rectangle? Clip;
        public readonly Vector4 A, B, C, D;

        public Quad(uint texture, Raylib_cs.Color color, Rectangle? clip, Vector4 a, Vector4 b, Vector4 c, Vector4 d)
        {
            Texture = texture;
            Color = color;
            Clip = clip;
            A = a;
            B = b;
            C = c;
            D = d;
        }
    }

    private readonly string? _path = Environment.GetEnvironmentVariable(SWITCH);
    private readonly List<(RMesh mesh, Matrix4x4 model, Raylib_cs.Color color, bool unlit)> _draws = new();
    private readonly List<Quad> _quads = new();
    private readonly Dictionary<uint, RTexture> _textures = new();
    private bool _recordingUI;
    private bool _done;

    /// <summary>True while this frame's 3D draws are being recorded.</summary>
    public bool Recording { get; private set; }

    public Camera3D Camera;
    public Vector3 LightDir;
    public Vector3 LightColor;
    public Vector3 Ambient;
    public Raylib_cs.Color Clear;

    /// <summary>The UI's clip box in window pixels while one is set.</summary>
    public Rectangle? Clip { get; set; }

    /// <summary>At the start of each frame's drawing: writes the frame recorded before, or starts recording.</summary>
    public void BeginFrame(int frame)
    {
        if (_recordingUI)
        {
            _recordingUI = false;
            _done = true;
            Write();
            _draws.Clear();
            _quads.Clear();
            _textures.Clear();
        }
        Recording = !_done && _path != null && frame == FRAME;
    }

    /// <param name="model">Raylib's model matrix for the mesh, as handed to its draw.</param>
    public void Add(RMesh mesh, Matrix4x4 model, Raylib_cs.Color color, bool unlit)
    {
        if (Recording && mesh.Vertices != null && mesh.VertexCount > 0)
        {
            _draws.Add((mesh, model, color, unlit));
        }
    }

    /// <summary>After the first camera, with the draw calls it made: the 3D part is done, the UI drawn after it is
    /// recorded until the next frame.</summary>
    public void EndScene(int drawCalls)
    {
        if (Recording)
        {
            Recording = false;
            _recordingUI = true;
            long vertices = 0;
            foreach (var d in _draws)
            {
                vertices += d.mesh.VertexCount;
            }
            Log.Info($"Geometry dump of frame {FRAME}: {vertices} vertices submitted in {drawCalls} draw calls.");
        }
    }

    /// <summary>A UI quad in window pixels: corners top left, bottom left, bottom right, top right, each (x, y, u, v);
    /// texture 0 for plain colour.</summary>
    public void AddQuad(RTexture texture, Raylib_cs.Color color, Vector4 a, Vector4 b, Vector4 c, Vector4 d)
    {
        if (!_recordingUI)
        {
            return;
        }
        if (texture.Id != 0)
        {
            _textures.TryAdd(texture.Id, texture);
        }
        _quads.Add(new Quad(texture.Id, color, Clip, a, b, c, d));
    }

    private void Write()
    {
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
        foreach (var (mesh, model, color, unlit) in _draws)
        {
            // Raylib's matrices are column-vector: the transpose is the row-vector form System.Numerics applies.
            var m = Matrix4x4.Transpose(model);
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            Write(w, color);
            w.Write(unlit);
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

        // The UI's textures as the GPU holds them (their own pixel format), then its quads.
        var index = new Dictionary<uint, int>();
        w.Write(_textures.Count);
        foreach (var (id, texture) in _textures)
        {
            index[id] = index.Count;
            Image image = Raylib.LoadImageFromTexture(texture);
            int size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
            w.Write(image.Width);
            w.Write(image.Height);
            w.Write((int)image.Format);
            w.Write(size);
            w.Write(new ReadOnlySpan<byte>(image.Data, image.Data == null ? 0 : size));
            Raylib.UnloadImage(image);
        }
        // Each change of texture between quads starts another of Raylib's draws.
        int runs = 0;
        for (int i = 0; i < _quads.Count; i++)
        {
            if (i == 0 || _quads[i].Texture != _quads[i - 1].Texture)
            {
                runs++;
            }
        }
        Log.Info($"Geometry dump: {_quads.Count} UI quads from {_textures.Count} textures in {runs} runs.");
        w.Write(_quads.Count);
        foreach (var q in _quads)
        {
            w.Write(q.Texture == 0 ? -1 : index[q.Texture]);
            Write(w, q.Color);
            w.Write(q.Clip.HasValue);
            var clip = q.Clip.GetValueOrDefault();
            w.Write((int)clip.X);
            w.Write((int)clip.Y);
            w.Write((int)clip.Width);
            w.Write((int)clip.Height);
            Write(w, q.A);
            Write(w, q.B);
            Write(w, q.C);
            Write(w, q.D);
        }
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Vector4 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
        w.Write(v.W);
    }

    private static void Write(BinaryWriter w, Raylib_cs.Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }
}
