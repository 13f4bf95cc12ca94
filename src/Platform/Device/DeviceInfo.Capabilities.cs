using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The rest of the device description the diagnostics pages show: kind, name, processor text and the
/// graphics device. Headless there is no graphics device, so its texts describe the null device; a host that draws
/// may report the real ones.</summary>
public static partial class DeviceInfo
{
    private static string? s_processorType;

    public static string DeviceName => Environment.MachineName;

    public static EDeviceType DeviceType => EDeviceType.Desktop;

    public static int MaxTextureSize { get; set; } = 16384;

    public static ENpotSupport NpotSupport => ENpotSupport.Full;

    /// <summary>The processor's model text (read once).</summary>
    public static string ProcessorType => s_processorType ??= ReadProcessorType();

    public static int SupportedRenderTargetCount { get; set; } = 8;

    public static bool Supports3DTextures => true;

    public static bool SupportsAccelerometer => false;

    public static bool SupportsComputeShaders => false;

    public static bool SupportsGyroscope => false;

    public static bool SupportsImageEffects => true;

    public static bool SupportsLocationService => false;

    public static bool SupportsRenderTextures => true;

    public static bool SupportsRenderToCubemap => true;

    public static bool SupportsShadows => true;

    public static bool SupportsSparseTextures => false;

    /// <summary>Vibration is recorded and shown as a screen shake, not felt.</summary>
    public static bool SupportsVibration => false;

    public static int GraphicsDeviceID { get; set; }

    public static string GraphicsDeviceName { get; set; } = "Null Device";

    public static EGraphicsDeviceType GraphicsDeviceType { get; set; } = EGraphicsDeviceType.Null;

    public static string GraphicsDeviceVendor { get; set; } = string.Empty;

    public static int GraphicsDeviceVendorID { get; set; }

    public static string GraphicsDeviceVersion { get; set; } = "NULL 1.0 [1.0]";

    public static bool GraphicsMultiThreaded => false;

    public static int GraphicsShaderLevel { get; set; } = 30;

    private static string ReadProcessorType()
    {
        try
        {
            const string CPU_INFO = "/proc/cpuinfo";
            if (File.Exists(CPU_INFO))
            {
                foreach (var line in File.ReadLines(CPU_INFO))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                    {
                        int colon = line.IndexOf(':');
                        if (colon >= 0)
                        {
                            return line[(colon + 1)..].Trim();
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The processor description could not be read: " + e.Message);
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}
