namespace Platform;

/// <summary>An asset that holds named parts content may point at: "Asset/Part" loads the part (a mixer's group).</summary>
public interface ISubAssetContainer
{
    /// <summary>The part at <paramref name="path"/> of the given type, or null.</summary>
    EngineObject? FindSubAsset(string path, Type type);
}
