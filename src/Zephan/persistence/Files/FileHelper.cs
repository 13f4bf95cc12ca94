/*
 * Wraps file-system calls in helpers that differ mainly in how failure reaches the caller. The
 * WriteTextFile overloads log a warning and carry on, the Safe methods with a result turn an
 * exception into false, and ForEachLine and DirectoryCopy let exceptions through. The ForEach
 * walkers taking a path or directory info do nothing for a missing folder, and otherwise pass
 * their listing to ForEachFile or ForEachDirectory, which apply the optional match. The class
 * holds no changing state, so its methods need no order of calls.
 */
using System.Text;
using Platform;

/// <summary>File and folder operations: writes that create their folder first, copies, moves and deletions that
/// answer true or false, folder walks, a line editor and local-file URLs.</summary>
public static class FileHelper
{
    /// <summary>
    /// Returns how many following lines to skip: 0 goes on to the next line. The list may be edited
    /// in place.
    /// </summary>
    public delegate int DForEachLineAction(List<string> lines, int lineIdx);

    /// <summary>
    /// Returns false to leave a file out. Changing the name by reference renames the copy, not the
    /// source.
    /// </summary>
    public delegate bool DDirectoryCopyFilter(ref string filename);

    private static readonly UTF8Encoding UTF8_NO_BOM = new(false);

