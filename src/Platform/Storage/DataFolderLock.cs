using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>One running game per data folder: the game holds an exclusive lock on a file in the folder for as
/// long as it runs. The system releases the lock with the process however it ends (a kill -9 or a crash
/// included), so a lock is never left stale; the file only names the holder's process for the message.</summary>
public static partial class DataFolderLock
{
    public const string FILE_NAME = "game.lock";

    // Held open until the process ends: closing it would let a second game in.
    private static SafeFileHandle? s_held;
    private static FileStream? s_heldStream;
    private static string? s_heldFolder;

    /// <summary>Takes the lock of <paramref name="folder"/> for the rest of the process. True when this process
    /// holds it, or when the folder cannot be locked at all (said in the log; play goes on as before). False when
    /// another running game holds it: <paramref name="message"/> then says so, for the player.</summary>
    public static bool TryHold(string folder, out string message)
    {
        message = string.Empty;
        string full = Path.GetFullPath(folder);
        if (s_heldFolder == full)
        {
            return true;
        }
        string path = Path.Combine(full, FILE_NAME);
        bool? held = OperatingSystem.IsLinux() ? TryLockNative(path) : null;
        held ??= TryLockManaged(path);
        if (held == false)
        {
            string holder = ReadHolder(path);
            message = "The data folder " + full + " is in use by another Zephan game" + holder +
                ". Only one game may use a data folder at a time: close the other one first, or give this one another folder with --data-dir.";
            return false;
        }
        return true;
    }

    /// <summary>flock(2) on the file, opened without waiting on whatever stands there; null when the C library
    /// cannot be asked.</summary>
    private static bool? TryLockNative(string path)
    {
        SafeFileHandle handle;
        try
        {
            handle = DataFile.OpenRegular(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The data folder lock " + path + " cannot be taken (" + e.Message + "); a second game on this folder would not be stopped.");
            return true;
        }
        int result;
        try
        {
            result = flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            handle.Dispose();
            return null;
        }
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == EWOULDBLOCK)
            {
                return false;
            }
            Log.Warning("The data folder lock " + path + " cannot be taken (" + Marshal.GetPInvokeErrorMessage(errno) + "); a second game on this folder would not be stopped.");
            return true;
        }
        Hold(handle, path);
        return true;
    }

    /// <summary>Elsewhere an open that shares nothing is the lock.</summary>
    private static bool TryLockManaged(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            s_heldStream = stream;
            Hold(stream.SafeFileHandle, path);
            return true;
        }
        catch (IOException e) when (e.HResult == SHARING_VIOLATION)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The data folder lock " + path + " cannot be taken (" + e.Message + "); a second game on this folder would not be stopped.");
            return true;
        }
    }

    private static void Hold(SafeFileHandle handle, string path)
    {
        s_held = handle;
        s_heldFolder = Path.GetDirectoryName(path);
        try
        {
            byte[] pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            RandomAccess.SetLength(handle, 0);
            RandomAccess.Write(handle, pid, 0);
        }
        catch (IOException)
        {
            // The process id is only for the message a second game shows.
        }
    }

    /// <summary>" (process N)" from the lock file, or nothing when it names no process.</summary>
    private static string ReadHolder(string path)
    {
        try
        {
            string text = Encoding.ASCII.GetString(DataFile.ReadUpTo(path, 16, out _)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? " (process " + pid + ")" : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int EWOULDBLOCK = 11;
    private const int SHARING_VIOLATION = unchecked((int)0x80070020);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
