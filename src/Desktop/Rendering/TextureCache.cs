using Raylib_cs;
using PTexture = Platform.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>GPU copies of platform textures, uploaded on first use and again after each Apply. Each copy is
/// filtered bilinearly, so a texture drawn well above its own size (a 128-pixel sunburst across the screen) is
/// smooth, not stair-stepped. No mipmaps: building them for a large atlas costs a long frame in software GL.</summary>
internal sealed class TextureCache
{
    private readonly Dictionary<PTexture, (int version, RTexture texture)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly bool _clampEdges;

    /// <param name="clampEdges">Sample the edge texels past the border instead of wrapping round: a UI image
    /// filtered with wrapping would bleed its opposite edge into its outline.</param>
    public TextureCache(bool clampEdges = false)
    {
        _clampEdges = clampEdges;
    }

    public unsafe RTexture Get(PTexture texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.version == texture.Version)
        {
            return entry.texture;
        }
        if (entry.texture.Id != 0)
        {
            Raylib.UnloadTexture(entry.texture);
        }
        RTexture uploaded;
        fixed (byte* pixels = texture.RawPixels)
        {
            uint id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            uploaded = new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (uploaded.Id != 0)
        {
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            if (_clampEdges)
            {
                Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
            }
        }
        _textures[texture] = (texture.Version, uploaded);
        return uploaded;
    }

    public void Unload()
    {
        foreach (var (_, texture) in _textures.Values)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        _textures.Clear();
    }
}
