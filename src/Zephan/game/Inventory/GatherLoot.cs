using Platform;

/// <summary>Footage aid: when enabled, pulls every active pickup to the player at once.</summary>
public class GatherLoot : Component
{
    public const string DEBUG_LOG_PREFIX = "[GatherLoot] ";

    protected override void OnEnable()
    {
        var player = FindObjectOfType<Player>();
        foreach (var pickup in FindObjectsOfType<Pickup>())
        {
            pickup.ForceMoveToCharacter(player);
        }
    }
}
