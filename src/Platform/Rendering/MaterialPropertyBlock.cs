namespace Platform;

/// <summary>Per-renderer values drawn instead of the shared material's, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0;

    /// <summary>A float shader property (a health bar's "_Health" fill, for example).</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void Clear()
    {
        _colors.Clear();
        _floats.Clear();
    }

    /// <summary>The colour to draw with: the block's main colour when set, else the material's.</summary>
    public bool TryGetMainColor(out Color color)
    {
        if (_colors.TryGetValue("_Color", out color) || _colors.TryGetValue("_BaseColor", out color))
        {
            return true;
        }
        color = default;
        return false;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _colors.Clear();
        foreach (var kv in other._colors)
        {
            _colors[kv.Key] = kv.Value;
        }
        _floats.Clear();
        foreach (var kv in other._floats)
        {
            _floats[kv.Key] = kv.Value;
        }
    }
}
