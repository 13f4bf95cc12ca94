/*
 * Runs one download as a loop over sources: download() picks a source and sends a request, an
 * update object then calls updateDownload each frame, and that ends in success(), fail() or
 * retry(). success() and fail() may themselves call download() again to move to the next source,
 * steered by _downloadLocation, hasTriedStreamingAssets and doLocalDownload. Local copies are read
 * through the same kind of request and the same polling as remote ones. Set requestUrl first,
 * because the file names and header paths are derived from it, and subscribe the callbacks before
 * calling download().
 */
using System.Globalization;
using System.Text;
using Platform;

/// <summary>Fetches one URL and keeps a copy on the device. Sources in order: a copy cached earlier in the
/// persistent folder, a copy shipped in the package, then the remote server (GET, form POST or JSON POST); a remote
/// body is cached with a header file whose HTTP date and cache-control decide later whether a copy is still fresh.
/// Once started it polls itself every frame through an update object, retries stalls and errors, and ends each run
/// with exactly one success or failure callback.</summary>
public partial class DownloadRequest : IWebRequest
{
    /// <summary>
    /// The URL is passed by reference so that a handler can rewrite it before parseURL derives any
    /// file name from it.
    /// </summary>
    public delegate void DOnParseUrl(ref string url);

    public const char RETURN = (char)13;
    public const char NEW_L = (char)10;
    public const char TAB = (char)9;
    public const char QUOTE = (char)34;
    public const string NEW_LINE = "\r\n";
    /// <summary>
    /// Looked up in a dictionary with ordinal comparison, so the header must be stored under
    /// exactly this upper-case name to be found.
    /// </summary>
    public const string DATE_KEY = "DATE";
    public const string CACHE_CONTROL_KEY = "CACHE-CONTROL";
    public const string MAX_AGE_KEY = "max-age";
    public const string ASSET_BUNDLE_DEFAULT_FILETYPE = ".engine3d";
    public const string ASSET_BUNDLE_MOBILE_FILETYPE = ".assetbundle";
    public const int MAX_RETRYS = 3;
    public const float DEFAULT_TIMEOUT = 2.5f;
    public static readonly IReadOnlyList<string> URL_FILENAME_PARTS_TO_REPLACE = new[] { "://", ".", "/", "?", "&", "=" };
    public const string URL_FILENAME_REPLACEMENT = "_";
    /// <summary>
    /// Compared with a lower-cased extension without its dot, so entries must be written the same
    /// way.
    /// </summary>
    public static readonly IReadOnlyList<string> IMAGE_FILE_EXTENSIONS = new[] { "png", "jpeg", "jpg", "bmp", "gif", "tiff", "ppm", "pgm", "pbm", "pnm" };

    public string? fileName;
    public string? requestName;
    public string? localFilePath;
    public string? streamingFilePath;
    public List<FormDataEntry> formData = new();
    public string? _postData;
    public Dictionary<string, string> formHeaders = new();
    public bool doDebug;
    public bool doVerboseDebug;
    /// <summary>
    /// Seconds that progress may stand still, not a limit on the whole transfer. A negative value
    /// turns the check off.
    /// </summary>
    public float _requestTimeout = DEFAULT_TIMEOUT;

    /// <summary>The body limit of every read this request makes; a larger body fails the request without a retry (the
    /// same answer would be as large again).</summary>
    public long _maxBodyBytes = HttpRequest.DEFAULT_MAX_BODY_BYTES;

    /// <summary>The most pixels a texture download may have; a larger image is refused before it is decoded.</summary>
    public long _maxTexturePixels = DownloadHandlerTexture.DEFAULT_MAX_PIXELS;

    /// <summary>Wall-clock seconds in which a transfer must receive something, else the attempt fails with a
    /// time-out (and is retried like any error). Apart from the progress check of <see cref="_requestTimeout"/>.</summary>
    public float _stallTimeout = HttpRequest.DEFAULT_STALL_TIMEOUT_SECONDS;
    public bool doRemoteDownload = true;

    /// <summary>Lets the remote source be a "file://" address that the caller made itself for a file of its own (the
    /// scene loader's archives). Off, the remote source is a server: http and https only, so an address from outside
    /// can never read a local file.</summary>
    public bool doAllowLocalFileUrl;
    /// <summary>
    /// success() switches this off when it finds the persistent copy out of date, which forces the
    /// following download() to the server.
    /// </summary>
    public bool doLocalDownload = true;
    public bool doLocalHeaderInfo = true;
    public bool doCacheDownload = true;
    public bool doCacheHeaderInfo = true;
    /// <summary>
    /// parseDownloadTime also switches this off when the headers could be read but hold no
    /// cache-control entry, so such a copy is accepted whatever its age.
    /// </summary>
    public bool doUseCacheTimeout = true;
    public bool doFail8x8Textures;
    public int downloadSize;
    public int numAttempts;
    /// <summary>
    /// Counts retries after the first try. With 3, numAttempts goes 0, 1, 2, 3 and the source is
    /// asked up to four times before fail().
    /// </summary>
    public int maxAttempts = MAX_RETRYS;

