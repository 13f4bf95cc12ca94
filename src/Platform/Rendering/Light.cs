using System.Numerics;

namespace Platform;

/// <summary>A directional light: shines along its transform's forward with a colour and intensity.</summary>
public sealed class Light : Component
{
    [SerializeField] private ELightType _type = ELightType.Directional;
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _intensity = 1f;

    /// <summary>Every enabled light on an active object.</summary>
    public static IReadOnlyList<Light> AllEnabled => RenderRegistry.Lights;

    public ELightType Type { get => _type; set => _type = value; }

    public Color Color { get => _color; set => _color = value; }

    public float Intensity { get => _intensity; set => _intensity = value; }

    /// <summary>The direction light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Lights, this);

    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.Lights.Remove(this);
}
