/*
 * Groups shaders by name alone, so the inherited Init, cloning and ordering are enough and only
 * the two comparisons and the line are supplied.
 */
using Platform;

public static partial class AssetLogger
{
    public class AssetInfo_Shader : AssetInfo<Shader>
    {
        public override bool DoesAssetBelong(Shader asset) => asset.Name == _name;

        public override bool Matches(AssetInfo<Shader> other) => other is AssetInfo_Shader && other._name == _name;

        public override AssetInfo<Shader> GetClone() => ProcessGetClone(new AssetInfo_Shader());

        public override string ToString(bool asDiff) => LineStart(asDiff) + " " + NameString;
    }
}
