using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>What stands at a path of the data folder, found without opening it, and an open that never waits. A
/// FIFO, device, socket or folder put where the game keeps a file is refused, so it can neither hang a start (a
/// FIFO's open waits for a writer) nor feed or swallow endless bytes (a device). A link counts as what it points to.</summary>
public static partial class DataFile
{
    /// <summary>What is at <paramref name="path"/>; <paramref name="what"/> names it for a log line ("a FIFO
    /// (named pipe)", "a link to a character device", ...).</summary>
    public static EDataFileKind Inspect(string path, out string what)
    {
        what = "a regular file";
        if (OperatingSystem.IsLinux() && TryInspectNative(path, out var kind, ref what))
        {
            return kind;
        }
        return InspectManaged(path, ref what);
    }

    /// <summary>Opens a regular file without ever waiting on what stands there; anything else is refused with an
    /// <see cref="IOException"/> that says what it is. <paramref name="mode"/> is Open, OpenOrCreate, CreateNew or
    /// Append; created files get the usual 0666 less the process's mask.</summary>
    public static SafeFileHandle OpenRegular(string path, FileMode mode, FileAccess access)
    {
        if (OperatingSystem.IsLinux())
        {
            var handle = TryOpenNative(path, mode, access);
            if (handle != null)
            {
                return handle;
            }
        }
        if (Inspect(path, out string what) == EDataFileKind.NotRegular)
        {
            throw NotRegular(path, what);
        }
        return File.OpenHandle(path, mode, access, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes from the start of the file; <paramref name="more"/>
    /// says the file went on past them.</summary>
    public static byte[] ReadUpTo(string path, int limit, out bool more)
    {
        using var handle = OpenRegular(path, FileMode.Open, FileAccess.Read);
        // The size is a hint only: the file may grow or shrink while it is read.
        long hint = RandomAccess.GetLength(handle);
        var buffer = new byte[(int)Math.Min(Math.Max(hint, 0) + 1, (long)limit + 1)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    break;
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)limit + 1));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (n == 0)
            {
                break;
            }
            filled += n;
        }
        more = filled > limit;
        return buffer.AsSpan(0, Math.Min(filled, limit)).ToArray();
    }

    internal static IOException NotRegular(string path, string what) =>
        new(path + " is " + what + ", not a regular file");

    private static EDataFileKind InspectManaged(string path, ref string what)
    {
        FileSystemInfo info = new FileInfo(path);
        bool isLink = info.LinkTarget != null;
        if (isLink)
        {
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            if (final == null || (!final.Exists && !Directory.Exists(final.FullName)))
            {
                what = "a link to nothing";
                return EDataFileKind.DanglingLink;
            }
        }
        if (Directory.Exists(path))
        {
            what = isLink ? "a link to a folder" : "a folder";
            return EDataFileKind.NotRegular;
        }
        return File.Exists(path) ? EDataFileKind.Regular : EDataFileKind.Missing;
    }

    // ---- Linux: statx has one layout on every architecture ----

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_SIZE_BYTES = 256;
    private const int STATX_MODE_OFFSET = 28;
    private const int S_IFMT = 0xF000;
    private const int S_IFIFO = 0x1000;
    private const int S_IFCHR = 0x2000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFBLK = 0x6000;
    private const int S_IFREG = 0x8000;
    private const int S_IFLNK = 0xA000;
    private const int S_IFSOCK = 0xC000;
    private const int ENOENT = 2;
    private const int ENXIO = 6;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int EISDIR = 21;
    private const int ELOOP = 40;
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_RDWR = 2;
    private const int O_CREAT = 0x40;
    private const int O_EXCL = 0x80;
    private const int O_APPEND = 0x400;
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    private const int CREATE_MODE = 0x1B6; // 0666

    private static bool TryInspectNative(string path, out EDataFileKind kind, ref string what)
    {
        kind = EDataFileKind.Missing;
        int own, target;
        try
        {
            own = StatMode(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out int ownErrno);
            if (own < 0)
            {
                // Not there (or a folder on the way is not one), or not to be looked at: the open will say which.
                kind = ownErrno is ENOENT or ENOTDIR ? EDataFileKind.Missing : EDataFileKind.Regular;
                return true;
            }
            if ((own & S_IFMT) != S_IFLNK)
            {
                target = own;
            }
            else
            {
                target = StatMode(AT_FDCWD, path, 0, out int targetErrno);
                if (target < 0)
                {
                    if (targetErrno == ELOOP)
                    {
                        what = "a link that loops";
                        kind = EDataFileKind.NotRegular;
                    }
                    else
                    {
                        what = "a link to nothing";
                        kind = targetErrno is ENOENT or ENOTDIR ? EDataFileKind.DanglingLink : EDataFileKind.Regular;
                    }
                    return true;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        kind = (target & S_IFMT) == S_IFREG ? EDataFileKind.Regular : EDataFileKind.NotRegular;
        if (kind == EDataFileKind.NotRegular)
        {
            what = ((own & S_IFMT) == S_IFLNK ? "a link to " : string.Empty) + Describe(target);
        }
        return true;
    }

    private static string Describe(int mode) => (mode & S_IFMT) switch
    {
        S_IFIFO => "a FIFO (named pipe)",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        S_IFDIR => "a folder",
        S_IFSOCK => "a socket",
        _ => "something other than a file",
    };

    /// <summary>The file's mode bits (type included), or -1 with the error.</summary>
    private static int StatMode(int dirFd, string path, int flags, out int errno)
    {
        Span<byte> buffer = stackalloc byte[STATX_SIZE_BYTES];
        if (statx(dirFd, path, flags, STATX_TYPE, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        errno = 0;
        return MemoryMarshal.Read<ushort>(buffer[STATX_MODE_OFFSET..]);
    }

    /// <summary>Opens with O_NONBLOCK (a FIFO's open returns at once) and checks what was opened; null when
    /// the C library cannot be asked.</summary>
    private static SafeFileHandle? TryOpenNative(string path, FileMode mode, FileAccess access)
    {
        int flags = O_NONBLOCK | O_CLOEXEC | access switch
        {
            FileAccess.Read => O_RDONLY,
            FileAccess.Write => O_WRONLY,
            _ => O_RDWR,
        };
        flags |= mode switch
        {
            FileMode.Open => 0,
            FileMode.OpenOrCreate => O_CREAT,
            FileMode.CreateNew => O_CREAT | O_EXCL,
            FileMode.Append => O_CREAT | O_APPEND,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "not an open this helper makes"),
        };
        int fd;
        try
        {
            fd = open(path, flags, CREATE_MODE);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = path + ": " + Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ENOENT => new FileNotFoundException(message, path),
                EACCES => new UnauthorizedAccessException(message),
                // A FIFO that no one reads refuses a non-blocking open for writing.
                ENXIO => NotRegular(path, Inspect(path, out string what) == EDataFileKind.NotRegular ? what : "a FIFO (named pipe) or a device"),
                EISDIR => NotRegular(path, "a folder"),
                _ => new IOException(message),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        int opened;
        int statErrno;
        try
        {
            opened = StatMode(fd, string.Empty, AT_EMPTY_PATH, out statErrno);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            handle.Dispose();
            return null;
        }
        if (opened < 0 || (opened & S_IFMT) != S_IFREG)
        {
            handle.Dispose();
            if (opened < 0)
            {
                throw new IOException(path + ": " + Marshal.GetPInvokeErrorMessage(statErrno));
            }
            throw NotRegular(path, Describe(opened));
        }
        return handle;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirFd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
