using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>Where the SDK stand-ins put what a real SDK would have sent: one JSON line per event, appended to
/// "sdk-events.jsonl" in the data folder, so a user or a test can read it. Nothing leaves the machine.
/// Line form: {"time":"ISO-8601 UTC","sdk":NAME,"event":NAME,"params":{in order},"flags":[...]}.
/// Past <see cref="MaxFileBytes"/> (5 MB) the file becomes "sdk-events.1.jsonl" (replacing the one before) and a new
/// one is begun, so the log never grows without bound.</summary>
public static class SdkEventLog
{
    public const string FILE_NAME = "sdk-events.jsonl";

    /// <summary>Records kept in memory for inspection; older ones are dropped beyond this.</summary>
    public const int MAX_RECENT = 1000;

    public const string PREVIOUS_FILE_NAME = "sdk-events.1.jsonl";

    /// <summary>Size at which the file is moved aside.</summary>
    public const long DEFAULT_MAX_FILE_BYTES = 5L * 1024 * 1024;

    public static long MaxFileBytes { get; set; } = DEFAULT_MAX_FILE_BYTES;

    // Readable lines: quotes inside values stay plain "\"" rather than "\u0022".
    private static readonly JsonWriterOptions WRITER_OPTIONS = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly List<SdkEventRecord> s_recent = new();
    private static Func<DateTime> s_clock = () => DateTime.UtcNow;
    private static string? s_failedPath;

    static SdkEventLog()
    {
        Engine.Resetting += () =>
        {
            ClearRecent();
            MaxFileBytes = DEFAULT_MAX_FILE_BYTES;
        };
    }

    public static string FilePath => Path.Combine(DataFolders.PersistentDataPath, FILE_NAME);

    public static string PreviousFilePath => Path.Combine(DataFolders.PersistentDataPath, PREVIOUS_FILE_NAME);

    /// <summary>The most recent records, oldest first.</summary>
    public static IReadOnlyList<SdkEventRecord> Recent => s_recent;

    /// <summary>Replaces the wall clock that stamps records (tests); none restores it.</summary>
    public static void SetClock(Func<DateTime>? clock) => s_clock = clock ?? (() => DateTime.UtcNow);

    public static void ClearRecent() => s_recent.Clear();

    public static IEnumerable<SdkEventRecord> RecentOf(string sdk) => s_recent.Where(r => r.Sdk == sdk);

    public static SdkEventRecord Append(string sdk, string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, IReadOnlyList<string>? flags = null)
    {
        var record = NewRecord(sdk, eventName, parameters, flags);
        Append(record);
        return record;
    }

    /// <summary>A record stamped now, not yet written (an SDK that has not started holds it).</summary>
    public static SdkEventRecord NewRecord(string sdk, string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters, IReadOnlyList<string>? flags = null) =>
        new(s_clock().ToUniversalTime(), sdk, eventName, parameters.ToArray(), flags?.ToArray() ?? Array.Empty<string>());

    /// <summary>Writes a record made earlier; it keeps its own time.</summary>
    public static void Append(SdkEventRecord record)
    {
        s_recent.Add(record);
        if (s_recent.Count > MAX_RECENT)
        {
            s_recent.RemoveAt(0);
        }
        WriteLine(record);
    }

    public static string ToJsonLine(SdkEventRecord record)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WRITER_OPTIONS))
        {
            w.WriteStartObject();
            w.WriteString("time", record.Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("sdk", record.Sdk);
            w.WriteString("event", record.EventName);
            w.WriteStartObject("params");
            foreach (var (key, value) in record.Parameters)
            {
                w.WritePropertyName(key);
                Platform.Json.JsonValueWriter.Write(w, value);
            }
            w.WriteEndObject();
            if (record.Flags.Count > 0)
            {
                w.WriteStartArray("flags");
                foreach (var f in record.Flags)
                {
                    w.WriteStringValue(f);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteLine(SdkEventRecord record)
    {
        string folder = DataFolders.PersistentDataPath;
        if (!DataFolders.IsUsable(folder))
        {
            // The data folder has logged why; the records stay in memory only.
            return;
        }
        string path = Path.Combine(folder, FILE_NAME);
        try
        {
            var file = new FileInfo(path);
            if (file.Exists && file.Length >= MaxFileBytes)
            {
                File.Move(path, PreviousFilePath, true);
            }
            File.AppendAllText(path, ToJsonLine(record) + "\n", new UTF8Encoding(false));
            s_failedPath = null;
        }
        catch (Exception e)
        {
            // One error per failing path, so a read-only folder does not flood the log.
            if (s_failedPath != path)
            {
                s_failedPath = path;
                Log.Error("SDK event log " + path + " could not be written: " + e.Message);
            }
        }
    }
}
