/*
 * Tests a log buffer of fixed size that gives up its oldest entries to make room for new ones.
 * Entries reads a buffer back through its three callbacks, one per kind, so that content, order
 * and kind can be compared in one list. The remaining tests cover the dump to the engine log and
 * the optional time stamps.
 */
using System.Globalization;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class LogBufferTests : ZephanTestBase
{
    private static List<string> Entries(LogBuffer buffer)
    {
        var list = new List<string>();
        buffer.ForEachEntry(list.Add, w => list.Add("W:" + w), e => list.Add("E:" + e));
        return list;
    }

    /// <summary>
    /// TEST holds one message of up to 28 characters, and ZERO refuses even a single one. A refused
    /// message logs an error but does not count as a drop. The kept column gives the zero-based
    /// positions of the surviving messages, oldest first.
    /// </summary>
    [Theory]
    [InlineData(LogBuffer.EBufferSize.TEST, "28", "0", 0, false)]
    [InlineData(LogBuffer.EBufferSize.TEST, "29", "", 0, true)]
    [InlineData(LogBuffer.EBufferSize.ZERO, "1", "", 0, true)]
    [InlineData(LogBuffer.EBufferSize.TEST, "10,10,10", "1,2", 1, false)] // the third wraps to the start
    [InlineData(LogBuffer.EBufferSize.TEST, "20,20,5", "1,2", 1, false)] // the second runs past the end
    [InlineData(LogBuffer.EBufferSize.TEST, "5,5,5,20", "2,3", 2, false)]
    [InlineData(LogBuffer.EBufferSize._1K, "100,200,300,500", "1,2,3", 1, false)]
    public void Appends_keep_the_newest_entries_that_fit(LogBuffer.EBufferSize size, string lengths, string kept, int drops, bool tooLong)
    {
        var buffer = new LogBuffer(size);
        // Each message repeats its own letter, so messages of equal length can still be told
        // apart.
        var messages = lengths.Split(',').Select((l, i) => new string((char)('a' + i), int.Parse(l))).ToList();
        foreach (var m in messages)
        {
            buffer.Log(m);
        }

        var expected = kept.Length == 0 ? new List<string>() : kept.Split(',').Select(i => messages[int.Parse(i)]).ToList();
        Assert.Equal(expected, Entries(buffer));
        Assert.Equal(drops, buffer._pDropCount);
        Assert.Equal(tooLong, _log.Errors.Contains("[LogBuffer] message too long"));
        Assert.Equal(string.Concat(expected.Select(e => e + "\n")), buffer.ToString());
    }

    [Fact]
    public void Kinds_render_with_prefixes_and_dump_to_the_engine_log_at_their_level()
    {
        var buffer = new LogBuffer(LogBuffer.EBufferSize._1K);
        buffer.Log("m");
        buffer.LogWarning("w");
        buffer.LogError("e");
        Assert.Equal("m\nWARN: w\nERROR: e\n", buffer.ToString());

        // Passing false keeps the entries, while the call without arguments below empties the
        // buffer. The engine log gets the level as its kind, without the WARN or ERROR text.
        buffer.DumpToEngineLog("P ", false);
        Assert.Equal(new[] { ("P m", ELogType.Info), ("P w", ELogType.Warning), ("P e", ELogType.Error) },
            _log.Entries.Select(x => (x.Text, x.Kind)));
        Assert.Equal(3, Entries(buffer).Count);

        _log.Clear();
        buffer.DumpToEngineLog();
        Assert.Equal(new[] { "m", "w", "e" }, _log.Entries.Select(x => x.Text));
        Assert.Empty(Entries(buffer));
    }

    [Fact]
    public void Time_stamps_lead_the_text_and_count_in_the_length()
    {
        Time.AdvanceRealTime(1.5);
        // The test clock stands still between here and the logging, so this string equals the
        // stamp. The current culture matters for the decimal separator.
        string time = Time.RealtimeSinceStartup.ToString(CultureInfo.CurrentCulture);
        var buffer = new LogBuffer(LogBuffer.EBufferSize.TEST, true);
        // From the 32 come off 4 per entry, 3 for "@" and ": ", and the stamp itself. One more
        // character, tried below, must be refused.
        int room = 32 - 4 - 3 - time.Length;
        buffer.Log(new string('x', room));
        Assert.Equal("@" + time + ": " + new string('x', room), Entries(buffer).Single());

        buffer.Clear();
        buffer.Log(new string('x', room + 1));
        Assert.Contains("[LogBuffer] message too long", _log.Errors);
    }
}
