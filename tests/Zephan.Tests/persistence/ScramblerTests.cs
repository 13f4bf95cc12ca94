/*
 * Checks the reversible text scrambling and the form field packing built on it. Immediate calls
 * return their result, while the shared instance spreads the work over frames and answers through
 * a callback, so those tests step frames. Scrambled text is written in an alphabet of sixteen
 * letters with random filler letters mixed in and the whole reversed; tests therefore mostly
 * compare round trips, lengths and filler positions instead of fixed output. The alphabet comes
 * from a settings resource unless a call passes its own.
 */
using Platform;

namespace Zephan.Tests.Persistence;

public class ScramblerTests : ZephanTestBase
{
    private const string OTHER_KEY = "zyxwvutsrqponmlk";

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("Hello, wörld! 😀")]
    [InlineData("key=value&x=1")]
    public void Texts_round_trip_with_the_default_and_an_override_alphabet(string text)
    {
        Assert.Equal(text, BasicEncryption.DecryptImmediateFast(BasicEncryption.EncryptImmediateFast(text, null), null));
        Assert.Equal(text, BasicEncryption.DecryptImmediateFast(BasicEncryption.EncryptImmediateFast(text, OTHER_KEY), OTHER_KEY));
        string scrambled = BasicEncryption.EncryptImmediateFast(text, null);
        // One UTF-16 unit takes four letters, and a filler joins every three letters: a single a
        // gives 16 / 3 = 5, four letters and one filler. The emoji counts as two units.
        Assert.Equal(16 * text.Length / 3, scrambled.Length);
        Assert.All(scrambled, c => Assert.Contains(c, BasicEncryption.keyDefault));
    }

    [Fact]
    public void Text_scrambled_with_the_shipped_settings_still_reads()
    {
        // Scrambled before the alphabet and offset left the code for the settings resource.
        Assert.Equal("user=ann&level=7", BasicEncryption.DecryptImmediateFast(
            "bnwmmhwnmmwvgmwmznwmmcwrmmwmgmwmtgwmmrwgmmwqpmwmvgwmmnwcmmwngmwmccwmmzwgmmwzrmwmtpwmm", null));
        Assert.Empty(_log.Errors);
    }

    public static TheoryData<string> UnusableSettings => new() { "missing", "blank" };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void Without_usable_settings_nothing_is_scrambled_and_an_error_says_why(string kind)
    {
        string saved = ContentPaths.Root;
        if (kind == "missing")
        {
            ContentPaths.Root = _dataDir;
        }
        else
        {
            Resources.Register(BasicEncryptionSettings.RESOURCE_NAME, DataAsset.CreateInstance<BasicEncryptionSettings>());
        }
        try
        {
            Assert.Equal("", BasicEncryption.EncryptImmediateFast("secret", null));
            // An alphabet passed by the caller does not replace the settings: this call fails as
            // well.
            Assert.Equal("", BasicEncryption.EncryptImmediateFast("secret", OTHER_KEY));
            Assert.Equal("", BasicEncryption.DecryptImmediateFast("bnwmmhwnmm", null));
            string? spread = null;
            BasicEncryption.Instance.encrypt("secret", r => spread = r);
            Frames(3);
            Assert.Equal("", spread);
            // Two immediate encryptions, one decryption and the frame-spread encryption each log
            // the error, which makes four.
            Assert.Equal(4, _log.Errors.Count(e => e.StartsWith("[BasicEncryption] The resource BasicEncryptionSettings", StringComparison.Ordinal)));
        }
        finally
        {
            ContentPaths.Root = saved;
        }
    }

    [Fact]
    public void The_fillers_come_from_the_engine_random_source()
    {
        string text = new string('q', 60);
        EngineRandom.InitState(42);
        string first = BasicEncryption.EncryptImmediateFast(text, null);
        EngineRandom.InitState(42);
        Assert.Equal(first, BasicEncryption.EncryptImmediateFast(text, null));
    }

    [Fact]
    public void Two_scramblings_differ_only_at_the_fillers()
    {
        string text = new string('q', 60);
        var runs = Enumerable.Range(0, 8).Select(_ => BasicEncryption.EncryptImmediateFast(text, null)).ToArray();
        // Sixty characters give 16 * 60 / 3 = 320 letters. Since the output is reversed, a filler
        // at 2 ends up at index 317, and 319 - 317 = 2 passes the check at the end.
        int length = runs[0].Length;
        var differing = new HashSet<int>();
        foreach (var r in runs.Skip(1))
        {
            for (int i = 0; i < length; i++)
            {
                if (r[i] != runs[0][i])
                {
                    differing.Add(i);
                }
            }
        }
        // Without this check an empty set would let the next one pass without testing a thing.
        Assert.NotEmpty(differing);
        // Fillers stand at 2, 6, 10 ... before the reversal.
        Assert.All(differing, i => Assert.Equal(2, (length - 1 - i) % 4));
    }

    /// <summary>
    /// Valid means exactly sixteen different lower-case letters; the refused cases are fifteen
    /// letters, seventeen, a capital, a digit, a repeated a and null.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("abcdefghijklmno", false)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("Abcdefghijklmnop", false)]
    [InlineData("abcdefghijklmno1", false)]
    [InlineData("abcdefghijklmnoa", false)]
    [InlineData(null, false)]
    public void Alphabet_validity(string? key, bool valid) => Assert.Equal(valid, BasicEncryption.IsEncryptionKeyValid(key));

    [Fact]
    public void A_text_whose_groups_would_overflow_is_refused_not_corrupted()
    {
        // U+FFF0 is 65520, just 15 below the 65535 that four letters out of sixteen can express,
        // so there is hardly room for the offset that scrambling adds.
        string text = "a" + new string('\uFFF0', 1);
        Assert.Equal("", BasicEncryption.EncryptImmediateFast(text, null));
        Assert.Contains(_log.Errors, e => e.StartsWith("[BasicEncryption] Text too long", StringComparison.Ordinal));
        // A single character takes five letters with its filler, so three cannot come from a
        // scrambling; this throws instead of answering an empty text.
        Assert.Throws<FormatException>(() => BasicEncryption.DecryptImmediateFast("mkq", null));
    }

    [Fact]
    public void Packing_marked_fields_into_one_and_unpacking_them()
    {
        var list = new List<FormDataEntry> { new("a", "1", true), new("b", "2", false), new("c", "x y", true) };
        FormDataEncryption.EncryptImmediate(list, null, "data");
        // Marked fields leave the list and come back as one packed entry at its end, so unpacking
        // yields b, a, c instead of the starting order.
        Assert.Equal(new[] { "b", "data" }, list.Select(e => e.key));
        Assert.Equal("a=1&c=x%20y&", BasicEncryption.DecryptImmediateFast(list[1].value, null));
        FormDataEncryption.DecryptImmediate(list, null, "data");
        Assert.Equal(new[] { "b=2", "a=1", "c=x y" }, list.Select(e => e.key + "=" + e.value));

        var empty = new List<FormDataEntry> { new("e", "", true) };
        FormDataEncryption.EncryptImmediate(empty, null, "d");
        FormDataEncryption.DecryptImmediate(empty, null, "d");
        Assert.Null(empty.Single().value);
    }

    [Fact]
    public void Each_marked_field_is_scrambled_in_place_and_the_chain_completes()
    {
        var request = new DownloadRequest();
        request.formData.Add(new FormDataEntry("user", "ann", true));
        request.formData.Add(new FormDataEntry("plain", "p", false));
        request.formData.Add(new FormDataEntry("long", new string('z', BasicEncryption.CHARACTER_THRESHOLD + 5), true));
        DownloadRequest? done = null;
        _ = new FormDataEncryption(request, r => done = r);
        // Work is spread over frames, so the callback has not run yet; the request is changed in
        // place and handed back as the same object.
        Assert.Null(done);
        Frames(40);
        Assert.Same(request, done);
        Assert.Equal("plain", request.formData[1].key);
        Assert.Equal("user", BasicEncryption.DecryptImmediateFast(request.formData[0].key, null));
        Assert.Equal("ann", BasicEncryption.DecryptImmediateFast(request.formData[0].value, null));
        Assert.Equal(new string('z', BasicEncryption.CHARACTER_THRESHOLD + 5), BasicEncryption.DecryptImmediateFast(request.formData[2].value, null));

        var none = new DownloadRequest();
        none.formData.Add(new FormDataEntry("k", "v", false));
        bool completed = false;
        // With no marked field there is nothing to spread, and the callback runs inside the
        // constructor.
        _ = new FormDataEncryption(none, _ => completed = true);
        Assert.True(completed);

        var bad = new DownloadRequest();
        // An empty key in a marked field stops the chain: an error is logged and the callback is
        // not called.
        bad.formData.Add(new FormDataEntry("", "v", true));
        completed = false;
        _ = new FormDataEncryption(bad, _ => completed = true);
        Assert.False(completed);
        Assert.Contains("Uh oh. Encryption failed!", _log.Errors);
    }

    [Fact]
    public void The_frame_spread_path_matches_the_immediate_one_and_refuses_while_busy()
    {
        string text = new string('k', 450);
        string? scrambled = null;
        BasicEncryption.Instance.encrypt(text, r => scrambled = r);
        string? refused = null;
        // The encryption above still holds the shared instance, so the decryption is refused and
        // its callback gets the input back unchanged at once.
        BasicEncryption.Instance.decrypt("abc", r => refused = r);
        Assert.Equal("abc", refused);
        Assert.Contains("[BasicEncryption] Can not decrypt because busy!", _log.Errors);
        Frames(80);
        Assert.NotNull(scrambled);
        string? back = null;
        BasicEncryption.Instance.decrypt(scrambled!, r => back = r);
        Frames(80);
        Assert.Equal(text, back);
        Assert.False(BasicEncryption.Instance._pIsBusy);
    }
}
