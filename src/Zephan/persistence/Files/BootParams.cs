using Platform;

/// <summary>Values a web build gets from its page. This build has none.</summary>
public static class BootParams
{
    public static readonly string PREPEND_FILE_PATH = "file:///";
    public static readonly string FULL_DATA_PATH = PREPEND_FILE_PATH + DataFolders.ApplicationDataPath;

    public static string? GetBootParam(string value, bool doValidate) => null;

    /// <summary>A web address as it is, or a name inside the application data folder as a local address; a name
    /// that would leave that folder (a rooted path, a ".." part) is refused with an empty answer.</summary>
    private static string ValidateURL(string url)
    {
        string decoded = Uri.UnescapeDataString(url);
        if (decoded.StartsWith("http", StringComparison.Ordinal))
        {
            return decoded;
        }
        if (Path.IsPathRooted(decoded) || decoded.Split('/', '\\').Any(part => part == ".."))
        {
            Log.Error("[BootParams] ValidateURL: refused a name outside the data folder: " + LogText.Escape(decoded));
            return string.Empty;
        }
        return string.Format("{0}/{1}", FULL_DATA_PATH.Replace("%20", " "), decoded);
    }
}
