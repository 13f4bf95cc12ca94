namespace Platform;

/// <summary>The writable persistent data folder: $ZEPHAN_DATA_DIR, else $XDG_DATA_HOME/Zephan, else
/// ~/.local/share/Zephan. Tests and the desktop's --data-dir override it.</summary>
public static class DataFolders
{
    private static string? s_override;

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
