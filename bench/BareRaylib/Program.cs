using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace BareRaylib;

/// <summary>The cheapest Raylib-cs program that draws what the game window drew in one frame: the window's
/// geometry file (world-space triangles, camera and light) is lit once on the CPU into vertex colours and merged
/// into as few meshes as Raylib's 16-bit indices allow, then drawn with the default shader every frame, paced and
/// timed as the window paces and times its frames.</summary>
internal static unsafe class Program
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    private const int MAX_VERTICES = 65535;
    private const int WARM_UP_FRAMES = 60;

    private static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: BareRaylib GEOMETRY_FILE [FRAMES [SCREENSHOT.png]]");
            return 64;
        }
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(WIDTH, HEIGHT, "bare");
        var scene = Load(args[0], out var camera, out var clear);
        var material = Raylib.LoadMaterialDefault();

        var clock = Stopwatch.StartNew();
        double total = 0, worst = 0;
        int measured = 0;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            double start = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.BeginMode3D(camera);
            foreach (var mesh in scene)
            {
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            }
            Raylib.EndMode3D();
            if (frame == frames && args.Length > 2)
            {
                // Raylib writes it into the working folder.
                Raylib.TakeScreenshot(args[2]);
            }
            Raylib.EndDrawing();
            double work = clock.Elapsed.TotalSeconds - start;
            if (frame > WARM_UP_FRAMES)
            {
                measured++;
                total += work * 1000.0;
                worst = Math.Max(worst, work * 1000.0);
            }
            double wait = 1.0 / 60 - work;
            if (wait > 0)
            {
                Raylib.WaitTime(wait);
            }
        }
        foreach (var mesh in scene)
        {
            Raylib.UnloadMesh(mesh);
        }
        Raylib.CloseWindow();
        int vertices = scene.Sum(m => m.VertexCount);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bare: frames {0}, {1} meshes, {2} vertices, steady: average {3:F2} ms, worst {4:F2} ms",
            frames, scene.Count, vertices, measured > 0 ? total / measured : 0, worst));
        return 0;
    }

    private static List<Mesh> Load(string path, out Camera3D camera, out Color clear)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadString() != "ZGEO1")
        {
            throw new InvalidDataException(path + " is not a geometry file");
        }
        camera = new Camera3D { Position = ReadVector(r), Target = ReadVector(r), Up = ReadVector(r), FovY = r.ReadSingle(), Projection = CameraProjection.Perspective };
        Vector3 lightDir = ReadVector(r), lightColor = ReadVector(r), ambient = ReadVector(r);
        clear = ReadColor(r);
        int draws = r.ReadInt32();
        var result = new List<Mesh>();
        var positions = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();
        for (int d = 0; d < draws; d++)
        {
            Color tint = ReadColor(r);
            int vc = r.ReadInt32();
            int ic = r.ReadInt32();
            if (positions.Count + vc > MAX_VERTICES)
            {
                result.Add(Upload(positions, colors, indices));
            }
            int offset = positions.Count;
            for (int i = 0; i < vc; i++)
            {
                Vector3 p = ReadVector(r), n = ReadVector(r);
                Color vertex = ReadColor(r);
                float facing = MathF.Max(Vector3.Dot(Vector3.Normalize(n), -lightDir), 0f);
                Vector3 light = ambient + lightColor * facing;
                positions.Add(p);
                colors.Add(new Color(
                    Channel(tint.R * vertex.R / 255f * light.X), Channel(tint.G * vertex.G / 255f * light.Y),
                    Channel(tint.B * vertex.B / 255f * light.Z), (byte)(tint.A * vertex.A / 255)));
            }
            if (ic == 0)
            {
                for (int i = 0; i < vc; i++)
                {
                    indices.Add(offset + i);
                }
            }
            for (int i = 0; i < ic; i++)
            {
                indices.Add(offset + r.ReadUInt16());
            }
        }
        if (positions.Count > 0)
        {
            result.Add(Upload(positions, colors, indices));
        }
        return result;
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    private static Mesh Upload(List<Vector3> positions, List<Color> colors, List<int> indices)
    {
        int vc = positions.Count;
        var mesh = new Mesh { VertexCount = vc, TriangleCount = indices.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X;
            mesh.Vertices[i * 3 + 1] = positions[i].Y;
            mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Colors[i * 4] = colors[i].R;
            mesh.Colors[i * 4 + 1] = colors[i].G;
            mesh.Colors[i * 4 + 2] = colors[i].B;
            mesh.Colors[i * 4 + 3] = colors[i].A;
        }
        for (int i = 0; i < indices.Count; i++)
        {
            mesh.Indices[i] = (ushort)indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        positions.Clear();
        colors.Clear();
        indices.Clear();
        return mesh;
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
}
