/*
 * Puts damaged, oversized or truncated files in place of the settings file and checks which
 * entries survive, what is logged and whether the original bytes are copied aside. Store writes
 * the raw bytes and reopens the static StoredSettings, which is then read through its normal
 * getters. Bytes joins text with raw bytes, so a test can place malformed data between the sound
 * entries BEFORE and AFTER. Tests that save values first must call Flush before ReopenFromDisk,
 * since reopening reads the file. The last test does this on a full disk, where the copy itself
 * can't be made at first.
 */
using System.Text;

namespace Platform.Tests.Storage;

/// <summary>Stored files damaged or grown from outside: every whole entry is kept, what is not is dropped with a
/// logged error, and the original is copied aside.</summary>
public class DamagedStoreTests : EngineTestBase
{
    /// <summary>
    /// The pieces join into one valid document. BEFORE ends with a comma and AFTER does not, so
    /// AFTER has to be the last entry, and anything put between them must bring its own comma.
    /// </summary>
    private const string HEAD = "{ \"version\": 1, \"values\": [\n";
    private const string BEFORE = "  { \"k\": \"before\", \"t\": \"int\", \"v\": 1 },\n";
    private const string AFTER = "  { \"k\": \"after\", \"t\": \"string\", \"v\": \"kept\" }\n";
    private const string TAIL = "] }";

