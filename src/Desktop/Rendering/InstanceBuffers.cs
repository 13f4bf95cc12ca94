using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Desktop;

/// <summary>Instanced mesh draws (a matrix and a colour per copy) through GPU buffers kept from frame to frame: each batch key keeps its own
/// buffer, refilled in place each frame and only made anew when the batch outgrows it (Raylib's own instanced
/// draw makes and frees a buffer on every call).</summary>
internal sealed unsafe class InstanceBuffers
{
    private const int GL_FLOAT = 0x1406;
    private const int GL_UNSIGNED_BYTE = 0x1401;
    private const int MATRIX_BYTES = 64;
    private static readonly int STRIDE = sizeof(MeshInstance);
    private const int MIN_CAPACITY = 16;

    private sealed class Buffer
    {
        public uint Id;
        public int Capacity;
        public int Filled;
    }

    private readonly Dictionary<object, Buffer> _buffers = new();
    private MeshInstance[] _upload = new MeshInstance[MIN_CAPACITY];
    // Between Draw calls and the End that follows them the shader, texture and vertex array stay bound: unbinding
    // them after every batch made the software driver set its pipeline up again for each draw.
    private bool _bound;
    // Within one run of draws (up to End) the view and projection stay, so these go to the shader once a run.
    private uint _uniformShader;
    private Matrix4x4 _sentViewProjection;
    private bool _viewProjectionSent;
    private bool _samplerSent;

    /// <summary>Draws <paramref name="instances"/>.Length copies of the mesh, each with its own matrix and colour,
    /// with the shader's current uniforms and the texture given; the shader takes the matrices at its model-matrix
    /// location and the colours at <paramref name="colorLocation"/>. When <paramref name="changed"/> is false the
    /// instances are those last drawn under this key and are not sent again.</summary>
    public void Draw(object key, RMesh mesh, Shader shader, int colorLocation, uint texture, ReadOnlySpan<MeshInstance> instances, bool changed = true)
    {
        int count = instances.Length;
        if (count == 0 || mesh.VaoId == 0)
        {
            return;
        }
        if (!_buffers.TryGetValue(key, out var buffer))
        {
            buffer = new Buffer();
            _buffers[key] = buffer;
        }
        if (changed || buffer.Id == 0 || buffer.Filled != count)
        {
            Upload(buffer, instances);
        }

        // Binding what is bound already is no change for the driver; other drawing since may have unbound it.
        Rlgl.EnableShader(shader.Id);
        _bound = true;
        if (_uniformShader != shader.Id)
        {
            _uniformShader = shader.Id;
            _samplerSent = false;
            _viewProjectionSent = false;
            // The colour is each instance's: the material's stays white.
            int diffuseLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (diffuseLoc != -1)
            {
                Vector4 white = Vector4.One;
                Rlgl.SetUniform(diffuseLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        Matrix4x4 viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        if (!_viewProjectionSent || viewProjection != _sentViewProjection)
        {
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
            _sentViewProjection = viewProjection;
            _viewProjectionSent = true;
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(buffer.Id);
        uint location = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint column = 0; column < 4; column++)
        {
            Rlgl.EnableVertexAttribute(location + column);
            Rlgl.SetVertexAttribute(location + column, 4, GL_FLOAT, false, STRIDE, (int)(column * 16));
            Rlgl.SetVertexAttributeDivisor(location + column, 1);
        }
        if (colorLocation >= 0)
        {
            Rlgl.EnableVertexAttribute((uint)colorLocation);
            Rlgl.SetVertexAttribute((uint)colorLocation, 4, GL_UNSIGNED_BYTE, true, STRIDE, MATRIX_BYTES);
            Rlgl.SetVertexAttributeDivisor((uint)colorLocation, 1);
        }
        Rlgl.DisableVertexBuffer();

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        int samplerLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (samplerLoc != -1 && !_samplerSent)
        {
            int slot = 0;
            Rlgl.SetUniform(samplerLoc, &slot, (int)ShaderUniformDataType.Int, 1);
            _samplerSent = true;
        }
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }
    }

    /// <summary>Ends a run of draws: unbinds what they left bound, and the next run sends its view and projection
    /// afresh. Call before any other drawing and at the end of each camera's batches.</summary>
    public void End()
    {
        _uniformShader = 0;
        if (!_bound)
        {
            return;
        }
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _bound = false;
    }

    private void Upload(Buffer buffer, ReadOnlySpan<MeshInstance> instances)
    {
        int count = instances.Length;
        if (_upload.Length < count)
        {
            _upload = new MeshInstance[Math.Max(count, _upload.Length * 2)];
        }
        // GL reads each matrix column by column: the transposed layout of System.Numerics' rows.
        for (int i = 0; i < count; i++)
        {
            _upload[i] = new MeshInstance(Matrix4x4.Transpose(instances[i].Model), instances[i].Color);
        }
        fixed (MeshInstance* data = _upload)
        {
            if (buffer.Id == 0 || buffer.Capacity < count)
            {
                if (buffer.Id != 0)
                {
                    Rlgl.UnloadVertexBuffer(buffer.Id);
                }
                buffer.Capacity = Math.Max(MIN_CAPACITY, Math.Max(count, buffer.Capacity * 2));
                buffer.Id = Rlgl.LoadVertexBuffer(null, buffer.Capacity * STRIDE, true);
            }
            Rlgl.UpdateVertexBuffer(buffer.Id, data, count * STRIDE, 0);
        }
        buffer.Filled = count;
    }

    public void Unload()
    {
        foreach (var buffer in _buffers.Values)
        {
            if (buffer.Id != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer.Id);
            }
        }
        _buffers.Clear();
        _uniformShader = 0;
    }
}
