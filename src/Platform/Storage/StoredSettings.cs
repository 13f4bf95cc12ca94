using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>The stored-settings store: int, float and string values by key. Set and delete act in memory at once;
/// nothing reaches disk until <see cref="Flush"/>, which writes the whole store atomically. A value of another type
/// reads as missing (with one warning a key); has-key ignores the type. A damaged file keeps every entry that can
/// be read (<see cref="StoredSettingsReader"/>), the original copied aside; one that is not the store's JSON is
/// moved aside; a data folder that cannot be used leaves the store in memory only. Main thread only.</summary>
public static class StoredSettings
{
    public const string FILE_NAME = "settings.json";

    internal enum EKind
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Value(EKind Kind, int Int, float Float, string? Text);

    /// <summary>The original's bytes as read (never more than the reader reads), and whether it is to be moved
    /// aside whole (an unreadable regular file) rather than copied.</summary>
    private sealed record PendingAside(string Path, byte[] Bytes, bool Move, bool Whole);

    /// <summary>How long quit, pause and explicit flushes wait for the disk before going on without it.</summary>
    public static readonly TimeSpan WRITE_WAIT = TimeSpan.FromSeconds(3);

    // A file with more bad entries than this names the first ones and counts the rest.
    private const int MAX_LOGGED_BAD_ENTRIES = 20;

    private static readonly byte[] UTF8_BOM = { 0xEF, 0xBB, 0xBF };

    private static Dictionary<string, Value> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_inMemoryOnly;
    private static string? s_loadedFolder;
    private static string? s_loadedPath;
    private static int s_backgroundDepth;
    private static string? s_lastLoggedFailure;
    private static bool s_pendingLogged;
    private static readonly HashSet<string> s_typeWarned = new(StringComparer.Ordinal);
    private static int s_writesAtLastFailure;
    // A damaged original not yet copied aside: nothing is written over it until the copy exists.
    private static PendingAside? s_pendingAside;
    private static readonly StoredSettingsWriter s_writer = new();

    // Reused by every snapshot, as are the snapshot buffers the writer hands back: a warm flush allocates nothing.
    private static readonly List<string> s_sortedKeys = new();
    private static bool s_keysChanged = true;
    private static Utf8JsonWriter? s_json;
    private static Utf8JsonWriter? s_measureJson;
    private static readonly ArrayBufferWriter<byte> s_measureBuffer = new(1024);
    private static readonly Lazy<long> s_emptyFileBytes = new(EmptyFileBytes);

    /// <summary>Flush calls since the store was opened.</summary>
    public static int FlushCount { get; private set; }

    /// <summary>Flushes that reached the disk.</summary>
    public static int WriteCount => s_writer.WriteCount;

    /// <summary>True when the data folder cannot be used and the store lives in memory only.</summary>
    public static bool IsInMemoryOnly
    {
        get
        {
            EnsureLoaded();
            return s_inMemoryOnly;
        }
    }

