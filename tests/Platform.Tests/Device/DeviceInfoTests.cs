/*
 * Checks which source wins for each device fact, and that quality levels switch by index. Both
 * tests end with a second Engine.Boot, which must drop what they set in static state.
 */
namespace Platform.Tests.Device;

public class DeviceInfoTests : EngineTestBase
{
    [Fact]
    public void Facts_come_from_code_overrides_then_the_environment_then_the_machine()
    {
        Assert.Equal(Environment.ProcessorCount, DeviceInfo.ProcessorCount);
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.Equal(DeviceInfo.DEFAULT_GRAPHICS_MEMORY_MB, DeviceInfo.GraphicsMemorySize);
        try
        {
            Environment.SetEnvironmentVariable(DeviceInfo.MEMORY_ENV, "512");
            // Text that is not a number is ignored, so the processor count stays that of the
            // machine.
            Environment.SetEnvironmentVariable(DeviceInfo.PROCESSORS_ENV, "lots");
            Assert.Equal(512, DeviceInfo.SystemMemorySize);
            Assert.Equal(Environment.ProcessorCount, DeviceInfo.ProcessorCount);
            DeviceInfo.SystemMemorySizeOverride = 256;
            Assert.Equal(256, DeviceInfo.SystemMemorySize);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are removed even when an
            // assertion fails.
            Environment.SetEnvironmentVariable(DeviceInfo.MEMORY_ENV, null);
            Environment.SetEnvironmentVariable(DeviceInfo.PROCESSORS_ENV, null);
        }
        Engine.Boot(new EngineOptions());
        Assert.Null(DeviceInfo.SystemMemorySizeOverride);
    }

    [Fact]
    public void Quality_presets_switch_by_index_and_reset_with_the_engine()
    {
        Assert.Equal("High", QualitySettings.Names[QualitySettings.GetQualityLevel()]);
        QualitySettings.SetQualityLevel(0, false);
        // Index 99 is out of range: the level stays 0 and the change count stays 1.
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(1, QualitySettings.ChangeCount);
        Engine.Boot(new EngineOptions());
        Assert.Equal(QualitySettings.DEFAULT_LEVEL, QualitySettings.GetQualityLevel());
    }
}
