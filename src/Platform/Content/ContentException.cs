namespace Platform;

/// <summary>Malformed content: names the file and the place in it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message)
    {
    }
}
