using Kestrel.Analytics;
using Platform.Sdk;

namespace Zephan.Tests.services.Analytics;

/// <summary>A fresh engine with the kit's dispatcher hooked and the wall clocks fixed.</summary>
public abstract class KestrelTestBase : ZephanTestBase
{
    protected static readonly DateTime NOW = new(2026, 12, 17, 15, 4, 5, DateTimeKind.Utc);

    protected KestrelTestBase()
    {
        SdkEventLog.SetClock(() => NOW);
        KestrelAnalytics.s_utcNow = () => NOW;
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
