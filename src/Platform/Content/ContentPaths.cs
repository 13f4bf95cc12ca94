/*
 * Resolves the content folder on the first read of Root and keeps it in a static field; the other
 * paths are built from it on each read, so they follow a newly assigned Root.
 */
namespace Platform;

/// <summary>Where the packed content lives: $ZEPHAN_CONTENT_DIR, else the nearest "content" folder above the program.</summary>
public static class ContentPaths
{
    private static string? s_root;

    public static string Root
    {
        get => s_root ??= FindRoot();
        set => s_root = value;
    }

    public static string Resources => Path.Combine(Root, "resources");

    public static string Scenes => Path.Combine(Root, "scenes");

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("ZEPHAN_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // A folder merely named "content" is passed over unless it holds one of these two.
            if (Directory.Exists(Path.Combine(candidate, "scenes")) || Directory.Exists(Path.Combine(candidate, "resources")))
            {
                return candidate;
            }
        }
        // Nothing matched up to the top of the drive, so this path may not exist.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
