namespace TolvarEngine;

/// <summary>The concrete dynamic tree value.</summary>
public class AnyValue : AnyValueBase<AnyValue>
{
    public AnyValue()
    {
    }
}
