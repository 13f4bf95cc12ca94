using System.Globalization;
using StbImageSharp;

namespace Platform;

/// <summary>Decodes the body as an image (PNG, JPEG, BMP, GIF, TGA, PSD, HDR, PNM); a body that is not one fails
/// the request. Images are small in bytes and large in memory, so the width and height are read from the image's
/// header first and an image over <see cref="MaxPixels"/> is refused without decoding it. Decoding runs on the
/// transfer's thread; the main thread only fills the texture.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    /// <summary>2048×2048: ample for the game's images, the largest of which is 256×256.</summary>
    public const long DEFAULT_MAX_PIXELS = 2048L * 2048L;

    private byte[]? _preparedFor;
    private byte[]? _pixels;
    private int _width;
    private int _height;
    private string? _error;

    public Texture2D? Texture { get; private set; }

    /// <summary>The most pixels (width × height) an image may have; a larger one fails the request. Set before the
    /// request is sent.</summary>
    public long MaxPixels { get; set; } = DEFAULT_MAX_PIXELS;

    internal override bool DecodesInBackground => true;

    internal override void Prepare(byte[] body)
    {
        _preparedFor = body;
        _pixels = null;
        _error = null;
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(body, false))
            {
                info = ImageInfo.FromStream(header);
            }
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0)
            {
                _error = "Could not decode the image: not an image of a known kind";
                return;
            }
            _error = CheckBudget(info.Value.Width, info.Value.Height);
            if (_error != null)
            {
                return;
            }
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            // The decoder reads the same header; checked again so no other size can slip through.
            _error = CheckBudget(image.Width, image.Height);
            if (_error != null)
            {
                return;
            }
            _width = image.Width;
            _height = image.Height;
            int row = _width * 4;
            var pixels = new byte[row * _height];
            for (int y = 0; y < _height; y++)
            {
                // Images are stored top row first; textures bottom row first.
                Buffer.BlockCopy(image.Data, (_height - 1 - y) * row, pixels, y * row, row);
            }
            _pixels = pixels;
        }
        catch (Exception e)
        {
            _error = "Could not decode the image: " + e.Message;
        }
    }

    protected override string? Decode(byte[] body)
    {
        if (!ReferenceEquals(_preparedFor, body))
        {
            Prepare(body);
        }
        if (_error != null || _pixels == null)
        {
            return _error ?? "Could not decode the image";
        }
        var texture = new Texture2D(_width, _height);
        byte[] p = _pixels;
        for (int y = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                int i = (y * _width + x) * 4;
                texture.SetPixel(x, y, new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f));
            }
        }
        texture.Apply();
        _pixels = null;
        Texture = texture;
        return null;
    }

    private string? CheckBudget(int width, int height) => (long)width * height <= MaxPixels ? null
        : "Image refused: " + width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture)
            + " pixels is over the budget of " + MaxPixels.ToString(CultureInfo.InvariantCulture) + " pixels";
}
