using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The one background thread that puts the store's snapshots on disk: each is written to this process's
/// temporary file beside the target (a linked file's target), flushed to the device, renamed over the target, and
/// the folder entry flushed, so a kill at any moment leaves either the old file or the new one. A snapshot handed
/// over before the previous one was taken replaces it. The main thread only serialises and hands over; it waits
/// only when it asks to, and then for a bounded time. This thread touches neither engine state nor the logger.
/// Snapshot buffers are reused: a buffer goes back to the free list only once the writer is done with it (or it
/// was replaced before the writer took it), so the main thread never fills one the writer is reading.</summary>
internal sealed partial class StoredSettingsWriter
{
    private const int INITIAL_BUFFER_BYTES = 16 * 1024;
    private const string TEMP_SUFFIX = ".tmp";
    // Far longer than any write that is still going on (for the shared name of earlier versions, which names no process).
    private static readonly TimeSpan STALE_TEMP_AGE = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan PID_REUSE_MARGIN = TimeSpan.FromSeconds(2);

    private readonly object _lock = new();
    // At most three are ever in use at once: one being filled, one waiting, one being written.
    private readonly Stack<ArrayBufferWriter<byte>> _freeBuffers = new(3);
    private Thread? _thread;
    private ArrayBufferWriter<byte>? _pendingBytes;
    private string? _pendingPath;
    private long _submitted;
    private long _completed;
    private long _failedAt;
    private string? _failure;
    private int _writeCount;
    private bool _stalled;
    private long _completedAtStall;

    /// <summary>Runs on the writer thread once a temporary file is complete, before its rename; set only through
    /// the testing helpers (which watch or hold the write there, never change what it does).</summary>
    internal static Action<string>? BeforeRename { get; set; }

    /// <summary>Snapshots that reached the disk.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>An empty buffer for the next snapshot; the main thread owns it until it hands it to <see cref="Submit"/>.</summary>
    public ArrayBufferWriter<byte> RentBuffer()
    {
        lock (_lock)
        {
            if (_freeBuffers.TryPop(out var buffer))
            {
                buffer.ResetWrittenCount();
                return buffer;
            }
        }
        return new ArrayBufferWriter<byte>(INITIAL_BUFFER_BYTES);
    }

