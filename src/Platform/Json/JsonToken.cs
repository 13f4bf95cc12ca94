namespace Platform.Json;

/// <summary>Token kinds delivered by <see cref="JsonReader"/>.</summary>
public enum JsonToken
{
    None = 0,
    ObjectStart,
    PropertyName,
    ObjectEnd,
    ArrayStart,
    ArrayEnd,
    Int,
    Long,
    Double,
    String,
    Boolean,
    Null,
}
