namespace Platform;

/// <summary>How a surface is drawn: a colour with alpha (below 1 draws blended, after the opaque surfaces) and an
/// optional texture. A data asset, so content defines materials as resources.</summary>
public sealed class Material : DataAsset
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _unlit;

    public Material()
    {
        Name = "Material";
    }

    public Material(Material source)
    {
        Name = source.Name;
        _color = source._color;
        _unlit = source._unlit;
        MainTexture = source.MainTexture;
        Shader = source.Shader;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Drawn without lighting (signs, effects).</summary>
    public bool Unlit
    {
        get => _unlit;
        set => _unlit = value;
    }

    public Texture2D? MainTexture { get; set; }

    /// <summary>The shader drawing it (the platform's standard one when none is set).</summary>
    public Shader? Shader { get; set; }

    public int PassCount => Shader == null ? 1 : Shader.PassCount;

    /// <summary>Makes this material's pass the one immediate geometry is drawn with.</summary>
    public bool SetPass(int pass)
    {
        GL.CurrentColor = _color;
        return pass >= 0 && pass < PassCount;
    }

    public bool IsTransparent => _color.A < 0.999f;

    /// <summary>The colour property by name; "_Color" and "_BaseColor" name the main colour.</summary>
    public void SetColor(string name, Color value)
    {
        if (IsMainColor(name))
        {
            _color = value;
        }
    }

    public Color GetColor(string name) => IsMainColor(name) ? _color : Color.Clear;

    public bool HasProperty(string name) => IsMainColor(name);

    internal static bool IsMainColor(string name) => name == "_Color" || name == "_BaseColor";
}
