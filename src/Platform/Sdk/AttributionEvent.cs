namespace Platform.Sdk;

/// <summary>One attribution event: a token and its callback parameters in the order they were added.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, object?>> _callbackParameters = new();

    public AttributionEvent(string eventToken)
    {
        EventToken = eventToken ?? string.Empty;
    }

    public string EventToken { get; }

    public IReadOnlyList<KeyValuePair<string, object?>> CallbackParameters => _callbackParameters;

    public void AddCallbackParameter(string key, string value) =>
        _callbackParameters.Add(new KeyValuePair<string, object?>(key ?? string.Empty, value ?? string.Empty));
}
