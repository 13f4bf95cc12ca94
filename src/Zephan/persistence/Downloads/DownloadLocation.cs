/// <summary>
/// Tells which source a download run reads, remote or local.
/// </summary>
public enum DownloadLocation
{
    REMOTE = 0,
    LOCAL_PERSISTANT = 1,
    LOCAL_STREAMING = 2,
}