    /// <summary>
    /// Kept after the run ends, because the result properties read from it; retry() releases it
    /// before a new one is made.
    /// </summary>
    private HttpRequest? _webRequest;
    private HttpRequest? _localHeaderInfoDownload_webRequest;
    private Action<DownloadRequest>? _onSuccessCallBack;
    private Action<DownloadRequest>? _onFailCallback;
    private DOnParseUrl? _onParseUrl;
    private Action? _onUpdateDownload;
    /// <summary>
    /// Stops the package copy from being chosen again once it failed or was out of date; without it
    /// download() and fail() would call each other without end.
    /// </summary>
    private bool hasTriedStreamingAssets;
    private DownloadLocation _downloadLocation = DownloadLocation.REMOTE;
    /// <summary>
    /// Replaced from each finished transfer, then topped up from the local header file without
    /// overwriting names already present.
    /// </summary>
    private OrderedDictionary<string, string>? _responseHeaders;
    private SceneObject? _updateObject;
    private DateTime _downloadTime;
    private TimeSpan _cacheTimeout;
    private string _dataPath;
    private readonly string _streamingPath;
    private string? _rawURL;
    private string? _requestURL;
    private string? _persistantHeaderInfoFilePath;
    private string? _streamingHeaderInfoFilePath;
    /// <summary>
    /// Holds the last progress scaled to 0 to 100000, not a number of bytes.
    /// </summary>
    private int _lastBytes;
    /// <summary>
    /// Seconds since progress last changed. It keeps its value after the run, and _pErrorString
    /// uses that to report a time-out.
    /// </summary>
    private float _timeoutTimer;
    private bool _hasBeenDownloaded;
    private bool _hasEncounteredFatalError;
    private bool _hasPreprocessed;
    /// <summary>
    /// Set when the local header file is first requested, so that success(), entered again when
    /// that read ends, goes on instead of fetching it once more.
    /// </summary>
    private bool _hasCheckedForLocalHeaderInfo;
    private bool _hasDLDateBeenSet;
    private bool _hasCacheTimeoutBeenSet;
    private DownloadStatus _currentStatus = DownloadStatus.NOT_DOWNLOADING;
    private EDownloadLibrary _downloadLibrary = EDownloadLibrary.ENGINE_WEBREQUEST;
    /// <summary>
    /// Copied from _downloadLibrary at each start. Its first value differs from the web request
    /// library, so _pHasResponse is false before anything has been started.
    /// </summary>
    private EDownloadLibrary _downloadLibraryUsed = EDownloadLibrary.ENGINE_LEGACY;
    private EDownloadAssetType _assetTypeExpected = EDownloadAssetType.NONE;
    private SceneArchive? _assetBundleFromWebRequest;
    private bool _isAwaitingPostProcess;

    public DownloadRequest()
    {
        string folder = DataFolders.PersistentDataPath;
        // File names are appended by plain concatenation, so the slash must be there. An empty
        // folder stays empty, which leaves paths relative to the current directory.
        _dataPath = folder.Length > 0 && !folder.EndsWith('/') ? folder + "/" : folder;
        // The assets folder inside the application's own archive. startLocalDownload puts "jar:"
        // before such an address so that the entry is read out of the archive.
        _streamingPath = DataFolders.ApplicationDataPath + "!/assets/";
    }

    public event Action<DownloadRequest> onSuccessCallBack
    {
        add => _onSuccessCallBack += value;
        remove => _onSuccessCallBack -= value;
    }

    public event Action<DownloadRequest> onFailCallback
    {
        add => _onFailCallback += value;
        remove => _onFailCallback -= value;
    }

    protected event DOnParseUrl _pOnParseUrl
    {
        add => _onParseUrl += value;
        remove => _onParseUrl -= value;
    }

    public event Action _pOnUpdateDownload
    {
        add => _onUpdateDownload += value;
        remove => _onUpdateDownload -= value;
    }

    event Action IWebRequest._pOnResult
    {
        // One handler is attached to both outcomes, each through its own new lambda, so it is
        // called whichever way a run ends.
        add
        {
            onSuccessCallBack += _ => value();
            onFailCallback += _ => value();
        }
        // The lambdas made in add are not kept, so there would be nothing to match a handler
        // against when removing it.
        remove => throw new NotImplementedException();
    }

    void IWebRequest.Send() => download();

    // ---- URL and folder ----

