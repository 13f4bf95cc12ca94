using Platform;

/// <summary>A tile's data asset; it has no fields.</summary>
public class TileData : DataAsset
{
    public const string DEBUG_LOG_PREFIX = "[TileData] ";
}
