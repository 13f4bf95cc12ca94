using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform;

/// <summary>The cache of a download request: file names made from URLs, the body and header files in the
/// persistent folder, reading a header file back, and the HTTP date and cache-control expiry rules.</summary>
public partial class DownloadRequest
{
    public const string HEADER_FILE_SUFFIX = "_headerInfo.txt";

    /// <summary>Cache names are at most this long (UTF-8 bytes), the hash included.</summary>
    public const int MAX_FILE_NAME_BYTES = 200;

    /// <summary>Hex digits of the address hash that ends every cache name (128 bits).</summary>
    private const int NAME_HASH_DIGITS = 32;

    private const string TEMP_SUFFIX = ".tmp";

    private static long s_tempCounter;

    /// <summary>The server's date could not be read, or was not plausible: the copy's age is unknown.</summary>
    private bool _isDownloadDateUnreadable;

    /// <summary>The local copy has a header file that could not be read: its freshness is unknown.</summary>
    private bool _isHeaderFileUnreadable;

    private static readonly UTF8Encoding UTF8_NO_BOM = new(false);

    public DateTime _pDownloadDate
    {
        get
        {
            if (!_hasDLDateBeenSet)
            {
                parseDownloadTime();
            }
            return _downloadTime;
        }
    }

    public TimeSpan _pCacheTimeout
    {
        get
        {
            if (!_hasCacheTimeoutBeenSet)
            {
                parseDownloadTime();
            }
            return _cacheTimeout;
        }
    }

    public bool _pIsCacheInDate
    {
        get
        {
            if (!_hasCacheTimeoutBeenSet)
            {
                parseDownloadTime();
            }
            if (_cacheTimeout.TotalSeconds <= 0)
            {
                return false;
            }
            if (_isDownloadDateUnreadable)
            {
                return false;
            }
            // As a difference, which cannot overflow as a sum with a far date can.
            return DeviceClock.Now - _downloadTime < _cacheTimeout;
        }
    }