    public string? requestUrl
    {
        get => _requestURL;
        set
        {
            // Compared with the text as it was assigned, since parsing may have changed
            // _requestURL. Assigning the same text again does no parsing.
            if (!string.Equals(value, _rawURL, StringComparison.Ordinal))
            {
                _rawURL = value;
                parseURL();
            }
        }
    }

    public string dataPath
    {
        get => _dataPath;
        set
        {
            if (!string.Equals(value, _dataPath, StringComparison.Ordinal))
            {
                // Taken as given, without the slash that the constructor adds: "/data/x" puts
                // files in /data with names that begin with x. The paths are then derived again
                // for the same URL.
                _dataPath = value;
                parseURL();
            }
        }
    }

    protected void parseURL()
    {
        string url = _rawURL ?? string.Empty;
        // The order matters: the handler rewrites first, then the file type is swapped, and the
        // names are made last, so that they belong to the address that is really requested.
        _onParseUrl?.Invoke(ref url);
        if (url.Contains(ASSET_BUNDLE_DEFAULT_FILETYPE, StringComparison.Ordinal))
        {
            // Changes each occurrence in the URL, not just one at its end: maps/level.engine3d
            // becomes maps/level.assetbundle.
            url = url.Replace(ASSET_BUNDLE_DEFAULT_FILETYPE, ASSET_BUNDLE_MOBILE_FILETYPE, StringComparison.Ordinal);
        }
        _requestURL = url;
        fileName = GenerateFileNameFromURL(_requestURL);
        localFilePath = _dataPath + fileName;
        streamingFilePath = _streamingPath + fileName;
        if (!File.Exists(streamingFilePath))
        {
            // A package built before names carried a hash ships its copies under the plain name; the package is
            // ours, so that copy is still read.
            string legacy = _streamingPath + LegacyFileNameFromURL(_requestURL);
            if (File.Exists(legacy))
            {
                streamingFilePath = legacy;
            }
        }
        // Made after the choice above, so the streaming header path follows whichever package file
        // name was picked.
        _persistantHeaderInfoFilePath = makeLocalHeaderFilePath(localFilePath);
        _streamingHeaderInfoFilePath = makeLocalHeaderFilePath(streamingFilePath);
        // An image extension selects the texture type by itself. Any other extension leaves the
        // type as it was, so a type set by the caller stays.
        string extension = RequestedExtension(_requestURL);
        if (extension.Length > 0 && IMAGE_FILE_EXTENSIONS.Contains(extension))
        {
            SetAssetType(EDownloadAssetType.TEXTURE);
        }
    }

    /// <summary>The extension of the last path segment of the URL (query and fragment left out), lower case.</summary>
    private static string RequestedExtension(string url)
    {
        int end = url.IndexOfAny(new[] { '?', '#' });
        string path = end >= 0 ? url[..end] : url;
        string last = path[(path.LastIndexOf('/') + 1)..];
        int dot = last.LastIndexOf('.');
        return dot >= 0 ? last[(dot + 1)..].ToLowerInvariant() : string.Empty;
    }

    /// <summary>
    /// A path outside the cache folder counts as having no copy, even when a file exists there.
    /// </summary>
    public bool hasLocalFile => IsCacheFile(localFilePath) && File.Exists(localFilePath);

    public bool hasLocalHeaderFile => IsCacheFile(_persistantHeaderInfoFilePath) && File.Exists(_persistantHeaderInfoFilePath);

    public bool hasLocalStreamingFile => streamingFilePath != null && File.Exists(streamingFilePath);

    public bool hasLocalStreamingHeaderFile => _streamingHeaderInfoFilePath != null && File.Exists(_streamingHeaderInfoFilePath);

    public void SetAssetType(EDownloadAssetType type)
    {
        Platform.Log.Info("[DownloadRequest] Asset type expected: " + type);
        _assetTypeExpected = type;
    }

    // ---- running ----

    public void download()
    {
        // The first call is handed to preProcessRequest, which sets the flag and comes back here.
        // ClearDownload and ClearRunFlags reset the flag, so the step runs again before the next
        // source is chosen.
        if (!_hasPreprocessed)
        {
            preProcessRequest();
            return;
        }
        // Reset on each entry, and success() and fail() come back through here, so every source
        // gets its full number of retries.
        numAttempts = 0;
        _isAwaitingPostProcess = false;
        Log("Starting download...");
        if (hasLocalFile && doLocalDownload)
        {
            Log("Downloading local file.");
            startLocalDownload();
        }
        else if (!hasTriedStreamingAssets && doLocalDownload)
        {
            // The package copy is tried without checking that the file exists. If the read fails,
            // it uses up its retries, and then fail() marks the package as tried and calls
            // download() again.
            Log("Downloading local file from streaming assets");
            startLocalDownload();
        }
        else if (doRemoteDownload)
        {
            if (doLocalDownload)
            {
                Log("File locations [" + localFilePath + "] and [" + streamingFilePath + "] were checked for existing asset and none were found.");
                Log("No local copy of asset [" + requestName + "] exists. Starting download from [" + LogText.Escape(_requestURL, 400) + "]");
            }
            else
            {
                Log("Forcing new download from [" + LogText.Escape(_requestURL, 400) + "]");
            }
            startRemoteDownload();
        }
        else
        {
            // Remote downloads are switched off on this path, so the failure is reported with a
            // local location instead of REMOTE.
            if (_downloadLocation == DownloadLocation.REMOTE)
            {
                _downloadLocation = DownloadLocation.LOCAL_PERSISTANT;
            }
            Log("Unable to download local file.");
            fail();
        }
    }

