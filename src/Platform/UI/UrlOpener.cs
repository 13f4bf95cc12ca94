using System.Diagnostics;

namespace Platform.UI;

/// <summary>Opens web and mail links outside the game. Headless it only records them; the desktop host sets
/// <see cref="Launcher"/> (for example to <see cref="LaunchSystemOpener"/>) so that they reach the browser.
/// Only absolute http, https and mailto addresses are opened: a link text is content, and the system opener
/// would also start local programs for file or custom addresses.</summary>
public static class UrlOpener
{
    private static readonly List<string> s_opened = new();

    static UrlOpener()
    {
        Engine.Resetting += () => s_opened.Clear();
    }

    /// <summary>What actually opens an accepted address; none keeps it to <see cref="OpenedUrls"/>.</summary>
    public static Action<string>? Launcher { get; set; }

    /// <summary>Every address accepted since the engine started.</summary>
    public static IReadOnlyList<string> OpenedUrls => s_opened;

    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    /// <summary>Opens the address, or logs an error and does nothing when it is not a web or mail address.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url))
        {
            Log.Error("OpenURL: Not a web or mail address, not opened: '" + LogText.Escape(url) + "'");
            return false;
        }
        s_opened.Add(url!);
        var launcher = Launcher;
        if (launcher != null)
        {
            try
            {
                launcher(url!);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return false;
            }
        }
        return true;
    }

    /// <summary>Starts the desktop's opener with the address as its one argument, never through a command shell.</summary>
    public static void LaunchSystemOpener(string url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // The address was checked to be web or mail, so the shell association can only pick a browser or mailer.
            info = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(url);
        }
        using var process = Process.Start(info);
    }
}
