/*
 * Checks the settings store from typed access in memory to what reaches the disk, how damaged
 * files load and how snapshots pass to StoredSettingsWriter. Many tests set values, flush, call
 * ReopenFromDisk to drop the state in memory and read again, so the last read shows what the file
 * holds. Inside a BeginBackgroundFlushes scope Flush returns without waiting for the disk; outside
 * it, Flush waits for the writer. Tests that hold a write midway set the static BeforeRename hook,
 * which all writers share, so they open their gate and clear the hook in a finally block.
 */
using Platform.Testing;

namespace Platform.Tests.Storage;

public class StoredSettingsTests : EngineTestBase
{
    /// <summary>
    /// A getter of another type gives its default and converts nothing: the int 5 read as a float
    /// is 0. Setting a key again replaces its type too, so "i" stops being an int once it holds
    /// text.
    /// </summary>
    [Fact]
    public void TypesAreStrictAndHasKeyIgnoresThem()
    {
        StoredSettings.SetInt("i", 5);
        StoredSettings.SetFloat("f", 1.5f);
        StoredSettings.SetString("s", "x;y\n\"z\"");
        Assert.Equal(5, StoredSettings.GetInt("i"));
        Assert.Equal(0f, StoredSettings.GetFloat("i"));
        Assert.Equal("def", StoredSettings.GetString("f", "def"));
        Assert.Equal(7, StoredSettings.GetInt("s", 7));
        Assert.True(StoredSettings.HasKey("f"));
        StoredSettings.SetString("i", "now text");
        Assert.Equal(-1, StoredSettings.GetInt("i", -1));
        StoredSettings.DeleteKey("i");
        // Deleting a key that was never set must pass quietly.
        StoredSettings.DeleteKey("never");
        Assert.False(StoredSettings.HasKey("i"));
    }

    [Fact]
    public void OnlyFlushedValuesSurviveACrash()
    {
        StoredSettings.SetInt("kept", 1);
        // Compared for exact equality after the reload, so the file must keep enough digits to
        // give back the same float.
        StoredSettings.SetFloat("pi", 3.14159274f);
        StoredSettings.SetString("text", "é ünïcode");
        StoredSettings.Flush();
        // Neither this value nor the deletion after it is flushed, so the reload brings "kept"
        // back and knows no "lost".
        StoredSettings.SetInt("lost", 2);
        StoredSettings.DeleteKey("kept");

        StoredSettings.ReopenFromDisk();

        Assert.Equal(1, StoredSettings.GetInt("kept"));
        Assert.Equal(3.14159274f, StoredSettings.GetFloat("pi"));
        Assert.Equal("é ünïcode", StoredSettings.GetString("text"));
        Assert.False(StoredSettings.HasKey("lost"));
    }

    [Fact]
    public void FlushWithoutChangesWritesNothing()
    {
        StoredSettings.SetInt("a", 1);
        StoredSettings.Flush();
        StoredSettings.Flush();
        // FlushCount counts the calls, WriteCount the writes that reached the disk: the second
        // flush found nothing changed.
        Assert.Equal(2, StoredSettings.FlushCount);
        Assert.Equal(1, StoredSettings.WriteCount);
        Assert.False(File.Exists(StoredSettingsWriter.TemporaryPath(StoredSettings.FilePath)));
    }

    /// <summary>
    /// Broken syntax, a root that is no object, an object without "values" and binary bytes each
    /// condemn the whole file, unlike a single bad entry, which is dropped alone.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1}")]
    [InlineData("\u0000\u0001binary")]
    public void AFileThatIsNotTheStoresJsonIsMovedAsideWithOneErrorAndNeverOverwritten(string content)
    {
        File.WriteAllText(StoredSettings.FilePath, content);
        StoredSettings.ReopenFromDisk();
        Assert.Empty(StoredSettings.Keys);
        Assert.Single(_log.Errors);
        Assert.Contains("unreadable", _log.Errors.Single());
        var aside = Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".corrupt-*");
        Assert.Single(aside);
        // The file was moved, not copied, so the next save starts a new one and cannot touch the
        // old content.
        Assert.False(File.Exists(StoredSettings.FilePath));

