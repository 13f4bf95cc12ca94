namespace Platform;

/// <summary>Something that keeps world-space data derived from a transform and must hear when it may have moved.</summary>
internal interface ITransformListener
{
    void OnTransformMoved();
}
