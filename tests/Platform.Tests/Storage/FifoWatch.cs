using System.Runtime.InteropServices;

namespace Platform.Tests.Storage;

/// <summary>Makes FIFOs and watches them: a reader or writer caught waiting on one is let go (the reader gets an
/// end of file, the writer a reader), so code that would hang on a FIFO fails its test instead of hanging it.</summary>
public sealed class FifoWatch : IDisposable
{
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_NONBLOCK = 0x800;

    private readonly List<string> _paths = new();
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile string? _caught;

    public FifoWatch()
    {
        _thread = new Thread(Watch) { IsBackground = true, Name = "FifoWatch" };
        _thread.Start();
    }

    /// <summary>The first FIFO something waited on, or null.</summary>
    public string? Caught => _caught;

    public void Make(string path)
    {
        Assert.Equal(0, mkfifo(path, 0x1A4));
        lock (_paths)
        {
            _paths.Add(path);
        }
    }

    private void Watch()
    {
        var buffer = new byte[256];
        while (!_stop)
        {
            string[] paths;
            lock (_paths)
            {
                paths = _paths.ToArray();
            }
            foreach (string path in paths)
            {
                // A reader waiting in its open: a non-blocking writer gets in only then.
                int fd = open(path, O_WRONLY | O_NONBLOCK);
                if (fd >= 0)
                {
                    _caught ??= path;
                    close(fd);
                }
                // A writer waiting in its open writes once a reader is there.
                fd = open(path, O_RDONLY | O_NONBLOCK);
                if (fd >= 0)
                {
                    Thread.Sleep(10);
                    if (read(fd, buffer, buffer.Length) > 0)
                    {
                        _caught ??= path;
                    }
                    close(fd);
                }
            }
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int read(int fd, byte[] buffer, int count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
