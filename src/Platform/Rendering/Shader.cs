namespace Platform;

/// <summary>A named way of drawing. The platform's shaders are built in: "DebugDrawShader" draws immediate geometry
/// unlit in the material's colour with one pass.</summary>
public sealed class Shader : EngineObject
{
    public const string DEBUG_DRAW = "DebugDrawShader";
    public const string STANDARD = "Standard";

    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);

    private Shader(string name, int passCount)
    {
        Name = name;
        PassCount = passCount;
    }

    public int PassCount { get; }

    /// <summary>The built-in shader of that name, or none.</summary>
    public static Shader? Find(string name)
    {
        if (s_builtIn.Count == 0)
        {
            s_builtIn[DEBUG_DRAW] = new Shader(DEBUG_DRAW, 1);
            s_builtIn[STANDARD] = new Shader(STANDARD, 1);
        }
        return s_builtIn.TryGetValue(name, out var shader) ? shader : null;
    }
}
