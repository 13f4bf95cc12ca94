namespace Platform.Sdk;

/// <summary>The answer to a social Graph request: an error text, or the reply as a dictionary.</summary>
public sealed class SocialGraphResult
{
    public SocialGraphResult(string? error, IDictionary<string, object?>? resultDictionary)
    {
        Error = error;
        ResultDictionary = resultDictionary;
    }

    public string? Error { get; }

    public IDictionary<string, object?>? ResultDictionary { get; }
}
