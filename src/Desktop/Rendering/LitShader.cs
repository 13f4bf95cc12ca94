/*
 * Builds the two GLSL programs from text templates and feeds them their light uniforms. Load
 * completes each vertex source through Vertex, pairs both with the same fragment source, and
 * records the uniform locations in arrays where index 0 is the single shader and 1 the instanced
 * one. SetLight and SetUnlit write through those locations and return early when the values equal
 * the last ones sent. Load must come before either of them, and Unload forgets the sent values so
 * that programs loaded later receive theirs.
 */
using System.Numerics;
using Raylib_cs;

namespace Desktop;

/// <summary>The two shaders meshes draw with: one for single draws, one for instanced batches. Both light the
/// surface with one directional light plus ambient, worked out per vertex, or leave it unlit.</summary>
internal sealed class LitShader
{
    /// <summary>
    /// LIGHT_OUT and LIGHT_VERTEX are marks that Vertex replaces before compiling. The text put in
    /// for LIGHT_VERTEX reads the local named normal, so that name must stay and be set above the
    /// mark. The normal goes in with w = 0, which keeps any translation out of it.
    /// </summary>
    private const string SINGLE_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        LIGHT_OUT
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            LIGHT_VERTEX
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp carries only view and projection, since each copy's own matrix is applied first. An
    /// x scale of 2 gives a column of squared length 4, so the normal's x becomes 2 / 4 = 0.5, as
    /// the inverse transpose would. The 1e-8 floor avoids a division by zero when an axis is scaled
    /// to nothing.
    /// </summary>
    private const string INSTANCED_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        LIGHT_OUT
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * instanceColor;
            // For a rotation times a scale the inverse transpose is the matrix with each column divided by its
            // squared length: exact for TRS matrices and far cheaper per vertex than inverse().
            mat3 m = mat3(instanceTransform);
            vec3 s = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 normal = normalize(m * (vertexNormal / max(s, vec3(1e-8))));
            LIGHT_VERTEX
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // Per vertex (the default): the scenery is low-poly and flat-shaded, so lighting each vertex gives the
    // picture per-pixel lighting gives, and the fragment stage only multiplies.
    private const string VERTEX_LIGHT_OUT = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec3 fragLight;
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus sign, and must have unit length
    /// because nothing here normalises it. Surfaces turned away clamp to 0 and keep only the
    /// ambient part; unlit = 1 gives a plain white factor that leaves the base colour as it is.
    /// </summary>
    private const string VERTEX_LIGHT = "fragLight = mix(ambient + lightColor * max(dot(normal, -lightDir), 0.0), vec3(1.0), unlit);";

