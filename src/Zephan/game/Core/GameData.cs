/*
 * Holds the tuning tables and turns a level or a random draw into a number. The level getters
 * share FindRow, so they agree on which row a level maps to, including levels past the end of the
 * table. GetNumOfDropItems draws against a separate table, which it sorts on use. An empty table
 * yields 0 rather than an error.
 */
using Platform;

/// <summary>Start coins, drop-count chances and the level table.</summary>
public class GameData : DataAsset
{
    public const string DEBUG_LOG_PREFIX = "[GameData] ";

    [Serializable]
    public class EnemyItemDropChance
    {
        [SerializeField] public int _numItems;
        [SerializeField] public float _chance;
    }

    [Serializable]
    public class PlayerLevelUpData
    {
        [SerializeField] public int _level;
        [SerializeField] public int _xp;
        [SerializeField] public int _hp;
        [SerializeField] public int _strength;
        [SerializeField] public int _coinReward;
    }

    [SerializeField] private int _startCoins = 0;
    [SerializeField] private List<EnemyItemDropChance> _enemyItemDropChance = new();
    [SerializeField] private PlayerLevelUpData[] _playerLevelUpData = Array.Empty<PlayerLevelUpData>();

    public int _pStartCoins { get => _startCoins; internal set => _startCoins = value; }

    public List<EnemyItemDropChance> _pEnemyItemDropChance => _enemyItemDropChance ??= new();

    public PlayerLevelUpData[] _pPlayerLevelUpData
    {
        get => _playerLevelUpData ??= Array.Empty<PlayerLevelUpData>();
        internal set => _playerLevelUpData = value ?? Array.Empty<PlayerLevelUpData>();
    }

    /// <summary>XP needed to go from currentLevel to the next one.</summary>
    public int GetNextLevelRequiredXp(int currentLevel)
    {
        // The row of a level holds the XP needed to reach it, so level 4 reads row 5. Past the
        // table, the last row's XP is asked again for each further level.
        var row = FindRow(currentLevel + 1);
        return row == null ? 0 : row._xp;
    }

    public int GetPlayerStrength(int level) => FindRow(level)?._strength ?? 0;

    public int GetPlayerMaxHealth(int level) => FindRow(level)?._hp ?? 0;

    public int GetPlayerLevelUpCoinReward(int level) => FindRow(level)?._coinReward ?? 0;

    /// <summary>How many items an enemy drops, drawn against the chance table.</summary>
    public int GetNumOfDropItems()
    {
        var chances = _pEnemyItemDropChance;
        if (chances.Count == 0)
        {
            return 0;
        }
        float v = EngineRandom.Value;
        // Sorts the asset's own list in place, because the chances act as cumulative limits: with
        // (1 item, 0.5), (2, 0.8) and (3, 1.0), a draw of 0.6 passes the first row and gives 2.
        chances.Sort((a, b) => a._chance.CompareTo(b._chance));
        foreach (var row in chances)
        {
            if (v <= row._chance)
            {
                return row._numItems;
            }
        }
        return chances[0]._numItems;
    }

    // Rows are matched by level; the last row stands for every level beyond the table.
    private PlayerLevelUpData? FindRow(int level)
    {
        var rows = _pPlayerLevelUpData;
        if (rows.Length == 0)
        {
            return null;
        }
        foreach (var row in rows)
        {
            // Null rows are skipped, and of two rows with the same level the first wins.
            if (row != null && row._level == level)
            {
                return row;
            }
        }
        return rows[^1];
    }
}