    public static void EnsureContainingDirectoryExists(string filePath)
    {
        string? dir = Path.GetDirectoryName(filePath);
        // GetDirectoryName gives an empty string for a bare file name and null for a root; neither
        // leaves a folder to create.
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception)
        {
            // The failure stops here, so a caller's write is still attempted and reports its own
            // failure.
            Log.Warning("[FileHelper] EnsureDirectoryExists: Failed to create directory: " + dir);
        }
    }

    public static void WriteTextFile(string filePath, string fileContents)
    {
        EnsureContainingDirectoryExists(filePath);
        try
        {
            File.WriteAllText(filePath, fileContents, UTF8_NO_BOM);
        }
        catch (Exception)
        {
            Log.Warning("[FileHelper] WriteTextFile: Failed to write file:" + filePath);
        }
    }

    public static void WriteTextFile(string filePath, IEnumerable<string> fileLines)
    {
        EnsureContainingDirectoryExists(filePath);
        try
        {
            File.WriteAllLines(filePath, fileLines, UTF8_NO_BOM);
        }
        catch (Exception)
        {
            Log.Warning("[FileHelper] WriteTextFile: Failed to write file:" + filePath);
        }
    }

    public static void ForEachFileInDirectory(string dirPath, Action<FileInfo> action, Predicate<FileInfo>? match = null) =>
        ForEachFileInDirectory(new DirectoryInfo(dirPath), action, match);

    public static void ForEachFileInDirectory(DirectoryInfo dirInfo, Action<FileInfo> action, Predicate<FileInfo>? match = null)
    {
        if (dirInfo.Exists)
        {
            // GetFiles takes the whole listing before the first action runs, so an action may
            // delete or move files without upsetting the walk.
            ForEachFile(dirInfo.GetFiles(), action, match);
        }
    }

    public static void ForEachFile(FileInfo[] fileInfos, Action<FileInfo> action, Predicate<FileInfo>? match = null)
    {
        foreach (var f in fileInfos)
        {
            if (match == null || match(f))
            {
                action(f);
            }
        }
    }

    public static void ForEachSubDirectory(string dirPath, Action<DirectoryInfo> action, Predicate<DirectoryInfo>? match = null) =>
        ForEachSubDirectory(new DirectoryInfo(dirPath), action, match);

    public static void ForEachSubDirectory(DirectoryInfo dirInfo, Action<DirectoryInfo> action, Predicate<DirectoryInfo>? match = null)
    {
        if (dirInfo.Exists)
        {
            ForEachDirectory(dirInfo.GetDirectories(), action, match);
        }
    }

    public static void ForEachDirectory(DirectoryInfo[] dirInfos, Action<DirectoryInfo> action, Predicate<DirectoryInfo>? match = null)
    {
        foreach (var d in dirInfos)
        {
            if (match == null || match(d))
            {
                action(d);
            }
        }
    }

    public static string AddLocalFileUrlScheme(string? absolutePath)
    {
        if (string.IsNullOrEmpty(absolutePath))
        {
            return "file:///";
        }
        return absolutePath.StartsWith('/') ? "file://" + absolutePath : "file:///" + absolutePath;
    }

    /// <summary>
    /// Reads the whole file, lets the action edit the lines in memory, and writes them only if a
    /// save path is given. Without one, the edits are dropped.
    /// </summary>
    public static void ForEachLine(string filePath, DForEachLineAction? lineAction, string? saveFilePath)
    {
        List<string> lines;
        try
        {
            lines = File.ReadAllLines(filePath).ToList();
        }
        catch (Exception)
        {
            Log.Error("Failed to read file: " + filePath);
            throw;
        }
        if (lineAction != null)
        {
            for (int i = 0; i < lines.Count; i += lineAction(lines, i) + 1)
            {
            }
        }
        if (!string.IsNullOrEmpty(saveFilePath))
        {
            string? dir = Path.GetDirectoryName(saveFilePath);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllLines(saveFilePath, lines, UTF8_NO_BOM);
        }
    }

    public static string CombinePaths(params string[] paths)
    {
        string result = string.Empty;
        foreach (var p in paths)
        {
            // A rooted part discards what was joined before it, as Path.Combine does: "a", "/b"
            // gives "/b".
            result = Path.Combine(result, p);
        }
        return result;
    }

    /// <summary>
    /// True means the file is not there afterwards, so a file that never existed also counts as
    /// success.
    /// </summary>
    public static bool SafeDeleteFile(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool SafeDeleteDirectory(string dir, bool recursive)
    {
        try
        {
            // Unlike SafeDeleteFile, a missing folder gives false, because Delete throws for it.
            // Without recursive, a folder that is not empty also gives false.
            Directory.Delete(dir, recursive);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        try
        {
            CreateFolderOf(toFile);
            // An existing target is not overwritten: Copy throws and the answer is false.
            File.Copy(fromFile, toFile, false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool SafeMoveFile(string fromFile, string toFile)
    {
        try
        {
            CreateFolderOf(toFile);
            File.Move(fromFile, toFile, false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool SafeMoveDirectory(string fromDir, string toDir)
    {
        try
        {
            // Creating toDir makes its missing parents. The folder itself is then removed, with
            // any contents, because Directory.Move needs a destination that does not exist yet.
            Directory.CreateDirectory(toDir);
            SafeDeleteDirectory(toDir, true);
            Directory.Move(fromDir, toDir);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves item by item and ignores each result, so one failure does not stop the rest. A file
    /// whose name is taken at the destination stays in the source, whereas a subfolder replaces its
    /// namesake.
    /// </summary>
    public static void SafeMoveDirectoryContents(string sourceDirName, string destDirName)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(destDirName);
        }
        catch (Exception)
        {
            return;
        }
        foreach (var f in source.GetFiles())
        {
            SafeMoveFile(f.FullName, Path.Combine(destDirName, f.Name));
        }
        foreach (var d in source.GetDirectories())
        {
            SafeMoveDirectory(d.FullName, Path.Combine(destDirName, d.Name));
        }
    }

    /// <summary>
    /// Existing files at the destination are overwritten, and other files there are kept. The
    /// filter sees file names only, so each subfolder is created even if all its files are left
    /// out.
    /// </summary>
    public static void DirectoryCopy(string sourceDirName, string destDirName, bool copySubDirs, DDirectoryCopyFilter? filter)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists)
        {
            return;
        }
        Directory.CreateDirectory(destDirName);
        foreach (var f in source.GetFiles())
        {
            string name = f.Name;
            if (filter == null || filter(ref name))
            {
                f.CopyTo(Path.Combine(destDirName, name), true);
            }
        }
        if (copySubDirs)
        {
            foreach (var d in source.GetDirectories())
            {
                DirectoryCopy(d.FullName, Path.Combine(destDirName, d.Name), true, filter);
            }
        }
    }

    /// <summary>
    /// Lets a failure through, unlike EnsureContainingDirectoryExists, so that the calling Safe
    /// method can answer false.
    /// </summary>
    private static void CreateFolderOf(string file)
    {
        string? dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }
}
