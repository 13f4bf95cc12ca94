namespace Platform;

/// <summary>What an <see cref="HttpRequest"/> does with the body it receives. Done once the request has ended.</summary>
public abstract class DownloadHandler
{
    public bool IsDone { get; private set; }

    /// <summary>The body as received (none before the end or after a failure).</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as UTF-8 text.</summary>
    public string? Text => Data == null ? null : System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>True when the handler decodes its body in <see cref="Prepare"/>, on the transfer's thread, so the
    /// main thread only takes the result over.</summary>
    internal virtual bool DecodesInBackground => false;

    /// <summary>Runs on the transfer's thread with the body of a successful answer, before it is handed over; must not
    /// touch engine objects.</summary>
    internal virtual void Prepare(byte[] body)
    {
    }

    /// <summary>Takes the body over on the main thread; answers an error text when it cannot be used. A decoder
    /// that throws is such a case: the handler is done all the same.</summary>
    internal string? Complete(byte[]? body)
    {
        Data = body;
        try
        {
            return body != null ? Decode(body) : null;
        }
        catch (Exception e)
        {
            return "The download handler failed: " + (string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
        }
        finally
        {
            IsDone = true;
        }
    }

    internal void Release() => Data = null;

    protected virtual string? Decode(byte[] body) => null;
}
