namespace Platform;

/// <summary>Marks a private field to be stored by the engine's serialisers.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
