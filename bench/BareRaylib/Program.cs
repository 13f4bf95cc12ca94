/*
 * Replays a recorded frame from a binary geometry file to time its 3D pass, UI pass and
 * presentation separately. Main opens the window before it calls Load, because Load uploads meshes
 * and textures and that needs a live graphics context. Load reads the file strictly front to back
 * and gathers triangles in two Builders, one lit and one unlit; each Flush turns what a Builder
 * holds into one mesh of the Scene. Main then draws that same Scene every frame, and unloads its
 * meshes and textures before closing the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Desktop;
using Raylib_cs;

namespace BareRaylib;

/// <summary>The cheapest Raylib-cs program that draws the picture the game window drew in one frame: the window's
/// geometry file holds the world-space triangles its camera kept after culling (with their colours and whether
/// they are lit), the camera, the light, and the UI's quads with their textures. The triangles are merged into as
/// few meshes as Raylib's 16-bit indices allow and drawn with the window's own shader and light; the UI quads are
/// drawn as the window draws them. No game runs, no layout, no culling: paced and timed as the window paces and
/// times its frames.</summary>
internal static unsafe class Program
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;
    /// <summary>
    /// Indices start at 0, so a full mesh of 65535 vertices has 65534 as its highest index, which
    /// still fits a ushort.
    /// </summary>
    private const int MAX_VERTICES = 65535;
    private const int WARM_UP_FRAMES = 60;

    /// <summary>
    /// Load and Builder.Flush fill this once; the frame loop only reads it. Main owns the uploaded
    /// meshes and textures and has to unload them.
    /// </summary>
    private sealed class Scene
    {
        public Camera3D Camera;
        public Color Clear;
        public Vector3 LightDir, LightColor, Ambient;
        public readonly List<(Mesh mesh, bool unlit)> Meshes = new();
        public readonly List<Texture2D> Textures = new();
        public readonly List<Quad> Quads = new();
        public int Vertices;
    }

    /// <summary>
    /// Texture is an index into Scene.Textures, and a negative one means a flat rectangle. A null
    /// Clip means no clipping. Each corner packs its screen position in X and Y and its texture
    /// coordinates in Z and W.
    /// </summary>
    private readonly record struct Quad(int Texture, Color Color, Rectangle? Clip, Vector4 A, Vector4 B, Vector4 C, Vector4 D);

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
        var shader = new LitShader();
        shader.Load();
        if (!shader.IsValid)
        {
            Console.Error.WriteLine("the window's shaders did not compile");
            return 1;
        }
        var scene = Load(args[0]);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Single;

        var clock = Stopwatch.StartNew();
        double total = 0, worst = 0, sceneTotal = 0, presentTotal = 0, uiTotal = 0;
        int measured = 0;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            // The start is taken before any drawing, so the frame's work covers the 3D pass, the
            // UI and the presentation, but not the wait that pads the frame.
            double start = clock.Elapsed.TotalSeconds;
            long sceneStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(scene.Clear);
            Raylib.BeginMode3D(scene.Camera);
            shader.SetLight(scene.LightDir, scene.LightColor, scene.Ambient);
            foreach (var (mesh, unlit) in scene.Meshes)
            {
                shader.SetUnlit(false, unlit);
                // The identity matrix is right here because the vertices are already in world
                // space.
                Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            }
            Raylib.EndMode3D();
            double sceneMs = Stopwatch.GetElapsedTime(sceneStart).TotalMilliseconds;
            long uiStart = Stopwatch.GetTimestamp();
            DrawUI(scene);
            double uiMs = Stopwatch.GetElapsedTime(uiStart).TotalMilliseconds;
            // The shot is taken before EndDrawing swaps the buffers, and after DrawUI has flushed
            // its batch, so the picture includes the UI. Its cost counts in that frame's work but
            // in neither the UI nor the present time.
            if (frame == frames && args.Length > 2)
            {
                // Raylib writes it into the working folder.
                Raylib.TakeScreenshot(args[2]);
            }
            long presentStart = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            double presentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;
            double work = clock.Elapsed.TotalSeconds - start;
            // Frames 1 to 60 are drawn and paced like the others but kept out of the figures, so a
            // run of 600 frames averages 540.
            if (frame > WARM_UP_FRAMES)
            {
                measured++;
                sceneTotal += sceneMs;
                presentTotal += presentMs;
                uiTotal += uiMs;
                total += work * 1000.0;
                worst = Math.Max(worst, work * 1000.0);
            }
            // Pads the frame to a sixtieth of a second: 4 ms of work leaves about 12.7 ms to wait,
            // while 20 ms gives a negative wait and the next frame starts at once.
            double wait = 1.0 / 60 - work;
            if (wait > 0)
            {
                Raylib.WaitTime(wait);
            }
        }
        foreach (var (mesh, _) in scene.Meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        foreach (var texture in scene.Textures)
        {
            Raylib.UnloadTexture(texture);
        }
        shader.Unload();
        Raylib.CloseWindow();
        // Averages divide by the measured frames, not the requested ones, and print as 0 when the
        // run ended within the warm-up.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bare: frames {0}, {1} meshes, {2} vertices, {3} UI quads, steady: average {4:F2} ms, worst {5:F2} ms, 3d pass {6:F3} ms, present {7:F3} ms, ui {8:F3} ms",
            frames, scene.Meshes.Count, scene.Vertices, scene.Quads.Count, measured > 0 ? total / measured : 0, worst,
            measured > 0 ? sceneTotal / measured : 0, measured > 0 ? presentTotal / measured : 0, measured > 0 ? uiTotal / measured : 0));
        return 0;
    }

    /// <summary>The UI quads in the window's order, under the window's clip boxes.</summary>
    private static void DrawUI(Scene scene)
    {
        Rectangle? clip = null;
        foreach (var q in scene.Quads)
        {
            // The scissor changes only when the clip differs from the previous quad's. Clips of
            // none, R, R, S begin R once, end it, begin S, and leave the last end to the check
            // after the loop.
            if (!Nullable.Equals(q.Clip, clip))
            {
                if (clip != null)
                {
                    Raylib.EndScissorMode();
                }
                clip = q.Clip;
                if (clip is { } c)
                {
                    Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)c.Width, (int)c.Height);
                }
            }
            if (q.Texture < 0)
            {
                // A flat quad is drawn from corners A and C alone, so A must be the top left and C
                // the bottom right.
                Raylib.DrawRectangleRec(new Rectangle(q.A.X, q.A.Y, q.C.X - q.A.X, q.C.Y - q.A.Y), q.Color);
                continue;
            }
            Rlgl.SetTexture(scene.Textures[q.Texture].Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            Corner(q.A);
            Corner(q.B);
            Corner(q.C);
            Corner(q.D);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (clip != null)
        {
            Raylib.EndScissorMode();
        }
        // Rlgl only queues the quads, so this flush makes their submission count in the UI time
        // rather than in the presentation.
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Vector4 c)
    {
        Rlgl.TexCoord2f(c.Z, c.W);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>
    /// The file has no offsets or section marks, so every read must keep its place and width; one
    /// read too many or too few shifts everything after it. The triangles come first, then the
    /// textures, then the quads that index them.
    /// </summary>
    private static Scene Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadString() != "ZGEO2")
        {
            throw new InvalidDataException(path + " is not a geometry file of this version");
        }
        var scene = new Scene();
        // C# runs an initialiser's members in written order, so Position, Target, Up and FovY are
        // also the order in the file and must not be rearranged.
        scene.Camera = new Camera3D { Position = ReadVector(r), Target = ReadVector(r), Up = ReadVector(r), FovY = r.ReadSingle(), Projection = CameraProjection.Perspective };
        scene.LightDir = ReadVector(r);
        scene.LightColor = ReadVector(r);
        scene.Ambient = ReadVector(r);
        scene.Clear = ReadColor(r);
        int draws = r.ReadInt32();
        // Lit and unlit triangles go to meshes of their own: the shader's switch is per draw.
        var lit = new Builder();
        var unlit = new Builder();
        for (int d = 0; d < draws; d++)
        {
            Color tint = ReadColor(r);
            var into = r.ReadBoolean() ? unlit : lit;
            int vc = r.ReadInt32();
            int ic = r.ReadInt32();
            // A mesh is closed before the draw that would overfill it, so no draw is split across
            // two. With 65000 vertices held and 600 to come, the 65000 become a mesh and the new
            // draw starts at offset 0.
            if (into.Positions.Count + vc > MAX_VERTICES)
            {
                into.Flush(scene, into == unlit);
            }
            // Indices in the file count from their own draw's first vertex. Adding this offset
            // moves them to the draw's place in the merged mesh: index 2 of a draw that starts at
            // 300 becomes 302.
            int offset = into.Positions.Count;
            for (int i = 0; i < vc; i++)
            {
                into.Positions.Add(ReadVector(r));
                into.Normals.Add(ReadVector(r));
                Color vertex = ReadColor(r);
                // The draw's colour times the vertex's: one mesh then carries many draws' colours.
                into.Colors.Add(new Color((byte)(tint.R * vertex.R / 255), (byte)(tint.G * vertex.G / 255),
                    (byte)(tint.B * vertex.B / 255), (byte)(tint.A * vertex.A / 255)));
            }
            // A draw without indices lists its triangles vertex by vertex, so it gets running
            // indices to share a mesh with indexed draws. The loop below then reads nothing.
            if (ic == 0)
            {
                for (int i = 0; i < vc; i++)
                {
                    into.Indices.Add(offset + i);
                }
            }
            for (int i = 0; i < ic; i++)
            {
                into.Indices.Add(offset + r.ReadUInt16());
            }
        }
        // Whatever is left in the two builders becomes the last meshes; a builder that holds
        // nothing adds none.
        lit.Flush(scene, false);
        unlit.Flush(scene, true);

        int textures = r.ReadInt32();
        for (int t = 0; t < textures; t++)
        {
            int width = r.ReadInt32(), height = r.ReadInt32(), format = r.ReadInt32(), size = r.ReadInt32();
            byte[] pixels = r.ReadBytes(size);
            // The pixels are copied into memory from Raylib's own allocator because UnloadImage
            // frees that block with the matching call. By then the texture has its own copy on the
            // graphics card.
            var image = new Image { Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)format, Data = Raylib.MemAlloc((uint)size) };
            pixels.CopyTo(new Span<byte>(image.Data, size));
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            // As the window's UI textures and font atlases are sampled.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            scene.Textures.Add(texture);
        }
        int quads = r.ReadInt32();
        for (int q = 0; q < quads; q++)
        {
            int texture = r.ReadInt32();
            Color color = ReadColor(r);
            bool clipped = r.ReadBoolean();
            // The four clip numbers are in the file even for an unclipped quad, so they are read
            // first and dropped afterwards.
            var clip = new Rectangle(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
            scene.Quads.Add(new Quad(texture, color, clipped ? clip : null, ReadVector4(r), ReadVector4(r), ReadVector4(r), ReadVector4(r)));
        }
        return scene;
    }

    /// <summary>
    /// Positions, Normals and Colors run in parallel, one entry per vertex, and Indices point into
    /// them. They are ints here and are narrowed to ushort when flushed.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Indices = new();

        /// <summary>
        /// Copies the lists into unmanaged arrays, uploads them as one mesh and empties the lists
        /// for the next one. An empty builder returns early, so Load can call it without checking.
        /// </summary>
        public void Flush(Scene scene, bool unlit)
        {
            int vc = Positions.Count;
            if (vc == 0)
            {
                return;
            }
            var mesh = new Mesh { VertexCount = vc, TriangleCount = Indices.Count / 3 };
            // These arrays come from Raylib's allocator because UnloadMesh frees them along with
            // the uploaded buffers.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Count * sizeof(ushort)));
            for (int i = 0; i < vc; i++)
            {
                mesh.Vertices[i * 3] = Positions[i].X;
                mesh.Vertices[i * 3 + 1] = Positions[i].Y;
                mesh.Vertices[i * 3 + 2] = Positions[i].Z;
                mesh.Normals[i * 3] = Normals[i].X;
                mesh.Normals[i * 3 + 1] = Normals[i].Y;
                mesh.Normals[i * 3 + 2] = Normals[i].Z;
                mesh.Colors[i * 4] = Colors[i].R;
                mesh.Colors[i * 4 + 1] = Colors[i].G;
                mesh.Colors[i * 4 + 2] = Colors[i].B;
                mesh.Colors[i * 4 + 3] = Colors[i].A;
            }
            for (int i = 0; i < Indices.Count; i++)
            {
                mesh.Indices[i] = (ushort)Indices[i];
            }
            Raylib.UploadMesh(ref mesh, false);
            // Mesh is a struct and UploadMesh writes the buffer ids into it, so it may be added to
            // the scene only after the upload; an earlier copy would lack them.
            scene.Meshes.Add((mesh, unlit));
            scene.Vertices += vc;
            Positions.Clear();
            Normals.Clear();
            Colors.Clear();
            Indices.Clear();
        }
    }

    /// <summary>
    /// Arguments are evaluated left to right, which is what makes the components come off the
    /// stream in X, Y, Z order. The two readers below rely on the same rule.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Vector4 ReadVector4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color ReadColor(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());
}
