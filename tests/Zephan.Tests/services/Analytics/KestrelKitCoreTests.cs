/*
 * Checks what the kit reads at start: the provider list and the settings, from packed resources,
 * from given text and with the resources missing. It builds on ZephanTestBase directly, so no SDK
 * is started, and the logged errors and warnings are part of what is checked.
 */
using Kestrel.Analytics;
using Kestrel.Core;
using Platform;

namespace Zephan.Tests.services.Analytics;

public class KestrelKitCoreTests : ZephanTestBase
{
    [Fact]
    public void PackedResourcesGiveTheDesktopDefaults()
    {
        var infos = KestrelSdkService.GetSdkRuntimeInfos();
        Assert.Equal(new[] { SdkId.Adjust, SdkId.GameAnalytics }, infos.Select(i => i.SdkId));
        Assert.All(infos, i => Assert.True(i.installed && i.supported));

        var settings = KestrelSettingsService.GetAnalyticsSettings();
        Assert.Equal(60, settings.heartbeatInterval);
        Assert.True(settings.enableGameAnalyticsEvents);
        Assert.Equal(DebugLogLevel.Warn, KestrelSettingsService.GetDebugSettings()!.logLevel);
        Assert.Empty(_log.Errors);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void SettingsTextIsReadLineByLineAndBadLinesAreSkipped()
    {
        var analytics = new KestrelAnalyticsSettings();
        var debug = new KestrelDebugSettings();
        KestrelSettingsService.Parse(
            "# comment\r\nanalytics.enableGameAnalyticsEvents = false\nanalytics.heartbeatInterval = soon\n"
            + "debug.logLevel = 5 # trailing\nnonsense\n", analytics, debug);

        Assert.False(analytics.enableGameAnalyticsEvents);
        Assert.Equal(60, analytics.heartbeatInterval);
        Assert.Equal(DebugLogLevel.Verbose, debug.logLevel);
        Assert.Equal(2, _log.Errors.Count());
        Assert.Contains(_log.Errors, e => e.Contains("line 3"));
    }

    [Fact]
    public void MissingResourcesGiveDefaultsWithAMessage()
    {
        string saved = ContentPaths.Root;
        // The root is static and shared, so it must be put back even when an assertion throws.
        ContentPaths.Root = _dataDir;
        try
        {
            Assert.Equal(new[] { SdkId.Adjust, SdkId.GameAnalytics }, KestrelSdkService.GetSdkRuntimeInfos().Select(i => i.SdkId));
            Assert.True(KestrelSettingsService.GetAnalyticsSettings().enableGameAnalyticsEvents);
            Assert.NotNull(KestrelSettingsService.GetDebugSettings());
            // Settings are asked for twice above, yet the total stays at one error and one
            // warning, so a missing resource must not be reported on every read.
            Assert.Single(_log.Errors);
            Assert.Single(_log.Warnings);
        }
        finally
        {
            ContentPaths.Root = saved;
        }
    }
}
