namespace Platform;

/// <summary>The writable persistent data folder: $ZEPHAN_DATA_DIR, else $XDG_DATA_HOME/Zephan, else
/// ~/.local/share/Zephan. Tests and the desktop's --data-dir override it. Also the read-only application data
/// folder (content/app) and, as on the phone, the streaming assets folder inside it: the application data folder
/// followed by "!/assets".</summary>
public static class DataFolders
{
    public const string STREAMING_ASSETS_SUFFIX = "!/assets";

    private static string? s_override;
    private static string? s_appOverride;

    /// <summary>The application's own read-only folder (content/app unless overridden).</summary>
    public static string ApplicationDataPath => s_appOverride ?? Path.Combine(ContentPaths.Root, "app");

    /// <summary>Files shipped inside the package: the application data folder + "!/assets".</summary>
    public static string StreamingAssetsPath => ApplicationDataPath + STREAMING_ASSETS_SUFFIX;

    public static void OverrideApplicationData(string? path) => s_appOverride = path;

    public static string PersistentDataPath
    {
        get
        {
            string path = s_override ?? DefaultPath();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e)
            {
                Log.Error("Cannot create the data folder " + path + ": " + e.Message);
            }
            return path;
        }
    }

    public static void Override(string? path) => s_override = path;

    private static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable("ZEPHAN_DATA_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            return Path.Combine(xdg, "Zephan");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Zephan");
    }
}