        StoredSettings.SetInt("a", 1);
        StoredSettings.Flush();
        Assert.Equal(content, File.ReadAllText(aside[0]));
        StoredSettings.ReopenFromDisk();
        Assert.Equal(1, StoredSettings.GetInt("a"));
    }

    [Fact]
    public void ALeadingByteOrderMarkIsAccepted()
    {
        StoredSettings.SetInt("coins", 42);
        StoredSettings.SetString("name", "ä");
        StoredSettings.Flush();
        byte[] written = File.ReadAllBytes(StoredSettings.FilePath);
        // These three bytes are the UTF-8 byte order mark, put before the store's own output. A
        // loader that took them for content would call the file unreadable and set it aside.
        File.WriteAllBytes(StoredSettings.FilePath, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(written).ToArray());

        StoredSettings.ReopenFromDisk();

        Assert.Equal(42, StoredSettings.GetInt("coins"));
        Assert.Equal("ä", StoredSettings.GetString("name"));
        Assert.Empty(_log.Errors);
        Assert.Empty(Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".corrupt-*"));
    }

    [Fact]
    public void BadEntriesAreDroppedOneByOneTheGoodOnesKeptAndTheOriginalCopiedAside()
    {
        // Twelve entries, four of them good. The other eight are an int above 2147483647, a
        // fraction as an int, a word as a float, a number as a string, an unknown type, a missing
        // key, a missing value and a bare 42.
        const string FILE = """
            { "version": 1, "values": [
              { "k": "good_int", "t": "int", "v": 7 },
              { "k": "big", "t": "int", "v": 3000000000 },
              { "k": "frac", "t": "int", "v": 1.5 },
              { "k": "good_float", "t": "float", "v": 2.5 },
              { "k": "nan_text", "t": "float", "v": "NaN" },
              { "k": "word", "t": "float", "v": "lots" },
              { "k": "good_text", "t": "string", "v": "hi" },
              { "k": "num_text", "t": "string", "v": 3 },
              { "k": "odd", "t": "bool", "v": true },
              { "t": "int", "v": 1 },
              { "k": "no_value", "t": "int" },
              42
            ] }
            """;
        File.WriteAllText(StoredSettings.FilePath, FILE);

        StoredSettings.ReopenFromDisk();

        Assert.Equal(new[] { "good_float", "good_int", "good_text", "nan_text" }, StoredSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(7, StoredSettings.GetInt("good_int"));
        Assert.Equal(2.5f, StoredSettings.GetFloat("good_float"));
        // JSON has no number for NaN, so it is stored as text. The default of 1 shows that the
        // entry was loaded: a dropped one would return 1.
        Assert.True(float.IsNaN(StoredSettings.GetFloat("nan_text", 1f)));
        Assert.Equal("hi", StoredSettings.GetString("good_text"));
        var errors = _log.Errors.ToArray();
        Assert.Equal(8, errors.Length);
        // Six bad entries have a key for their error to name. The entry without "k" and the bare
        // 42 have none, which makes up the eight errors.
        foreach (string key in new[] { "big", "frac", "word", "num_text", "odd", "no_value" })
        {
            Assert.Single(errors, e => e.Contains("\"" + key + "\""));
        }
        var aside = Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".corrupt-*");
        Assert.Equal(FILE, File.ReadAllText(Assert.Single(aside)));
        // With good entries left, the file is only copied aside and stays in place until the next
        // write.
        Assert.Equal(FILE, File.ReadAllText(StoredSettings.FilePath));

        // The next write keeps the good entries only.
        StoredSettings.SetInt("good_int", 8);
        StoredSettings.Flush();
        StoredSettings.ReopenFromDisk();
        Assert.Equal(8, StoredSettings.GetInt("good_int"));
        Assert.Equal("hi", StoredSettings.GetString("good_text"));
        // The rewritten file holds no bad entries, so the last reload adds no errors to the eight.
        Assert.Equal(8, _log.Errors.Count());
    }

    [Fact]
    public void ADataFolderThatIsARegularFileLogsOnceAndTheStoreLivesInMemory()
    {
        string notAFolder = Path.Combine(_dataDir, "plain-file");
        File.WriteAllText(notAFolder, "x");
        DataFolders.Override(notAFolder);
        // Closing the store makes its next use open it again, now against the overridden folder.
        StoredSettings.Close();
        try
        {
            for (int i = 0; i < 50; i++)
            {
                StoredSettings.SetInt("n", i);
                Assert.Equal(i, StoredSettings.GetInt("n"));
                StoredSettings.Flush();
            }
            Assert.True(StoredSettings.IsInMemoryOnly);
            Assert.Equal(0, StoredSettings.WriteCount);
            Assert.Single(_log.Errors);
            Assert.Equal("x", File.ReadAllText(notAFolder));
        }
        finally
        {
            // The folder override and the store outlive this test, so both are put back even when
            // a check fails.
            DataFolders.Override(_dataDir);
            StoredSettings.Close();
        }
    }

    [Fact]
    public void BackgroundFlushesReturnAtOnceTheLatestSnapshotWinsAndAnExplicitFlushWaitsForTheDisk()
    {
        using var inWrite = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        // Raised on the writer's thread, hence the Interlocked call in the hook.
        int renames = 0;
        StoredSettingsWriter.BeforeRename = _ =>
        {
            inWrite.Set();
            gate.Wait();
            Interlocked.Increment(ref renames);
        };
        try
        {
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.SetInt("n", 1);
                StoredSettings.Flush();
                // The first is taken by the writer and held at the gate; the next two queue, the third replacing the second.
                Assert.True(inWrite.Wait(TimeSpan.FromSeconds(30)));
                for (int i = 2; i <= 3; i++)
                {
                    StoredSettings.SetInt("n", i);
                    StoredSettings.Flush();
                }
            }
            // The hook runs before the rename, so while the gate is shut nothing exists under the
            // final name.
            Assert.False(File.Exists(StoredSettings.FilePath));
            gate.Set();
            // Nothing has changed since the last flush, but this one is outside the background
            // scope and must still wait for the queued snapshot.
            StoredSettings.Flush();
            // Three flushes give two writes, n = 1 and n = 3, because n = 2 was replaced while it
            // waited.
            Assert.Equal(2, renames);
            Assert.Equal(2, StoredSettings.WriteCount);
        }
        finally
        {
            // Opened again here for the case where a check failed earlier; otherwise the writer's
            // thread would stay blocked in the hook.
            gate.Set();
            StoredSettingsWriter.BeforeRename = null;
        }
        StoredSettings.ReopenFromDisk();
        Assert.Equal(3, StoredSettings.GetInt("n"));
    }

    [Fact]
    public void AWriteKilledBeforeItsRenameLeavesThePreviousFileWhole()
    {
        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();
        string? temp;
        using (var kill = new KilledStoreWrite())
        {
            // This save gets as far as its temporary file: the file exists afterwards, while the
            // reload still finds 1.
            StoredSettings.SetInt("n", 2);
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
            kill.RestoreDisk();
            temp = kill.TemporaryFile;
        }
        Assert.True(File.Exists(temp));
        // Drops whatever the interrupted write logged, so the later check covers the reload alone.
        _log.Clear();

        StoredSettings.ReopenFromDisk();

        Assert.Equal(1, StoredSettings.GetInt("n"));
        Assert.Empty(_log.Errors);
        // The stale temporary file is simply written over next time.
        StoredSettings.SetInt("n", 3);
        StoredSettings.Flush();
        StoredSettings.ReopenFromDisk();
        Assert.Equal(3, StoredSettings.GetInt("n"));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void AWriteThatKeepsFailingIsLoggedOnceAndTheValuesStayDueForTheNextWrite()
    {
        // A folder put where the file should be once the store is open: every write fails.
        Assert.False(StoredSettings.HasKey("n"));
        // A file cannot be renamed over a folder, so each save fails at its last step.
        Directory.CreateDirectory(StoredSettings.FilePath);
        for (int i = 0; i < 5; i++)
        {
            StoredSettings.SetInt("n", i);
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
            StoredSettings.Flush();
        }
        Assert.Single(_log.Errors);
        Assert.Equal(0, StoredSettings.WriteCount);

        Directory.Delete(StoredSettings.FilePath);
        // No value was set since the last failed flush. It writes all the same, because a failed
        // write leaves its changes due.
        StoredSettings.Flush();
        Assert.Equal(1, StoredSettings.WriteCount);
        StoredSettings.ReopenFromDisk();
        Assert.Equal(4, StoredSettings.GetInt("n"));
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void AWarmBackgroundFlushAllocatesNothingOnTheCallingThread()
    {
        // Enough keys that one snapshot's bytes (a few KB) would stand out.
        for (int i = 0; i < 60; i++)
        {
            StoredSettings.SetFloat("key" + i, i);
        }
        long allocated = 0;
        for (int pass = 0; pass < 50; pass++)
        {
            // Set outside the measured stretch: it gives each flush a change to write without its
            // own cost being counted.
            StoredSettings.SetInt("pass", pass);
            // The count covers the calling thread only, so what the writer's thread allocates does
            // not matter here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The first passes make the reused buffers; after that each pass must reuse them.
            if (pass >= 10)
            {
                allocated += after - before;
            }
            // Now and then the writer is let finish, so buffers come back both from a write and from a replacement.
            if (pass % 5 == 0)
            {
                StoredSettings.WaitForWriter();
            }
        }
        // Passes 10 to 49 are counted. Even one smallest object of 24 bytes per pass would come to
        // 960 bytes, well over the limit.
        Assert.InRange(allocated, 0, 256);
        StoredSettings.WaitForWriter();
        StoredSettings.ReopenFromDisk();
        Assert.Equal(49, StoredSettings.GetInt("pass"));
        // Sixty float keys and "pass".
        Assert.Equal(61, StoredSettings.Keys.Count);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void TheWriterNeverLendsABufferItIsWritingOrStillHolds()
    {
        // A writer of its own, apart from the one behind StoredSettings, so that its buffers can
        // be followed one by one. Submit hands a rented buffer over, and the caller must not touch
        // it again until it is rented anew.
        var writer = new StoredSettingsWriter();
        string path = Path.Combine(_dataDir, "writer.json");
        using var inWrite = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        StoredSettingsWriter.BeforeRename = _ =>
        {
            inWrite.Set();
            gate.Wait();
        };
        System.Buffers.ArrayBufferWriter<byte> a, c;
        try
        {
            a = Filled(writer.RentBuffer(), "a");
            writer.Submit(path, a);
            Assert.True(inWrite.Wait(TimeSpan.FromSeconds(30)));
            // A is being written; B waits; C replaces B, which is free again, but A is not.
            var b = Filled(writer.RentBuffer(), "b");
            Assert.NotSame(a, b);
            writer.Submit(path, b);
            c = Filled(writer.RentBuffer(), "c");
            Assert.NotSame(a, c);
            Assert.NotSame(b, c);
            writer.Submit(path, c);
            var d = writer.RentBuffer();
            // B was replaced before its write began, so it is the one free buffer. It has to come
            // back empty, or the next snapshot would follow B's old bytes.
            Assert.Same(b, d);
            Assert.Equal(0, d.WrittenCount);

            gate.Set();
            Assert.True(writer.WaitIdle(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            gate.Set();
            StoredSettingsWriter.BeforeRename = null;
        }
        Assert.Equal("c", File.ReadAllText(path));
        // A and C were written; B never was.
        Assert.Equal(2, writer.WriteCount);
        var e = writer.RentBuffer();
        // D is still out on loan, so with the writer idle only A or C can be lent.
        Assert.True(ReferenceEquals(e, a) || ReferenceEquals(e, c));
    }

    /// <summary>
    /// Appends to what the buffer already holds, so it relies on RentBuffer giving an empty one. It
    /// returns the same instance, which the identity checks depend on.
    /// </summary>
    private static System.Buffers.ArrayBufferWriter<byte> Filled(System.Buffers.ArrayBufferWriter<byte> buffer, string text)
    {
        System.Buffers.BuffersExtensions.Write(buffer, System.Text.Encoding.UTF8.GetBytes(text));
        return buffer;
    }
}
