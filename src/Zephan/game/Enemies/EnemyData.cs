using Platform;

/// <summary>The numbers of one enemy kind.</summary>
public class EnemyData : DataAsset
{
    [SerializeField] private float _attackInterval = 0f;
    [SerializeField] private int _maxHealth = 0;
    [SerializeField] private int _damage = 0;
    [SerializeField] private float _moveSpeed = 0f;
    [SerializeField] private float _senseRange = 0f;
    [SerializeField] private float _attackRange = 0f;
    [SerializeField] private float _chaseTime = 0f;
    [SerializeField] private int _givenXp = 0;
    [SerializeField] private float _respawnTime = 0f;
    [SerializeField] private GlobalDefines.EItem _itemDrop = GlobalDefines.EItem.EGG;

    public float _pAttackInterval => _attackInterval;

    public int _pMaxHealth { get => _maxHealth; internal set => _maxHealth = value; }

    public int _pDamage => _damage;

    public float _pMoveSpeed => _moveSpeed;

    public float _pSenseRange => _senseRange;

    public float _pAttackRange { get => _attackRange; internal set => _attackRange = value; }

    public float _pChaseTime => _chaseTime;

    public int _pGivenXp => _givenXp;

    public float _pRespawnTime => _respawnTime;

    public GlobalDefines.EItem _pItemDrop { get => _itemDrop; internal set => _itemDrop = value; }
}
