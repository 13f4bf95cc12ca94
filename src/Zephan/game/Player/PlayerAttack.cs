using Platform;

/// <summary>Footage aid: when enabled, has the player fight a list of enemies in turn.</summary>
public class PlayerAttack : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerAttack] ";

    [SerializeField] private List<Enemy?> _enemies = new();
    [SerializeField] private Player? _player = null;

    internal IReadOnlyList<Enemy?> _pEnemies => _enemies;

    internal Player? _pPlayer => _player;
}
