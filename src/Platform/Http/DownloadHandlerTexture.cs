using StbImageSharp;

namespace Platform;

/// <summary>Decodes the body as an image (PNG, JPEG, BMP, GIF, TGA, PSD, HDR, PNM); a body that is not one fails
/// the request.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public Texture2D? Texture { get; private set; }

    protected override string? Decode(byte[] body)
    {
        try
        {
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height);
            byte[] p = image.Data;
            for (int y = 0; y < image.Height; y++)
            {
                // Images are stored top row first; textures bottom row first.
                int row = (image.Height - 1 - y) * image.Width * 4;
                for (int x = 0; x < image.Width; x++)
                {
                    int i = row + x * 4;
                    texture.SetPixel(x, y, new Color(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f));
                }
            }
            texture.Apply();
            Texture = texture;
            return null;
        }
        catch (Exception e)
        {
            return "Could not decode the image: " + e.Message;
        }
    }
}
