using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>The stored-settings store: int, float and string values by key. Set and delete act in memory at once;
/// nothing reaches disk until <see cref="Flush"/>, which writes the whole store atomically. A value of another type
/// reads as missing; has-key ignores the type.</summary>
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

    private static Dictionary<string, Value> s_values = new(StringComparer.Ordinal);
    private static bool s_loaded;
    private static bool s_dirty;
    private static string? s_loadedPath;

    /// <summary>Flush calls since the store was opened.</summary>
    public static int FlushCount { get; private set; }

    /// <summary>Flushes that reached the disk.</summary>
    public static int WriteCount { get; private set; }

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
        if (s_values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        s_values[key] = value;
        s_dirty = true;
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (s_values.Remove(key))
        {
            s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        if (s_values.Count > 0)
        {
            s_values.Clear();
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

    /// <summary>Writes the whole store: serialised in memory, written to a temporary file beside the target,
    /// flushed to disk, then renamed over it. A flush with nothing changed writes nothing.</summary>
    public static void Flush()
    {
        EnsureLoaded();
        FlushCount++;
        if (!s_dirty)
        {
            return;
        }
        string path = FilePath;
        string temp = path + ".tmp";
        try
        {
            byte[] bytes = Serialize();
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(temp, path, true);
            s_dirty = false;
            WriteCount++;
        }
        catch (Exception e)
        {
            Log.Error("Stored settings could not be written to " + path + ": " + e.Message);
            TryDelete(temp);
        }
    }

    /// <summary>Drops what is in memory and reads the file again, as after a crash: unflushed changes are lost.</summary>
    public static void ReopenFromDisk()
    {
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_loaded = false;
        s_dirty = false;
        FlushCount = 0;
        WriteCount = 0;
        EnsureLoaded();
    }

    /// <summary>Forgets the in-memory store so the next access reads the (possibly new) data folder.</summary>
    public static void Close()
    {
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        s_loaded = false;
        s_dirty = false;
        s_loadedPath = null;
        FlushCount = 0;
        WriteCount = 0;
    }

    private static void EnsureLoaded()
    {
        if (s_loaded && s_loadedPath == FilePath)
        {
            return;
        }
        s_loaded = true;
        s_dirty = false;
        s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        string path = FilePath;
        s_loadedPath = path;
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            s_values = Deserialize(File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection; start empty. The next flush writes a new file, never over it.
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff") + "-" + Guid.NewGuid().ToString("N")[..6];
            try
            {
                File.Move(path, aside);
            }
            catch (Exception moveError)
            {
                Log.Error("Stored settings file could not be moved aside: " + moveError.Message);
            }
            Log.Error($"Stored settings file {path} is unreadable ({e.Message}); it was moved to {aside} and the game starts from defaults.");
            s_values = new Dictionary<string, Value>(StringComparer.Ordinal);
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("values");
            foreach (var (key, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal))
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
                            w.WriteString("v", v.Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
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
        }
        return ms.ToArray();
    }

    private static Dictionary<string, Value> Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var values = new Dictionary<string, Value>(StringComparer.Ordinal);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("no \"values\" list");
        }
        foreach (var e in list.EnumerateArray())
        {
            string key = e.GetProperty("k").GetString() ?? throw new FormatException("a key is null");
            string kind = e.GetProperty("t").GetString() ?? string.Empty;
            var v = e.GetProperty("v");
            values[key] = kind switch
            {
                "int" => new Value(EKind.Int, v.GetInt32(), 0f, null),
                "float" => new Value(EKind.Float, 0, v.ValueKind == JsonValueKind.String
                    ? float.Parse(v.GetString()!, System.Globalization.CultureInfo.InvariantCulture)
                    : v.GetSingle(), null),
                "string" => new Value(EKind.String, 0, 0f, v.GetString() ?? string.Empty),
                _ => throw new FormatException("unknown value type " + kind),
            };
        }
        return values;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception)
        {
            // Nothing more to do: the old file is intact.
        }
    }
}
