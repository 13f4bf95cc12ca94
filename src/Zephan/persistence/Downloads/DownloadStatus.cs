/// <summary>
/// Names the states of a download; an unset value reads NOT_DOWNLOADING.
/// </summary>
public enum DownloadStatus
{
    NOT_DOWNLOADING = 0,
    DOWNLOADING = 1,
    FAILED = 2,
    SUCCEEDED = 3,
    ERROR = 4,
}
