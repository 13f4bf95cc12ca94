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
    private static string? s_defaultPath;
    private static string? s_checkedPath;
    private static string? s_unusablePath;

    /// <summary>The application's own read-only folder (content/app unless overridden).</summary>
    public static string ApplicationDataPath => s_appOverride ?? Path.Combine(ContentPaths.Root, "app");

    /// <summary>Files shipped inside the package: the application data folder + "!/assets".</summary>
    public static string StreamingAssetsPath => ApplicationDataPath + STREAMING_ASSETS_SUFFIX;

    public static void OverrideApplicationData(string? path) => s_appOverride = path;

    /// <summary>The folder, made on first use. A path that cannot be made a folder (a regular file stands
    /// there, no permission) is logged once; callers then find <see cref="IsUsable"/> false.</summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = s_override ?? (s_defaultPath ??= DefaultPath());
            if (path == s_checkedPath)
            {
                return s_checkedPath;
            }
            s_checkedPath = path;
            s_unusablePath = null;
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e)
            {
                s_unusablePath = path;
                Log.Error("Cannot create the data folder " + path + ": " + e.Message + "; the game plays on without saving.");
            }
            return path;
        }
    }

    /// <summary>False when <paramref name="folder"/> is the data folder and it could not be made.</summary>
    public static bool IsUsable(string folder) => folder != s_unusablePath;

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
