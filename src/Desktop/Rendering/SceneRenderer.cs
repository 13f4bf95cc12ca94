using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Raylib_cs;
using PCamera = Platform.Camera;
using PColor = Platform.Color;
using PMesh = Platform.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using Transform = Platform.Transform;

namespace Desktop;

/// <summary>Draws every enabled camera in depth order: opaque meshes batched by mesh, texture and lighting (one
/// instanced draw per batch, each copy with its own colour), then highlight outlines, transparent meshes far to near, particles, debug and gizmo lines and immediate geometry.</summary>
internal sealed unsafe class SceneRenderer
{
    private const int RL_CULL_FACE_FRONT = 0;
    private const int RL_CULL_FACE_BACK = 1;
    private const float OUTLINE_SCALE = 1.08f;

    private readonly record struct BatchKey(uint Vao, uint Texture, bool Unlit);

    private sealed class Batch
    {
        public RMesh Mesh;
        public uint Texture;
        public bool Unlit;
        public readonly List<MeshInstance> Instances = new();
        public int LastFrame;
        // Instances filled this pass; the list keeps last pass's past that until the pass ends.
        public int Count;
        // The instances differ from what was last uploaded for this batch.
        public bool Changed = true;
        // Goes up when the batch is given back, so a renderer's remembered batch is known to be gone.
        public int Generation;
    }

    /// <summary>What a sub-mesh of a renderer was drawn with, and the batch that took it.</summary>
    private struct Slot
    {
        public RendererCache<Slot>.Look Look;
        // The look's colour as drawn.
        public Raylib_cs.Color Color;
        public Batch? Batch;
        public int BatchGeneration;
    }

    private struct SingleDraw
    {
        public RMesh Mesh;
        public Matrix4x4 Model;
        public PColor Color;
        public uint Texture;
        public bool Unlit;
        public float Distance;
    }

    private readonly LitShader _shader = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly InstanceBuffers _instances = new();
    private readonly StaticBatches _static = new();
    private readonly GeometryDump _dump = GeometryDump.Shared;
    private readonly Action<RMesh, Platform.Texture2D?, bool> _drawStatic;
    private readonly List<PCamera> _cameras = new();
    private readonly Plane[] _planes = new Plane[6];
    // Batches by key, each kept (with its instance list and buffer) while its key is drawn; a key not drawn for
    // a few frames gives its batch back for reuse, so the keys seen once do not pile up.
    private const int BATCH_IDLE_FRAMES = 3;
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _usedBatches = new();
    private readonly Stack<Batch> _freeBatches = new();
    private readonly List<BatchKey> _idleBatches = new();
    private readonly RendererCache<Slot> _cache = new();
    private readonly List<SingleDraw> _transparent = new();
    private readonly List<SingleDraw> _outlines = new();
    private static readonly Comparison<SingleDraw> FAR_TO_NEAR = (a, b) => b.Distance.CompareTo(a.Distance);
    private RMaterial _single;
    private RMaterial _instanced;
    private RTexture _defaultTexture;
    private bool _loaded;
    private int _frame;

    public SceneRenderer()
    {
        _drawStatic = DrawStatic;
    }

    public int DrawCalls { get; private set; }

    public int DrawnRenderers { get; private set; }

    public void Load()
    {
        _shader.Load();
        if (!_shader.IsValid)
        {
            Log.Error("The desktop's mesh shaders did not compile; meshes are drawn with Raylib's default shader.");
        }
        _single = Raylib.LoadMaterialDefault();
        _instanced = Raylib.LoadMaterialDefault();
        _defaultTexture = _single.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (_shader.IsValid)
        {
            _single.Shader = _shader.Single;
            _instanced.Shader = _shader.Instanced;
        }
        _loaded = true;
    }

    public void Unload()
    {
        if (!_loaded)
        {
            return;
        }
        _static.Clear();
        _meshes.Unload();
        _textures.Unload();
        _instances.Unload();
        _shader.Unload();
        // The shaders are ours (unloaded above): free only the material maps.
        Raylib.MemFree(_single.Maps);
        Raylib.MemFree(_instanced.Maps);
        _loaded = false;
    }

    /// <summary>Draws the world into the current frame; <paramref name="renderWidth"/> and height are in pixels.</summary>
    /// <summary>Pixels the 3D picture is moved by this frame (the vibration shake).</summary>
    public Vector2 ShakeOffset { get; set; }

