namespace Platform;

/// <summary>The kind of an animator parameter.</summary>
public enum EAnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}
