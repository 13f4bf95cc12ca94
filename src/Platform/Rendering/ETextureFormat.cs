namespace Platform;

/// <summary>Pixel layouts of textures; the platform keeps every texture as 8-bit RGBA.</summary>
public enum ETextureFormat
{
    RGBA32 = 4,
}
