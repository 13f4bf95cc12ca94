/*
 * Lists the build's static values as label-and-value lines in one text. The constructor hands
 * GetBuildInfoText itself to the menu, not a finished string, and that method puts the text
 * together through Line in a fixed order.
 */
using System.Text;

/// <summary>The build's values (name, version, date, platform...), taken each time the page is shown.</summary>
public class TolvarDebugMenu_BuildInfo : TolvarDebugMenu
{
    public TolvarDebugMenu_BuildInfo(string menuName)
        : base(menuName)
    {
        AddInfoTextFunction(GetBuildInfoText, false);
    }

    public static string GetBuildInfoText()
    {
        var sb = new StringBuilder();
        Line(sb, "AppName: ", TesselBuildInfo._pAppName);
        Line(sb, "BambooVersion: ", TesselBuildInfo._pBambooVersion);
        Line(sb, "BuildDate: ", TesselBuildInfo._pBuildDate);
        Line(sb, "BuildId: ", TesselBuildInfo._pBuildId);
        Line(sb, "BundleId: ", TesselBuildInfo._pBundleId);
        Line(sb, "BundleVersion: ", TesselBuildInfo._pBundleVersion);
        Line(sb, "Certificate: ", TesselBuildInfo._pCertificate);
        Line(sb, "Defines: ", TesselBuildInfo._pDefines);
        Line(sb, "DeviceCapabilities: ", TesselBuildInfo._pDeviceCapabilities);
        Line(sb, "OsVersion: ", TesselBuildInfo._pOsVersion);
        Line(sb, "Platform: ", TesselBuildInfo._pPlatform);
        Line(sb, "ProjectCode: ", TesselBuildInfo._pProjectCode);
        // This value is a bool while Line takes strings, so it is turned into text here.
        Line(sb, "SplitApk: ", TesselBuildInfo._pSplitApk ? "True" : "False");
        Line(sb, "Title: ", TesselBuildInfo._pTitle);
        Line(sb, "Version: ", TesselBuildInfo._pVersion);
        return sb.ToString();
    }

    /// <summary>
    /// StringBuilder appends nothing for a null string, so a missing value still leaves its label
    /// on a line of its own.
    /// </summary>
    private static void Line(StringBuilder sb, string label, string value) => sb.Append(label).Append(value).Append(NEW_LINE);
}
