using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>The stored-settings store: int, float and string values by key. Set and delete act in memory at once;
/// nothing reaches disk until <see cref="Flush"/>, which writes the whole store atomically. A value of another type
/// reads as missing; has-key ignores the type. A file with some bad entries keeps its good ones; one that is not
/// the store's JSON is moved aside; a data folder that cannot be used leaves the store in memory only.</summary>
public static class StoredSettings
{
    public const string FILE_NAME = "settings.json";

    private enum EKind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(EKind Kind, int Int, float Float, string? Text);

    private static readonly byte[] UTF8_BOM = { 0xEF, 0xBB, 0xBF };

    private static Dictionary<string, Value> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static bool s_inMemoryOnly;
    private static string? s_loadedFolder;
    private static string? s_loadedPath;
    private static int s_backgroundDepth;
    private static string? s_lastLoggedFailure;
    private static int s_writesAtLastFailure;
    private static readonly StoredSettingsWriter s_writer = new();

    // Reused by every snapshot, as are the snapshot buffers the writer hands back: a warm flush allocates nothing.
    private static readonly List<string> s_sortedKeys = new();
    private static bool s_keysChanged = true;
    private static Utf8JsonWriter? s_json;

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

    /// <summary>Test use only: runs on the writer thread once the temporary file is complete, before the rename.
    /// A test throws from it to stand for the process dying at that moment (the temporary file stays).</summary>
    public static Action<string>? BeforeRenameForTests { get; set; }

    public static string FilePath => Path.Combine(DataFolders.PersistentDataPath, FILE_NAME);

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return s_values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var v) && v.Kind == EKind.Int ? v.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var v) && v.Kind == EKind.Float ? v.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var v) && v.Kind == EKind.String ? v.Text! : defaultValue;
    }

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
        s_dirty = true;
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (s_values.Remove(key))
        {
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

    /// <summary>Returns once everything flushed so far is on disk (or its write has failed, which is logged).</summary>
    public static void WaitForWriter()
    {
        s_writer.WaitIdle();
        ReportWriteFailure();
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
        s_writer.ResetCounts();
        s_lastLoggedFailure = null;
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_loaded = false;
        s_dirty = false;
        FlushCount = 0;
        EnsureLoaded();
    }

    /// <summary>Forgets the in-memory store so the next access reads the (possibly new) data folder.</summary>
    public static void Close()
    {
        s_writer.ResetCounts();
        s_lastLoggedFailure = null;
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
        if (s_loaded && s_loadedFolder == DataFolders.PersistentDataPath)
        {
            return;
        }
        s_loaded = true;
        s_dirty = false;
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_keysChanged = true;
        string folder = DataFolders.PersistentDataPath;
        string path = Path.Combine(folder, FILE_NAME);
        s_loadedFolder = folder;
        s_loadedPath = path;
        // The data folder has already logged why it cannot be used; play on in memory without repeating it.
        s_inMemoryOnly = !DataFolders.IsUsable(folder);
        if (s_inMemoryOnly || !File.Exists(path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Log.Error($"Stored settings file {path} could not be read ({e.Message}); the game plays on from defaults and will not write over it.");
            s_inMemoryOnly = true;
            return;
        }
        var bad = new List<string>();
        var values = Deserialize(bytes, bad, out string? notStore);
        if (notStore != null)
        {
            // Keep the unreadable file for inspection; start empty. The next flush writes a new file, never over it.
            string aside = AsidePath(path);
            try
            {
                File.Move(path, aside);
            }
            catch (Exception moveError)
            {
                aside = "(not moved: " + moveError.Message + ")";
            }
            Log.Error($"Stored settings file {path} is unreadable ({notStore}); it was moved to {aside} and the game starts from defaults.");
            return;
        }
        s_values = values;
        if (bad.Count > 0)
        {
            string aside = AsidePath(path);
            try
            {
                File.Copy(path, aside);
            }
            catch (Exception copyError)
            {
                aside = "(not copied: " + copyError.Message + ")";
            }
            foreach (var entry in bad)
            {
                Log.Error($"Stored settings file {path}: {entry}; the entry is dropped (the original file is kept as {aside}).");
            }
        }
    }

    private static string AsidePath(string path) =>
        path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff") + "-" + Guid.NewGuid().ToString("N")[..6];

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
        if (s_json == null)
        {
            s_json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        }
        else
        {
            s_json.Reset(buffer);
        }
        var w = s_json;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartArray("values");
        foreach (string key in s_sortedKeys)
        {
            var v = s_values[key];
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
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return buffer;
    }

    /// <summary>Reads what it can: entries of a wrong shape or type are left out and described in
    /// <paramref name="bad"/>; <paramref name="notStore"/> is set when the bytes are not the store's JSON at all.</summary>
    private static Dictionary<string, Value> Deserialize(byte[] bytes, List<string> bad, out string? notStore)
    {
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        notStore = null;
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith(UTF8_BOM))
        {
            data = data[UTF8_BOM.Length..];
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data);
        }
        catch (JsonException e)
        {
            notStore = e.Message;
            return values;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                notStore = "no \"values\" list";
                return values;
            }
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                string? problem = ReadEntry(e, out string? key, out Value value);
                if (problem != null)
                {
                    bad.Add("entry " + index + (key != null ? " (\"" + key + "\")" : string.Empty) + " " + problem);
                }
                else
                {
                    values[key!] = value;
                }
                index++;
            }
        }
        return values;
    }

    private static string? ReadEntry(JsonElement e, out string? key, out Value value)
    {
        key = null;
        value = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            return "is not an object";
        }
        if (!e.TryGetProperty("k", out var k) || k.ValueKind != JsonValueKind.String)
        {
            return "has no text key";
        }
        key = k.GetString()!;
        if (!e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String)
        {
            return "has no type";
        }
        if (!e.TryGetProperty("v", out var v))
        {
            return "has no value";
        }
        switch (t.GetString())
        {
            case "int":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    value = new Value(EKind.Int, i, 0f, null);
                    return null;
                }
                return "is not a whole number in the int range";
            case "float":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    value = new Value(EKind.Float, 0, f, null);
                    return null;
                }
                if (v.ValueKind == JsonValueKind.String &&
                    float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g))
                {
                    value = new Value(EKind.Float, 0, g, null);
                    return null;
                }
                return "is not a float";
            case "string":
                if (v.ValueKind == JsonValueKind.String)
                {
                    value = new Value(EKind.String, 0, 0f, v.GetString()!);
                    return null;
                }
                return "is not a string";
            default:
                return "has the unknown type \"" + t.GetString() + "\"";
        }
    }
}
