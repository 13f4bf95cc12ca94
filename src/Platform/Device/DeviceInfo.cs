using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Facts about the device the game runs on. Each can be overridden in code or by the environment
/// (ZEPHAN_DEVICE_PROCESSORS, ZEPHAN_DEVICE_MEMORY_MB, ZEPHAN_DEVICE_GRAPHICS_MB), so tests and demos can act as a
/// low-end phone; code overrides are dropped when the engine resets.</summary>
public static partial class DeviceInfo
{
    public const string PROCESSORS_ENV = "ZEPHAN_DEVICE_PROCESSORS";
    public const string MEMORY_ENV = "ZEPHAN_DEVICE_MEMORY_MB";
    public const string GRAPHICS_MEMORY_ENV = "ZEPHAN_DEVICE_GRAPHICS_MB";

    /// <summary>No portable source of graphics memory exists headless; the desktop host may report the real one.</summary>
    public const int DEFAULT_GRAPHICS_MEMORY_MB = 1024;

    static DeviceInfo()
    {
        Engine.Resetting += ClearOverrides;
    }

    public static int? ProcessorCountOverride { get; set; }

    public static int? SystemMemorySizeOverride { get; set; }

    public static int? GraphicsMemorySizeOverride { get; set; }

    public static string? DeviceModelOverride { get; set; }

    public static string? OperatingSystemOverride { get; set; }

    /// <summary>Graphics memory as the host measured it (MB); the default stands in until then.</summary>
    public static int GraphicsMemoryReported { get; set; } = DEFAULT_GRAPHICS_MEMORY_MB;

    public static int ProcessorCount => ProcessorCountOverride ?? FromEnv(PROCESSORS_ENV) ?? Environment.ProcessorCount;

    /// <summary>System memory in MB (container limits respected).</summary>
    public static int SystemMemorySize =>
        SystemMemorySizeOverride ?? FromEnv(MEMORY_ENV) ?? (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Graphics memory in MB.</summary>
    public static int GraphicsMemorySize => GraphicsMemorySizeOverride ?? FromEnv(GRAPHICS_MEMORY_ENV) ?? GraphicsMemoryReported;

    public static string DeviceModel => DeviceModelOverride ?? "Zephan desktop (" + RuntimeInformation.OSArchitecture + ")";

    public static string OperatingSystem => OperatingSystemOverride ?? RuntimeInformation.OSDescription;

    public static void ClearOverrides()
    {
        ProcessorCountOverride = null;
        SystemMemorySizeOverride = null;
        GraphicsMemorySizeOverride = null;
        DeviceModelOverride = null;
        OperatingSystemOverride = null;
    }

    private static int? FromEnv(string name)
    {
        var text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0)
        {
            return v;
        }
        Log.Warning("Ignoring " + name + "=" + text + ": not a positive whole number");
        return null;
    }
}