    /// <summary>
    /// An override may do work that takes several frames; it then has to call onPreProcessComplete,
    /// or the download does not start.
    /// </summary>
    protected virtual void preProcessRequest()
    {
        _hasPreprocessed = true;
        download();
    }

    public void onPreProcessComplete()
    {
        _hasPreprocessed = true;
        download();
    }

    /// <summary>
    /// The base version finishes at once. An override that needs time ends with
    /// onPostProcessComplete or FailedExternalVarification; until then the status is SUCCEEDED, so
    /// the finished request is not polled again.
    /// </summary>
    protected virtual void postProcessResponse() => success();

    public void onPostProcessComplete()
    {
        _isAwaitingPostProcess = false;
        success();
    }

    /// <summary>Rejects the result being post-processed. Only while one is: a late or second call would restart a
    /// run that has already ended with its callback.</summary>
    public void FailedExternalVarification()
    {
        if (!_isAwaitingPostProcess)
        {
            Platform.Log.Warning("[DownloadRequest] External verification failed with no result awaiting it; ignored");
            return;
        }
        _isAwaitingPostProcess = false;
        Log("Download has failed external verification.");
        // Removed before anything else runs, so that a later download() cannot pick the rejected
        // body as its local copy. It acts on remote results; a copy that was read locally stays on
        // disk.
        RemoveRejectedCopy();
        if (numAttempts < maxAttempts)
        {
            retry();
        }
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
        }
    }

    /// <summary>
    /// Prepares the object for a run from the beginning. Unlike ClearRunFlags, it also drops the
    /// update object and lets the package copy be tried again; the URL, the handlers and the option
    /// switches stay.
    /// </summary>
    public void ClearDownload()
    {
        destroyUpdateObject();
        hasTriedStreamingAssets = false;
        _hasPreprocessed = false;
        _hasDLDateBeenSet = false;
        _hasCacheTimeoutBeenSet = false;
        _hasBeenDownloaded = false;
        _hasEncounteredFatalError = false;
        _isAwaitingPostProcess = false;
    }

    private void startLocalDownload()
    {
        _currentStatus = DownloadStatus.DOWNLOADING;
        _lastBytes = 0;
        _timeoutTimer = 0f;
        // Read once, because hasLocalFile asks the file system each time; the location and the
        // address below must agree even if the file vanishes in between.
        bool persistent = hasLocalFile;
        _downloadLocation = persistent ? DownloadLocation.LOCAL_PERSISTANT : DownloadLocation.LOCAL_STREAMING;
        ensureUpdateObject();
        string url = FileHelper.AddLocalFileUrlScheme(persistent ? localFilePath : streamingFilePath);
        if (_downloadLocation == DownloadLocation.LOCAL_STREAMING)
        {
            url = "jar:" + url;
        }
        Log("Downloading from Local file path [" + url + "]");
        _downloadLibraryUsed = _downloadLibrary;
        if (_downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            // Uses the plain transfer rules, since the remote ones set RemoteOnly and this address
            // is a local file.
            _webRequest = CreateAndSendWebRequest(url, _assetTypeExpected, doCacheDownload, null, null, null, null, ApplyTransferRules);
        }
        else if (_downloadLibraryUsed == EDownloadLibrary.ALT_HTTP)
        {
            Platform.Log.Error("[DownloadRequest] The alternative HTTP library is not available; nothing was sent");
        }
    }

    private void startRemoteDownload()
    {
        _lastBytes = 0;
        _timeoutTimer = 0f;
        _currentStatus = DownloadStatus.DOWNLOADING;
        _downloadLocation = DownloadLocation.REMOTE;
        // The flag describes a local copy's header file. Left on, it would make parseDownloadTime
        // count a fresh server answer as out of date.
        _isHeaderFileUnreadable = false;
        ensureUpdateObject();
        _downloadLibraryUsed = _downloadLibrary;
        List<KeyValuePair<string, string>>? form = null;
        string? body = null;
        string? contentType = null;
        // Form data wins over _postData, and with neither the request is a GET. Null entries are
        // dropped and null values are sent as empty text.
        if (formData != null && formData.Count > 0)
        {
            form = formData.Where(e => e != null).Select(e => new KeyValuePair<string, string>(e.key, e.value ?? string.Empty)).ToList();
        }
        else if (!string.IsNullOrEmpty(_postData))
        {
            body = _postData;
            contentType = "application/json";
        }
        if (_downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            _webRequest = CreateAndSendWebRequest(_requestURL ?? string.Empty, _assetTypeExpected, doCacheDownload, form, body, contentType, formHeaders, ApplyRemoteTransferRules);
        }
        else if (_downloadLibraryUsed == EDownloadLibrary.ALT_HTTP)
        {
            Platform.Log.Error("[DownloadRequest] The alternative HTTP library is not available; nothing was sent");
        }
        Log("Request sent [" + LogText.Escape(_requestURL, 400) + "]");
    }

    private void ensureUpdateObject()
    {
        string name = "Download [" + fileName + "]";
        // Retries reuse the same object and just rename it, so one request is never polled by two
        // update objects.
        if (_updateObject != null)
        {
            _updateObject.Name = name;
            return;
        }
        _updateObject = new SceneObject(name);
        var forwarder = _updateObject.AddComponent<UpdateForwarder>();
        forwarder.OnUpdateFunction = updateDownload;
    }

    private void destroyUpdateObject()
    {
        if (_updateObject != null)
        {
            if (Engine.IsPlaying)
            {
                EngineObject.Destroy(_updateObject);
            }
            else
            {
                EngineObject.DestroyImmediate(_updateObject);
            }
        }
        // Cleared so that the next start builds a new object instead of renaming a destroyed one.
        _updateObject = null;
    }

    private void updateDownload()
    {
        if (doVerboseDebug)
        {
            Log("Updating [" + _downloadLocation + "] download using [" + _downloadLibraryUsed + "]. Current status [" + _currentStatus + "]");
        }
        // Must come before the status check below: success() starts the header read when the
        // status is already SUCCEEDED, so after that check it would not be polled.
        if (_downloadLibrary == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            updateLocalHeaderDownload();
        }
        if (_currentStatus != DownloadStatus.DOWNLOADING)
        {
            return;
        }
        UpdateWebRequestDownload();
        // Raised after the poll, so on the frame that ends a run observers can hear it after the
        // success or failure callback.
        _onUpdateDownload?.Invoke();
    }

    private void UpdateWebRequestDownload()
    {
        if (_downloadLibraryUsed != EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            return;
        }
        var request = _webRequest;
        if (request == null)
        {
            if (_currentStatus == DownloadStatus.DOWNLOADING)
            {
                _currentStatus = DownloadStatus.FAILED;
                Log("Download became null.");
                fail();
            }
            else
            {
                _currentStatus = DownloadStatus.NOT_DOWNLOADING;
            }
            return;
        }
        // Progress is compared in steps of 1/100000, so 0.5 becomes 50000 and a gain below 0.001
        // percent may count as standing still.
        bool timedOut = updateTimeout((int)Math.Floor(request.DownloadProgress * 100000f));
        if (!timedOut && !request.IsDone && string.IsNullOrEmpty(request.Error))
        {
            _currentStatus = DownloadStatus.DOWNLOADING;
            return;
        }
        string message;
        if (string.IsNullOrEmpty(request.Error) && !timedOut)
        {
            // The transfer can be done while the handler is still working on the body, so wait for
            // another frame. The stall timer keeps running meanwhile and can still end the
            // attempt.
            if (request.DownloadHandler != null && !request.DownloadHandler.IsDone)
            {
                _currentStatus = DownloadStatus.DOWNLOADING;
                return;
            }
            int code = (int)request.ResponseCode;
            _hasBeenDownloaded = true;
            Log("Download complete. Response code [" + code + "]");
            // Comes before caching, because cacheHeaderInfo writes the headers stored here.
            processResponseHeaders(request);
            if (_assetTypeExpected == EDownloadAssetType.ASSET_BUNDLE)
            {
                GetAssetBundleFromWebRequest(request);
            }
            // A scene archive handler is used when caching is off, so there is no body to write
            // for it. Both cache methods return true when they have nothing to do, which lets
            // local copies pass. The body goes first; if that write fails, no header file is
            // written for it.
            bool cached = (request.DownloadHandler is DownloadHandlerSceneArchive || cacheDownload(request.DownloadHandler?.Data ?? Array.Empty<byte>())) && cacheHeaderInfo();
            if (!cached)
            {
                // A failed write ends the run without a retry and with status ERROR, which tells
                // it apart from a failed transfer.
                _hasEncounteredFatalError = true;
                _currentStatus = DownloadStatus.ERROR;
                fail();
                return;
            }
            // The body is just a piece of the file, so it is rejected although the transfer itself
            // had no error.
            if (code == 206)
            {
                message = "Download had response code 206 ( partial content )";
            }
            else if (doFail8x8Textures && request.DownloadHandler is DownloadHandlerTexture { Texture: { Width: 8, Height: 8 } })
            {
                message = "Download had 8x8 pixel texture. Assuming failed/corrupt download.";
            }
            else
            {
                // Set before post-processing, because parseDownloadTime returns without doing
                // anything unless the status is SUCCEEDED.
                _currentStatus = DownloadStatus.SUCCEEDED;
                _isAwaitingPostProcess = true;
                postProcessResponse();
                return;
            }
            // A rejected body must not serve the next run.
            RemoveRejectedCopy();
        }
        else
        {
            message = timedOut ? "Timed out after [" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "] seconds." : "Error [" + request.Error + "]";
        }
        Log(message);
        if (numAttempts < maxAttempts && !request.IsOverBodyLimit)
        {
            retry();
        }
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            // Stop a stalled transfer; its error text stays readable for the failure report.
            request.Abort();
            fail();
        }
    }

    private void GetAssetBundleFromWebRequest(HttpRequest request)
    {
        if (request.DownloadHandler is DownloadHandlerSceneArchive archiveHandler)
        {
            _assetBundleFromWebRequest = archiveHandler.Archive;
            return;
        }
        // With caching on, the archive arrives as plain bytes and is loaded from them here. A body
        // that does not load is logged and leaves the archive null; the run itself goes on.
        _assetBundleFromWebRequest = SceneArchive.LoadFromMemory(request.DownloadHandler?.Data, out string? error);
        if (_assetBundleFromWebRequest == null)
        {
            Platform.Log.Error("[DownloadRequest] " + LogText.Escape(error, 400));
        }
    }

    /// <summary>
    /// Adds up unscaled frame time while progress stays equal, so a changed game time scale does
    /// not affect it. With a limit of 2.5 and frames of 0.5 seconds, the fifth equal frame reaches
    /// 2.5, which is not yet over, and the sixth gives 3.0 and returns true. Any change of progress
    /// starts again from zero.
    /// </summary>
    private bool updateTimeout(int currentProgress)
    {
        if (currentProgress == _lastBytes)
        {
            _timeoutTimer += Time.UnscaledDeltaTime;
            if (doVerboseDebug)
            {
                Log("Updating timeout [" + (MathF.Floor(_timeoutTimer * 10f) * 0.1f).ToString(CultureInfo.InvariantCulture) + "/" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "]");
            }
        }
        else
        {
            _timeoutTimer = 0f;
            if (doVerboseDebug)
            {
                // The scaled value divided by 1000 is a percentage: 50000 shows as 50%.
                Log("Updating progress [" + (currentProgress / 1000f).ToString(CultureInfo.InvariantCulture) + "%]");
            }
        }
        _lastBytes = currentProgress;
        return _requestTimeout >= 0f && _timeoutTimer > _requestTimeout;
    }

    private void retry()
    {
        Log("Retrying download...");
        numAttempts++;
        // The old request is stopped and released first, so stalled connections do not pile up.
        if (_webRequest != null)
        {
            _webRequest.Abort();
            _webRequest.Dispose();
            _webRequest = null;
        }
        // Starts the source directly rather than through download(), which would set numAttempts
        // back to zero and let the retries go on without end.
        if (_downloadLocation == DownloadLocation.REMOTE)
        {
            startRemoteDownload();
        }
        else
        {
            startLocalDownload();
        }
    }

    /// <summary>
    /// Decides whether the copy just read may be delivered. It can be entered several times in one
    /// run: after the body, after the header file, and again for each further source.
    /// </summary>
    public void success()
    {
        // A local copy's HTTP date and cache-control live in its header file, so that is read
        // first. The read calls success() again when it ends, whether it worked or not.
        if (doLocalHeaderInfo && !_hasCheckedForLocalHeaderInfo && _downloadLocation != DownloadLocation.REMOTE)
        {
            fetchLocalHeaderInfo();
            return;
        }
        // Must run before the two checks below, since it may switch doUseCacheTimeout off.
        parseDownloadTime();
        if (_downloadLocation == DownloadLocation.LOCAL_STREAMING && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Streaming assets copy was out of date. Checking persistant location");
            destroyUpdateObject();
            ClearRunFlags();
            // Marks the package as tried, so download() moves on to a persistent copy if there is
            // one, else to the server.
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        if (_downloadLocation == DownloadLocation.LOCAL_PERSISTANT && doUseCacheTimeout && !_pIsCacheInDate)
        {
            Log("Locally cached copy was out of date. Downloading remotely");
            destroyUpdateObject();
            hasTriedStreamingAssets = false;
            ClearRunFlags();
            // Without this, download() would find the same stale file again and never reach the
            // server. The header read is switched off too, as a remote answer brings its own
            // headers.
            doLocalDownload = false;
            doLocalHeaderInfo = false;
            download();
            return;
        }
        // Destroyed before the callback, so that a handler which starts a new download keeps the
        // update object made for it.
        destroyUpdateObject();
        _onSuccessCallBack?.Invoke(this);
    }

    /// <summary>
    /// Resets what belongs to one source. hasTriedStreamingAssets is left to the callers, because
    /// the two branches in success() need opposite values.
    /// </summary>
    private void ClearRunFlags()
    {
        _hasPreprocessed = false;
        _hasDLDateBeenSet = false;
        _hasCacheTimeoutBeenSet = false;
        _hasBeenDownloaded = false;
        _hasEncounteredFatalError = false;
    }

    public void fail()
    {
        // A failed package copy is not the end of the run: it is marked as tried and the next
        // source is chosen. A second failure then reaches the callback below.
        if (!hasTriedStreamingAssets && _downloadLocation == DownloadLocation.LOCAL_STREAMING)
        {
            hasTriedStreamingAssets = true;
            download();
            return;
        }
        Log("Request failed [" + _pErrorString + "]");
        // Same order as in success(): the old update object goes before a handler can start a new
        // run.
        destroyUpdateObject();
        _onFailCallback?.Invoke(this);
    }

    // ---- results ----

    public DownloadStatus _pCurrentStatus => _currentStatus;

    public DownloadLocation _pDownloadLocation => _downloadLocation;

    public bool _pHasBeenDownloaded => _hasBeenDownloaded;

    public bool _pHasEncounteredFatalError => _hasEncounteredFatalError;

    /// <summary>
    /// True as soon as a request exists, so also while it is running or after it failed; it does
    /// not mean that an answer has arrived.
    /// </summary>
    public bool _pHasResponse => _downloadLibraryUsed == EDownloadLibrary.ENGINE_WEBREQUEST && _webRequest != null;

    /// <summary>
    /// Null means there is no request. Empty text covers a request that is unfinished, has failed,
    /// has no handler or brought an empty body.
    /// </summary>
    public string? _pResponseString
    {
        get
        {
            if (!_pHasResponse)
            {
                return null;
            }
            var r = _webRequest!;
            return r.IsDone && r.DownloadHandler != null && string.IsNullOrEmpty(r.Error) ? r.DownloadHandler.Text ?? string.Empty : string.Empty;
        }
    }

    public Texture2D? _pResponseTexture =>
        _pHasResponse && _webRequest!.IsDone && _webRequest.DownloadHandler is DownloadHandlerTexture { IsDone: true } t ? t.Texture : null;

    public SceneArchive? _pAssetBundle => _pHasResponse ? _assetBundleFromWebRequest : null;

    public float _pDecimalProgress => _pHasResponse ? _webRequest!.DownloadProgress : 0f;

    public string? _pErrorString
    {
        get
        {
            // Checked first, so a stall is reported as a time-out even when the request has an
            // error text of its own.
            if (_requestTimeout >= 0f && _timeoutTimer > _requestTimeout)
            {
                return "Download request timed out";
            }
            return _pHasResponse ? _webRequest!.Error : null;
        }
    }

    public string? _pRequestURLWithFormData
    {
        get
        {
            if (formData == null || formData.Count == 0)
            {
                return _requestURL;
            }
            // Joined as is: never send or log this text with values from outside without escaping them.
            return _requestURL + "?" + string.Join("&", formData.Where(e => e != null).Select(e => e.key + "=" + e.value));
        }
    }

    /// <summary>
    /// The first entry whose key matches exactly, case included, wins. The default is returned when
    /// the list is null or nothing matches, not when the matching value is empty.
    /// </summary>
    public string FindFormData(string key, string defaultValue)
    {
        if (formData == null)
        {
            return defaultValue;
        }
        foreach (var e in formData)
        {
            if (e != null && string.Equals(e.key, key, StringComparison.Ordinal))
            {
                return e.value;
            }
        }
        return defaultValue;
    }

    /// <summary>
    /// Takes the second of at least three parts separated by spaces: "HTTP/1.1 404 Not Found" gives
    /// 404. A line that cannot be read is logged and gives 0.
    /// </summary>
    public int parseResponseCode(string statusLine)
    {
        var parts = statusLine.Split(' ');
        if (parts.Length < 3)
        {
            Log("invalid response status: " + LogText.Escape(statusLine));
            return 0;
        }
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code))
        {
            Log("invalid response code: " + LogText.Escape(parts[1]));
            return 0;
        }
        return code;
    }

    public void Log(string message, EngineObject? o = null)
    {
        if (doDebug || doVerboseDebug)
        {
            Platform.Log.Info("DownloadRequest: " + message, o);
        }
    }

    /// <summary>
    /// Gives the current request a new handler for the expected asset type. A download must have
    /// been started first; otherwise an error is logged and nothing changes.
    /// </summary>
    public void CreateDownloadHandler()
    {
        if (_downloadLibraryUsed != EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            Platform.Log.Error("[DownloadRequest] Download library '" + _downloadLibraryUsed + "' does not use download handlers");
            return;
        }
        if (_webRequest == null)
        {
            Platform.Log.Error("[DownloadRequest] _webRequest is null");
            return;
        }
        _webRequest.DownloadHandler = CreateDownloadHandler(_webRequest, _assetTypeExpected, doCacheDownload);
    }

    // ---- the HTTP client ----

    private static HttpRequest CreateWebRequest(string url, IReadOnlyList<KeyValuePair<string, string>>? form, string? postData, string? postDataContentType)
    {
        // A form that is not null is posted even when it has no entries; otherwise text in
        // postData makes a POST, and without it the request is a GET.
        if (form != null)
        {
            return HttpRequest.PostForm(url, form);
        }
        if (string.IsNullOrEmpty(postData))
        {
            return HttpRequest.Get(url);
        }
        // A form POST without fields serves as the empty POST, whose body is then set to the text
        // as UTF-8.
        var request = HttpRequest.PostForm(url, null);
        request.SetUploadBody(Encoding.UTF8.GetBytes(postData), string.IsNullOrEmpty(postDataContentType) ? null : postDataContentType);
        return request;
    }

    /// <summary>
    /// A scene archive handler is used just when the body is not cached. With caching on, an
    /// archive falls through to the buffer handler, because cacheDownload needs the raw bytes for
    /// the file.
    /// </summary>
    private static DownloadHandler CreateDownloadHandler(HttpRequest request, EDownloadAssetType type, bool cacheDownload) => type switch
    {
        EDownloadAssetType.ASSET_BUNDLE when !cacheDownload => new DownloadHandlerSceneArchive(),
        EDownloadAssetType.TEXTURE => new DownloadHandlerTexture(),
        _ => new DownloadHandlerBuffer(),
    };

    /// <summary>The request's limits, and its redirects kept on the host it asked: the copy is kept under this
    /// request's address, so an answer from another host must never stand in for it.</summary>
    private void ApplyTransferRules(HttpRequest request)
    {
        request.MaxBodyBytes = _maxBodyBytes;
        request.StallTimeoutSeconds = _stallTimeout;
        if (request.DownloadHandler is DownloadHandlerTexture texture)
        {
            texture.MaxPixels = _maxTexturePixels;
        }
        if (Uri.TryCreate(request.Url, UriKind.Absolute, out var origin))
        {
            // Null lets the target address pass; a text refuses it and gives the reason.
            request.AddressRule = target => HttpRequest.IsSameHost(origin, target) ? null
                : "to another host (" + LogText.Escape(target.GetLeftPart(UriPartial.Authority)) + ")";
        }
    }

    /// <summary>As <see cref="ApplyTransferRules"/>, for the remote source: a server address only, never a local file,
    /// unless the caller asked for its own file (<see cref="doAllowLocalFileUrl"/>).</summary>
    private void ApplyRemoteTransferRules(HttpRequest request)
    {
        ApplyTransferRules(request);
        request.RemoteOnly = !doAllowLocalFileUrl;
    }

    private static void SendWebRequest(HttpRequest request, EDownloadAssetType type, bool cacheDownload, Dictionary<string, string>? headers,
        Action<HttpRequest>? prepare = null)
    {
        if (headers != null)
        {
            foreach (var h in headers)
            {
                request.SetRequestHeader(h.Key, h.Value);
            }
        }
        request.DownloadHandler = CreateDownloadHandler(request, type, cacheDownload);
        // Runs after the handler is assigned, because ApplyTransferRules sets the pixel limit on
        // it, and before Send, so that the limits hold from the start of the transfer.
        prepare?.Invoke(request);
        request.Send();
    }

    private static HttpRequest CreateAndSendWebRequest(string url, EDownloadAssetType type, bool cacheDownload,
        IReadOnlyList<KeyValuePair<string, string>>? form, string? postData, string? postDataContentType, Dictionary<string, string>? headers,
        Action<HttpRequest>? prepare = null)
    {
        var request = CreateWebRequest(url, form, postData, postDataContentType);
        SendWebRequest(request, type, cacheDownload, headers, prepare);
        return request;
    }
}
