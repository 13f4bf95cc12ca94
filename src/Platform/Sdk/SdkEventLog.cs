using System.Buffers;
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

    private const string TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly List<SdkEventRecord> s_recent = new();
    private static readonly ArrayBufferWriter<byte> s_line = new(1024);
    private static Utf8JsonWriter? s_lineWriter;
    private static string? s_folder;
    private static string? s_path;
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
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WRITER_OPTIONS))
        {
            WriteRecord(w, record);
        }
        EscapeBidirectionalControls(buffer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The relaxed encoder leaves bidirectional controls (U+061C, U+200E-U+200F, U+202A-U+202E,
    /// U+2066-U+2069) raw, and a line holding one shows in a viewer as other than it is: each becomes a \uXXXX
    /// escape. They occur only inside strings (the rest of a line is ASCII), where the escape means the same.</summary>
    internal static void EscapeBidirectionalControls(ArrayBufferWriter<byte> line)
    {
        if (FindBidirectionalControl(line.WrittenSpan, 0, out _) < 0)
        {
            return;
        }
        byte[] raw = line.WrittenSpan.ToArray();
        line.ResetWrittenCount();
        int from = 0;
        int at;
        Span<byte> escape = stackalloc byte[6];
        "\\u"u8.CopyTo(escape);
        while ((at = FindBidirectionalControl(raw, from, out int c)) >= 0)
        {
            line.Write(raw.AsSpan(from, at - from));
            ((uint)c).TryFormat(escape[2..], out _, "X4", CultureInfo.InvariantCulture);
            line.Write(escape);
            from = at + (c < 0x800 ? 2 : 3);
        }
        line.Write(raw.AsSpan(from));
    }

    /// <summary>Where the UTF-8 of the next bidirectional control starts at or after <paramref name="from"/>, or -1.</summary>
    private static int FindBidirectionalControl(ReadOnlySpan<byte> bytes, int from, out int c)
    {
        for (int i = from; i + 1 < bytes.Length; i++)
        {
            byte b = bytes[i];
            if (b == 0xD8 && bytes[i + 1] == 0x9C)
            {
                c = 0x061C;
                return i;
            }
            if (b != 0xE2 || i + 2 >= bytes.Length)
            {
                continue;
            }
            c = 0x2000 | ((bytes[i + 1] & 0x0F) << 6) | (bytes[i + 2] & 0x3F);
            if ((bytes[i + 1] & 0xFE) == 0x80 && (c is 0x200E or 0x200F || (c >= 0x202A && c <= 0x202E) || (c >= 0x2066 && c <= 0x2069)))
            {
                return i;
            }
        }
        c = 0;
        return -1;
    }

    private static void WriteRecord(Utf8JsonWriter w, SdkEventRecord record)
    {
        Span<char> time = stackalloc char[32];
        record.Time.TryFormat(time, out int timeLength, TIME_FORMAT, CultureInfo.InvariantCulture);
        w.WriteStartObject();
        w.WriteString("time", time[..timeLength]);
        w.WriteString("sdk", record.Sdk);
        w.WriteString("event", record.EventName);
        w.WriteStartObject("params");
        var parameters = record.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            w.WritePropertyName(parameters[i].Key);
            Platform.Json.JsonValueWriter.Write(w, parameters[i].Value);
        }
        w.WriteEndObject();
        var flags = record.Flags;
        if (flags.Count > 0)
        {
            w.WriteStartArray("flags");
            for (int i = 0; i < flags.Count; i++)
            {
                w.WriteStringValue(flags[i]);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteLine(SdkEventRecord record)
    {
        string folder = DataFolders.PersistentDataPath;
        if (!DataFolders.IsUsable(folder))
        {
            // The data folder has logged why; the records stay in memory only.
            return;
        }
        if (!ReferenceEquals(folder, s_folder))
        {
            s_folder = folder;
            s_path = Path.Combine(folder, FILE_NAME);
        }
        string path = s_path!;
        try
        {
            // Built in a buffer kept between events and appended as bytes, so an event leaves no text behind.
            lock (s_line)
            {
                s_line.ResetWrittenCount();
                var w = s_lineWriter ??= new Utf8JsonWriter(s_line, WRITER_OPTIONS);
                w.Reset(s_line);
                WriteRecord(w, record);
                w.Flush();
                EscapeBidirectionalControls(s_line);
                s_line.Write("\n"u8);
                AppendLine(path, s_line.WrittenSpan);
            }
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

    /// <summary>Appends the bytes to the file, first moving a file at or past <see cref="MaxFileBytes"/> aside.</summary>
    private static void AppendLine(string path, ReadOnlySpan<byte> line)
    {
        // Never a FIFO or a device: such a thing in the file's place is refused (logged once), not waited on.
        var handle = DataFile.OpenRegular(path, FileMode.Append, FileAccess.Write);
        try
        {
            if (RandomAccess.GetLength(handle) >= MaxFileBytes)
            {
                handle.Dispose();
                File.Move(path, PreviousFilePath, true);
                handle = DataFile.OpenRegular(path, FileMode.Append, FileAccess.Write);
            }
            RandomAccess.Write(handle, line, RandomAccess.GetLength(handle));
        }
        finally
        {
            handle.Dispose();
        }
    }
}
