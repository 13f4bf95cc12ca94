using System.Text;
using Platform;

namespace TolvarEngine;

/// <summary>Mirrors every engine log message into "EngineLog.txt" in the persistent data folder, so the last run's
/// log can be read from the device. The first serializer of a run empties the file; the file is flushed late in
/// every frame, at once after an exception, when focus is lost and at the end. Mirrors alive at once (two loaded
/// scenes holding one each) share one stream, and only the oldest of them writes the mirrored messages, so each
/// message is written once, whole and in order.</summary>
public class DebugLogSerializer : Component
{
    public const string LOG_TAG = "[DebugLogSerializer] ";
    public const string NEW_LINE = "\r\n";
    public const string LOG_FILE_NAME = "/EngineLog.txt";

    private static readonly UTF8Encoding UTF8_NO_BOM = new(false);
    private static string _sLogFilePath = string.Empty;
    private static bool s_resetHooked;
    private static FileStream? s_sharedStream;
    // Open mirrors, oldest first; the first one writes the mirrored messages.
    private static readonly List<DebugLogSerializer> s_openMirrors = new();

    private byte[] _newLineBytes = Array.Empty<byte>();
    private FileStream? _logFileStream;
    private bool _isSubscribed;

    public static string _pLogFilePath => _sLogFilePath;

    protected override void Awake()
    {
        if (!s_resetHooked)
        {
            s_resetHooked = true;
            // A fresh engine is a fresh run: its first serializer starts the file again.
            Engine.Resetting += ResetRun;
        }
        bool firstOfRun = _sLogFilePath.Length == 0;
        _sLogFilePath = DataFolders.PersistentDataPath + LOG_FILE_NAME;
        Log.Info(LOG_TAG + "Log file path: " + _sLogFilePath);
        Log.MessageReceived += OnLogMessage;
        _isSubscribed = true;
        _newLineBytes = UTF8_NO_BOM.GetBytes(NEW_LINE);
        Directory.CreateDirectory(Path.GetDirectoryName(_sLogFilePath)!);
        if (s_sharedStream == null)
        {
            // A later serializer of the same run (a scene loaded again) keeps what was written so far.
            s_sharedStream = new FileStream(_sLogFilePath, firstOfRun ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        _logFileStream = s_sharedStream;
        s_openMirrors.Add(this);
    }

    private bool IsWriter => s_openMirrors.Count > 0 && ReferenceEquals(s_openMirrors[0], this);

    private static void ResetRun()
    {
        _sLogFilePath = string.Empty;
        foreach (var mirror in s_openMirrors)
        {
            mirror._logFileStream = null;
        }
        s_openMirrors.Clear();
        s_sharedStream?.Dispose();
        s_sharedStream = null;
    }

    protected override void LateUpdate()
    {
        _logFileStream?.Flush();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && _logFileStream != null && IsWriter)
        {
            WriteRecord("Application was paused!", null);
            _logFileStream.Flush();
        }
    }

    protected override void OnApplicationQuit()
    {
        FinaliseLog("OnApplicationQuit");
    }

    protected override void OnDestroy()
    {
        FinaliseLog("OnDestroy");
        if (_isSubscribed)
        {
            Log.MessageReceived -= OnLogMessage;
            _isSubscribed = false;
        }
    }

    /// <summary>Writes the closing record and lets go of the file; later calls write nothing.</summary>
    public void FinaliseLog(string endOfFile)
    {
        if (_logFileStream == null)
        {
            return;
        }
        WriteRecord("External Message Handler destroyed [" + endOfFile + "]", null);
        _logFileStream.Flush();
        _logFileStream = null;
        s_openMirrors.Remove(this);
        if (s_openMirrors.Count == 0)
        {
            s_sharedStream?.Dispose();
            s_sharedStream = null;
        }
    }

    internal void OnLogMessage(string text, string stackTrace, ELogType kind)
    {
        if (_logFileStream == null || !IsWriter)
        {
            return;
        }
        string? stackLine = null;
        if (!string.IsNullOrEmpty(stackTrace) && stackTrace.IndexOf('\n') >= 0)
        {
            stackLine = stackTrace.Split('\n')[1].TrimEnd('\r');
        }
        WriteRecord(text, stackLine);
        if (kind == ELogType.Exception)
        {
            WriteRecord("Exception detected! Flushing log file!", null);
            _logFileStream.Flush();
        }
    }

    private void WriteRecord(string text, string? stackLine)
    {
        var stream = _logFileStream!;
        stream.Write(UTF8_NO_BOM.GetBytes(text ?? string.Empty));
        stream.Write(_newLineBytes);
        if (!string.IsNullOrEmpty(stackLine))
        {
            stream.Write(UTF8_NO_BOM.GetBytes(stackLine));
            stream.Write(_newLineBytes);
        }
        stream.Write(_newLineBytes);
    }
}
