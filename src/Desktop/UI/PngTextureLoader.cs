/*
 * Makes PNG files loadable as platform textures: Register hands Load to the resource system, and
 * each Load copies the decoded pixels into a new texture, or logs an error and returns null.
 */
using Raylib_cs;
using PColor = Platform.Color;
using PTexture = Platform.Texture2D;

namespace Desktop;

/// <summary>Lets resources named by UI sprites be PNG files in content/resources: decoded by Raylib into a platform
/// texture (rows turned bottom first, as platform textures keep them).</summary>
internal static unsafe class PngTextureLoader
{
    public static void Register() => Platform.Resources.RegisterLoader(".png", typeof(PTexture), Load);

    private static PTexture? Load(string filePath, string name)
    {
        Image image = Raylib.LoadImage(filePath);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Platform.Log.Error($"Picture {filePath} could not be decoded.");
            return null;
        }
        try
        {
            Color* pixels = Raylib.LoadImageColors(image);
            var texture = new PTexture(image.Width, image.Height);
            for (int y = 0; y < image.Height; y++)
            {
                // Image rows run top first, so with a height of 4, y = 0 reads row 3 and y = 3
                // reads row 0.
                Color* row = pixels + (image.Height - 1 - y) * image.Width;
                for (int x = 0; x < image.Width; x++)
                {
                    Color c = row[x];
                    texture.SetPixel(x, y, new PColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f));
                }
            }
            // LoadImageColors allocated this array apart from the image, so it needs its own
            // release.
            Raylib.UnloadImageColors(pixels);
            texture.Apply();
            return texture;
        }
        finally
        {
            // Runs on return and on an exception alike; the texture keeps none of the image's
            // memory.
            Raylib.UnloadImage(image);
        }
    }
}
