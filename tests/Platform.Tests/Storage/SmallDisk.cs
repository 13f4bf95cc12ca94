using System.Diagnostics;

namespace Platform.Tests.Storage;

/// <summary>A small memory disk mounted over a folder for one test, so it can be filled and freed for real.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    public SmallDisk(string folder, int bytes)
    {
        _folder = folder;
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", folder);
    }

    /// <summary>Fills the disk to the last byte with one file.</summary>
    public void Fill(string path)
    {
        var block = new byte[4096];
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true)
            {
                fs.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            while (true)
            {
                fs.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
            // Full to the byte.
        }
    }

    public void Dispose() => Run("umount", "-l", _folder);

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " failed: " + error);
    }
}
