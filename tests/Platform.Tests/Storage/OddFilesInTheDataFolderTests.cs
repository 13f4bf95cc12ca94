/*
 * Plants FIFOs, folders, sockets, device links, dangling links and files with set modes where
 * StoredSettings, SdkEventLog and StoredDeviceId keep their files, then checks what those stores
 * log, remember and leave on disk. Make places the thing at a store's path, the test drives the
 * store through its public calls, and DataFile.Inspect or the link target shows whether the thing
 * is still in place. A FifoWatch runs beside the test, so a store that blocks on a FIFO is
 * released and shows up in Caught. Where the store has to meet the thing at load, ReopenFromDisk
 * is called after planting it.
 */
using System.Net.Sockets;
using Platform.Sdk;

namespace Platform.Tests.Storage;

/// <summary>Things that are not regular files where the game keeps its files (FIFOs, devices, sockets, folders,
/// links to them, links to nothing, read-only files): nothing hangs, grows or is replaced.</summary>
public class OddFilesInTheDataFolderTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so each case has its own watcher
    /// thread, which polls until Dispose.
    /// </summary>
    private readonly FifoWatch _fifos = new();
    // Open while the test runs: the socket's file goes with it.
    private Socket? _socket;

    /// <summary>
    /// The watcher thread is joined and the socket closed before the base class cleans up, so
    /// neither is still using the data folder by then.
    /// </summary>
    public override void Dispose()
    {
        _fifos.Dispose();
        _socket?.Dispose();
        base.Dispose();
    }

    /// <summary>Each thing, and how the log names it.</summary>
    public static TheoryData<string, string> OddThings => new()
    {
        { "fifo", "is a FIFO (named pipe)" },
        { "folder", "is a folder" },
        { "socket", "is a socket" },
        { "/dev/zero", "is a link to a character device" },
        { "/dev/urandom", "is a link to a character device" },
        { "link to fifo", "is a link to a FIFO (named pipe)" },
    };

    /// <summary>
    /// A name without a case of its own becomes the target of a symbolic link: "/dev/zero" gives a
    /// link at path to that device. A misspelt name therefore makes a dangling link and no error.
    /// </summary>
    private void Make(string thing, string path)
    {
        switch (thing)
        {
            case "fifo":
                _fifos.Make(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "socket":
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Bind is what creates the socket's file at path.
                _socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            case "link to fifo":
                // The last part of
                // ALinkTurnedToAFifoWhileTheGameRunsIsNeitherWrittenThroughNorReplaced inspects
                // the FIFO under this same name, so the two must stay alike.
                string fifo = Path.Combine(_dataDir, "elsewhere.fifo");
                _fifos.Make(fifo);
                File.CreateSymbolicLink(path, fifo);
                break;
            default:
                File.CreateSymbolicLink(path, thing);
                break;
        }
    }

    /// <summary>
    /// Finds copies and temporary files, which carry the settings file's name plus a suffix. The
    /// filter keeps the settings file itself out should the pattern match it.
    /// </summary>
    private string[] BesideTheStore() =>
        Directory.GetFiles(_dataDir, StoredSettings.FILE_NAME + ".*").Where(f => f != StoredSettings.FilePath).ToArray();

    [Theory]
    [MemberData(nameof(OddThings))]
    public void ASettingsFileThatIsNoRegularFileIsLoggedOnceNeverReadCopiedOrReplaced(string thing, string named)
    {
        Make(thing, StoredSettings.FilePath);
        // Null for a FIFO, folder or socket. Comparing it again at the end shows both that a link
        // still points where it did and that a plain thing was not turned into a link.
        string? linkedTo = new FileInfo(StoredSettings.FilePath).LinkTarget;

        StoredSettings.ReopenFromDisk();
        // Three rounds with one background and one waiting flush each make six flushes, so an
        // error logged per flush would fail the single-error check.
        for (int i = 1; i <= 3; i++)
        {
            StoredSettings.SetInt("n", i);
            using (StoredSettings.BeginBackgroundFlushes())
            {
                StoredSettings.Flush();
            }
            StoredSettings.Flush();
        }

        Assert.Null(_fifos.Caught);
        Assert.True(StoredSettings.IsInMemoryOnly);
        Assert.Equal(3, StoredSettings.GetInt("n"));
        string error = Assert.Single(_log.Errors);
        Assert.Contains(named + ", not a regular file", error);
        Assert.Equal(0, StoredSettings.WriteCount);
        Assert.Empty(BesideTheStore());
        Assert.Equal(EDataFileKind.NotRegular, DataFile.Inspect(StoredSettings.FilePath, out _));
        Assert.Equal(linkedTo, new FileInfo(StoredSettings.FilePath).LinkTarget);
    }

    [Fact]
    public void ALinkTurnedToAFifoWhileTheGameRunsIsNeitherWrittenThroughNorReplaced()
    {
        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();
        // The store is not reopened after the swap: it has already saved to a regular file here
        // and must notice the change when it next saves.
        File.Delete(StoredSettings.FilePath);
        Make("link to fifo", StoredSettings.FilePath);

        for (int i = 2; i <= 4; i++)
        {
            StoredSettings.SetInt("n", i);
            StoredSettings.Flush();
        }

        Assert.Contains("not a regular file: it is neither written through nor replaced", Assert.Single(_log.Errors));
        // The one write is the save made before the swap; the three after it add none.
        Assert.Equal(1, StoredSettings.WriteCount);
        Assert.Equal(EDataFileKind.NotRegular, DataFile.Inspect(Path.Combine(_dataDir, "elsewhere.fifo"), out string what));
        Assert.Equal("a FIFO (named pipe)", what);
        Assert.Empty(Directory.GetFiles(_dataDir, "*.tmp"));
        Assert.Null(_fifos.Caught);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("/dev/zero")]
    public void AnSdkEventLogThatIsNoRegularFileIsLoggedOnceAndTheEventsStayInMemory(string thing)
    {
        Make(thing, SdkEventLog.FilePath);

        // The second append meets the same obstacle, yet must add no second error while its event
        // still joins Recent in order.
        SdkEventLog.Append("test", "first", Array.Empty<KeyValuePair<string, object?>>());
        SdkEventLog.Append("test", "second", Array.Empty<KeyValuePair<string, object?>>());

        Assert.Null(_fifos.Caught);
        Assert.Equal(new[] { "first", "second" }, SdkEventLog.Recent.Select(r => r.EventName));
        Assert.Contains("not a regular file", Assert.Single(_log.Errors));
        Assert.Equal(EDataFileKind.NotRegular, DataFile.Inspect(SdkEventLog.FilePath, out _));
        Assert.False(File.Exists(SdkEventLog.PreviousFilePath));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/urandom")]
    public void AStoredDeviceIdThatIsNoRegularFileIsNeitherReadNorReplaced(string thing)
    {
        // /dev/urandom never reaches an end of file, so reading it whole would not return.
        Make(thing, StoredDeviceId.FilePath);

        string id = StoredDeviceId.Value;

        Assert.Null(_fifos.Caught);
        Assert.Matches("^[0-9a-f]{32}$", id);
        // Nothing was stored, so the same id on a second read has to come from memory.
        Assert.Equal(id, StoredDeviceId.Value);
        Assert.Equal(EDataFileKind.NotRegular, DataFile.Inspect(StoredDeviceId.FilePath, out _));
        Assert.Contains("not a regular file", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void ADanglingLinkGetsItsTargetMadeAtTheFirstSaveWhereItsFolderStands()
    {
        string elsewhere = Path.Combine(_dataDir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string real = Path.Combine(elsewhere, "real.json");
        // A relative target counts from the link's own folder, not the working directory; the save
        // must resolve it that way to reach real.
        File.CreateSymbolicLink(StoredSettings.FilePath, Path.Combine("elsewhere", "real.json"));

        StoredSettings.ReopenFromDisk();
        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();

        Assert.Empty(_log.Errors);
        // Still a link, so the save wrote the target and did not rename a new file over the link.
        Assert.NotNull(new FileInfo(StoredSettings.FilePath).LinkTarget);
        Assert.Contains("\"n\"", File.ReadAllText(real));
        StoredSettings.ReopenFromDisk();
        Assert.Equal(1, StoredSettings.GetInt("n"));
    }

    [Fact]
    public void ADanglingLinkIntoAMissingFolderIsSaidOnceAndNoFolderIsMade()
    {
        string missing = Path.Combine(_dataDir, "missing");
        File.CreateSymbolicLink(StoredSettings.FilePath, Path.Combine(missing, "real.json"));

        StoredSettings.ReopenFromDisk();
        for (int i = 1; i <= 3; i++)
        {
            StoredSettings.SetInt("n", i);
            StoredSettings.Flush();
        }

        Assert.Contains("whose folder does not exist", Assert.Single(_log.Errors));
        Assert.False(Directory.Exists(missing));
        Assert.Equal(3, StoredSettings.GetInt("n"));
    }

    /// <summary>
    /// The linked case uses a read-only target (0444), the plain case an owner-only file (0600). A
    /// save that renames a new file into place must copy the mode over, or the new file gets the
    /// default one.
    /// </summary>
    [Theory]
    [InlineData(true, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(false, UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ASaveKeepsTheModeOfTheFileItReplaces(bool linked, UnixFileMode mode)
    {
        StoredSettings.SetInt("n", 1);
        StoredSettings.Flush();
        // From here on, file is the regular file whose mode counts: the link's target when linked,
        // else the settings file itself.
        string file = StoredSettings.FilePath;
        if (linked)
        {
            file = Path.Combine(_dataDir, "real.json");
            File.Move(StoredSettings.FilePath, file);
            File.CreateSymbolicLink(StoredSettings.FilePath, file);
        }
        File.SetUnixFileMode(file, mode);
        StoredSettings.ReopenFromDisk();

        StoredSettings.SetInt("n", 2);
        StoredSettings.Flush();

        Assert.Empty(_log.Errors);
        Assert.Equal(mode, File.GetUnixFileMode(file));
        Assert.Equal(linked, new FileInfo(StoredSettings.FilePath).LinkTarget != null);
        StoredSettings.ReopenFromDisk();
        Assert.Equal(2, StoredSettings.GetInt("n"));
    }
}
