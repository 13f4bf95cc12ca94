namespace Platform;

/// <summary>An RGBA image held in memory (rows bottom to top, as texture coordinates run). The desktop uploads
/// it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D : EngineObject
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new byte[Width * Height * 4];
        Name = "Texture2D";
    }

    public int Width { get; }

    public int Height { get; }

    public int Version { get; private set; }

    public ETextureFormat Format => ETextureFormat.RGBA32;

    /// <summary>Raw RGBA bytes, 4 per pixel, row by row from the bottom.</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Makes pixel changes visible to the drawer.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
