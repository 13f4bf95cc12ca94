/*
 * Checks the two text inputs of automated runs: the script that ScriptPlayer.Parse turns into
 * timed events, and the flags CommandLine.Parse reads. Both parsers are called directly, so no
 * engine or window is started.
 */
using System.Numerics;
using Platform;

namespace Desktop.Tests;

public sealed class AutomationTests
{
    [Fact]
    public void ScriptLinesParseInFileOrder()
    {
        // Covers comments, a blank line, fractional seconds and a frame time: "f30" must give When
        // 30 with AtFrame set, while "0.5" is a plain time.
        var events = ScriptPlayer.Parse("# a comment\n0.5 down 10 20\nf30 move 11.5 21 # trailing\n\n1 up\n2 key escape\n2 keydown A\n3 keyup A\n4 quit\n5 click 3 4\n", out var errors);

        Assert.Empty(errors);
        Assert.Equal(
            new[] { EScriptAction.Down, EScriptAction.Move, EScriptAction.Up, EScriptAction.Key, EScriptAction.KeyDown, EScriptAction.KeyUp, EScriptAction.Quit, EScriptAction.Click },
            events.Select(e => e.Action));
        Assert.Equal(new Vector2(10, 20), events[0].Position);
        Assert.True(events[1].AtFrame);
        Assert.Equal(30, events[1].When);
        Assert.Equal(EKeyCode.Escape, events[3].Key);
        Assert.Equal(new Vector2(3, 4), events[7].Position);
    }

    [Theory]
    [InlineData("soon down 1 2")]
    [InlineData("-1 down 1 2")]
    [InlineData("1 down 1")]
    [InlineData("1 move x 2")]
    [InlineData("1 key NoSuchKey")]
    [InlineData("1 key None")]
    [InlineData("1 jump")]
    [InlineData("1 click 5")]
    [InlineData("1")]
    public void BadScriptLinesAreReportedWithTheirLineNumber(string line)
    {
        var events = ScriptPlayer.Parse("0 down 1 1\n" + line, out var errors);

        Assert.Single(events);
        Assert.Single(errors);
        Assert.StartsWith("line 2:", errors[0]);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--colour", "red")]
    public void BadFlagsAreRefused(params string[] args)
    {
        var errors = new StringWriter();
        // A refusal is a null result plus the usage text on the given writer, not an exception.
        Assert.Null(CommandLine.Parse(args, errors));
        Assert.Contains("usage:", errors.ToString());
    }

    [Fact]
    public void FlagsAreRead()
    {
        var o = CommandLine.Parse(new[] { "--frames", "200", "--screenshot", "a.png", "--scene", "Showcase", "--data-dir", "d", "--script", "s.txt" }, TextWriter.Null);

        Assert.NotNull(o);
        Assert.Equal((200, "a.png", "Showcase", "d", "s.txt"), (o!.Frames, o.Screenshot, o.Scene, o.DataDir, o.Script));
    }
}
