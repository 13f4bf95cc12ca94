/*
 * Checks that LogText.Escape turns outside text into a single log line, escaping control,
 * bidirectional and line separator characters while leaving ordinary letters readable. A doubled
 * backslash keeps a typed \n distinct from an escaped line break.
 */
namespace Platform.Tests.Logging;

public class LogTextTests
{
    [Theory]
    [InlineData("plain text, é and 日本", "plain text, é and 日本")]
    [InlineData("line\nforged: ERROR", "line\\nforged: ERROR")]
    [InlineData("a\r\tb", "a\\r\\tb")]
    [InlineData("\u001b[31mred\u0007\u0000\u007f\u0085", "\\u001b[31mred\\u0007\\u0000\\u007f\\u0085")]
    [InlineData("C:\\path", "C:\\\\path")]
    [InlineData("abc\u202edcba\u2066x\u2028y", "abc\\u202edcba\\u2066x\\u2028y")]
    [InlineData(null, "")]
    public void Outside_text_is_escaped_for_one_log_line(string? text, string expected) => Assert.Equal(expected, LogText.Escape(text));

    // Attribute strings cannot hold a lone surrogate, so this case is written out.
    [Fact]
    public void Lone_surrogates_are_escaped_and_pairs_kept() =>
        Assert.Equal("lone \\ud800 high, lone \\udc00 low, pair \ud83d\ude00", LogText.Escape("lone \ud800 high, lone \udc00 low, pair \ud83d\ude00"));

    /// <summary>
    /// The count is in UTF-16 units. In the second case a cut at 3 would split the surrogate pair,
    /// so the text is cut at 2 and 6 - 2 = 4 units are reported.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc... (3 more characters)")]
    [InlineData("ab\ud83d\ude00cd", 3, "ab... (4 more characters)")]
    [InlineData("abc", 3, "abc")]
    public void A_long_text_is_cut_and_says_how_much_was_left_out(string text, int max, string expected) =>
        Assert.Equal(expected, LogText.Escape(text, max));
}