    /// <summary>A readable part made from the address ("://", ".", "/", "?", "&" and "=" each become "_", as do control
    /// characters and "\"), then "_" and a hash of the whole address. The readable part alone is shared by many
    /// addresses (a.b/c and a/b.c), so the hash is always there: two addresses never share a copy.</summary>
    public static string GenerateFileNameFromURL(string url)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? string.Empty)), 0, NAME_HASH_DIGITS / 2);
        string readable = LegacyFileNameFromURL(url);
        return Cut(readable, MAX_FILE_NAME_BYTES - 1 - hash.Length) + "_" + hash;
    }

    /// <summary>The readable part alone: the whole name of copies shipped in packages built before names carried
    /// a hash.</summary>
    private static string LegacyFileNameFromURL(string? url)
    {
        string name = url ?? string.Empty;
        foreach (var part in URL_FILENAME_PARTS_TO_REPLACE)
        {
            name = name.Replace(part, URL_FILENAME_REPLACEMENT, StringComparison.Ordinal);
        }
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            sb.Append(char.IsControl(c) || c == '\\' ? '_' : c);
        }
        return sb.ToString();
    }

    /// <summary>The start of a name within a number of UTF-8 bytes, never cutting a character in two.</summary>
    private static string Cut(string name, int budget)
    {
        int end = 0;
        int bytes = 0;
        while (end < name.Length)
        {
            int width = char.IsHighSurrogate(name[end]) && end + 1 < name.Length ? 2 : 1;
            int size = Encoding.UTF8.GetByteCount(name.AsSpan(end, width));
            if (bytes + size > budget)
            {
                break;
            }
            bytes += size;
            end += width;
        }
        return name[..end];
    }

    private static string makeLocalHeaderFilePath(string downloadPath)
    {
        int slash = downloadPath.LastIndexOf('/');
        int dot = downloadPath.LastIndexOf('.');
        if (dot >= 0 && dot > slash)
        {
            downloadPath = downloadPath[..dot];
        }
        return downloadPath + HEADER_FILE_SUFFIX;
    }

    /// <summary>The folder the data path names: itself when it ends in "/", else the folder its text lies in.</summary>
    private string CacheFolder => _dataPath.EndsWith('/') || _dataPath.Length == 0 ? _dataPath : Path.GetDirectoryName(_dataPath) ?? string.Empty;

    /// <summary>Whether a cache path lies inside the cache folder (checked before any read or write).</summary>
    private bool IsCacheFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }
        try
        {
            string folder = CacheFolder.Length == 0 ? Directory.GetCurrentDirectory() : CacheFolder;
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void processResponseHeaders(HttpRequest request)
    {
        var headers = request.GetResponseHeaders();
        if (headers == null)
        {
            OnNoResponseHeaders();
            return;
        }
        processResponseHeaders(headers.Select(h => h.Key).ToArray(), headers.Select(h => h.Value).ToArray());
    }

    private void processResponseHeaders(string[] keys, string[] values)
    {
        _responseHeaders = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        if (keys.Length != values.Length)
        {
            Log("Header key-value pair mismatch.");
            return;
        }
        for (int i = 0; i < keys.Length; i++)
        {
            _responseHeaders.TryAdd(keys[i], values[i]);
        }
    }

    private void OnNoResponseHeaders() => _responseHeaders = new OrderedDictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The header file text: "{", then CR LF TAB "name":"value", per header joined by ",", then CR LF "}".
    /// Names and values come from a server, so quotes, backslashes, braces and control characters in them are
    /// escaped (\" \\ \t \r \n \uXXXX): a value reads back as it was and cannot end its string early or add a
    /// field. Plain values are written as they are.</summary>
    internal static string BuildHeaderText(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        var sb = new StringBuilder("{");
        foreach (var h in headers ?? Array.Empty<KeyValuePair<string, string>>())
        {
            sb.Append(NEW_LINE).Append(TAB).Append(QUOTE);
            AppendEscaped(sb, h.Key);
            sb.Append(QUOTE).Append(':').Append(QUOTE);
            AppendEscaped(sb, h.Value);
            sb.Append(QUOTE).Append(',');
        }
        sb.Length--;
        sb.Append(NEW_LINE).Append('}');
        return sb.ToString();
    }

    private static void AppendEscaped(StringBuilder sb, string? text)
    {
        foreach (char c in text ?? string.Empty)
        {
            switch (c)
            {
                case QUOTE:
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case TAB:
                    sb.Append("\\t");
                    break;
                case RETURN:
                    sb.Append("\\r");
                    break;
                case NEW_L:
                    sb.Append("\\n");
                    break;
                default:
                    // Braces are taken out of the whole file when it is read.
                    if (c < ' ' || c == (char)0x7F || c == '{' || c == '}')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
    }

    private bool cacheDownload(byte[] bytes)
    {
        if (!doCacheDownload || _downloadLocation != DownloadLocation.REMOTE)
        {
            return true;
        }
        Log("Download complete. Writing download to file [" + localFilePath + "]");
        if (!EnsureCacheFolder())
        {
            return false;
        }
        try
        {
            WriteReplacing(localFilePath!, bytes);
        }
        catch (Exception e)
        {
            Platform.Log.Error("Failed to write download [" + requestName + "] to file! Error [" + e.Message + "]");
            return false;
        }
        return true;
    }

    private bool cacheHeaderInfo()
    {
        if (!doCacheHeaderInfo || _downloadLocation != DownloadLocation.REMOTE)
        {
            return true;
        }
        string text = BuildHeaderText(_responseHeaders);
        Log("Header info save location [" + _persistantHeaderInfoFilePath + "]");
        if (!EnsureCacheFolder())
        {
            return false;
        }
        try
        {
            WriteReplacing(_persistantHeaderInfoFilePath!, UTF8_NO_BOM.GetBytes(text));
        }
        catch (Exception e)
        {
            Platform.Log.Error("Failed to write header info to file! Error [" + e.Message + "]");
            return false;
        }
        return true;
    }

    private bool EnsureCacheFolder()
    {
        if (Directory.Exists(_dataPath))
        {
            return true;
        }
        Log("Directory [" + _dataPath + "] did not exist, attempting to Create.");
        try
        {
            Directory.CreateDirectory(_dataPath);
            return true;
        }
        catch (Exception e)
        {
            Platform.Log.Error("Failed to Create directory, EXEPTION: " + e);
            return false;
        }
    }

    /// <summary>Through a temporary file and a rename, so a crash never leaves a truncated copy that looks fresh. The
    /// temporary file has a fresh name and is created only where nothing is (a link there is refused, never
    /// followed), so nothing placed in the cache folder can send the write elsewhere; the rename replaces a link at
    /// the copy's own name rather than writing through it.</summary>
    private void WriteReplacing(string path, byte[] bytes)
    {
        if (!IsCacheFile(path))
        {
            throw new IOException("the path " + path + " is outside the cache folder");
        }
        string? temp = null;
        try
        {
            FileStream? stream = null;
            for (int tries = 0; stream == null; tries++)
            {
                string name = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
                    + Interlocked.Increment(ref s_tempCounter).ToString(CultureInfo.InvariantCulture) + TEMP_SUFFIX;
                try
                {
                    stream = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    temp = name;
                }
                catch (IOException) when (tries < 8)
                {
                    // Something already has that name (a file, or a link, dangling or not): never reused.
                }
            }
            using (stream)
            {
                stream.Write(bytes);
            }
            File.Move(temp!, path, true);
        }
        catch
        {
            if (temp != null)
            {
                FileHelper.SafeDeleteFile(temp);
            }
            throw;
        }
    }

    /// <summary>A remote body that was cached and then rejected is removed with its header file.</summary>
    private void RemoveRejectedCopy()
    {
        if (_downloadLocation != DownloadLocation.REMOTE)
        {
            return;
        }
        if (doCacheDownload && IsCacheFile(localFilePath))
        {
            FileHelper.SafeDeleteFile(localFilePath!);
        }
        if (doCacheHeaderInfo && IsCacheFile(_persistantHeaderInfoFilePath))
        {
            FileHelper.SafeDeleteFile(_persistantHeaderInfoFilePath!);
        }
    }

    private void fetchLocalHeaderInfo()
    {
        _hasCheckedForLocalHeaderInfo = true;
        _lastBytes = 0;
        _timeoutTimer = 0f;
        ensureUpdateObject();
        string url = _downloadLocation == DownloadLocation.LOCAL_STREAMING
            ? "jar:" + FileHelper.AddLocalFileUrlScheme(_streamingHeaderInfoFilePath)
            : FileHelper.AddLocalFileUrlScheme(_persistantHeaderInfoFilePath);
        Log("Fetching local header info from [" + url + "]");
        if (_downloadLibrary == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            _localHeaderInfoDownload_webRequest = CreateAndSendWebRequest(url, EDownloadAssetType.NONE, false, null, null, null, null, ApplyTransferRules);
        }
    }

    private void updateLocalHeaderDownload()
    {
        if (_downloadLibrary == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            updateLocalHeaderDownload_WebRequest();
        }
    }

    private void updateLocalHeaderDownload_WebRequest()
    {
        var r = _localHeaderInfoDownload_webRequest;
        if (r == null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(r.Error))
        {
            Log("local header file download failed. Error [" + r.Error + "]");
            _isHeaderFileUnreadable = HasHeaderFileOfCurrentCopy();
            localHeaderInfoDownloadFail();
        }
        else if (!r.IsDone && updateTimeout((int)Math.Floor(r.DownloadProgress * 100000f)))
        {
            Log("local header file download failed. Timed out.");
            localHeaderInfoDownloadFail();
        }
        else if (r.IsDone)
        {
            localHeaderInfoDownloadSuccess();
        }
    }

    private void localHeaderInfoDownloadFail()
    {
        ReleaseHeaderRequest();
        destroyUpdateObject();
        success();
    }

    private void localHeaderInfoDownloadSuccess()
    {
        string? text = _localHeaderInfoDownload_webRequest?.DownloadHandler?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log("local header file download succeeded but was empty!");
            _isHeaderFileUnreadable = true;
            localHeaderInfoDownloadFail();
            return;
        }
        text = StripHeaderText(text);
        Log("Local header file downloaded. [" + LogText.Escape(text, 1000) + "]");
        _responseHeaders ??= new OrderedDictionary<string, string>(StringComparer.Ordinal);
        var read = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        ReadQuotedPairs(text, read);
        // Text with no header in it is not a header file this code wrote (an empty one strips to nothing).
        _isHeaderFileUnreadable = read.Count == 0 && text.Trim().Length > 0;
        foreach (var pair in read)
        {
            _responseHeaders.TryAdd(pair.Key, pair.Value);
        }
        ReleaseHeaderRequest();
        destroyUpdateObject();
        success();
    }

    private bool HasHeaderFileOfCurrentCopy() =>
        _downloadLocation == DownloadLocation.LOCAL_STREAMING ? hasLocalStreamingHeaderFile : hasLocalHeaderFile;

    private void ReleaseHeaderRequest()
    {
        _localHeaderInfoDownload_webRequest?.Dispose();
        _localHeaderInfoDownload_webRequest = null;
    }

    /// <summary>The header file text without its layout: every CR LF pair, TAB and brace taken out.</summary>
    internal static string StripHeaderText(string text) =>
        text.Replace("\r\n", string.Empty, StringComparison.Ordinal).Replace("\t", string.Empty, StringComparison.Ordinal)
            .Replace("{", string.Empty, StringComparison.Ordinal).Replace("}", string.Empty, StringComparison.Ordinal);

    /// <summary>Quoted strings in turn: a name, then its value; an empty name leaves no name pending. A quote after
    /// a backslash belongs to the string (see <see cref="BuildHeaderText"/>).</summary>

    internal static void ReadQuotedPairs(string text, OrderedDictionary<string, string> into)
    {
        string? pendingName = null;
        int i = 0;
        while (true)
        {
            int open = text.IndexOf(QUOTE, i);
            if (open < 0)
            {
                return;
            }
            string? s = ReadQuoted(text, open + 1, out int close);
            if (s == null)
            {
                return;
            }
            i = close + 1;
            if (pendingName == null)
            {
                pendingName = s.Length > 0 ? s : null;
            }
            else
            {
                into.TryAdd(pendingName, s);
                pendingName = null;
            }
        }
    }

    /// <summary>The string from <paramref name="start"/> to its closing quote, escapes undone; none when it is not
    /// closed. An unknown escape is kept as it stands.</summary>
    private static string? ReadQuoted(string text, int start, out int close)
    {
        var sb = new StringBuilder();
        for (int i = start; i < text.Length; i++)
        {
            char c = text[i];
            if (c == QUOTE)
            {
                close = i;
                return sb.ToString();
            }
            if (c != '\\' || i + 1 >= text.Length)
            {
                sb.Append(c);
                continue;
            }
            char e = text[i + 1];
            switch (e)
            {
                case QUOTE:
                case '\\':
                    sb.Append(e);
                    i++;
                    break;
                case 't':
                    sb.Append(TAB);
                    i++;
                    break;
                case 'r':
                    sb.Append(RETURN);
                    i++;
                    break;
                case 'n':
                    sb.Append(NEW_L);
                    i++;
                    break;
                case 'u' when i + 5 < text.Length && int.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code):
                    sb.Append((char)code);
                    i += 5;
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        close = text.Length;
        return null;
    }

    private void parseDownloadTime()
    {
        if (_currentStatus != DownloadStatus.SUCCEEDED)
        {
            return;
        }
        _downloadTime = DeviceClock.Now;
        _isDownloadDateUnreadable = false;
        if (_responseHeaders != null && _responseHeaders.TryGetValue(DATE_KEY, out var date))
        {
            // A server's date out of all reason (year 9999) is not taken: the copy's age is then unknown.
            var parsed = ParseHttpDate(date);
            if (parsed != null && TolvarEngine.InternetTime.IsSaneServerTime(parsed.Value.ToUniversalTime(), DeviceClock.UtcNow))
            {
                _downloadTime = parsed.Value;
            }
            else
            {
                _isDownloadDateUnreadable = true;
                Log("The download date [" + LogText.Escape(date) + "] is unreadable or implausible; the copy counts as out of date");
            }
        }
        _hasDLDateBeenSet = true;
        if (_isHeaderFileUnreadable)
        {
            Log("The header file could not be read; the copy counts as out of date");
            _cacheTimeout = TimeSpan.FromSeconds(-1);
            _hasCacheTimeoutBeenSet = true;
            return;
        }
        if (_responseHeaders != null && _responseHeaders.TryGetValue(CACHE_CONTROL_KEY, out var cacheControl))
        {
            int? seconds = null;
            foreach (var directive in cacheControl.Split(','))
            {
                if (directive.Contains(MAX_AGE_KEY, StringComparison.Ordinal))
                {
                    var parts = directive.Split('=');
                    if (parts.Length == 2)
                    {
                        seconds = int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s != 0 ? s : -1;
                    }
                }
                else if (directive.Contains("no-cache", StringComparison.Ordinal) || directive.Contains("no-store", StringComparison.Ordinal))
                {
                    seconds = -1;
                }
            }
            _cacheTimeout = TimeSpan.FromSeconds(seconds ?? -1);
            _hasCacheTimeoutBeenSet = true;
        }
        else
        {
            _cacheTimeout = TimeSpan.Zero;
            doUseCacheTimeout = false;
            _hasCacheTimeoutBeenSet = true;
        }
    }

    /// <summary>RFC 1123 read culture-free first (so a device language never stops copies expiring), then the
    /// general parser of the current culture; the result is local time.</summary>
    internal static DateTime? ParseHttpDate(string value)
    {
        if (DateTime.TryParseExact(value.Trim(), "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
        {
            return DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
        }
        if (DateTime.TryParse(value, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed))
        {
            return parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed;
        }
        return null;
    }
}
