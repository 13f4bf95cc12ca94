namespace Platform;

/// <summary>Base of attributes that tell an editor how to draw a setting; the engine itself reads none of them.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
}
