namespace Platform.Sdk;

/// <summary>Whether the app was installed from an app store. A desktop build never is: false unless the setting
/// ZEPHAN_INSTALLED_FROM_STORE is "1" or "true", or a host or test sets it.</summary>
public static class AppInstallSource
{
    public const string SETTING_NAME = "ZEPHAN_INSTALLED_FROM_STORE";

    private static bool? s_override;

    public static bool IsInstalledFromStore
    {
        get
        {
            if (s_override.HasValue)
            {
                return s_override.Value;
            }
            string? value = Environment.GetEnvironmentVariable(SETTING_NAME);
            return value == "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>Sets the answer; none goes back to the setting.</summary>
    public static void Override(bool? installedFromStore) => s_override = installedFromStore;
}
