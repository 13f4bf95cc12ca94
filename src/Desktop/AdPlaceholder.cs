using System.Globalization;
using Platform.Sdk;
using Raylib_cs;

namespace Desktop;

/// <summary>Covers the whole window while the ad stand-in shows a full-screen ad: a plain panel naming the ad
/// kind and counting down to its close.</summary>
internal static class AdPlaceholder
{
    private static readonly Color BACKGROUND = new(12, 12, 16, 255);
    private static readonly Color TEXT = new(235, 235, 235, 255);

    /// <summary>True while the game is held behind the ad.</summary>
    public static bool IsCovering => AdMediationSdk.IsFullScreenAdCovering;

    public static void Draw()
    {
        string? kind = AdMediationSdk.ShowingFullScreenAdKind;
        if (kind == null)
        {
            return;
        }
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, width, height, BACKGROUND);
        int size = Math.Max(16, width / 14);
        string title = kind + " ad";
        string countdown = "Closes in " + Math.Ceiling(AdMediationSdk.FullScreenAdRemaining).ToString(CultureInfo.InvariantCulture);
        DrawCentred(title, height / 2 - size, size, width);
        DrawCentred(countdown, height / 2 + size / 2, size * 2 / 3, width);
    }

    private static void DrawCentred(string text, int y, int size, int width) =>
        Raylib.DrawText(text, (width - Raylib.MeasureText(text, size)) / 2, y, size, TEXT);
}
