/*
 * Checks a cached setting that reads and writes the store through delegates. MakeInt wraps the
 * store's int functions with counters, so a test can tell a cached answer from a real read and a
 * skipped write from a real one. The flush count of the store, and reopening it from disk, show
 * which writes would outlive a crash.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

public class PrefsValueTests : ZephanTestBase
{
    /// <summary>
    /// Counts calls of the read delegate; with _writes it shows when the cache spared the store a
    /// call.
    /// </summary>
    private int _reads;
    private int _writes;

    /// <summary>
    /// Holders made here share the key "k" and the counters. Without a default function the default
    /// is 4.
    /// </summary>
    private PrefsValue<int> MakeInt(bool flush, PrefsValue<int>.DGetDefaultValue? defaultFunc = null)
    {
        PrefsValue<int>.DGetValue get = (k, d) =>
        {
            _reads++;
            return StoredSettings.GetInt(k, d);
        };
        PrefsValue<int>.DSetValue set = (k, v) =>
        {
            _writes++;
            StoredSettings.SetInt(k, v);
        };
        return defaultFunc != null ? new PrefsValue<int>("k", get, set, defaultFunc, flush) : new PrefsValue<int>("k", get, set, 4, flush);
    }

    [Fact]
    public void MissingKeyGivesDefaultWithoutReading()
    {
        var v = MakeInt(false);
        Assert.Equal(4, v._pValue);
        // The missing key was noticed before the read delegate was called, so the default did not
        // pass through it.
        Assert.Equal(0, _reads);
        StoredSettings.SetInt("k", 9);
        Assert.Equal(4, v._pValue); // cached; outside changes are not seen
    }

    [Fact]
    public void DefaultFunctionRunsAtEveryReadUntilCached()
    {
        int calls = 0;
        var v = MakeInt(false, () => ++calls);
        Assert.Equal(1, v._pValue);
        Assert.Equal(1, v._pValue);
        // The first read called the function and cached 1; a second call would have given 2.
        Assert.Equal(1, calls);

        // a stored key is read once; the default function is handed to the read each time until cached
        StoredSettings.SetInt("k", 5);
        var w = MakeInt(false, () => ++calls);
        Assert.Equal(5, w._pValue);
        Assert.Equal(5, w._pValue);
        // Still 1 in total: the first holder found no key and never read, and the second read once
        // and then used its cache.
        Assert.Equal(1, _reads);
    }

    /// <summary>
    /// A write is skipped only when a cached value equals the new one. The first 4 equals the
    /// default but nothing is cached yet, so it is stored; the second 4 is skipped along with its
    /// flush; 6 is stored and flushed.
    /// </summary>
    [Fact]
    public void WritesOnlyOnChangeAndFlushesWhenAsked()
    {
        var v = MakeInt(true);
        v._pValue = 4; // a write before any read always writes
        Assert.Equal(1, _writes);
        Assert.Equal(1, StoredSettings.FlushCount);
        v._pValue = 4;
        Assert.Equal(1, _writes);
        Assert.Equal(1, StoredSettings.FlushCount);
        v._pValue = 6;
        Assert.Equal(2, _writes);
        Assert.Equal(2, StoredSettings.FlushCount);

        StoredSettings.ReopenFromDisk();
        Assert.Equal(6, StoredSettings.GetInt("k", 0));
    }

    /// <summary>
    /// Setting 8 makes one write and one flush, and Delete makes the second flush. The value then
    /// reads as 4 again, so setting 8 is a change and is written. A cache that still held 8 would
    /// skip that write and leave the key missing.
    /// </summary>
    [Fact]
    public void DeleteForgetsTheValue()
    {
        var v = MakeInt(true);
        v._pValue = 8;
        v.Delete();
        Assert.False(StoredSettings.HasKey("k"));
        Assert.Equal(2, StoredSettings.FlushCount);
        Assert.Equal(4, v._pValue);
        v._pValue = 8;
        Assert.Equal(2, _writes);
    }

    /// <summary>
    /// The flush argument is left out here, so the write stays in memory, and reopening from disk
    /// drops it.
    /// </summary>
    [Fact]
    public void WithoutFlushACrashLosesTheWrite()
    {
        var v = new PrefsValue<float>("f", StoredSettings.GetFloat, StoredSettings.SetFloat, 0f);
        v._pValue = 2.5f;
        Assert.Equal(0, StoredSettings.FlushCount);
        StoredSettings.ReopenFromDisk();
        Assert.False(StoredSettings.HasKey("f"));
    }

    /// <summary>
    /// Two assignments per holder but one write each. Comparing floats with == would write NaN
    /// again, since NaN never equals itself that way. DateTime equality compares ticks and ignores
    /// the kind, so the same moment marked Local is no change.
    /// </summary>
    [Fact]
    public void NaNAndDateKindCountAsEqual()
    {
        int writes = 0;
        var f = new PrefsValue<float>("f", StoredSettings.GetFloat, (k, x) => { writes++; StoredSettings.SetFloat(k, x); }, 0f);
        f._pValue = float.NaN;
        f._pValue = float.NaN;
        var t = new PrefsValue<DateTime>("t", PrefsUtils.GetDateTime, (k, x) => { writes++; PrefsUtils.SetDateTime(k, x); }, DateTime.MinValue);
        var when = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        t._pValue = when;
        t._pValue = DateTime.SpecifyKind(when, DateTimeKind.Local);
        Assert.Equal(2, writes);
    }
}
