namespace Platform;

/// <summary>Base of the physics shapes; the physics module fills in the rest.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports contacts but does not block.</summary>
    [SerializeField] public bool IsTrigger;
}
