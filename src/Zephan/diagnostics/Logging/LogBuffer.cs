/*
 * Stores log text in memory by writing characters into a preallocated ring. Log, LogWarning and
 * LogError all go through Append, which makes room by moving the start position past old entries,
 * then writes header, text and terminator through the index mask. ForEachEntry walks the same
 * layout from the oldest entry up to the terminator, and both ToString and DumpToEngineLog are
 * built on it. Writer and reader must therefore agree on three header characters before the text.
 * No lock is taken, so callers on several threads have to serialise their calls.
 */
using System.Globalization;
using System.Text;
using Platform;

namespace TolvarEngine;

/// <summary>Typed log entries in one fixed ring of 2^n characters: kind, length (two characters) and text per entry,
/// a terminator after the newest. When a new entry does not fit, the oldest are dropped.</summary>
public class LogBuffer
{
    public const string LOG_TAG = "[LogBuffer] ";
    public const char LOG_TYPE_NULL = 'N';
    public const char LOG_TYPE_MESSAGE = 'M';
    public const char LOG_TYPE_WARNING = 'W';
    public const char LOG_TYPE_ERROR = 'E';
    public const string TIME_STAMP_BEGIN = "@";
    public const string TIME_STAMP_END = ": ";

    public enum EBufferSize
    {
        ZERO = 0,
        TEST = 5,
        _1K = 10,
        _2K = 11,
        _4K = 12,
        _8K = 13,
        _16K = 14,
        _32K = 15,
        _64K = 16,
        _128K = 17,
        _256K = 18,
        _512K = 19,
        _1M = 20,
        _2M = 21,
        _4M = 22,
        _8M = 23,
        _16M = 24,
        _32M = 25,
        _64M = 26,
        _128M = 27,
        _256M = 28,
        _512M = 29,
    }

    private readonly char[] _buffer;
    /// <summary>
    /// Length minus one. As the length is a power of two, "pos &amp; mask" wraps a position: with
    /// 32 characters the mask is 31 and position 33 lands on index 1.
    /// </summary>
    private readonly int _idxModMask;
    private readonly bool _isShowTimeStamp;
    private int _firstEntryPos;
    /// <summary>
    /// Index of the terminator, kept at or above _firstEntryPos and less than one ring length ahead
    /// of it, so it can exceed the array length and must be masked before use. The difference of
    /// the two is the number of characters in use.
    /// </summary>
    private int _nextEntryPos;
    /// <summary>
    /// Entries pushed out to make room since the last Clear; a message refused as too long is not
    /// counted.
    /// </summary>
    private int _dropCount;
    private StringBuilder? _sb;

    public LogBuffer(EBufferSize bufferSize, bool isShowTimeStamp = false)
    {
        int length = GetBufferSizeInChars(bufferSize);
        _buffer = new char[length];
        _idxModMask = length - 1;
        _isShowTimeStamp = isShowTimeStamp;
        Clear();
    }

    public int _pDropCount => _dropCount;

    /// <summary>
    /// The enum value is the exponent: TEST gives 1 &lt;&lt; 5 = 32 characters. ZERO gives one
    /// character, enough for the terminator alone, so every message is refused.
    /// </summary>
    public static int GetBufferSizeInChars(EBufferSize bufferSize) => 1 << ((int)bufferSize % 32);

    public void Log(string message, object? context = null) => Append(LOG_TYPE_MESSAGE, message);

    public void LogWarning(string message, object? context = null) => Append(LOG_TYPE_WARNING, message);

    public void LogError(string message, object? context = null) => Append(LOG_TYPE_ERROR, message);

    public void Clear()
    {
        _firstEntryPos = 0;
        _nextEntryPos = 0;
        // Old text stays in the array; a terminator at the start is enough to make the ring read
        // as empty.
        _buffer[0] = LOG_TYPE_NULL;
        _dropCount = 0;
    }

    /// <summary>Hands each entry's text to the callback of its kind, oldest first.</summary>
    public void ForEachEntry(Action<string>? onMessage, Action<string>? onWarning, Action<string>? onError)
    {
        int pos = _firstEntryPos;
        int walked = 0;
        // The terminator ends the walk; the length bound only guards against a damaged ring.
        while (walked < _buffer.Length)
        {
            char kind = _buffer[pos & _idxModMask];
            if (kind != LOG_TYPE_MESSAGE && kind != LOG_TYPE_WARNING && kind != LOG_TYPE_ERROR)
            {
                return;
            }
            // Rebuilds the length from its high and low 16 bits, the reverse of the split in
            // Append.
            int length = (_buffer[(pos + 1) & _idxModMask] << 16) | _buffer[(pos + 2) & _idxModMask];
            string text = ReadText(pos + 3, length);
            switch (kind)
            {
                case LOG_TYPE_MESSAGE: onMessage?.Invoke(text); break;
                case LOG_TYPE_WARNING: onWarning?.Invoke(text); break;
                default: onError?.Invoke(text); break;
            }
            pos += 3 + length;
            walked += 3 + length;
        }
    }

