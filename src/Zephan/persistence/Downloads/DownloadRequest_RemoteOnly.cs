/// <summary>Always the remote source, nothing cached.</summary>
public class DownloadRequest_RemoteOnly : DownloadRequest
{
    public DownloadRequest_RemoteOnly()
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        // Both cache flags stay off; DownloadRequest_RemoteWCaching sets the same remote and local
        // flags but turns these two on.
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}
