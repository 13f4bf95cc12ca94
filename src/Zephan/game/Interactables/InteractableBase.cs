using Platform;

/// <summary>Base of the unlockable interactables reached through trigger zones.</summary>
public class InteractableBase : Component
{
    public const string DEBUG_LOG_PREFIX = "[HubUpgrade] ";

    public virtual void Initialise()
    {
    }
}
