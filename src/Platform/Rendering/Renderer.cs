using System.Numerics;

namespace Platform;

/// <summary>Base of everything drawn: its materials (one per sub-mesh), a per-renderer property block, its world
/// bounds, and the silhouette-highlight flag (an outline drawn around it).</summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material[] _materials = Array.Empty<Material>();
    [SerializeField] private bool _silhouetteHighlight;
    [SerializeField] private Color _silhouetteColor = new(1f, 0.85f, 0.2f, 1f);
    private MaterialPropertyBlock? _block;
    private bool _instanced;

    /// <summary>Every enabled renderer on an active object.</summary>
    public static IReadOnlyList<Renderer> AllEnabled => RenderRegistry.Renderers;

    public bool SilhouetteHighlight
    {
        get => _silhouetteHighlight;
        set => _silhouetteHighlight = value;
    }

    public Color SilhouetteColor
    {
        get => _silhouetteColor;
        set => _silhouetteColor = value;
    }

    /// <summary>The first shared material (null when there is none).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material[1];
            }
            _materials[0] = value!;
            _instanced = false;
        }
    }

    public Material[] SharedMaterials
    {
        get => _materials;
        set
        {
            _materials = value ?? Array.Empty<Material>();
            _instanced = false;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use, so changes stay here).</summary>
    public Material Material
    {
        get
        {
            MakeInstances();
            return _materials[0];
        }
        set => SharedMaterial = value;
    }

    public Material[] Materials
    {
        get
        {
            MakeInstances();
            return _materials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The material drawn for a sub-mesh: the last one repeats when there are fewer materials.</summary>
    public Material? MaterialForSubMesh(int subMesh)
    {
        if (_materials.Length == 0)
        {
            return null;
        }
        var m = _materials[Math.Min(subMesh, _materials.Length - 1)];
        return m == null ? null : m;
    }

    /// <summary>Whatever the drawer keeps for this renderer between frames (the platform never reads it): a field
    /// here is cheaper than a lookup by renderer for every renderer every frame.</summary>
    public object? DrawerState { get; set; }

    public bool HasPropertyBlock => _block != null && !_block.IsEmpty;

    /// <summary>Goes up each time the property block is set or cleared: what is drawn from it compares this.</summary>
    public int PropertyBlockVersion { get; private set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        PropertyBlockVersion++;
        if (block == null)
        {
            _block = null;
            return;
        }
        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(block);
    }

    /// <summary>A float the property block sets, read without copying the block.</summary>
    public bool TryGetPropertyFloat(string name, out float value)
    {
        if (_block != null)
        {
            return _block.TryGetFloat(name, out value);
        }
        value = 0f;
        return false;
    }

    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (_block == null)
        {
            block.Clear();
            return;
        }
        block.CopyFrom(_block);
    }

    /// <summary>The colour drawn for a sub-mesh: the property block's, else the material's, else white.</summary>
    public Color ColorForSubMesh(int subMesh)
    {
        if (_block != null && _block.TryGetMainColor(out var c))
        {
            return c;
        }
        var m = MaterialForSubMesh(subMesh);
        return m == null ? Color.White : m.Color;
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Local-space bounds of what is drawn.</summary>
    public abstract Bounds LocalBounds { get; }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.Renderers, this);

    protected internal override void OnDisable() => RenderRegistry.Renderers.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.Renderers.Remove(this);

    private void MakeInstances()
    {
        if (_materials.Length == 0)
        {
            _materials = new[] { new Material() };
            _instanced = true;
            return;
        }
        if (_instanced)
        {
            return;
        }
        var copies = new Material[_materials.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            copies[i] = _materials[i] == null ? new Material() : new Material(_materials[i]) { Name = _materials[i].Name + " (Instance)" };
        }
        _materials = copies;
        _instanced = true;
    }

    /// <summary>The world bounds of a local box under a matrix (row-vector layout).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 center = Vector3.Transform(local.Center, m);
        Vector3 e = local.Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = center, Extents = extents };
    }
}
