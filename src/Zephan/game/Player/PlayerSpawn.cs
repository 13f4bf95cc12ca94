using Platform;

/// <summary>Footage aid: when enabled, places the player at a point and plays its respawn.</summary>
public class PlayerSpawn : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerSpawn] ";

    [SerializeField] private Transform? _respawnPoint = null;

    internal Transform? _pRespawnPoint => _respawnPoint;
}
