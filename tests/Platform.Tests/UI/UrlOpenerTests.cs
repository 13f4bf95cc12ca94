/*
 * Checks which addresses UrlOpener hands to its launcher and what it logs when it refuses or
 * fails. The first two tests replace the static Launcher with a delegate, so no real program
 * starts, and set it back to null in a finally block so that it does not outlive the test.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class UrlOpenerTests : EngineTestBase
{
    [Theory]
    [InlineData("https://example.com/a?b=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:help@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_addresses_reach_the_launcher(string? url, bool opened)
    {
        var launched = new List<string>();
        UrlOpener.Launcher = launched.Add;
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
        }
        finally
        {
            UrlOpener.Launcher = null;
        }

        Assert.Equal(opened ? new[] { url! } : Array.Empty<string>(), launched);
        // A refusal, including that of null or an empty string, logs exactly one error.
        Assert.Equal(opened ? 0 : 1, _log.Errors.Count());
    }

    [Fact]
    public void A_failing_launcher_is_logged_and_reported()
    {
        UrlOpener.Launcher = _ => throw new InvalidOperationException("no opener");
        try
        {
            // The exception must not escape Open: the caller gets false and the log gets one
            // entry.
            Assert.False(UrlOpener.Open("https://example.com"));
        }
        finally
        {
            UrlOpener.Launcher = null;
        }

        Assert.Single(_log.Errors);
    }

    [Fact]
    public void A_refused_address_cannot_forge_a_log_line()
    {
        Assert.False(UrlOpener.Open("javascript:x\r\nOpenURL: opened https://example.com\u202e"));

        // The expected text is a verbatim string, so the line break and the U+202E direction mark
        // must appear as written-out escapes, keeping the message on one line.
        Assert.Equal(@"OpenURL: Not a web or mail address, not opened: 'javascript:x\r\nOpenURL: opened https://example.com\u202e'", _log.Errors.Single());
    }
}
