/*
 * Groups textures by name, runtime type, dimensions and format. Init records them from the first
 * texture, taking the format as text from GetTextureFormat; DoesAssetBelong calls the same helper,
 * so both sides compare equal strings.
 */
using Platform;

public static partial class AssetLogger
{
    public class AssetInfo_Texture : AssetInfo<Texture2D>
    {
        public Type? _type;
        public (int width, int height) _dimensions;
        public string _format = string.Empty;

        public override void Init(Texture2D asset)
        {
            base.Init(asset);
            _type = asset.GetType();
            _dimensions = (asset.Width, asset.Height);
            _format = GetTextureFormat(asset);
        }

        /// <summary>
        /// Types must be identical: an instance of a class derived from Texture2D forms its own
        /// group even when everything else agrees.
        /// </summary>
        public override bool DoesAssetBelong(Texture2D asset) =>
            asset.Width == _dimensions.width && asset.Height == _dimensions.height && asset.GetType() == _type
            && GetTextureFormat(asset) == _format && asset.Name == _name;

        public override bool Matches(AssetInfo<Texture2D> other) =>
            other is AssetInfo_Texture t && t._type == _type && t._dimensions == _dimensions && t._format == _format && t._name == _name;

        public override AssetInfo<Texture2D> GetClone() =>
            ProcessGetClone(new AssetInfo_Texture { _type = _type, _dimensions = _dimensions, _format = _format });

        /// <summary>
        /// The type is null until Init or GetClone sets it, so an entry that was never filled
        /// prints blanks in that column.
        /// </summary>
        public override string ToString(bool asDiff) =>
            LineStart(asDiff) + " " + (_type?.Name ?? string.Empty).PadRight(14) + " " + Number(_dimensions.width).PadLeft(4) + "*"
            + Number(_dimensions.height).PadRight(4) + " format: " + _format.PadRight(14) + " " + NameString;
    }
}