    public static string FilePath => Path.Combine(DataFolders.PersistentDataPath, FILE_NAME);

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return s_values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, EKind.Int, out var v) ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, EKind.Float, out var v) ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, EKind.String, out var v) ? v.Text! : defaultValue;

    /// <summary>A value of another type reads as missing, as callers rely on; that it is there is said once a key.</summary>
    private static bool TryGet(string key, EKind kind, out Value value)
    {
        EnsureLoaded();
        if (!s_values.TryGetValue(key, out value))
        {
            return false;
        }
        if (value.Kind == kind)
        {
            return true;
        }
        if (s_typeWarned.Add(key))
        {
            Log.Warning("Stored setting \"" + StoredSettingsReader.Shown(key) + "\" holds " + KindName(value.Kind) + " and is read as " +
                KindName(kind) + ": the default is used.");
        }
        return false;
    }

    private static string KindName(EKind kind) => kind switch
    {
        EKind.Int => "an int",
        EKind.Float => "a float",
        _ => "a string",
    };

    public static void SetInt(string key, int value) => Set(key, new Value(EKind.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Set(key, new Value(EKind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Value(EKind.String, 0, 0f, value ?? string.Empty));

    private static void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_values.TryGetValue(key, out var old))
        {
            if (old == value)
            {
                return;
            }
        }
        else
        {
            s_keysChanged = true;
        }
        s_values[key] = value;
        s_typeWarned.Remove(key);
        s_dirty = true;
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (s_values.Remove(key))
        {
            s_typeWarned.Remove(key);
            s_keysChanged = true;
            s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (s_values.Count > 0)
        {
            s_values.Clear();
            s_keysChanged = true;
            s_dirty = true;
        }
    }

    /// <summary>Keys in the store (for diagnostics and tests).</summary>
    public static IReadOnlyCollection<string> Keys
    {
        get
        {
            EnsureLoaded();
            return s_values.Keys.ToArray();
        }
    }

    /// <summary>Writes the whole store: serialised here, then written by the background writer (temporary file,
    /// flushed to disk, renamed over the old one, folder flushed). A flush with nothing changed writes nothing.
    /// It returns once the disk holds the store, except inside <see cref="BeginBackgroundFlushes"/> (and so in
    /// every frame, which runs inside one), where it returns as soon as the bytes are handed over. While a damaged
    /// original has no copy aside yet, it tries the copy again and writes nothing until the copy exists.</summary>
    public static void Flush()
    {
        EnsureLoaded();
        FlushCount++;
        ReportWriteFailure();
        if (s_inMemoryOnly)
        {
            return;
        }
        if (s_pendingAside != null && !RetryAside())
        {
            return;
        }
        if (s_dirty)
        {
            s_writer.Submit(s_loadedPath!, Serialize());
            s_dirty = false;
        }
        if (s_backgroundDepth == 0)
        {
            WaitForWriter();
        }
    }

    /// <summary>Until the returned scope ends, flushes hand their bytes to the writer without waiting for the
    /// disk (checkpoints taken while the game runs).</summary>
    public static BackgroundFlushScope BeginBackgroundFlushes()
    {
        MainThreadContext.AssertMainThread("StoredSettings");
        s_backgroundDepth++;
        return new BackgroundFlushScope();
    }

    internal static void EndBackgroundFlushes()
    {
        if (s_backgroundDepth > 0)
        {
            s_backgroundDepth--;
        }
    }

    /// <summary>Returns once everything flushed so far is on disk (or its write has failed, which is logged), or
    /// after <see cref="WRITE_WAIT"/> with the write still pending (logged once): a stalled disk never holds the
    /// game, and a quit still exits.</summary>
    public static void WaitForWriter()
    {
        MainThreadContext.AssertMainThread("StoredSettings");
        bool done = s_writer.WaitIdle(WRITE_WAIT);
        ReportWriteFailure();
        if (done)
        {
            s_pendingLogged = false;
        }
        else if (!s_pendingLogged)
        {
            s_pendingLogged = true;
            Log.Error("Stored settings: the write to " + s_loadedPath + " has not finished after " + WRITE_WAIT.TotalSeconds +
                " s (a stalled disk?); the save is still pending and the game goes on.");
        }
    }

    /// <summary>A failed background write is logged on the main thread, and the store stays due for a write.</summary>
    private static void ReportWriteFailure()
    {
        string? failure = s_writer.TakeFailure();
        if (failure == null)
        {
            return;
        }
        s_dirty = true;
        // A disk that stays full fails every checkpoint: say so again only after a write got through.
        if (failure == s_lastLoggedFailure && s_writer.WriteCount == s_writesAtLastFailure)
        {
            return;
        }
        s_lastLoggedFailure = failure;
        s_writesAtLastFailure = s_writer.WriteCount;
        Log.Error("Stored settings could not be written to " + s_loadedPath + ": " + failure);
    }

    /// <summary>Drops what is in memory and reads the file again, as after a crash: unflushed changes are lost.</summary>
    public static void ReopenFromDisk()
    {
        MainThreadContext.AssertMainThread("StoredSettings");
        s_writer.ResetCounts(WRITE_WAIT);
        s_lastLoggedFailure = null;
        s_pendingLogged = false;
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_loaded = false;
        s_dirty = false;
        s_pendingAside = null;
        FlushCount = 0;
        EnsureLoaded();
    }

    /// <summary>Forgets the in-memory store so the next access reads the (possibly new) data folder.</summary>
    public static void Close()
    {
        MainThreadContext.AssertMainThread("StoredSettings");
        s_writer.ResetCounts(WRITE_WAIT);
        s_lastLoggedFailure = null;
        s_pendingLogged = false;
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_loaded = false;
        s_dirty = false;
        s_loadedPath = null;
        s_inMemoryOnly = false;
        s_pendingAside = null;
        s_backgroundDepth = 0;
        FlushCount = 0;
    }

    private static void EnsureLoaded()
    {
        MainThreadContext.AssertMainThread("StoredSettings");
        if (s_loaded && s_loadedFolder == DataFolders.PersistentDataPath)
        {
            return;
        }
        s_loaded = true;
        s_dirty = false;
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_keysChanged = true;
        s_typeWarned.Clear();
        string folder = DataFolders.PersistentDataPath;
        string path = Path.Combine(folder, FILE_NAME);
        s_loadedFolder = folder;
        s_loadedPath = path;
        // The data folder has already logged why it cannot be used; play on in memory without repeating it.
        s_inMemoryOnly = !DataFolders.IsUsable(folder);
        if (s_inMemoryOnly)
        {
            return;
        }
        StoredSettingsWriter.RemoveStaleTemporaryFiles(path);
        s_pendingAside = null;
        switch (DataFile.Inspect(path, out string what))
        {
            case EDataFileKind.Missing:
                return;
            case EDataFileKind.DanglingLink:
                // As an editor would, the first save makes the file the link points to, where its folder exists.
                string target = StoredSettingsWriter.ResolveLink(path);
                if (!Directory.Exists(Path.GetDirectoryName(target)))
                {
                    s_inMemoryOnly = true;
                    Log.Error($"Stored settings file {path} is a link to {target}, whose folder does not exist; the game plays on from defaults without saving.");
                }
                return;
            case EDataFileKind.NotRegular:
                s_inMemoryOnly = true;
                Log.Error($"Stored settings file {path} is {what}, not a regular file; it is left as it is, and the game plays on from defaults without saving.");
                return;
        }
        try
        {
            Load(path);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the first read never stops the game, and the file is never written over.
            s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
            s_inMemoryOnly = true;
            s_pendingAside = null;
            Log.Error($"Stored settings file {path} could not be read ({e.GetType().Name}: {e.Message}); the game plays on from defaults and will not write over it.");
        }
    }

    private static void Load(string path)
    {
        byte[] bytes;
        bool cutAtLimit;
        try
        {
            // Never more than the store's limit: an outside file cannot make the game hold or copy more than that.
            bytes = DataFile.ReadUpTo(path, StoredSettingsReader.MAX_FILE_BYTES, out cutAtLimit);
        }
        catch (Exception e)
        {
            Log.Error($"Stored settings file {path} could not be read ({e.Message}); the game plays on from defaults and will not write over it.");
            s_inMemoryOnly = true;
            return;
        }
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith(UTF8_BOM))
        {
            data = data[UTF8_BOM.Length..];
        }
        var read = StoredSettingsReader.Read(data, cutAtLimit, WrittenBytes, StoredSettingsReader.MAX_FILE_BYTES - s_emptyFileBytes.Value);
        if (read.NotStore != null)
        {
            // Keep the unreadable file for inspection; start empty. The next flush writes a new file, never over it
            // (a link is left in place and its content copied: the next flush writes through it).
            var aside = new PendingAside(path, bytes, !IsLink(path), !cutAtLimit);
            string? asidePath = SetAside(aside, out string? error);
            if (asidePath == null)
            {
                s_pendingAside = aside;
                Log.Error($"Stored settings file {path} is unreadable ({read.NotStore}) and could not be set aside ({error}); the game starts from defaults and saves nothing until it can be, trying again at each save.");
            }
            else
            {
                Log.Error($"Stored settings file {path} is unreadable ({read.NotStore}); it is kept as {asidePath} and the game starts from defaults.");
            }
            return;
        }
        s_values = read.Values;
        if (read.Bad.Count == 0 && read.Damage == null)
        {
            return;
        }
        var copyOf = new PendingAside(path, bytes, false, !cutAtLimit);
        string? copy = SetAside(copyOf, out string? copyError);
        if (copy == null)
        {
            s_pendingAside = copyOf;
        }
        string kept = copy != null ? "the original file is kept as " + copy : "no copy of the original could be made yet: " + copyError;
        for (int i = 0; i < read.Bad.Count && i < MAX_LOGGED_BAD_ENTRIES; i++)
        {
            Log.Error($"Stored settings file {path}: {read.Bad[i]}; the entry is dropped ({kept}).");
        }
        if (read.Bad.Count > MAX_LOGGED_BAD_ENTRIES)
        {
            Log.Error($"Stored settings file {path}: {read.Bad.Count - MAX_LOGGED_BAD_ENTRIES} more bad entries are dropped ({kept}).");
        }
        if (read.Damage != null)
        {
            Log.Error($"Stored settings file {path} is damaged: {read.Damage}; {read.Values.Count} entries are kept ({kept}).");
        }
        if (s_pendingAside != null)
        {
            Log.Error($"Stored settings file {path} is not written over until a copy of it is made: the game plays on without saving and tries again at each save.");
        }
    }

    /// <summary>Tries the copy aside again; true once it exists (said once), so saving may go on.</summary>
    private static bool RetryAside()
    {
        var aside = s_pendingAside!;
        string? made = SetAside(aside, out _);
        if (made == null)
        {
            return false;
        }
        s_pendingAside = null;
        Log.Info($"Stored settings file {aside.Path}: the original is now kept as {made}, and saving resumes.");
        return true;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static string AsidePath(string path) =>
        path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff") + "-" + Guid.NewGuid().ToString("N")[..6];

    /// <summary>Moves the original beside itself, or writes a copy of its bytes there (flushed to disk), for
    /// inspection: the new name, or null and why. An earlier copy of the same bytes is kept instead of another one,
    /// so a store that cannot be rewritten leaves one copy however often it is started; a failed copy leaves no
    /// file behind.</summary>
    private static string? SetAside(PendingAside original, out string? error)
    {
        error = null;
        string path = original.Path;
        if (!original.Move || original.Whole)
        {
            string? same = FindCopyOf(path, original.Bytes);
            if (same != null)
            {
                return same;
            }
        }
        string aside = AsidePath(path);
        if (original.Move)
        {
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception e)
            {
                error = "not moved: " + e.Message;
            }
        }
        bool created = false;
        try
        {
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(original.Bytes);
                fs.Flush(true);
            }
            string? folderFailure = StoredSettingsWriter.FlushFolder(Path.GetDirectoryName(aside) ?? ".");
            if (folderFailure != null)
            {
                throw new IOException(folderFailure);
            }
            error = null;
            return aside;
        }
        catch (Exception e)
        {
            if (created)
            {
                try
                {
                    File.Delete(aside);
                }
                catch (Exception)
                {
                    // Nothing more can be done about a folder that takes no change.
                }
            }
            error = (error != null ? error + "; " : string.Empty) + "not copied: " + e.Message;
            return null;
        }
    }

    /// <summary>An earlier copy aside holding exactly <paramref name="bytes"/>, if there is one.</summary>
    private static string? FindCopyOf(string path, byte[] bytes)
    {
        try
        {
            string folder = Path.GetDirectoryName(path) ?? ".";
            foreach (string file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".corrupt-*"))
            {
                if (DataFile.Inspect(file, out _) != EDataFileKind.Regular || new FileInfo(file).Length != bytes.Length)
                {
                    continue;
                }
                byte[] other = DataFile.ReadUpTo(file, bytes.Length, out bool more);
                if (!more && other.AsSpan().SequenceEqual(bytes))
                {
                    return file;
                }
            }
        }
        catch (Exception)
        {
            // An earlier copy that cannot be read is no copy: a new one is made.
        }
        return null;
    }

    private static ArrayBufferWriter<byte> Serialize()
    {
        if (s_keysChanged)
        {
            s_sortedKeys.Clear();
            s_sortedKeys.AddRange(s_values.Keys);
            s_sortedKeys.Sort(StringComparer.Ordinal);
            s_keysChanged = false;
        }
        var buffer = s_writer.RentBuffer();
        var w = JsonOver(ref s_json, buffer);
        WriteHead(w);
        foreach (string key in s_sortedKeys)
        {
            WriteEntry(w, key, s_values[key]);
        }
        WriteTail(w);
        return buffer;
    }

    private static Utf8JsonWriter JsonOver(ref Utf8JsonWriter? json, ArrayBufferWriter<byte> buffer)
    {
        if (json == null)
        {
            json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        }
        else
        {
            json.Reset(buffer);
        }
        return json;
    }

    private static void WriteHead(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartArray("values");
    }

    private static void WriteTail(Utf8JsonWriter w)
    {
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    private static void WriteEntry(Utf8JsonWriter w, string key, Value v)
    {
        w.WriteStartObject();
        w.WriteString("k", key);
        switch (v.Kind)
        {
            case EKind.Int:
                w.WriteString("t", "int");
                w.WriteNumber("v", v.Int);
                break;
            case EKind.Float:
                w.WriteString("t", "float");
                if (float.IsFinite(v.Float))
                {
                    w.WriteNumber("v", v.Float);
                }
                else
                {
                    w.WriteString("v", v.Float.ToString("R", CultureInfo.InvariantCulture));
                }
                break;
            default:
                w.WriteString("t", "string");
                w.WriteString("v", v.Text);
                break;
        }
        w.WriteEndObject();
    }

    /// <summary>Bytes the store's file takes with no entries.</summary>
    private static long EmptyFileBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var w = JsonOver(ref s_measureJson, buffer);
        WriteHead(w);
        WriteTail(w);
        return buffer.WrittenCount;
    }

    /// <summary>Bytes one entry adds to the store's file as written (with its separator), so what a load keeps
    /// is held to the file limit in the form it is written back in.</summary>
    internal static long WrittenBytes(string key, Value value)
    {
        s_measureBuffer.ResetWrittenCount();
        var w = JsonOver(ref s_measureJson, s_measureBuffer);
        WriteHead(w);
        WriteEntry(w, key, value);
        WriteTail(w);
        return s_measureBuffer.WrittenCount - s_emptyFileBytes.Value + 1;
    }
}
