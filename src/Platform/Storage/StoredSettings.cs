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
    /// It returns once the disk holds the store, except inside <see cref="BeginBackgroundFlushes"/>, where it
    /// returns as soon as the bytes are handed over.</summary>
    public static void Flush()
    {
        EnsureLoaded();
        FlushCount++;
        ReportWriteFailure();
        if (s_inMemoryOnly)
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
        if (!File.Exists(path))
        {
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
            Log.Error($"Stored settings file {path} could not be read ({e.GetType().Name}: {e.Message}); the game plays on from defaults and will not write over it.");
        }
    }

    private static void Load(string path)
    {
        byte[] bytes;
        bool cutAtLimit;
        try
        {
            (bytes, cutAtLimit) = ReadUpToLimit(path);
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
            bool move = !IsLink(path);
            string aside = SetAside(path, move);
            Log.Error($"Stored settings file {path} is unreadable ({read.NotStore}); it was {(move ? "moved" : "copied")} to {aside} and the game starts from defaults.");
            return;
        }
        s_values = read.Values;
        if (read.Bad.Count == 0 && read.Damage == null)
        {
            return;
        }
        string copy = SetAside(path, move: false);
        for (int i = 0; i < read.Bad.Count && i < MAX_LOGGED_BAD_ENTRIES; i++)
        {
            Log.Error($"Stored settings file {path}: {read.Bad[i]}; the entry is dropped (the original file is kept as {copy}).");
        }
        if (read.Bad.Count > MAX_LOGGED_BAD_ENTRIES)
        {
            Log.Error($"Stored settings file {path}: {read.Bad.Count - MAX_LOGGED_BAD_ENTRIES} more bad entries are dropped (the original file is kept as {copy}).");
        }
        if (read.Damage != null)
        {
            Log.Error($"Stored settings file {path} is damaged: {read.Damage}; {read.Values.Count} entries are kept (the original file is kept as {copy}).");
        }
    }

    /// <summary>The file's bytes, but never more than the store's limit: an outside file cannot make the game
    /// hold or rewrite more than that.</summary>
    private static (byte[] bytes, bool cutAtLimit) ReadUpToLimit(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = fs.Length;
        bool cut = length > StoredSettingsReader.MAX_FILE_BYTES;
        var bytes = new byte[cut ? StoredSettingsReader.MAX_FILE_BYTES : length];
        fs.ReadExactly(bytes);
        return (bytes, cut);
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

    /// <summary>Moves or copies the file beside itself for inspection; the new name, or why there is none.</summary>
    private static string SetAside(string path, bool move)
    {
        string aside = AsidePath(path);
        try
        {
            if (move)
            {
                File.Move(path, aside);
            }
            else
            {
                File.Copy(path, aside);
            }
            return aside;
        }
        catch (Exception e)
        {
            return "(not " + (move ? "moved" : "copied") + ": " + e.Message + ")";
        }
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
