namespace Platform;

/// <summary>How a clip's samples are held; the platform decodes every clip whole when it loads.</summary>
public enum EAudioClipLoadType
{
    DecompressOnLoad = 0,
    CompressedInMemory = 1,
    Streaming = 2,
}
