/// <summary>
/// Names the kinds of downloaded asset; an unset value reads NONE.
/// </summary>
public enum EDownloadAssetType
{
    NONE = 0,
    TEXT = 1,
    TEXTURE = 2,
    ASSET_BUNDLE = 3,
}
