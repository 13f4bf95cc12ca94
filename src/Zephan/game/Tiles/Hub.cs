using Platform;

/// <summary>A group of child tiles with the player's respawn point.</summary>
public class Hub : Component
{
    public const string DEBUG_LOG_PREFIX = "[Hub] ";

    [SerializeField] private Transform? _respawnPoint = null;

    private Tile[] _tiles = Array.Empty<Tile>();

    public bool _pIsUnlocked { get; set; }

    internal IReadOnlyList<Tile> _pTiles => _tiles;

    protected override void Awake()
    {
        _tiles = GetComponentsInChildren<Tile>(true);
    }

    public Transform? GetPlayerRespawnPoint() => _respawnPoint != null ? _respawnPoint : null;
}
