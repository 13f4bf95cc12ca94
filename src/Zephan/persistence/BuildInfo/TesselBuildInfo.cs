/*
 * Parses KEY=VALUE text into two parallel lists and answers the properties from them through
 * GetVar, which loads the resource on the first lookup. Calling Initialize with a text replaces
 * the lists directly, and the resource is then not loaded. Width and height are also cached as
 * numbers, with the screen as their fallback. An engine reset clears all of this, so the next
 * lookup loads again.
 */
using System.Globalization;
using Platform;

/// <summary>Facts about the build from the text resource "BuildInfo" (one KEY=VALUE line each), each with a
/// default for a missing key or an empty value. Read on first use.</summary>
public static class TesselBuildInfo
{
    public const string RESOURCE_NAME = "BuildInfo";

    /// <summary>
    /// Null means nothing has been loaded. A key and its value share the same index, so the two
    /// lists must grow together.
    /// </summary>
    private static List<string>? keys;
    private static List<string>? values;
    private static string? data;
    /// <summary>
    /// -1 marks a size that has not been worked out yet.
    /// </summary>
    private static int _width = -1;
    private static int _height = -1;

    static TesselBuildInfo()
    {
        Engine.Resetting += () =>
        {
            keys = null;
            values = null;
            data = null;
            _width = -1;
            _height = -1;
        };
    }

    public static string _pBuildDate => GetVar("BUILD_DATE", "1985-08-26 01:20:00");

    public static string _pBambooVersion => GetVar("BAMBOO_VERSION", "0");

    public static string _pProject => GetVar("PROJECT", "ZEPHAN");

    public static string _pProjectCode => GetVar("PROJECT_CODE", "ZEPHAN");

    public static string _pBuildId => GetVar("BUILD_ID", "Internal");

    public static string _pTitle => GetVar("TITLE", "Project Title");

    public static string _pPlatform => GetVar("PLATFORM", "Web");

    public static string _pOsVersion => GetVar("OS_VERSION", string.Empty);

    public static string _pVersion => GetVar("VERSION", "0");

    public static string _pBundleVersion => GetVar("BUNDLE_VERSION", "0");

    public static string _pDeviceCapabilities => GetVar("DEVICE_CAPS", string.Empty);

    public static int _pWidth => ReadSize(ref _width, "WIDTH", static () => Input.ScreenWidth);

    public static int _pHeight => ReadSize(ref _height, "HEIGHT", static () => Input.ScreenHeight);

    /// <summary>The stored size, else the variable, else the screen's. A value of -1 stays -1, so it is looked up
    /// again at the next read.</summary>
    private static int ReadSize(ref int cached, string name, Func<int> screenSize)
    {
        if (cached == -1)
        {
            // The screen size serves twice: as the default text for a missing key and as the
            // result when the text is no whole number. WIDTH=1280 gives 1280, while WIDTH=wide
            // gives the screen's width.
            int screen = screenSize();
            string text = GetVar(name, screen.ToString(CultureInfo.InvariantCulture));
            cached = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : screen;
        }
        return cached;
    }

    public static string _pColour => GetVar("COLOR", "#000");

    public static string _pBundleId => GetVar("BUNDLE_ID", string.Empty);

    /// <summary>Shown on the debug page: never a secret.</summary>
    public static string _pCertificate => GetVar("CERTIFICATE", string.Empty);

    public static string _pAppName => GetVar("APP_NAME", "ZEPHAN");

    public static string _pExportFormat => GetVar("EXPORT_FORMAT", string.Empty);

    /// <summary>
    /// Letter case does not matter, so "True" counts as true; text that is not a boolean, such as
    /// "1" or "yes", gives false.
    /// </summary>
    public static bool _pSplitApk => bool.TryParse(GetVar("SPLIT_APK", "false"), out bool v) && v;

    public static string _pDefines => GetVar("DEFINES", string.Empty);

    public static string[] _pLanguages
    {
        get
        {
            var parts = GetVar("LANGS", string.Empty).Split('|');
            // Splitting an empty text yields one empty string, not none, so that case is turned
            // into an empty array. "en|fr" gives two entries.
            return parts.Length == 1 && parts[0].Length == 0 ? Array.Empty<string>() : parts;
        }
    }

    /// <summary>
    /// Lower-cased without regard to culture, so "AAB" matches too.
    /// </summary>
    public static bool _pWantAab => _pExportFormat.ToLowerInvariant() == "aab";

    public static bool _pWantBitcode => _pExportFormat.ToLowerInvariant() == "bitcode";

    /// <summary>
    /// Replaces whatever was loaded before. Sizes already cached in _width and _height stay until
    /// an engine reset.
    /// </summary>
    public static void Initialize(string data)
    {
        TesselBuildInfo.data = data;
        keys = new List<string>();
        values = new List<string>();
        // Both line endings are accepted; splitting on "\n" alone would leave a "\r" at the end of
        // values.
        foreach (var line in data.Split(new[] { "\r\n", "\n" }, StringSplitOptions.None))
        {
            var parts = line.Split('=');
            keys.Add(parts[0]);
            // A line without "=" gets an empty value, which GetVar treats like a missing key.
            values.Add(parts.Length > 1 ? parts[1] : string.Empty);
        }
    }

    private static void Initialize()
    {
        if (keys != null)
        {
            return;
        }
        var resource = Resources.Load(RESOURCE_NAME, typeof(TextResource)) as TextResource;
        // A missing resource is parsed as empty text. That still fills the lists, so the load is
        // not tried again and lookups return their defaults.
        Initialize(resource != null ? resource.Text : string.Empty);
    }

    public static string GetVar(string key, string defaultValue)
    {
        Initialize();
        // Keys match exactly, including case, and the first of two equal keys wins: "A=" followed
        // by "A=5" still gives the default.
        int i = keys!.IndexOf(key);
        if (i < 0 || string.IsNullOrEmpty(values![i]))
        {
            return defaultValue;
        }
        return values[i];
    }

    public static string GetDefine(string partialKey, string defaultValue)
    {
        Initialize();
        // DEFINES is a list separated by spaces, and the first matching piece decides. With
        // "MODE_FAST LOG", the partial key "MODE_" gives "FAST".
        foreach (var piece in GetVar("DEFINES", string.Empty).Split(' '))
        {
            if (piece.Contains(partialKey, StringComparison.Ordinal))
            {
                return piece[partialKey.Length..];
            }
        }
        return defaultValue;
    }

    /// <summary>
    /// Does not trigger loading, so it is null until a lookup or Initialize has run.
    /// </summary>
    public static string? GetData() => data;

    public static string[] GetLanguages(string defaultLang)
    {
        var languages = _pLanguages;
        // The result has at least one entry: with LANGS missing or empty, it is the given default
        // alone.
        return languages.Length > 0 ? languages : new[] { defaultLang };
    }
}
