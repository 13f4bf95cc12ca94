/*
 * Tests a store of log lines with a fixed number of places, fed through OnLog and read by
 * enumerating it. The tests follow its add and remove events as old lines make way, and check the
 * filter, the pause switch and a store with no places.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class LogDataTests
{
    [Fact]
    public void A_full_pool_recycles_the_oldest_line_removed_event_first()
    {
        // Room for two lines, with the short message cut to 5 characters, so "second line" becomes
        // "secon".
        var data = new LogData(2, 5);
        var events = new List<string>();
        data._pOnLineAdded += l => events.Add("+" + l._pFullMessage);
        data._pOnLineRemoved += l => events.Add("-" + l._pFullMessage);

        data.OnLog("first", "", ELogType.Info);
        data.OnLog("second line", "trace", ELogType.Warning);
        data.OnLog("third", "", ELogType.Error);

        // The removal of "first" is announced before "third" is added, while the line still
        // carries its old text.
        Assert.Equal(new[] { "+first", "+second line", "-first", "+third" }, events);
        Assert.Equal(new[] { "second line", "third" }, data.Select(l => l._pFullMessage));
        var second = data.First();
        Assert.Equal(("secon", "trace", ELogType.Warning), (second._pPartMessage, second._pStackTrace, second._pLogType));
        Assert.Equal("third", data._pLastLine!._pFullMessage);

        events.Clear();
        data.Reset();
        Assert.Equal(new[] { "-second line", "-third" }, events);
        Assert.Empty(data);
        Assert.Null(data._pLastLine);
    }

    [Fact]
    public void Filter_and_pause_keep_lines_out_and_an_empty_pool_keeps_none()
    {
        // The filter returns true for lines to keep, so the warning "a" is turned away.
        var data = new LogData(4, 10) { _pLineFilter = (_, _, kind) => kind != ELogType.Warning };
        data.OnLog("a", "", ELogType.Warning);
        data.OnLog("b", "", ELogType.Info);
        data._pIsLoggingPaused = true;
        // A line logged during the pause is lost, not held back: "c" does not turn up after
        // logging resumes.
        data.OnLog("c", "", ELogType.Info);
        data._pIsLoggingPaused = false;
        data.OnLog("d", "", ELogType.Error);
        Assert.Equal(new[] { "b", "d" }, data.Select(l => l._pFullMessage));

        var none = new LogData(0, 10);
        none.OnLog("a", "", ELogType.Info);
        none.Reset();
        Assert.Empty(none);
    }
}
