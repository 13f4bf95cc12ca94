/*
 * Checks how TesselBuildInfo reads build settings from lines of KEY=VALUE text, and which defaults
 * stand in for missing or unusable values. The tests pass their own text to Initialize and read
 * the static properties, except the first, which reads the shipped resource. That state is shared,
 * and the screen sizes are cached across Initialize calls until the engine boots again, so the
 * order of calls matters.
 */
using Platform;

namespace Zephan.Tests.Persistence;

public class BuildInfoTests : ZephanTestBase
{
    [Fact]
    public void The_shipped_resource_names_the_game_with_a_valid_version()
    {
        Assert.Equal("Zephan", TesselBuildInfo._pTitle);
        Assert.Equal(new Version(1, 0, 0), AppVersionFacade._pAppVersion);
        Assert.Equal("1.0.0", AppVersionFacade._pAppVersionString);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", TesselBuildInfo._pBuildDate);
        Assert.Equal(new[] { "en" }, TesselBuildInfo._pLanguages);
        Assert.Equal(Input.ScreenWidth, TesselBuildInfo._pWidth);
    }

    [Fact]
    public void Without_the_resource_every_value_is_its_default()
    {
        TesselBuildInfo.Initialize("");
        Assert.Equal("1985-08-26 01:20:00", TesselBuildInfo._pBuildDate);
        Assert.Equal("Project Title", TesselBuildInfo._pTitle);
        Assert.Equal("Web", TesselBuildInfo._pPlatform);
        Assert.Equal("0", TesselBuildInfo._pVersion);
        Assert.Equal("#000", TesselBuildInfo._pColour);
        Assert.Equal("ZEPHAN", TesselBuildInfo._pAppName);
        Assert.Equal("", TesselBuildInfo._pBundleId);
        Assert.Empty(TesselBuildInfo._pLanguages);
        Assert.False(TesselBuildInfo._pSplitApk || TesselBuildInfo._pWantAab || TesselBuildInfo._pWantBitcode);
        Assert.Equal("", TesselBuildInfo.GetData());
        // The default version "0" has no minor part, and System.Version needs at least two parts,
        // so reading it as a version throws.
        Assert.Throws<ArgumentException>(() => AppVersionFacade._pAppVersion);
    }

    /// <summary>
    /// In the first row the value ends at the second equals sign, giving 1.2. An empty value or a
    /// missing sign falls back to "0", and so does a key with a space before it, because keys
    /// aren't trimmed. Both kinds of line ending separate lines, and the first VERSION wins.
    /// </summary>
    [Theory]
    [InlineData("VERSION=1.2=3", "1.2")]
    [InlineData("VERSION=", "0")]
    [InlineData("VERSION", "0")]
    [InlineData(" VERSION=2", "0")]
    [InlineData("A=1\r\nVERSION=5\nVERSION=6", "5")]
    public void Lines_are_cut_at_the_first_two_equals_signs_and_the_first_key_decides(string data, string version)
    {
        TesselBuildInfo.Initialize(data);
        Assert.Equal(version, TesselBuildInfo._pVersion);
    }

    /// <summary>
    /// An empty first entry is not skipped in favour of the filled one after it.
    /// </summary>
    [Fact]
    public void The_first_bundle_id_decides_even_when_empty()
    {
        TesselBuildInfo.Initialize("BUNDLE_ID=\nBUNDLE_ID=com.x");
        Assert.Equal("", TesselBuildInfo._pBundleId);
    }

    /// <summary>
    /// The search text may stand anywhere in a define, but its length is cut from the define's
    /// start. LEVEL_3 less six characters gives 3, while XLEVEL_9 less six gives _9. The fallback
    /// is returned only when nothing matches.
    /// </summary>
    [Theory]
    [InlineData("DEFINES=DEBUG LEVEL_3 XLEVEL_9", "LEVEL_", "x", "3")]
    [InlineData("DEFINES=XLEVEL_9", "LEVEL_", "x", "_9")]
    [InlineData("DEFINES=DEBUG", "LEVEL_", "x", "x")]
    public void Defines(string data, string partial, string fallback, string expected)
    {
        TesselBuildInfo.Initialize(data);
        Assert.Equal(expected, TesselBuildInfo.GetDefine(partial, fallback));
    }

    /// <summary>
    /// An empty value gives an empty list, which GetLanguages replaces with the fallback. An empty
    /// entry between two bars is kept.
    /// </summary>
    [Theory]
    [InlineData("LANGS=en|fr", new[] { "en", "fr" }, new[] { "en", "fr" })]
    [InlineData("LANGS=", new string[0], new[] { "de" })]
    [InlineData("LANGS=en||fr", new[] { "en", "", "fr" }, new[] { "en", "", "fr" })]
    public void Languages(string data, string[] languages, string[] withDefault)
    {
        TesselBuildInfo.Initialize(data);
        Assert.Equal(languages, TesselBuildInfo._pLanguages);
        Assert.Equal(withDefault, TesselBuildInfo.GetLanguages("de"));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, and a word other than true or false reads as false
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void Split_apk(string value, bool expected)
    {
        TesselBuildInfo.Initialize("SPLIT_APK=" + value);
        Assert.Equal(expected, TesselBuildInfo._pSplitApk);
    }

    [Fact]
    public void Sizes_are_cached_fall_back_to_the_screen_and_minus_one_is_looked_up_again()
    {
        // The space before 320 is accepted, while "tall" isn't a number and gives the screen
        // height.
        TesselBuildInfo.Initialize("WIDTH= 320\nHEIGHT=tall");
        Assert.Equal(320, TesselBuildInfo._pWidth);
        Assert.Equal(Input.ScreenHeight, TesselBuildInfo._pHeight);
        TesselBuildInfo.Initialize("WIDTH=999\nHEIGHT=-1");
        // Both sizes were cached by the first reads, so the new text changes neither.
        Assert.Equal(320, TesselBuildInfo._pWidth);
        Assert.Equal(Input.ScreenHeight, TesselBuildInfo._pHeight);

        // Booting clears the cached sizes. -1 also marks a size not yet looked up, so a stored -1
        // is returned but doesn't stick, and the next text's 700 is picked up.
        Engine.Boot(new EngineOptions());
        TesselBuildInfo.Initialize("HEIGHT=-1");
        Assert.Equal(-1, TesselBuildInfo._pHeight);
        TesselBuildInfo.Initialize("HEIGHT=700");
        Assert.Equal(700, TesselBuildInfo._pHeight);
    }
}
