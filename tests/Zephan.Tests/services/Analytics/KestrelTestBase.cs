using Kestrel.Analytics;
using Platform.Sdk;

namespace Zephan.Tests.services.Analytics;

/// <summary>A fresh engine with the kit's dispatcher hooked, the wall clocks fixed and the SDK stand-ins started
/// (their start records left out of <see cref="Adjust"/> and <see cref="GA"/>), so each event reaches the log as sent.</summary>
public abstract class KestrelTestBase : ZephanTestBase
{
    protected static readonly DateTime NOW = new(2026, 12, 17, 15, 4, 5, DateTimeKind.Utc);

    protected KestrelTestBase()
    {
        SdkEventLog.SetClock(() => NOW);
        KestrelAnalytics.s_utcNow = () => NOW;
        AttributionSdk.Start(new AttributionConfig("token", EAttributionEnvironment.Sandbox, false));
        AnalyticsSdk.Initialize();
        SdkEventLog.ClearRecent();
        AnalyticsManager.OnAppStart();
    }

    public override void Dispose()
    {
        SdkEventLog.SetClock(null);
        AppInstallSource.Override(null);
        base.Dispose();
    }

    protected static List<SdkEventRecord> Adjust => SdkEventLog.RecentOf(AttributionSdk.SDK_NAME).ToList();

    protected static List<SdkEventRecord> GA => SdkEventLog.RecentOf(AnalyticsSdk.SDK_NAME).ToList();
}
