/// <summary>The app version text (the build's bundle version) and the version it names.</summary>
public static class AppVersionFacade
{
    public static string _pAppVersionString => TesselBuildInfo._pBundleVersion;

    /// <summary>Two to four dot-separated whole numbers; anything else (the default "0" too) is an invalid argument.</summary>
    public static Version _pAppVersion
    {
        get
        {
            string text = _pAppVersionString;
            try
            {
                return Version.Parse(text);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new ArgumentException("Not an app version: " + text, e);
            }
        }
    }
}
