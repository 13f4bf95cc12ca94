/*
 * Checks how typed values are kept in a settings store that holds ints, floats and strings. Tests
 * write on one side and read on the other: raw text through StoredSettings to see how PrefsUtils
 * parses it, or a value through PrefsUtils to see what was stored. Defaults are picked to differ
 * from the expected value where a failed read could otherwise pass unnoticed.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

public class PrefsUtilsTests : ZephanTestBase
{
    /// <summary>
    /// The text must be a number as a whole, though blanks around it are accepted: "12abc" gives
    /// the default -1, not 12. 9223372036854775808 is one above long.MaxValue and falls back, while
    /// long.MinValue still fits.
    /// </summary>
    [Theory]
    [InlineData("12abc", -1L)]
    [InlineData("", -1L)]
    [InlineData(" 5 ", 5L)]
    [InlineData("-5", -5L)]
    [InlineData("9223372036854775808", -1L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    public void GetLong_ParsesLenientlyAndFallsBack(string stored, long expected)
    {
        StoredSettings.SetString("k", stored);
        Assert.Equal(expected, PrefsUtils.GetLong("k", -1));
    }

    [Fact]
    public void MissingOrWrongKindGivesDefault()
    {
        Assert.Equal(7L, PrefsUtils.GetLong("none", 7));
        StoredSettings.SetInt("i", 3);
        // The key exists but holds an int, and the reader wants text, so the default 7 comes back
        // and not 3.
        Assert.Equal(7UL, PrefsUtils.GetULong("i", 7));
        StoredSettings.SetString("s", "x");
        // Asked with both defaults, to show that the result is the default and not something read
        // from the text.
        Assert.True(PrefsUtils.GetBool("s", true));
        Assert.False(PrefsUtils.GetBool("s", false));
    }

    [Fact]
    public void GetBool_IsTrueForAnyNonZeroInt()
    {
        StoredSettings.SetInt("b", 2);
        Assert.True(PrefsUtils.GetBool("b", false));
        PrefsUtils.SetBool("b", false);
        // The default 9 would show up if SetBool had removed the key instead of storing 0.
        Assert.Equal(0, StoredSettings.GetInt("b", 9));
    }

    /// <summary>
    /// The values need all their digits or lie at the ends of the range, so a shortened text form
    /// would fail. NaN as default equals none of them, which exposes a failed read.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(-123456789.123456789)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    public void Double_RoundTripsExactly(double value)
    {
        PrefsUtils.SetDouble("d", value);
        Assert.Equal(value, PrefsUtils.GetDouble("d", double.NaN));
    }

    [Fact]
    public void ULongAndDecimal_RoundTrip()
    {
        PrefsUtils.SetULong("u", ulong.MaxValue);
        Assert.Equal("18446744073709551615", StoredSettings.GetString("u", ""));
        Assert.Equal(ulong.MaxValue, PrefsUtils.GetULong("u", 0));
        PrefsUtils.SetDecimal("m", 12.345m);
        Assert.Equal(12.345m, PrefsUtils.GetDecimal("m", 0));
    }

    /// <summary>
    /// The 750 milliseconds are dropped, not rounded up: 17:04:09.750 comes back as 17:04:09. Empty
    /// and unreadable text both give the default.
    /// </summary>
    [Fact]
    public void DateTime_KeepsWholeSecondsAndEmptyGivesDefault()
    {
        var when = new DateTime(2024, 3, 5, 17, 4, 9, 750);
        PrefsUtils.SetDateTime("t", when);
        Assert.Equal(new DateTime(2024, 3, 5, 17, 4, 9), PrefsUtils.GetDateTime("t", DateTime.MinValue));
        StoredSettings.SetString("t", "");
        Assert.Equal(DateTime.MaxValue, PrefsUtils.GetDateTime("t", DateTime.MaxValue));
        StoredSettings.SetString("t", "not a date");
        Assert.Equal(DateTime.MaxValue, PrefsUtils.GetDateTime("t", DateTime.MaxValue));
    }
}
