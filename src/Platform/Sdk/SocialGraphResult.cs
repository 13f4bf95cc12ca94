namespace Platform.Sdk;

/// <summary>The answer to a social Graph request: an error text, or the reply as a dictionary. A reply whose raw
/// text is not a JSON object has neither (as with the real SDK, its dictionary is none).</summary>
public sealed class SocialGraphResult
{
    public SocialGraphResult(string? error, IDictionary<string, object?>? resultDictionary, string? rawResult = null)
    {
        Error = error;
        ResultDictionary = resultDictionary;
        RawResult = rawResult;
    }

    /// <summary>A reply from its raw text: objects become dictionaries, arrays lists, numbers long or double.
    /// Malformed text (undecodable strings included), or a top level other than an object, gives no dictionary.</summary>
    public static SocialGraphResult FromRawText(string rawResult)
    {
        IDictionary<string, object?>? dict = null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(rawResult);
            dict = ToValue(doc.RootElement) as IDictionary<string, object?>;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            // A string no .NET text can hold (a lone surrogate escape) is as malformed as broken syntax.
        }
        return new SocialGraphResult(null, dict, rawResult);
    }

    public string? Error { get; }

    public IDictionary<string, object?>? ResultDictionary { get; }

    public string? RawResult { get; }

    private static object? ToValue(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.Object => ToDictionary(e),
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        System.Text.Json.JsonValueKind.String => e.GetString(),
        System.Text.Json.JsonValueKind.Number => e.TryGetInt64(out long l) ? l : e.GetDouble(),
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        _ => null,
    };

    // A repeated member keeps its last value rather than failing the whole reply.
    private static Dictionary<string, object?> ToDictionary(System.Text.Json.JsonElement e)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            dict[p.Name] = ToValue(p.Value);
        }
        return dict;
    }
}