    private string[] Aside() => Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".corrupt-*");

    private void Store(byte[] bytes)
    {
        // Goes around the store's own writer, which would never produce these bytes; reopening
        // then makes the store read them as at a start.
        File.WriteAllBytes(StoredSettings.FilePath, bytes);
        StoredSettings.ReopenFromDisk();
    }

    /// <summary>
    /// A byte array is passed through as it is and anything else must be a string, encoded as
    /// UTF-8; another type fails on the cast.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        parts.SelectMany(p => p as byte[] ?? Encoding.UTF8.GetBytes((string)p)).ToArray();

    /// <summary>The store as the game writes it: keys "a".."e" of each type.</summary>
    private static byte[] Written()
    {
        // The cut-off test relies on "e" being the last entry in the file, the one a 20-byte cut
        // reaches into.
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetFloat("b", 2.5f);
        StoredSettings.SetString("c", "three");
        StoredSettings.SetInt("d", 4);
        StoredSettings.SetString("e", "five");
        // The bytes are read from disk on the next line, so the values must be written out first.
        StoredSettings.Flush();
        return File.ReadAllBytes(StoredSettings.FilePath);
    }

    private void AssertWrittenKept()
    {
        Assert.Equal(1, StoredSettings.GetInt("a"));
        Assert.Equal(2.5f, StoredSettings.GetFloat("b"));
        Assert.Equal("three", StoredSettings.GetString("c"));
        Assert.Equal(4, StoredSettings.GetInt("d"));
        Assert.Equal("five", StoredSettings.GetString("e"));
    }

    /// <summary>
    /// FF and FE never occur in UTF-8, and C3 opens a two-byte sequence that 28 cannot continue.
    /// The surrogate escapes are well-formed JSON but decode to no character: a high half alone, a
    /// low half alone, or the two in the wrong order. The third column is text the logged error
    /// must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> UndecodableEntries => new()
    {
        { "key of invalid UTF-8", Bytes("  { \"k\": \"x", new byte[] { 0xFF, 0xFE }, "y\", \"t\": \"int\", \"v\": 2 },\n"), "has a key that is not valid text" },
        { "key with a lone surrogate escape", Bytes("  { \"k\": \"\\ud800\", \"t\": \"int\", \"v\": 2 },\n"), "\\ud800" },
        { "key with a reversed surrogate pair", Bytes("  { \"k\": \"\\udc00\\ud800\", \"t\": \"int\", \"v\": 2 },\n"), "has a key that is not valid text" },
        { "text of invalid UTF-8", Bytes("  { \"k\": \"bad_text\", \"t\": \"string\", \"v\": \"", new byte[] { 0xC3, 0x28 }, "\" },\n"), "\"bad_text\"" },
        { "text with a lone surrogate escape", Bytes("  { \"k\": \"bad_text\", \"t\": \"string\", \"v\": \"a\\ud800b\" },\n"), "holds text that is not valid text" },
        { "float text with a lone surrogate escape", Bytes("  { \"k\": \"bad_float\", \"t\": \"float\", \"v\": \"\\udfff\" },\n"), "\"bad_float\"" },
    };

    [Theory]
    [MemberData(nameof(UndecodableEntries))]
    public void AnEntryWhoseTextCannotBeDecodedIsDroppedAloneAndTheOriginalCopiedAside(string what, byte[] entry, string logged)
    {
        byte[] file = Bytes(HEAD, BEFORE, entry, AFTER, TAIL);

        Store(file);

        // Sorting by ordinal makes the comparison independent of the order in which the store
        // lists its keys.
        Assert.Equal(new[] { "after", "before" }, StoredSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(1, StoredSettings.GetInt("before"));
        Assert.Equal("kept", StoredSettings.GetString("after"));
        string error = Assert.Single(_log.Errors);
        // Entries are counted from zero: "before" is entry 0, so the damaged one after it is entry
        // 1.
        Assert.Contains("entry 1", error);
        Assert.True(error.Contains(logged), what + ": " + error);
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Aside())));

        // The next write keeps the good entries, and the next start reads it without complaint.
        StoredSettings.SetInt("before", 2);
        StoredSettings.Flush();
        StoredSettings.ReopenFromDisk();
        Assert.Equal(2, StoredSettings.GetInt("before"));
        Assert.Equal("kept", StoredSettings.GetString("after"));
        Assert.Single(_log.Errors);
    }

    public static TheoryData<string, int> CutOffs => new()
    {
        { "two bytes short", 2 },
        { "the closing brackets gone", 4 },
        { "cut inside the last entry", 20 },
    };

    [Theory]
    [MemberData(nameof(CutOffs))]
    public void AFileCutShortKeepsEveryWholeEntryBeforeTheCutWithOneError(string what, int cut)
    {
        byte[] whole = Written();
        // Drops the last bytes of a valid file, as an interrupted write might leave it.
        byte[] file = whole[..^cut];

        Store(file);

        // Cuts of 2 and 4 bytes take only closing brackets, so all five entries are still whole.
        // The 20-byte cut runs into "e", which must be dropped and not half read.
        if (cut < 20)
        {
            AssertWrittenKept();
        }
        else
        {
            Assert.Equal(new[] { "a", "b", "c", "d" }, StoredSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));
            Assert.Equal(4, StoredSettings.GetInt("d"));
        }
        string error = Assert.Single(_log.Errors);
        Assert.True(error.Contains("damaged"), what + ": " + error);
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Aside())));
    }

    /// <summary>
    /// Nested(3) gives "[[[]]]", which is valid JSON at whatever depth is asked for.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    [Fact]
    public void AValueNestedSeventyDeepIsSkippedAndEverythingBesideItKept()
    {
        // Beside the entries, as another version's property, and as one entry's value.
        byte[] file = Bytes("{ \"version\": 1, \"extra\": ", Nested(70), ", \"values\": [\n", BEFORE,
            "  { \"k\": \"deep\", \"t\": \"int\", \"v\": ", Nested(70), " },\n", AFTER, "], \"more\": { \"x\": ", Nested(70), " } }");

        Store(file);

        Assert.Equal(new[] { "after", "before" }, StoredSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var errors = _log.Errors.ToArray();
        // Three deep values give two errors: one names the entry "deep", the other reports the
        // file as damaged and covers both properties outside the list.
        Assert.Equal(2, errors.Length);
        Assert.Single(errors, e => e.Contains("\"deep\"") && e.Contains("nested too deep"));
        Assert.Single(errors, e => e.Contains("damaged") && e.Contains("nested deeper than 64"));
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Aside())));
    }

    [Fact]
    public void AShallowPropertyBesideTheEntriesIsNoDamage()
    {
        // Neither a higher version number nor an unknown property within the depth limit counts as
        // damage, so there is no error and no copy.
        Store(Bytes("{ \"version\": 2, \"written_by\": { \"build\": [1, 2] }, \"values\": [\n", BEFORE, AFTER, TAIL));

        Assert.Equal(2, StoredSettings.Keys.Count);
        Assert.Empty(_log.Errors);
        Assert.Empty(Aside());
    }

    [Fact]
    public void AnEntryOverTheSizeLimitIsDroppedWithOneErrorAndTheRestKept()
    {
        // One character over the limit, and each is one byte in UTF-8, so the text alone is too
        // large whether it serves as a value or as a key.
        string huge = new('x', StoredSettingsReader.MAX_ENTRY_BYTES + 1);
        byte[] file = Bytes(HEAD, BEFORE, "  { \"k\": \"huge\", \"t\": \"string\", \"v\": \"" + huge + "\" },\n",
            "  { \"k\": \"" + huge + "\", \"t\": \"int\", \"v\": 3 },\n", AFTER, TAIL);

        Store(file);

        Assert.Equal(new[] { "after", "before" }, StoredSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));
        var errors = _log.Errors.ToArray();
        // One error per dropped entry, in file order, so the first is about the short key "huge"
        // with the oversized value.
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("larger than the limit", e));
        Assert.Contains("\"huge\"", errors[0]);
        // An outside key is shown cut short in the log.
        Assert.All(errors, e => Assert.True(e.Length < 1000, e.Length.ToString()));
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Aside())));
    }

    [Fact]
    public void AFileOverTheSizeLimitKeepsTheEntriesWithinItWithOneErrorAndNeverGrowsTheStore()
    {
        var sb = new StringBuilder(HEAD);
        int entries = 0;
        // The text is all ASCII, so its length in characters is also its size in bytes, and the
        // file ends at least 100,000 bytes past the limit.
        while (sb.Length < StoredSettingsReader.MAX_FILE_BYTES + 100_000)
        {
            sb.Append("  { \"k\": \"junk").Append(entries.ToString("D7")).Append("\", \"t\": \"int\", \"v\": ").Append(entries).Append(" },\n");
            entries++;
        }
        sb.Append(AFTER).Append(TAIL);
        byte[] file = Encoding.UTF8.GetBytes(sb.ToString());

        Store(file);

        int kept = StoredSettings.Keys.Count;
        // The exact count depends on where the limit falls, so only a range is checked: at least
        // half the entries, but not all of them.
        Assert.InRange(kept, entries / 2, entries - 1);
        // The first entry really holds 0, so a default of -1 tells a kept entry from a missing
        // one.
        Assert.Equal(0, StoredSettings.GetInt("junk0000000", -1));
        // "after" sits at the very end, beyond the limit, and is therefore never read.
        Assert.False(StoredSettings.HasKey("after"));
        string error = Assert.Single(_log.Errors);
        Assert.Contains("larger than the limit", error);
        // The copy holds what was read, never more: the limit bounds the copy as it bounds the read.
        Assert.Equal(file.AsSpan(0, StoredSettingsReader.MAX_FILE_BYTES).ToArray(), File.ReadAllBytes(Assert.Single(Aside())));

        // Replaces the value 0 with 7, one digit for another, so the rewrite adds no length of its
        // own and must fit the limit.
        StoredSettings.SetInt("junk0000000", 7);
        StoredSettings.Flush();
        Assert.InRange(new FileInfo(StoredSettings.FilePath).Length, 1, StoredSettingsReader.MAX_FILE_BYTES);
    }

    [Fact]
    public void ManyBadEntriesNameTheFirstAndCountTheRest()
    {
        var sb = new StringBuilder(HEAD).Append(BEFORE);
        for (int i = 0; i < 1000; i++)
        {
            sb.Append("  { \"k\": \"bad").Append(i).Append("\", \"t\": \"int\", \"v\": \"not a number\" },\n");
        }
        sb.Append(AFTER).Append(TAIL);

        Store(Encoding.UTF8.GetBytes(sb.ToString()));

        Assert.Equal(2, StoredSettings.Keys.Count);
        var errors = _log.Errors.ToArray();
        // Twenty entries are reported by themselves and one last line counts the others: 20 + 980
        // = 1000.
        Assert.Equal(21, errors.Length);
        Assert.Contains("980 more bad entries", errors[^1]);
        Assert.Single(Aside());
    }

    /// <summary>
    /// No conversion is made, not even from int to float or from "12" to a number. Each default
    /// differs from the stored value, so a converted value could not pass for it. The rows hold
    /// delegates, so nothing is stored until the test body calls them.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, object> MismatchedReads => new()
    {
        { "int read as float", () => StoredSettings.SetInt("key", 3), () => StoredSettings.GetFloat("key", 0.5f), 0.5f },
        { "float read as int", () => StoredSettings.SetFloat("key", 3.5f), () => StoredSettings.GetInt("key", 9), 9 },
        { "string read as int", () => StoredSettings.SetString("key", "12"), () => StoredSettings.GetInt("key", 9), 9 },
        { "string read as float", () => StoredSettings.SetString("key", "1.5"), () => StoredSettings.GetFloat("key", 0.5f), 0.5f },
        { "int read as string", () => StoredSettings.SetInt("key", 3), () => StoredSettings.GetString("key", "d"), "d" },
    };

    [Theory]
    [MemberData(nameof(MismatchedReads))]
    public void AValueOfAnotherTypeReadsAsTheDefaultWithOneWarningNamingTheKey(string what, Action store, Func<object> read, object expected)
    {
        store();
        StoredSettings.Flush();
        // Reopening makes the type come from the file, so the check also covers what was written
        // there.
        StoredSettings.ReopenFromDisk();

        // Three reads of the same key must give one warning, so repeated reads don't flood the
        // log.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected, read());
        }
        string warning = Assert.Single(_log.Warnings);
        Assert.True(warning.Contains("\"key\""), what + ": " + warning);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ADamagedStoreStartedAgainAndAgainKeepsOneCopyPerDistinctOriginal()
    {
        // The entry is valid JSON, but its key is a number and it has no type or value.
        byte[] first = Bytes(HEAD, BEFORE, "  { \"k\": 5 },\n", AFTER, TAIL);
        Store(first);
        // Nothing is saved between the starts, so the same damaged file is found three times, and
        // its existing copy has to be recognised.
        StoredSettings.ReopenFromDisk();
        StoredSettings.ReopenFromDisk();
        string copy = Assert.Single(Aside());
        Assert.Equal(first, File.ReadAllBytes(copy));
        // Each start still says what is dropped, naming the one copy.
        Assert.All(_log.Errors, e => Assert.Contains(copy, e));

        // Different bytes need a copy of their own; the copy of the first file stays beside it.
        byte[] second = Bytes(HEAD, "  { \"k\": 6 },\n", AFTER, TAIL);
        Store(second);
        StoredSettings.ReopenFromDisk();
        Assert.Equal(2, Aside().Length);
        Assert.Contains(Aside(), f => File.ReadAllBytes(f).SequenceEqual(second));
    }

    [MountFact]
    public void OnAFullDiskTheOriginalIsNotWrittenOverUntilItsCopyExistsAndAFailedCopyLeavesNoFile()
    {
        using var disk = new SmallDisk(_dataDir, 256 * 1024);
        byte[] file = Bytes(HEAD, BEFORE, "  { \"k\": 5 },\n", AFTER, TAIL);
        // Written before the disk is filled, as there would be no room for it afterwards.
        File.WriteAllBytes(StoredSettings.FilePath, file);
        string filler = Path.Combine(_dataDir, "filler");
        disk.Fill(filler);

        StoredSettings.ReopenFromDisk();
        // Reading does not depend on the copy: the sound entries are available although it could
        // not be made.
        Assert.Equal(1, StoredSettings.GetInt("before"));
        Assert.Contains(_log.Errors, e => e.Contains("not written over until a copy of it is made"));
        // Noted here so that the repeated attempts below can be shown to log no further errors.
        int errors = _log.Errors.Count();
        // Each pass changes a value and asks for a save in the background, which must be held back
        // while the copy is missing.
        for (int i = 2; i <= 4; i++)
        {
            StoredSettings.SetInt("before", i);
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
        }
        // The attempts run in the background, so the files can only be judged once the writer has
        // finished.
        StoredSettings.WaitForWriter();
        Assert.Equal(file, File.ReadAllBytes(StoredSettings.FilePath));
        Assert.Empty(Aside());
        Assert.Empty(Directory.GetFiles(_dataDir, "*.tmp"));
        Assert.Equal(errors, _log.Errors.Count());

        // The disk frees up: the next save makes the copy first, then writes.
        File.Delete(filler);
        // No value is set again here: the 4 from the last pass was kept in memory through the
        // refused saves and reaches the file now.
        StoredSettings.Flush();
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Aside())));
        Assert.Contains(_log.Infos, m => m.Contains("saving resumes"));
        StoredSettings.ReopenFromDisk();
        Assert.Equal(4, StoredSettings.GetInt("before"));
        Assert.Equal("kept", StoredSettings.GetString("after"));
        // The rewritten file no longer holds the bad entry, so reading it back adds no error.
        Assert.Equal(errors, _log.Errors.Count());
    }
}
