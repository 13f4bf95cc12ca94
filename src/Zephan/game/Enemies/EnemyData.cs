/*
 * Holds the tuning values that Enemy reads; enemies given the same asset share one object, so a
 * value set through a property reaches them all, though some values are copied during Initialise.
 */
using Platform;

/// <summary>The numbers of one enemy kind.</summary>
public class EnemyData : DataAsset
{
    [SerializeField] private float _attackInterval = 0f;
    /// <summary>
    /// Left at zero, an enemy with no stored health loads with none, counts as dead and goes to
    /// RESPAWN when enabled.
    /// </summary>
    [SerializeField] private int _maxHealth = 0;
    [SerializeField] private int _damage = 0;
    [SerializeField] private float _moveSpeed = 0f;
    [SerializeField] private float _senseRange = 0f;
    /// <summary>
    /// Also becomes the navigation agent's stopping distance, copied in Enemy.Initialise together
    /// with the move speed and respawn time.
    /// </summary>
    [SerializeField] private float _attackRange = 0f;
    [SerializeField] private float _chaseTime = 0f;
    [SerializeField] private int _givenXp = 0;
    [SerializeField] private float _respawnTime = 0f;
    [SerializeField] private GlobalDefines.EItem _itemDrop = GlobalDefines.EItem.EGG;

    public float _pAttackInterval { get => _attackInterval; internal set => _attackInterval = value; }

    public int _pMaxHealth { get => _maxHealth; internal set => _maxHealth = value; }

    public int _pDamage { get => _damage; internal set => _damage = value; }

    public float _pMoveSpeed { get => _moveSpeed; internal set => _moveSpeed = value; }

    public float _pSenseRange { get => _senseRange; internal set => _senseRange = value; }

    public float _pAttackRange { get => _attackRange; internal set => _attackRange = value; }

    public float _pChaseTime { get => _chaseTime; internal set => _chaseTime = value; }

    public int _pGivenXp { get => _givenXp; internal set => _givenXp = value; }

    public float _pRespawnTime { get => _respawnTime; internal set => _respawnTime = value; }

    public GlobalDefines.EItem _pItemDrop { get => _itemDrop; internal set => _itemDrop = value; }
}
