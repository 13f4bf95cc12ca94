namespace Platform;

/// <summary>A typed data asset: editor-set fields read from a JSON resource, or created blank in memory.</summary>
public abstract class DataAsset : EngineObject
{
    public static T CreateInstance<T>() where T : DataAsset => (T)CreateInstance(typeof(T));

    public static DataAsset CreateInstance(Type type)
    {
        var asset = TypeInfoCache.Create<DataAsset>(type);
        asset.Name = type.Name;
        asset.OnCreated();
        return asset;
    }

    /// <summary>Runs after the asset's fields are set (on load or creation).</summary>
    protected internal virtual void OnCreated() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
