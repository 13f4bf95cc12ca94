/*
 * Checks the key-value store for typed reads, for what reaches the disk and when, and for recovery
 * from a damaged file. ReopenFromDisk stands for a restart after a crash: it drops what is in
 * memory and reads the file again.
 */
namespace Platform.Tests.Core;

public class StoredSettingsTests : EngineTestBase
{
    [Fact]
    public void TypesAreStrictAndHasKeyIgnoresThem()
    {
        StoredSettings.SetInt("i", 5);
        StoredSettings.SetFloat("f", 1.5f);
        StoredSettings.SetString("s", "x;y\n\"z\"");
        Assert.Equal(5, StoredSettings.GetInt("i"));
        // An int is not converted when read as a float; a type mismatch yields the default, just
        // as a missing key would.
        Assert.Equal(0f, StoredSettings.GetFloat("i"));
        Assert.Equal("def", StoredSettings.GetString("f", "def"));
        Assert.Equal(7, StoredSettings.GetInt("s", 7));
        Assert.True(StoredSettings.HasKey("f"));
        // Setting a key replaces its type along with its value, so the int is gone afterwards.
        StoredSettings.SetString("i", "now text");
        Assert.Equal(-1, StoredSettings.GetInt("i", -1));
        StoredSettings.DeleteKey("i");
        StoredSettings.DeleteKey("never");
        Assert.False(StoredSettings.HasKey("i"));
    }

    [Fact]
    public void OnlyFlushedValuesSurviveACrash()
    {
        StoredSettings.SetInt("kept", 1);
        StoredSettings.SetFloat("pi", 3.14159274f);
        StoredSettings.SetString("text", "é ünïcode");
        StoredSettings.Flush();
        StoredSettings.SetInt("lost", 2);
        // Neither this removal nor "lost" is flushed, so after reopening "kept" is back and "lost"
        // is absent.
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
        // Both calls count as flushes, but the second finds nothing changed and leaves the file
        // alone.
        Assert.Equal(2, StoredSettings.FlushCount);
        Assert.Equal(1, StoredSettings.WriteCount);
        Assert.False(File.Exists(StoredSettings.FilePath + ".tmp"));
    }

    [Fact]
    public void CorruptFileIsMovedAsideLoggedAndNeverOverwritten()
    {
        File.WriteAllText(StoredSettings.FilePath, "{ not json");
        StoredSettings.ReopenFromDisk();
        Assert.False(StoredSettings.HasKey("a"));
        Assert.Contains(_log.Errors, e => e.Contains("unreadable"));
        var aside = Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".corrupt-*");
        Assert.Single(aside);

        StoredSettings.SetInt("a", 1);
        StoredSettings.Flush();
        // The new value went to a fresh file under the usual name; the damaged text stays intact
        // in the copy for inspection.
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
        StoredSettings.ReopenFromDisk();
        Assert.Equal(1, StoredSettings.GetInt("a"));
    }
}
