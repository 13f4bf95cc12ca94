using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>Writes what has been drawn so far this frame to a PNG file; false (with the reason logged) when it could not.</summary>
internal static class ScreenshotWriter
{
    public static bool Write(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info("Screenshot written to " + full);
        }
        else
        {
            Log.Error("Cannot write the screenshot " + full);
        }
        return ok;
    }
}