    /// <summary>Replays every entry to the engine's logger at its level, each after the prefix.</summary>
    public void DumpToEngineLog(string? logPrefix = null, bool isClearLog = true)
    {
        string prefix = logPrefix ?? string.Empty;
        // Taken first, so a buffer that also hears the engine log does not replay into itself mid-walk.
        var entries = new List<(char kind, string text)>();
        ForEachEntry(m => entries.Add((LOG_TYPE_MESSAGE, m)), w => entries.Add((LOG_TYPE_WARNING, w)), e => entries.Add((LOG_TYPE_ERROR, e)));
        // Clearing comes before the replay, so entries that reach this buffer while it replays are
        // kept.
        if (isClearLog)
        {
            Clear();
        }
        foreach (var (kind, text) in entries)
        {
            switch (kind)
            {
                case LOG_TYPE_MESSAGE: Platform.Log.Info(prefix + text); break;
                case LOG_TYPE_WARNING: Platform.Log.Warning(prefix + text); break;
                default: Platform.Log.Error(prefix + text); break;
            }
        }
    }

    public override string ToString()
    {
        _sb ??= new StringBuilder();
        var sb = _sb;
        sb.Clear();
        ForEachEntry(m => sb.Append(m).Append('\n'), w => sb.Append("WARN: ").Append(w).Append('\n'), e => sb.Append("ERROR: ").Append(e).Append('\n'));
        return sb.ToString();
    }

    private void Append(char kind, string? message)
    {
        message ??= string.Empty;
        string? time = _isShowTimeStamp ? Time.RealtimeSinceStartup.ToString(CultureInfo.CurrentCulture) : null;
        int length = message.Length + (time == null ? 0 : TIME_STAMP_BEGIN.Length + time.Length + TIME_STAMP_END.Length);
        int size = _buffer.Length;
        // The 4 stands for three header characters plus the terminator, so a 32-character ring
        // takes at most 28 characters of text. Checking before anything is dropped leaves the
        // existing entries intact on refusal, and guarantees that the loop below ends once the
        // ring is empty.
        if ((long)length + 4 > size)
        {
            Platform.Log.Error(LOG_TAG + "message too long");
            return;
        }
        // Positions stay unreduced while dropping, so the comparison holds across the wrap.
        while (_nextEntryPos + length + 4 - _firstEntryPos > size)
        {
            _dropCount++;
            char oldest = _buffer[_firstEntryPos & _idxModMask];
            if (oldest == LOG_TYPE_MESSAGE || oldest == LOG_TYPE_WARNING || oldest == LOG_TYPE_ERROR)
            {
                int oldLength = (_buffer[(_firstEntryPos + 1) & _idxModMask] << 16) | _buffer[(_firstEntryPos + 2) & _idxModMask];
                _firstEntryPos += 3 + oldLength;
            }
            else
            {
                _firstEntryPos += 1;
            }
        }
        int pos = _nextEntryPos;
        // Overwrites the previous terminator, which joins the new entry to the walk.
        _buffer[pos & _idxModMask] = kind;
        _buffer[(pos + 1) & _idxModMask] = (char)(length >> 16);
        _buffer[(pos + 2) & _idxModMask] = (char)(length & 0xFFFF);
        pos += 3;
        if (time != null)
        {
            pos = Write(pos, TIME_STAMP_BEGIN);
            pos = Write(pos, time);
            pos = Write(pos, TIME_STAMP_END);
        }
        pos = Write(pos, message);
        _nextEntryPos = pos;
        // The terminator is not counted in the entry; _nextEntryPos stays on it so that the next
        // entry replaces it.
        _buffer[_nextEntryPos & _idxModMask] = LOG_TYPE_NULL;
        _firstEntryPos &= _idxModMask;
        _nextEntryPos &= _idxModMask;
        // Restores the order of the two positions after masking. In the example above the end
        // reaches 32, is masked to 0, falls below the start at 8 and becomes 32 again, giving 24
        // used characters.
        if (_nextEntryPos < _firstEntryPos)
        {
            _nextEntryPos += size;
        }
    }

    private int Write(int pos, string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            _buffer[(pos + i) & _idxModMask] = text[i];
        }
        return pos + text.Length;
    }

    private string ReadText(int pos, int length)
    {
        // The ring and start position travel as state, so the static lambda captures nothing; the
        // text is a copy that later writes to the ring cannot change.
        return string.Create(length, (this, pos), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = state.Item1._buffer[(state.pos + i) & state.Item1._idxModMask];
            }
        });
    }
}
