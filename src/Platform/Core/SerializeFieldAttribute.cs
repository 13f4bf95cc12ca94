namespace Platform;

/// <summary>Marks a non-public field as editor-set: content files may set it and cloning copies it.
/// Public instance fields are editor-set without the mark. A name, when given, is the one content files use for the
/// field (the backing field of a property that must see every change).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
    public SerializeFieldAttribute()
    {
    }

    public SerializeFieldAttribute(string contentName)
    {
        ContentName = contentName;
    }

    public string? ContentName { get; }
}