    public void Draw(int renderWidth, int renderHeight)
    {
        DrawCalls = 0;
        DrawnRenderers = 0;
        if (++_frame % 300 == 0)
        {
            _meshes.Sweep();
        }
        _static.Update();
        _cache.EndFrame();
        ReleaseIdleBatches();
        PCamera.GetAllCameras(_cameras);
        if (_cameras.Count == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        _dump.BeginFrame(_frame);
        for (int i = 0; i < _cameras.Count; i++)
        {
            DrawCamera(_cameras[i], renderWidth, renderHeight);
            if (i == 0)
            {
                _dump.EndScene(DrawCalls);
            }
        }
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
    }

    private void ReleaseIdleBatches()
    {
        foreach (var (key, batch) in _batches)
        {
            if (_frame - batch.LastFrame > BATCH_IDLE_FRAMES)
            {
                _idleBatches.Add(key);
            }
        }
        foreach (var key in _idleBatches)
        {
            var batch = _batches[key];
            batch.Generation++;
            batch.Count = 0;
            _freeBatches.Push(batch);
            _batches.Remove(key);
        }
        _idleBatches.Clear();
    }

    /// <summary>Uploads a renderer's meshes and textures ahead of its first draw.</summary>
    public void Warm(MeshRenderer mr)
    {
        PMesh? mesh = mr.DrawnMesh;
        if (mesh == null)
        {
            return;
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            _meshes.TryGet(mesh, s, out _);
            var material = mr.MaterialForSubMesh(s);
            if (material != null && material.MainTexture != null && material.MainTexture)
            {
                _textures.Get(material.MainTexture);
            }
        }
    }

    private void DrawCamera(PCamera camera, int renderWidth, int renderHeight)
    {
        Rect r = camera.Rect;
        int x = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * renderWidth);
        int y = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * renderHeight);
        int w = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Width, 0f, 1f) * renderWidth));
        int h = Math.Max(1, (int)MathF.Round(Math.Clamp(r.Height, 0f, 1f) * renderHeight));

        Rlgl.DrawRenderBatchActive();
        Clear(camera, x, y, w, h, x == 0 && y == 0 && w == renderWidth && h == renderHeight);

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = -Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
        Rlgl.Viewport(x + (int)ShakeOffset.X, y + (int)ShakeOffset.Y, w, h);
        Transform t = camera.Transform;
        Vector3 eye = WorldSpace.Point(t.Position);
        Vector3 forward = WorldSpace.Point(t.Forward);
        Vector3 up = WorldSpace.Point(t.Up);
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + forward, up));
        if (_dump.Recording)
        {
            _dump.Camera = new Camera3D { Position = eye, Target = eye + forward, Up = up, FovY = camera.FieldOfView, Projection = CameraProjection.Perspective };
            _dump.Clear = WorldSpace.Color(camera.BackgroundColor);
        }
        float aspect = (float)w / h;
        float near = MathF.Max(1e-4f, camera.NearClipPlane);
        float far = MathF.Max(near * 1.001f, camera.FarClipPlane);
        Rlgl.SetMatrixProjection(camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(camera.FieldOfView * MathX.Deg2Rad, aspect, near, far));

        SetLight();
        camera.CalculateFrustumPlanes(_planes);
        Collect(camera);
        DrawBatches();
        _static.Draw(camera, _planes, _drawStatic);
        DrawOutlines();
        DrawTransparent();
        DrawParticles(camera, t);
        DrawDebugLines();
        Raylib.EndMode3D();
    }

    /// <summary>Clears the camera's rectangle. One over the whole target is cleared unclipped: a clipped clear
    /// is drawn as a rectangle over its pixels, where a whole one only marks the buffers cleared.</summary>
    private static void Clear(PCamera camera, int x, int y, int w, int h, bool whole)
    {
        if (camera.ClearFlags == ECameraClearFlags.Nothing)
        {
            return;
        }
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (camera.ClearFlags == ECameraClearFlags.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            var c = WorldSpace.Color(camera.BackgroundColor);
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        if (!whole)
        {
            Rlgl.DisableScissorTest();
        }
    }

    private void SetLight()
    {
        Light? light = null;
        var lights = Light.AllEnabled;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i])
            {
                light = lights[i];
                break;
            }
        }
        PColor ambient = RenderSettings.AmbientLight;
        if (light == null)
        {
            // Without a light every surface shows its own colour.
            _shader.SetLight(-Vector3.UnitY, Vector3.Zero, Vector3.One);
            _dump.LightDir = -Vector3.UnitY;
            _dump.LightColor = Vector3.Zero;
            _dump.Ambient = Vector3.One;
            return;
        }
        Vector3 dir = Vector3.Normalize(WorldSpace.Point(light.Direction));
        PColor c = light.Color * light.Intensity;
        _shader.SetLight(dir, new Vector3(c.R, c.G, c.B), new Vector3(ambient.R, ambient.G, ambient.B));
        _dump.LightDir = dir;
        _dump.LightColor = new Vector3(c.R, c.G, c.B);
        _dump.Ambient = new Vector3(ambient.R, ambient.G, ambient.B);
    }

    private void Collect(PCamera camera)
    {
        foreach (var b in _usedBatches)
        {
            b.Count = 0;
        }
        _usedBatches.Clear();
        _transparent.Clear();
        _outlines.Clear();
        Vector3 cameraPos = camera.Transform.Position;
        int cullStamp = _cache.BeginCamera(camera, _planes);

        var renderers = Renderer.AllEnabled;
        int count = renderers.Count;
        for (int i = 0; i < count; i++)
        {
            // Renderers lie all over the heap and the frame's drawing has pushed them out of the caches: asking
            // for the ones a few steps ahead lets their reads overlap this one's work. Each stage reads only what
            // the one before brought in: the renderer, then its cache entry and object, then the object's transform.
            if (i + PREFETCH_AHEAD < count)
            {
                Prefetch(renderers[i + PREFETCH_AHEAD]);
            }
            if (i + PREFETCH_AHEAD / 2 < count)
            {
                var soon = renderers[i + PREFETCH_AHEAD / 2];
                Prefetch(soon.DrawerState);
                Prefetch(soon.SceneObject);
            }
            if (i + PREFETCH_AHEAD / 4 < count)
            {
                Prefetch(renderers[i + PREFETCH_AHEAD / 4].SceneObject.Transform);
            }
            if (renderers[i] is not MeshRenderer mr || !mr || !camera.DrawsLayer(mr.SceneObject.Layer) || _static.Contains(mr))
            {
                continue;
            }
            PMesh? mesh = mr.DrawnMesh;
            if (mesh == null)
            {
                continue;
            }
            var entry = _cache.Get(mr, mesh);
            if (entry.Refreshed)
            {
                entry.Model = WorldSpace.Model(entry.World);
            }
            // Still scenery under a still camera keeps last frame's answer.
            if (!entry.Drawn || !RendererCache<Slot>.Visible(entry, camera, cullStamp, _planes))
            {
                continue;
            }
            DrawnRenderers++;
            for (int s = 0; s < entry.Slots.Length; s++)
            {
                AddLooked(entry, s, mr, mesh, cameraPos);
            }
            if (mr.SilhouetteHighlight && _meshes.TryGet(mesh, 0, out var outlineMesh))
            {
                Vector3 c = mesh.Bounds.Center;
                Matrix4x4 grow = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateScale(OUTLINE_SCALE) * Matrix4x4.CreateTranslation(c);
                _outlines.Add(new SingleDraw { Mesh = outlineMesh, Model = WorldSpace.Model(grow * entry.World), Color = mr.SilhouetteColor, Texture = _defaultTexture.Id, Unlit = true });
            }
        }

        var draws = Graphics.MeshDraws;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if ((d.Camera != null && d.Camera != camera) || !d.Mesh || !camera.DrawsLayer(d.Layer))
            {
                continue;
            }
            PColor color = d.Material == null ? PColor.White : d.Material.Color;
            Vector3 center = Vector3.Transform(d.Mesh.Bounds.Center, d.Matrix);
            Add(d.Mesh, d.SubMesh, WorldSpace.Model(d.Matrix), color, d.Material, Vector3.DistanceSquared(center, cameraPos));
        }
        foreach (var b in _usedBatches)
        {
            if (b.Instances.Count > b.Count)
            {
                b.Instances.RemoveRange(b.Count, b.Instances.Count - b.Count);
                b.Changed = true;
            }
        }
    }

    private const int PREFETCH_AHEAD = 8;

    /// <summary>Asks for the first two cache lines of an object; a hint only (nothing is read).</summary>
    private static unsafe void Prefetch(object? o)
    {
        if (o != null && System.Runtime.Intrinsics.X86.Sse.IsSupported)
        {
            byte* p = (byte*)System.Runtime.CompilerServices.Unsafe.As<object, IntPtr>(ref o);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(p);
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64);
        }
    }

    /// <summary>One sub-mesh of a renderer: straight into the batch it went to last frame while its colour,
    /// material and texture are the same, else through <see cref="Add"/>.</summary>
    private void AddLooked(RendererCache<Slot>.Entry entry, int s, MeshRenderer mr, PMesh mesh, Vector3 cameraPos)
    {
        ref Slot slot = ref entry.Slots[s];
        var look = RendererCache<Slot>.Look.Of(mr, s);
        var batch = slot.Batch;
        if (batch != null && batch.Generation == slot.BatchGeneration && look == slot.Look)
        {
            Append(batch, new MeshInstance(entry.Model, slot.Color));
            return;
        }
        batch = Add(mesh, s, entry.Model, look.Color, look.Material, Vector3.DistanceSquared(entry.Bounds.Center, cameraPos));
        slot = new Slot { Look = look, Color = WorldSpace.Color(look.Color), Batch = batch, BatchGeneration = batch == null ? 0 : batch.Generation };
    }

    /// <summary>Queues one draw; returns the opaque batch it went to (null for a transparent or empty one).</summary>
    private Batch? Add(PMesh mesh, int subMesh, Matrix4x4 model, PColor color, Platform.Material? material, float distance)
    {
        if (!_meshes.TryGet(mesh, subMesh, out var rm))
        {
            return null;
        }
        uint texture = material != null && material.MainTexture != null && material.MainTexture ? _textures.Get(material.MainTexture).Id : _defaultTexture.Id;
        bool unlit = material != null && material.Unlit;
        if (color.A < 0.999f)
        {
            _transparent.Add(new SingleDraw { Mesh = rm, Model = model, Color = color, Texture = texture, Unlit = unlit, Distance = distance });
            return null;
        }
        var key = new BatchKey(rm.VaoId, texture, unlit);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = _freeBatches.Count > 0 ? _freeBatches.Pop() : new Batch();
            batch.Changed = true;
            _batches[key] = batch;
        }
        // Taken afresh: a mesh uploaded again may get the same vertex array id with other counts.
        if (batch.Mesh.VaoId != rm.VaoId || batch.Mesh.VertexCount != rm.VertexCount || batch.Mesh.TriangleCount != rm.TriangleCount)
        {
            batch.Changed = true;
        }
        batch.Mesh = rm;
        batch.Texture = texture;
        batch.Unlit = unlit;
        Append(batch, new MeshInstance(model, WorldSpace.Color(color)));
        return batch;
    }

    /// <summary>The next copy of a batch this frame: written over last frame's, so an unchanged list needs no upload.</summary>
    private void Append(Batch batch, in MeshInstance instance)
    {
        if (batch.Count == 0)
        {
            _usedBatches.Add(batch);
            batch.LastFrame = _frame;
        }
        var list = batch.Instances;
        if (batch.Count < list.Count)
        {
            ref MeshInstance slot = ref CollectionsMarshal.AsSpan(list)[batch.Count];
            if (slot != instance)
            {
                slot = instance;
                batch.Changed = true;
            }
        }
        else
        {
            list.Add(instance);
            batch.Changed = true;
        }
        batch.Count++;
    }

    private void DrawBatches()
    {
        foreach (var b in _usedBatches)
        {
            if (b.Instances.Count == 1 || !_shader.IsValid)
            {
                _instances.End();
                foreach (var m in CollectionsMarshal.AsSpan(b.Instances))
                {
                    DrawSingle(b.Mesh, m.Model, m.Color, b.Texture, b.Unlit);
                }
                continue;
            }
            _shader.SetUnlit(true, b.Unlit);
            if (_dump.Recording)
            {
                foreach (var m in CollectionsMarshal.AsSpan(b.Instances))
                {
                    _dump.Add(b.Mesh, m.Model, m.Color, b.Unlit);
                }
            }
            _instances.Draw(b, b.Mesh, _shader.Instanced, _shader.InstanceColorLocation, b.Texture, CollectionsMarshal.AsSpan(b.Instances), b.Changed);
            b.Changed = false;
            DrawCalls++;
        }
        _instances.End();
    }

    /// <summary>A merged static mesh: already in world space.</summary>
    private void DrawStatic(RMesh mesh, Platform.Texture2D? texture, bool unlit)
    {
        uint id = texture != null && texture ? _textures.Get(texture).Id : _defaultTexture.Id;
        // The parts' colours are in the vertices.
        DrawSingle(mesh, Matrix4x4.Identity, Raylib_cs.Color.White, id, unlit);
    }

    private void DrawOutlines()
    {
        if (_outlines.Count == 0)
        {
            return;
        }
        // The grown copy shows only its back faces, so it reads as a rim around the object.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RL_CULL_FACE_FRONT);
        foreach (var d in CollectionsMarshal.AsSpan(_outlines))
        {
            DrawSingle(d.Mesh, d.Model, d.Color, d.Texture, true);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(RL_CULL_FACE_BACK);
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0)
        {
            return;
        }
        _transparent.Sort(FAR_TO_NEAR);
        Rlgl.DisableDepthMask();
        foreach (var d in CollectionsMarshal.AsSpan(_transparent))
        {
            DrawSingle(d.Mesh, d.Model, d.Color, d.Texture, d.Unlit);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawSingle(RMesh mesh, Matrix4x4 model, PColor color, uint texture, bool unlit) =>
        DrawSingle(mesh, model, WorldSpace.Color(color), texture, unlit);

    private void DrawSingle(RMesh mesh, Matrix4x4 model, Raylib_cs.Color color, uint texture, bool unlit)
    {
        _dump.Add(mesh, model, color, unlit);
        SetMaterial(ref _single, color, texture);
        _shader.SetUnlit(false, unlit);
        Raylib.DrawMesh(mesh, _single, model);
        DrawCalls++;
    }

    private void SetMaterial(ref RMaterial material, Raylib_cs.Color color, uint texture)
    {
        MaterialMap* map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = color;
        var tex = _defaultTexture;
        tex.Id = texture;
        map->Texture = tex;
    }

    private static bool HasParticlesFor(PCamera camera, Platform.ParticleSystem ps) =>
        ps.ParticleCount > 0 && ps && camera.DrawsLayer(ps.SceneObject.Layer);

    private bool AnyParticleInView(PCamera camera)
    {
        var systems = Platform.ParticleSystem.AllEnabled;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!HasParticlesFor(camera, ps))
            {
                continue;
            }
            foreach (ref readonly var p in ps.Particles)
            {
                if (ParticleView.InView(_planes, p))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Camera-facing quads; those out of view are left out, and with none in view the pass costs no
    /// flush and no state change.</summary>
    private void DrawParticles(PCamera camera, Transform cameraTransform)
    {
        var systems = Platform.ParticleSystem.AllEnabled;
        if (systems.Count == 0 || !AnyParticleInView(camera))
        {
            return;
        }
        Vector3 right = WorldSpace.Point(cameraTransform.Right);
        Vector3 up = WorldSpace.Point(cameraTransform.Up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!HasParticlesFor(camera, ps))
            {
                continue;
            }
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                if (!ParticleView.InView(_planes, p))
                {
                    continue;
                }
                var c = WorldSpace.Color(p.Color);
                Vector3 center = WorldSpace.Point(p.Position);
                Vector3 rx = right * (p.Size * 0.5f);
                Vector3 uy = up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(center - rx - uy);
                Vertex(center + rx - uy);
                Vertex(center + rx + uy);
                Vertex(center - rx + uy);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>One-frame and timed debug lines, gizmo lines, then immediate geometry (both faces, no depth writes,
    /// so translucent fills blend over the scene).</summary>
    private static void DrawDebugLines()
    {
        var lines = DebugLines.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            Raylib.DrawLine3D(WorldSpace.Point(l.Start), WorldSpace.Point(l.End), WorldSpace.Color(l.Color));
        }
        var gizmos = Gizmos.Lines;
        for (int i = 0; i < gizmos.Count; i++)
        {
            var l = gizmos[i];
            Raylib.DrawLine3D(WorldSpace.Point(l.Start), WorldSpace.Point(l.End), WorldSpace.Color(l.Color));
        }
        DrawImmediateGeometry();
    }

    private static void DrawImmediateGeometry()
    {
        var primitives = GL.Primitives;
        if (primitives.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < primitives.Count; i++)
        {
            var p = primitives[i];
            int perShape = p.Mode switch
            {
                GL.TRIANGLES => 3,
                GL.QUADS => 4,
                GL.LINES => 2,
                _ => 0,
            };
            if (perShape == 0 || p.Vertices == null)
            {
                continue;
            }
            var c = WorldSpace.Color(p.Color);
            Rlgl.Begin(p.Mode == GL.TRIANGLES ? DrawMode.Triangles : p.Mode == GL.QUADS ? DrawMode.Quads : DrawMode.Lines);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // A shape left incomplete at the end is dropped, as the immediate mode does.
            int usable = p.Vertices.Length - p.Vertices.Length % perShape;
            for (int v = 0; v < usable; v++)
            {
                Vertex(WorldSpace.Point(p.Vertices[v]));
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
