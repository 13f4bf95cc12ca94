/*
 * Groups materials by name, pass count and shader name. Init and DoesAssetBelong both go through
 * ShaderName, so a material without a shader falls into the same group as one that names the
 * standard shader, if the rest agrees.
 */
using Platform;

public static partial class AssetLogger
{
    public class AssetInfo_Material : AssetInfo<Material>
    {
        public string _shader = string.Empty;
        public int _passCount;

        public override void Init(Material asset)
        {
            base.Init(asset);
            _shader = ShaderName(asset);
            _passCount = asset.PassCount;
        }

        public override bool DoesAssetBelong(Material asset) =>
            asset.Name == _name && asset.PassCount == _passCount && ShaderName(asset) == _shader;

        /// <summary>
        /// Compares the stored shader name, which already has the standard name filled in, so no
        /// null shader needs handling here.
        /// </summary>
        public override bool Matches(AssetInfo<Material> other) =>
            other is AssetInfo_Material m && m._passCount == _passCount && m._shader == _shader && m._name == _name;

        public override AssetInfo<Material> GetClone() =>
            ProcessGetClone(new AssetInfo_Material { _shader = _shader, _passCount = _passCount });

        public override string ToString(bool asDiff) =>
            LineStart(asDiff) + " passCount: " + Number(_passCount).PadRight(2) + " " + NameString.PadRight(50) + " shader: " + _shader;

        // A material without a shader draws with the standard one.
        private static string ShaderName(Material m) => m.Shader != null ? m.Shader.Name : Shader.STANDARD;
    }
}
