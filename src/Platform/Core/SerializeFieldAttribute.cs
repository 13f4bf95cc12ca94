namespace Platform;

/// <summary>Marks a non-public field as editor-set: content files may set it and cloning copies it.
/// Public instance fields are editor-set without the mark.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
