namespace Platform;

/// <summary>Decodes the body as a scene archive and loads it; a body that is not one fails the request.</summary>
public sealed class DownloadHandlerSceneArchive : DownloadHandler
{
    public SceneArchive? Archive { get; private set; }

    protected override string? Decode(byte[] body)
    {
        Archive = SceneArchive.LoadFromMemory(body, out string? error);
        return error;
    }
}
