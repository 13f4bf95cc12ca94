/*
 * Groups meshes by name, vertex count and submesh count, so meshes that share a name but differ in
 * either count get separate lines. Init takes these values from the first mesh, and the base class
 * orders the groups by total memory.
 */
using Platform;

public static partial class AssetLogger
{
    public class AssetInfo_Mesh : AssetInfo<Mesh>
    {
        public int _vertexCount;
        public int _subMeshCount;

        public override void Init(Mesh asset)
        {
            base.Init(asset);
            _vertexCount = asset.VertexCount;
            _subMeshCount = asset.SubMeshCount;
        }

        public override bool DoesAssetBelong(Mesh asset) =>
            asset.Name == _name && asset.VertexCount == _vertexCount && asset.SubMeshCount == _subMeshCount;

        /// <summary>
        /// The type pattern also rejects null, so a missing entry simply does not match.
        /// </summary>
        public override bool Matches(AssetInfo<Mesh> other) =>
            other is AssetInfo_Mesh m && m._vertexCount == _vertexCount && m._subMeshCount == _subMeshCount && m._name == _name;

        public override AssetInfo<Mesh> GetClone() =>
            ProcessGetClone(new AssetInfo_Mesh { _vertexCount = _vertexCount, _subMeshCount = _subMeshCount });

        public override string ToString(bool asDiff) =>
            LineStart(asDiff) + " vertexCount: " + Number(_vertexCount).PadRight(5) + " subMeshCount: " + Number(_subMeshCount).PadRight(4)
            + " " + NameString;
    }
}