    /// <summary>Hands a snapshot to the writer; an earlier one not yet taken is dropped (its buffer is free again).</summary>
    public void Submit(string path, ArrayBufferWriter<byte> bytes)
    {
        lock (_lock)
        {
            if (_pendingBytes != null)
            {
                _freeBuffers.Push(_pendingBytes);
            }
            _pendingPath = path;
            _pendingBytes = bytes;
            _submitted++;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "StoredSettingsWriter" };
                _thread.Start();
            }
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until every snapshot handed over so far is written (or has failed), at most
    /// <paramref name="timeout"/>; false when a write is still under way. Once a wait has run out on a write that
    /// has not moved since, later waits do not wait again: a stalled disk costs one time-out, not one per flush.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        lock (_lock)
        {
            if (_completed >= _submitted)
            {
                return true;
            }
            if (_stalled && _completedAtStall == _completed)
            {
                return false;
            }
            long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (_completed < _submitted)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    _stalled = true;
                    _completedAtStall = _completed;
                    return false;
                }
                Monitor.Wait(_lock, TimeSpan.FromMilliseconds(left));
            }
            _stalled = false;
            return true;
        }
    }

    /// <summary>The error of the last failed write since the previous call, when no later write succeeded.</summary>
    public string? TakeFailure()
    {
        lock (_lock)
        {
            string? failure = _failure;
            _failure = null;
            return failure;
        }
    }

    /// <summary>Forgets failures and counts (the store was reopened), once the writer is idle or the wait ran out.</summary>
    public void ResetCounts(TimeSpan timeout)
    {
        WaitIdle(timeout);
        lock (_lock)
        {
            _failure = null;
            _writeCount = 0;
        }
    }

    private void Run()
    {
        while (true)
        {
            string path;
            ArrayBufferWriter<byte> bytes;
            long generation;
            lock (_lock)
            {
                while (_pendingBytes == null)
                {
                    Monitor.Wait(_lock);
                }
                path = _pendingPath!;
                bytes = _pendingBytes;
                generation = _submitted;
                _pendingBytes = null;
                _pendingPath = null;
            }
            string? error = Write(path, bytes.WrittenSpan);
            lock (_lock)
            {
                _freeBuffers.Push(bytes);
                if (error == null)
                {
                    _writeCount++;
                    if (_failedAt < generation)
                    {
                        _failure = null;
                    }
                }
                else
                {
                    _failure = error;
                    _failedAt = generation;
                }
                _completed = generation;
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>The temporary file of a write to <paramref name="target"/>: one per process, so two games on one
    /// data folder never write into each other's.</summary>
    internal static string TemporaryPath(string target) => target + "." + Environment.ProcessId + TEMP_SUFFIX;

    private static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? temp = null;
        try
        {
            // A settings file that is a link stays one: the link's target is written (from beside it). A target
            // that is not a regular file (a device, a FIFO) is neither written through nor replaced.
            string target = ResolveLink(path);
            string folder = Path.GetDirectoryName(target) ?? ".";
            UnixFileMode? keepMode = null;
            switch (DataFile.Inspect(path, out string what))
            {
                case EDataFileKind.NotRegular:
                    return path + " is " + what + ", not a regular file: it is neither written through nor replaced";
                case EDataFileKind.DanglingLink:
                    // The link's target is made where its folder stands; a folder is never made for it.
                    if (!Directory.Exists(folder))
                    {
                        return path + " is a link to " + target + ", whose folder does not exist";
                    }
                    break;
                case EDataFileKind.Missing:
                    Directory.CreateDirectory(folder);
                    break;
                default:
                    // The new file takes the old one's mode: a file made read-only stays so.
                    keepMode = OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(target);
                    break;
            }
            temp = TemporaryPath(target);
            // Whatever stands at this process's temporary name is left over (or was put there): the file is made
            // new, never opened through a link or a FIFO.
            TryDelete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (keepMode is { } mode && !OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(fs.SafeFileHandle, mode);
                }
                fs.Write(bytes);
                fs.Flush(true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, target, true);
            return FlushFolder(folder);
        }
        catch (Exception e)
        {
            if (temp != null)
            {
                TryDelete(temp);
            }
            return e.Message;
        }
    }

    /// <summary>The file a write to <paramref name="path"/> replaces: the final target of a link (which may not
    /// exist yet), else the path itself.</summary>
    internal static string ResolveLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null)
        {
            return path;
        }
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
    }

    /// <summary>Removes temporary files no write is using any more. Each names the process that writes it: one
    /// whose process is gone (a kill, a crash) is removed at any age, and so is one whose process id now belongs to
    /// a process started after the file was last written (the id was reused). Any other is a live write, maybe of
    /// another game on the same folder, and stays.</summary>
    internal static void RemoveStaleTemporaryFiles(string path)
    {
        try
        {
            string target = ResolveLink(path);
            string folder = Path.GetDirectoryName(target) ?? ".";
            string prefix = Path.GetFileName(target) + ".";
            foreach (string file in Directory.EnumerateFiles(folder, prefix + "*" + TEMP_SUFFIX))
            {
                string id = Path.GetFileName(file)[prefix.Length..^TEMP_SUFFIX.Length];
                DateTime written = File.GetLastWriteTimeUtc(file);
                bool stale = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    ? IsWriterGone(pid, written)
                    : DateTime.UtcNow - written > STALE_TEMP_AGE;
                if (stale)
                {
                    TryDelete(file);
                }
            }
            if (File.Exists(target + TEMP_SUFFIX) && DateTime.UtcNow - File.GetLastWriteTimeUtc(target + TEMP_SUFFIX) > STALE_TEMP_AGE)
            {
                // The single shared name earlier versions used.
                TryDelete(target + TEMP_SUFFIX);
            }
        }
        catch (Exception)
        {
            // Clean-up only: a file left behind harms nothing.
        }
    }

    /// <summary>True when no running process can be writing a temporary file of process <paramref name="pid"/>
    /// last written at <paramref name="lastWrite"/>. A process that cannot be looked at counts as its writer.</summary>
    internal static bool IsWriterGone(int pid, DateTime lastWrite)
    {
        if (pid <= 0)
        {
            return true;
        }
        try
        {
            using var process = Process.GetProcessById(pid);
            // Start times are known to about a second: the margin keeps a live writer's file whatever the rounding.
            return process.StartTime.ToUniversalTime() > lastWrite + PID_REUSE_MARGIN;
        }
        catch (ArgumentException)
        {
            // No such process.
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Makes the rename itself durable: without it a power cut can bring back the old folder entry. A
    /// failure is the write's failure (the file may not survive a power cut); a file system that cannot flush
    /// folders at all is no failure.</summary>
    internal static string? FlushFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return null;
        }
        int fd;
        try
        {
            fd = open(folder, O_RDONLY);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the file itself is already on disk.
            return null;
        }
        if (fd < 0)
        {
            return "the folder could not be opened to flush it (error " + Marshal.GetLastPInvokeError() + ")";
        }
        string? failure = null;
        if (fsync(fd) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINVAL && errno != ENOTSUP)
            {
                failure = "the folder could not be flushed (error " + errno + ")";
            }
        }
        if (close(fd) != 0 && failure == null)
        {
            failure = "the folder could not be closed after its flush (error " + Marshal.GetLastPInvokeError() + ")";
        }
        return failure;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The target is intact; a stale temporary file is removed at the next start.
        }
    }

    private const int O_RDONLY = 0;
    private const int EINVAL = 22;
    // What a file system that cannot flush folders answers; ENOTSUP is 95 on Linux, 45 on macOS and the BSDs.
    private static readonly int ENOTSUP = OperatingSystem.IsLinux() ? 95 : 45;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
