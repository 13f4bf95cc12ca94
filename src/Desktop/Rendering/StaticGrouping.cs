using System.Numerics;
using Platform;
using PColor = Platform.Color;
using PMaterial = Platform.Material;
using PMesh = Platform.Mesh;

namespace Desktop;

/// <summary>Which scenery is merged and into which groups, with no GPU in it (the tests drive it headless). A
/// scene's renderers that keep their place, mesh and look over its first <see cref="SETTLE_FRAMES"/> frames, and
/// that no other such renderer shares mesh, texture and lighting with, are grouped by texture, lighting, layer and
/// ground cell (each part's colour goes into its vertices), where a group gets at least two of them; a grouped renderer that later moves, hides or
/// changes leaves its groups, which are handed back to be built again without it. The cell keeps each group
/// within a quarter tile, so the camera's culling drops the groups it does not see whole.</summary>
internal sealed class StaticGrouping
{
    public const int SETTLE_FRAMES = 10;

    /// <summary>A group's ground cell, in world units: a quarter of a tile (tiles are 15 units wide, centred on
    /// multiples of 15), so a tile that the edge of the view cuts is drawn by the quarters it shows.</summary>
    public const float CELL_SIZE = 7.5f;

    /// <summary>Pieces above this are left to draw on their own (a merged mesh holds at most this many).</summary>
    public const int MAX_VERTICES = 65535;

    public readonly record struct GroupKey(TextureKey Texture, bool Unlit, int Layer, int CellX, int CellZ);

    /// <summary>Pieces of one mesh with this in common are one instanced draw already, whatever their colours.</summary>
    private readonly record struct CopyKey(PMesh Mesh, TextureKey Texture, bool Unlit);

