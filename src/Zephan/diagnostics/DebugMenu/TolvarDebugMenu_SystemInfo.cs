/*
 * Shows device properties in two text columns and adds buttons for two sub-pages. The constructor
 * wires everything: it registers the two column functions, builds the quality page with a button
 * per preset, and builds the score page. The column texts read DeviceInfo anew on each call, while
 * the score text keeps its analyser in a field and only formats the stored results. Small helpers
 * at the end turn numbers, flags and scores into text that does not depend on the device's
 * language settings.
 */
using System.Globalization;
using System.Text;
using Platform;

/// <summary>The device in two columns, with sub-pages for the quality presets and the device score.</summary>
public class TolvarDebugMenu_SystemInfo : TolvarDebugMenu_TwoInfoColumns
{
    public const string QUALITY_MENU_NAME = "QUALITY";
    public const string DEVICE_ANALYSER_MENU_NAME = "DEVICE ANALYSER";

    /// <summary>
    /// Stays null until the score text is first asked for, so opening the main device page costs no
    /// scoring.
    /// </summary>
    private DeviceAnalyser? analyser;

    public TolvarDebugMenu_SystemInfo(string menuName)
        : base(menuName)
    {
        // Functions are passed, not strings, so the columns are filled when the text is refreshed
        // and not while the menu is being constructed.
        AddInfoTextFunction(GetLeftColumnText, GetRightColumnText, false);

        var quality = new TolvarDebugMenu(QUALITY_MENU_NAME);
        // The current level is looked up when this text is built, so a refresh after a preset
        // button was pressed shows the new name. The level is used as an index into Names, as it
        // is for the buttons below.
        quality.AddInfoTextFunction(() => "Level:\t" + QualitySettings.Names[QualitySettings.GetQualityLevel()]);
        for (int i = 0; i < QualitySettings.Names.Count; i++)
        {
            // A for loop has a single variable that its lambdas would share. Without this copy a
            // press on any preset would use the final value of i, which equals Names.Count and is
            // no valid level.
            int level = i;
            quality.AddButton(new TolvarDebugMenuButton(quality, QualitySettings.Names[i], () => QualitySettings.SetQualityLevel(level, true)));
        }
        AddButton(new TolvarDebugMenuButton(this, quality));

        var deviceAnalyser = new TolvarDebugMenu(DEVICE_ANALYSER_MENU_NAME);
        // An instance method, unlike the column functions, because it keeps the analyser between
        // calls.
        deviceAnalyser.AddInfoTextFunction(GetDeviceScoreText);
        AddButton(new TolvarDebugMenuButton(this, deviceAnalyser));
    }

    public static string GetLeftColumnText()
    {
        var sb = new StringBuilder();
        Line(sb, "DeviceModel: ", DeviceInfo.DeviceModel);
        Line(sb, "DeviceName: ", DeviceInfo.DeviceName);
        Line(sb, "DeviceType: ", DeviceInfo.DeviceType.ToString());
        Line(sb, "MaxTextureSize: ", Number(DeviceInfo.MaxTextureSize));
        Line(sb, "NpotSupport: ", DeviceInfo.NpotSupport.ToString());
        Line(sb, "OperatingSystem: ", DeviceInfo.OperatingSystem);
        Line(sb, "ProcessorCount: ", Number(DeviceInfo.ProcessorCount));
        Line(sb, "ProcessorType: ", DeviceInfo.ProcessorType);
        Line(sb, "MaxTextureSize: ", Number(DeviceInfo.MaxTextureSize));
        Line(sb, "SystemMemorySize: ", Number(DeviceInfo.SystemMemorySize));
        Line(sb, "SupportedRenderTargetCount: ", Number(DeviceInfo.SupportedRenderTargetCount));
        Line(sb, "Supports3DTextures: ", Flag(DeviceInfo.Supports3DTextures));
        Line(sb, "SupportsAccelerometer: ", Flag(DeviceInfo.SupportsAccelerometer));
        Line(sb, "SupportsComputeShaders: ", Flag(DeviceInfo.SupportsComputeShaders));
        Line(sb, "SupportsGyroscope: ", Flag(DeviceInfo.SupportsGyroscope));
        return sb.ToString();
    }

    public static string GetRightColumnText()
    {
        var sb = new StringBuilder();
        Line(sb, "SupportsImageEffects: ", Flag(DeviceInfo.SupportsImageEffects));
        Line(sb, "SupportsLocationService: ", Flag(DeviceInfo.SupportsLocationService));
        Line(sb, "SupportsRenderTextures: ", Flag(DeviceInfo.SupportsRenderTextures));
        Line(sb, "SupportsRenderToCubemap: ", Flag(DeviceInfo.SupportsRenderToCubemap));
        Line(sb, "SupportsShadows: ", Flag(DeviceInfo.SupportsShadows));
        Line(sb, "SupportsSparseTextures: ", Flag(DeviceInfo.SupportsSparseTextures));
        Line(sb, "SupportsVibration: ", Flag(DeviceInfo.SupportsVibration));
        Line(sb, "GraphicsDeviceID: ", Number(DeviceInfo.GraphicsDeviceID));
        Line(sb, "GraphicsDeviceName: ", DeviceInfo.GraphicsDeviceName);
        Line(sb, "GraphicsDeviceType: ", DeviceInfo.GraphicsDeviceType.ToString());
        Line(sb, "GraphicsDeviceVendor: ", DeviceInfo.GraphicsDeviceVendor);
        Line(sb, "GraphicsDeviceVendorID: ", Number(DeviceInfo.GraphicsDeviceVendorID));
        Line(sb, "GraphicsDeviceVersion: ", DeviceInfo.GraphicsDeviceVersion);
        Line(sb, "GraphicsMemorySize: ", Number(DeviceInfo.GraphicsMemorySize));
        Line(sb, "GraphicsMultiThreaded: ", Flag(DeviceInfo.GraphicsMultiThreaded));
        Line(sb, "GraphicsShaderLevel: ", Number(DeviceInfo.GraphicsShaderLevel));
        return sb.ToString();
    }

    /// <summary>The device is scored once per page; later texts reuse the scores.</summary>
    private string GetDeviceScoreText()
    {
        if (analyser == null)
        {
            analyser = new DeviceAnalyser();
            analyser.CalculateScores();
        }
        // The last line gets no line break, so the text ends with the graphics memory score.
        return "OVERALL SCORE: " + Whole(analyser._pOverallScore) + NEW_LINE
            + "Processor Score: " + Whole(analyser._pProcessorScore) + NEW_LINE
            + "RAM Score: " + Whole(analyser._pRAMScore) + NEW_LINE
            + "Graphics RAM Score: " + Whole(analyser._pGraphicsRAMScore);
    }

    /// <summary>
    /// A null value adds nothing after the label, since StringBuilder ignores null strings.
    /// </summary>
    private static void Line(StringBuilder sb, string label, string value) => sb.Append(label).Append(value).Append(NEW_LINE);

    /// <summary>
    /// The invariant culture keeps digits and minus sign the same whatever the device's locale.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool b) => b ? "True" : "False";

    /// <summary>
    /// Truncating first drops the fraction; the "0" format alone would round. A score of 87.9
    /// therefore shows as 87, not 88.
    /// </summary>
    private static string Whole(float score) => MathF.Truncate(score).ToString("0", CultureInfo.InvariantCulture);
}
