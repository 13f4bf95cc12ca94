/*
 * Holds the tuning values of a character in serialized fields that the engine fills from the
 * asset, and hands them out through properties. Attack interval, speed, detection range, recharge
 * time, strength and health can also be written by code in this assembly; the rest can only be
 * read.
 */
using Platform;

/// <summary>A character's stats.</summary>
public class CharacterData : DataAsset
{
    public const string DEBUG_LOG_PREFIX = "[PlayerData] ";

    [SerializeField] private float _attackInterval = 0f;
    [SerializeField] private float _moveSpeed = 0f;
    [SerializeField] private float _detectEnemyRange = 0f;
    [SerializeField] private float _healthRechargeTime = 0f;
    [SerializeField] private string _name = string.Empty;
    [SerializeField] private int _level = 0;
    [SerializeField] private int _strength = 0;
    [SerializeField] private int _health = 0;
    [SerializeField] private float _respawnTime = 0f;
    [SerializeField] private float _questGiverChance = 0f;
    [SerializeField] private Color _colour = Color.White;

    /// <summary>
    /// The setter writes into the asset object itself, without a range check, so everything that
    /// holds the same instance reads the new value.
    /// </summary>
    public float _pAttackInterval { get => _attackInterval; internal set => _attackInterval = value; }

    public float _pMoveSpeed { get => _moveSpeed; internal set => _moveSpeed = value; }

    public float _pDetectEnemyRange { get => _detectEnemyRange; internal set => _detectEnemyRange = value; }

    public float _pHealthRechargeTime { get => _healthRechargeTime; internal set => _healthRechargeTime = value; }

    public string _pName => _name;

    public int _pLevel => _level;

    /// <summary>
    /// Reads the same field as _pLevel, so the two cannot disagree.
    /// </summary>
    public int _plevel => _level;

    public int _pStrength { get => _strength; internal set => _strength = value; }

    public int _pHealth { get => _health; internal set => _health = value; }

    public float _pRespawnTime => _respawnTime;

    public float _pQuestGiverChance => _questGiverChance;

    public Color _pColour => _colour;
}