    /// <summary>A texture by reference (null for none), for use in a key.</summary>
    public readonly record struct TextureKey(Platform.Texture2D? Texture)
    {
        public bool Equals(TextureKey other) => ReferenceEquals(Texture, other.Texture);

        public override int GetHashCode() => Texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture);
    }

    /// <summary>A grouped renderer and what it looked like when grouped.</summary>
    public sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public PMesh Mesh = null!;
        public int MeshVersion;
        public int BlockVersion;
        public Matrix4x4 World;
        public int Layer;
        public PColor[] Colors = Array.Empty<PColor>();
        public PMaterial?[] Materials = Array.Empty<PMaterial?>();
        public Platform.Texture2D?[] Textures = Array.Empty<Platform.Texture2D?>();
        public bool[] Unlit = Array.Empty<bool>();
        public readonly List<Group> Groups = new();
    }

    public sealed class Group
    {
        public GroupKey Key;
        public Platform.Texture2D? Texture;
        /// <summary>Each part with its sub-mesh; the part's colour goes into its vertices.</summary>
        public readonly List<(Member member, int subMesh)> Parts = new();
        public bool Dirty;
    }

    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, Matrix4x4> _watched = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _groups = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly Action<Group> _build;
    private readonly Action<Group> _release;
    private int _loadCount = -1;
    private int _frame;
    private int _mergeAt = -1;

    /// <param name="build">Makes (or makes again) a group's merged meshes from its parts.</param>
    /// <param name="release">Frees a group's merged meshes: it is empty or the grouping is cleared.</param>
    public StaticGrouping(Action<Group> build, Action<Group> release)
    {
        _build = build;
        _release = release;
    }

    /// <summary>Merge pieces that share mesh and look with others too (off: those are left to the instanced
    /// batches, which draw them in fewer calls and cull them one by one).</summary>
    public bool MergeShared { get; set; }

    public IReadOnlyList<Group> Groups => _groups;

    public int MemberCount => _members.Count;

    /// <summary>True when the renderer is drawn as part of a merged group this frame.</summary>
    public bool Contains(MeshRenderer mr) => _members.Count > 0 && _members.ContainsKey(mr);

    /// <summary>Once a frame before drawing: watches a newly loaded scene, groups what stayed still, and takes
    /// out of the groups whatever changed since.</summary>
    public void Update()
    {
        _frame++;
        if (SceneManager.LoadCount != _loadCount)
        {
            _loadCount = SceneManager.LoadCount;
            Clear();
            var renderers = Renderer.AllEnabled;
            for (int i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is MeshRenderer mr && mr)
                {
                    _watched[mr] = mr.Transform.LocalToWorldMatrix;
                }
            }
            _mergeAt = _frame + SETTLE_FRAMES;
            return;
        }
        if (_frame == _mergeAt)
        {
            Merge();
            return;
        }
        if (_members.Count > 0)
        {
            Validate();
        }
    }

    public void Clear()
    {
        foreach (var g in _groups)
        {
            _release(g);
        }
        _groups.Clear();
        _members.Clear();
        _watched.Clear();
        _mergeAt = -1;
    }

    /// <summary>The ground cell a piece falls in, by the centre of its world bounds.</summary>
    public static (int x, int z) CellOf(Vector3 center) =>
        ((int)MathF.Floor(center.X / CELL_SIZE), (int)MathF.Floor(center.Z / CELL_SIZE));

    private void Merge()
    {
        // Pieces that share mesh, texture and lighting with another still piece are left out: the instanced
        // batches already draw those in one call, whatever their colours, and merged they would cost vertices the culling can no longer drop.
        var candidates = new List<Member>();
        var copies = new Dictionary<CopyKey, int>();
        foreach (var (mr, world) in _watched)
        {
            // A property block is set by code that changes it (a fill), so its renderer is not scenery.
            if (!mr || !mr.IsActiveAndEnabled || mr.SilhouetteHighlight || mr.HasPropertyBlock || mr.Transform.LocalToWorldMatrix != world)
            {
                continue;
            }
            var mesh = mr.DrawnMesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.VertexCount > MAX_VERTICES)
            {
                continue;
            }
            var member = Snapshot(mr, mesh, world);
            bool opaque = true;
            foreach (var c in member.Colors)
            {
                opaque &= c.A >= 0.999f;
            }
            if (!opaque)
            {
                continue;
            }
            candidates.Add(member);
            var copy = CopyOf(member);
            copies[copy] = copies.GetValueOrDefault(copy) + 1;
        }
        // The pieces left, by group. Outside MergeShared a group of one piece would save no draw, so a piece
        // with a sub-mesh alone in its group stays out whole (it is drawn on its own).
        var byKey = new Dictionary<GroupKey, Group>();
        foreach (var member in candidates)
        {
            if (!MergeShared && member.Mesh.SubMeshCount == 1 && copies[CopyOf(member)] > 1)
            {
                continue;
            }
            var (cellX, cellZ) = CellOf(Renderer.TransformBounds(member.Mesh.Bounds, member.World).Center);
            for (int s = 0; s < member.Mesh.SubMeshCount; s++)
            {
                var key = Look(member, s, cellX, cellZ);
                if (!byKey.TryGetValue(key, out var group))
                {
                    group = new Group { Key = key, Texture = member.Textures[s] };
                    byKey[key] = group;
                }
                group.Parts.Add((member, s));
                member.Groups.Add(group);
            }
        }
        foreach (var member in candidates)
        {
            if (member.Groups.Count == 0)
            {
                continue;
            }
            if (MergeShared || member.Groups.TrueForAll(static g => g.Parts.Count > 1))
            {
                _members[member.Renderer] = member;
            }
            else
            {
                member.Groups.Clear();
            }
        }
        foreach (var group in byKey.Values)
        {
            group.Parts.RemoveAll(p => p.member.Groups.Count == 0);
        }
        foreach (var (key, group) in byKey)
        {
            if (group.Parts.Count == 0)
            {
                byKey.Remove(key);
            }
        }
        if (_members.Count > 0)
        {
            Log.Info($"Static scenery: {_members.Count} renderers merged into {byKey.Count} meshes.");
        }
        _watched.Clear();
        foreach (var group in byKey.Values)
        {
            _groups.Add(group);
            _build(group);
        }
    }

    private static GroupKey Look(Member m, int subMesh, int cellX, int cellZ) =>
        new(new TextureKey(m.Textures[subMesh]), m.Unlit[subMesh], m.Layer, cellX, cellZ);

    private static CopyKey CopyOf(Member m) => new(m.Mesh, new TextureKey(m.Textures[0]), m.Unlit[0]);

    private static Member Snapshot(MeshRenderer mr, PMesh mesh, Matrix4x4 world)
    {
        int n = mesh.SubMeshCount;
        var member = new Member
        {
            Renderer = mr, Mesh = mesh, MeshVersion = mesh.Version, BlockVersion = mr.PropertyBlockVersion, World = world, Layer = mr.SceneObject.Layer,
            Colors = new PColor[n], Materials = new PMaterial?[n], Textures = new Platform.Texture2D?[n], Unlit = new bool[n],
        };
        for (int s = 0; s < n; s++)
        {
            var material = mr.MaterialForSubMesh(s);
            member.Colors[s] = mr.ColorForSubMesh(s);
            member.Materials[s] = material;
            member.Textures[s] = TextureOf(material);
            member.Unlit[s] = material != null && material.Unlit;
        }
        return member;
    }

    private static Platform.Texture2D? TextureOf(PMaterial? material) =>
        material != null && material.MainTexture != null && material.MainTexture ? material.MainTexture : null;

    /// <summary>A grouped renderer that moved, hid, went or changed its mesh or look leaves the groups for good
    /// (something moves it); its groups are built again without it.</summary>
    private void Validate()
    {
        foreach (var (mr, m) in _members)
        {
            if (!Unchanged(mr, m))
            {
                _gone.Add(mr);
            }
        }
        if (_gone.Count == 0)
        {
            return;
        }
        foreach (var mr in _gone)
        {
            var member = _members[mr];
            _members.Remove(mr);
            foreach (var g in member.Groups)
            {
                g.Parts.RemoveAll(p => p.member == member);
                g.Dirty = true;
            }
        }
        _gone.Clear();
        for (int i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (!g.Dirty)
            {
                continue;
            }
            g.Dirty = false;
            if (g.Parts.Count == 0)
            {
                _release(g);
                _groups.RemoveAt(i);
            }
            else
            {
                _build(g);
            }
        }
    }

    /// <summary>Everything the group key and the merged vertices were made from is as it was.</summary>
    private static bool Unchanged(MeshRenderer mr, Member m)
    {
        if (!mr || !mr.IsActiveAndEnabled || mr.SilhouetteHighlight || mr.DrawnMesh != m.Mesh || m.Mesh.Version != m.MeshVersion ||
            mr.PropertyBlockVersion != m.BlockVersion ||
            mr.SceneObject.Layer != m.Layer || mr.Transform.LocalToWorldMatrix != m.World)
        {
            return false;
        }
        for (int s = 0; s < m.Colors.Length; s++)
        {
            var material = mr.MaterialForSubMesh(s);
            if (mr.ColorForSubMesh(s) != m.Colors[s] || !ReferenceEquals(material, m.Materials[s]) ||
                !ReferenceEquals(TextureOf(material), m.Textures[s]) || (material != null && material.Unlit) != m.Unlit[s])
            {
                return false;
            }
        }
        return true;
    }
}
