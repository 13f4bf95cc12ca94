/*
 * Marks the hub as unlocked once the first tile found among its children opens, and hands out the
 * respawn point.
 */
using Platform;

/// <summary>A group of child tiles with the player's respawn point.</summary>
public class Hub : Component
{
    public const string DEBUG_LOG_PREFIX = "[Hub] ";

    [SerializeField] private Transform? _respawnPoint = null;

    private Tile[] _tiles = Array.Empty<Tile>();
    private Tile? _firstTile;

    public bool _pIsUnlocked { get; set; }

    internal IReadOnlyList<Tile> _pTiles => _tiles;

    protected override void Awake()
    {
        _tiles = GetComponentsInChildren<Tile>(true);
        if (_tiles.Length > 0)
        {
            _firstTile = _tiles[0];
            _firstTile._OnUnlock += OnFirstTileUnlocked;
        }
    }

    protected override void OnDestroy()
    {
        // A plain reference test, as a tile destroyed before the hub must still lose the handler.
        if (!ReferenceEquals(_firstTile, null))
        {
            _firstTile._OnUnlock -= OnFirstTileUnlocked;
            _firstTile = null;
        }
    }

    /// <summary>
    /// Listens to the first tile only; the others opening does not set the flag.
    /// </summary>
    private void OnFirstTileUnlocked() => _pIsUnlocked = true;

    public Transform? GetPlayerRespawnPoint() => _respawnPoint != null ? _respawnPoint : null;
}
