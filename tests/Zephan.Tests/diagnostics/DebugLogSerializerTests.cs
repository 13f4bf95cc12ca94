/*
 * Checks the component that mirrors log messages into EngineLog.txt in the test's data folder.
 * Each record is the message, then a line of the stack trace if there is one, then a blank line.
 * Ordinary messages are read back after a frame or a shutdown, while exceptions must be readable
 * at once. The later tests cover the file's life across several serializers and the job that turns
 * logging off.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class DebugLogSerializerTests : ZephanTestBase
{
    private string LogFile => Path.Combine(_dataDir, "EngineLog.txt");

    private string ReadLog()
    {
        // The serializer may still hold the file open for writing, so the reader has to share
        // write access to be let in.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private static DebugLogSerializer Make() => new SceneObject("Log").AddComponent<DebugLogSerializer>();

    [Theory]
    [InlineData("", "w\r\n\r\n")]
    [InlineData("only line", "w\r\n\r\n")]
    [InlineData("at Log\nat Caller.Method()\nat Main", "w\r\nat Caller.Method()\r\n\r\n")]
    [InlineData("at Log\n\nat Main", "w\r\n\r\n")]
    public void A_message_is_written_with_the_second_line_of_its_trace_then_a_blank_line(string trace, string expected)
    {
        var serializer = Make();
        // The first trace line is the logging call itself, so the second names the caller. If it
        // is missing or blank, the record has no trace line.
        serializer.OnLogMessage("w", trace, ELogType.Warning);
        Frame();
        Assert.Equal(expected, ReadLog());
    }

    [Fact]
    public void Exceptions_are_on_disk_at_once_and_quit_closes_the_file_once()
    {
        var serializer = Make();
        Assert.Contains("[DebugLogSerializer] Log file path: " + _dataDir + "/EngineLog.txt", _log.Infos);
        Log.Exception(new InvalidOperationException("boom"));
        // No frame has run since the exception, so the text can be there only if it was flushed
        // immediately.
        Assert.StartsWith("InvalidOperationException: boom\r\n", ReadLog());
        Assert.EndsWith("Exception detected! Flushing log file!\r\n\r\n", ReadLog());

        Engine.NotifyFocus(false);
        Log.Info("before quit");
        Engine.Quit();
        Log.Info("after quit");
        string text = ReadLog();
        Assert.EndsWith("Application was paused!\r\n\r\nbefore quit\r\n\r\nExternal Message Handler destroyed [OnApplicationQuit]\r\n\r\n", text);
        Assert.DoesNotContain("OnDestroy", text);
        Assert.DoesNotContain("after quit", text);
        // An engine object converts to false once destroyed, so this shows that quitting removed
        // the component.
        Assert.False(serializer);
    }

    [Fact]
    public void A_new_run_empties_the_file_and_a_second_serializer_of_a_run_keeps_it()
    {
        File.WriteAllText(LogFile, "old run");
        var first = Make();
        Log.Info("one");
        // Destroying the first serializer ends its writing but not the run, so the next one must
        // append instead of emptying the file again.
        EngineObject.DestroyImmediate(first.SceneObject);
        Make();
        Log.Info("two");
        Frame();
        Assert.Equal("one\r\n\r\nExternal Message Handler destroyed [OnDestroy]\r\n\r\ntwo\r\n\r\n", ReadLog());
    }

    [Fact]
    public void Two_mirrors_alive_at_once_write_each_message_once_whole_and_in_order()
    {
        var first = Make();
        Log.Info("one");
        var second = Make();
        Log.Warning("two");
        Engine.NotifyFocus(false);
        Frame();
        EngineObject.DestroyImmediate(first.SceneObject);
        Log.Info("three");
        Frame();
        Engine.Quit();
        Log.Info("after quit");

        string[] records = ReadLog().Split("\r\n\r\n");
        Assert.Equal(new[]
        {
            "one",
            "[DebugLogSerializer] Log file path: " + _dataDir + "/EngineLog.txt",
            "two",
            "Application was paused!",
            "External Message Handler destroyed [OnDestroy]",
            "three",
            "External Message Handler destroyed [OnApplicationQuit]",
            "",
        }, records);
        Assert.False(second);
    }

    [Fact]
    public void The_log_remover_job_silences_the_logger_and_the_mirror()
    {
        Make();
        var remover = new SceneObject("Remover").AddComponent<DebugLogRemover>();
        // The remover works as a job over frames, so its state is checked before anything is
        // logged.
        Frames(2);
        Assert.Equal(InitialisationState.FINISHED, remover._pInitialisationState);
        _log.Clear();
        Log.Error("gone");
        Log.Exception(new Exception("gone too"));
        Frame();
        Assert.Empty(_log.Entries);
        // The mirror must be silent as well, even for an exception, which would otherwise be
        // written at once.
        Assert.Equal(string.Empty, ReadLog());
    }
}
