namespace Platform;

/// <summary>What an <see cref="HttpRequest"/> does with the body it receives. Done once the request has ended.</summary>
public abstract class DownloadHandler
{
    public bool IsDone { get; private set; }

    /// <summary>The body as received (none before the end or after a failure).</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text.</summary>
    public string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>Takes the body over on the main thread; answers an error text when it cannot be used.</summary>
    internal string? Complete(byte[]? body)
    {
        Data = body;
        string? error = body != null ? Decode(body) : null;
        IsDone = true;
        return error;
    }

    internal void Release() => Data = null;

    protected virtual string? Decode(byte[] body) => null;
}
