using System.Buffers;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>The one background thread that puts the store's snapshots on disk: each is written to a temporary
/// file beside the target, flushed to the device, renamed over the target, and the folder entry flushed, so a
/// kill at any moment leaves either the old file or the new one. A snapshot handed over before the previous one
/// was taken replaces it. The main thread only serialises and hands over; it waits only when it asks to.
/// Snapshot buffers are reused: a buffer goes back to the free list only once the writer is done with it (or it
/// was replaced before the writer took it), so the main thread never fills one the writer is reading.</summary>
internal sealed class StoredSettingsWriter
{
    private const int INITIAL_BUFFER_BYTES = 16 * 1024;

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

    /// <summary>Blocks until every snapshot handed over so far is written (or has failed).</summary>
    public void WaitIdle()
    {
        lock (_lock)
        {
            while (_completed < _submitted)
            {
                Monitor.Wait(_lock);
            }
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

    /// <summary>Forgets failures and counts (the store was reopened).</summary>
    public void ResetCounts()
    {
        WaitIdle();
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

    private static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp";
        string folder = Path.GetDirectoryName(path) ?? ".";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            StoredSettings.BeforeRenameForTests?.Invoke(temp);
            File.Move(temp, path, true);
            FlushFolder(folder);
            return null;
        }
        catch (Exception e)
        {
            if (StoredSettings.BeforeRenameForTests == null)
            {
                TryDelete(temp);
            }
            return e.Message;
        }
    }

    /// <summary>Makes the rename itself durable: without it a power cut can bring back the old folder entry.</summary>
    private static void FlushFolder(string folder)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            return;
        }
        try
        {
            int fd = open(folder, 0);
            if (fd < 0)
            {
                return;
            }
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the file itself is already on disk.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The target is intact; a stale temporary file is overwritten by the next write.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
