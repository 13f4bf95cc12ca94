using Platform;

/// <summary>Values a web build gets from its page. This build has none.</summary>
public static class BootParams
{
    public static string PREPEND_FILE_PATH = "file:///";
    public static string FULL_DATA_PATH = PREPEND_FILE_PATH + DataFolders.ApplicationDataPath;

    public static string? GetBootParam(string value, bool doValidate) => null;

    // Unreachable while GetBootParam answers none; it trusts its input and must stay private.
    private static string ValidateURL(string url)
    {
        string decoded = Uri.UnescapeDataString(url);
        if (decoded.StartsWith("http", StringComparison.Ordinal))
        {
            return decoded;
        }
        return string.Format("{0}/{1}", FULL_DATA_PATH.Replace("%20", " "), decoded);
    }
}