    private const string VERTEX_LIT_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(base.rgb * fragLight, base.a);
        }
        """;

    // Per pixel, kept to compare pictures and frame times with (see SWITCH).
    private const string PIXEL_LIGHT_OUT = "out vec3 fragNormal;";

    /// <summary>
    /// Interpolation between vertices shortens the normal, so the fragment stage normalises it
    /// again.
    /// </summary>
    private const string PIXEL_LIGHT = "fragNormal = normal;";

    /// <summary>
    /// Holds the same light formula as VERTEX_LIGHT, so a change to one needs the same change in
    /// the other for the two modes to stay comparable.
    /// </summary>
    private const string PIXEL_LIT_FS = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float facing = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * facing);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    /// <summary>Set to <c>pixel</c>, the light is worked out per pixel as it used to be (to compare).</summary>
    public const string SWITCH = "ZEPHAN_LIGHTING";

    /// <summary>True when the light is worked out per pixel, not per vertex.</summary>
    public bool PerPixel { get; } = Environment.GetEnvironmentVariable(SWITCH) == "pixel";

    private readonly int[] _lightDir = new int[2];
    private readonly int[] _lightColor = new int[2];
    private readonly int[] _ambient = new int[2];
    private readonly int[] _unlit = new int[2];
    /// <summary>
    /// -1 matches neither 0 nor 1, so the first SetUnlit for each shader is sent.
    /// </summary>
    private readonly float[] _lastUnlit = { -1f, -1f };
    private (Vector3 direction, Vector3 color, Vector3 ambient) _sentLight;
    private bool _lightSent;
    private readonly Shader[] _shaders = new Shader[2];

    public Shader Single { get; private set; }

    public Shader Instanced { get; private set; }

    /// <summary>Where the instanced shader takes each copy's colour (-1 when it has none).</summary>
    public int InstanceColorLocation { get; private set; } = -1;

    public bool IsValid { get; private set; }

    public unsafe void Load()
    {
        _lightSent = false;
        string fs = PerPixel ? PIXEL_LIT_FS : VERTEX_LIT_FS;
        Single = Raylib.LoadShaderFromMemory(Vertex(SINGLE_VS), fs);
        var instanced = Raylib.LoadShaderFromMemory(Vertex(INSTANCED_VS), fs);
        // Raylib passes the per-instance matrices through the model-matrix location.
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        // InstanceBuffers.Draw skips the colour attribute when it is handed a negative location.
        InstanceColorLocation = Raylib.GetShaderLocationAttrib(instanced, "instanceColor");
        Instanced = instanced;
        IsValid = Raylib.IsShaderValid(Single) && Raylib.IsShaderValid(Instanced);
        _shaders[0] = Single;
        _shaders[1] = Instanced;
        var shaders = _shaders;
        // Locations belong to a program, so each is looked up per shader; the names are the same
        // whether the light is worked out in the vertex or the fragment stage.
        for (int i = 0; i < 2; i++)
        {
            _lightDir[i] = Raylib.GetShaderLocation(shaders[i], "lightDir");
            _lightColor[i] = Raylib.GetShaderLocation(shaders[i], "lightColor");
            _ambient[i] = Raylib.GetShaderLocation(shaders[i], "ambient");
            _unlit[i] = Raylib.GetShaderLocation(shaders[i], "unlit");
        }
    }

    /// <summary>
    /// Replace swaps each occurrence, so neither mark's text may appear elsewhere in a vertex
    /// source, even in a GLSL comment.
    /// </summary>
    private string Vertex(string source) => PerPixel
        ? source.Replace("LIGHT_OUT", PIXEL_LIGHT_OUT).Replace("LIGHT_VERTEX", PIXEL_LIGHT)
        : source.Replace("LIGHT_OUT", VERTEX_LIGHT_OUT).Replace("LIGHT_VERTEX", VERTEX_LIGHT);

    /// <summary>The light for this camera's pass, in Raylib's space; sent to the shaders only when it changed.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        if (_lightSent && direction == _sentLight.direction && color == _sentLight.color && ambient == _sentLight.ambient)
        {
            return;
        }
        _lightSent = true;
        _sentLight = (direction, color, ambient);
        var shaders = _shaders;
        // One flag and one remembered light cover both programs, so both are written together,
        // whichever draws next.
        for (int i = 0; i < 2; i++)
        {
            Raylib.SetShaderValue(shaders[i], _lightDir[i], direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shaders[i], _lightColor[i], color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shaders[i], _ambient[i], ambient, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Remembered per shader, because a uniform's value lives in its program: switching the single
    /// shader to unlit leaves the instanced one as it was.
    /// </summary>
    public void SetUnlit(bool instanced, bool unlit)
    {
        int i = instanced ? 1 : 0;
        float value = unlit ? 1f : 0f;
        if (_lastUnlit[i] == value)
        {
            return;
        }
        _lastUnlit[i] = value;
        Raylib.SetShaderValue(instanced ? Instanced : Single, _unlit[i], value, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// An Id of 0 means nothing is loaded, and the handles are reset below, so a second call frees
    /// nothing twice.
    /// </summary>
    public void Unload()
    {
        if (Single.Id != 0)
        {
            Raylib.UnloadShader(Single);
        }
        if (Instanced.Id != 0)
        {
            Raylib.UnloadShader(Instanced);
        }
        Single = default;
        Instanced = default;
        InstanceColorLocation = -1;
        _lightSent = false;
        // A newly linked program starts with unlit at 0; a remembered 1 would make SetUnlit skip
        // the send it needs.
        _lastUnlit[0] = -1f;
        _lastUnlit[1] = -1f;
        IsValid = false;
    }
}
