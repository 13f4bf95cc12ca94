using System.Numerics;
using Platform;

/// <summary>A roaming enemy driven by a behaviour state machine on the navigation surface.</summary>
public class Enemy : Component
{
    public const string DEBUG_LOG_PREFIX = "[Enemy] ";
    public const float ATTACK_RANGE_THRESHOLD = 1f;
    public const float ANGLE_OF_ATTACK = 35f;
    public const float TAKE_HIT_PUSHBACK = 3f;
    public const float FTUE_RESPAWN_TIME = 10f;

    public enum EBehaviour
    {
        NULL = 0,
        IDLE = 1,
        CHASE = 2,
        ROAM = 3,
        ATTACK = 4,
        TAKE_DAMAGE = 5,
        DEAD = 6,
        RESPAWN = 7,
    }

    private static bool _isSaveDisabled;

    [SerializeField] protected EnemyData? _data = null;
    [SerializeField] protected Renderer? _renderer = null;
    [SerializeField] protected Transform? _roamArea = null;
    [SerializeField] protected ParticleSystem? _hitPfx = null;
    [SerializeField] protected ParticleSystem? _impactPfx = null;
    [SerializeField] protected ParticleSystem? _dustPfx = null;
    [SerializeField] protected ParticleSystem? _respawnPfx = null;
    [SerializeField] protected Transform? _angryEyebrows = null;
    [SerializeField] protected SceneObject? _angryPfx = null;
    [SerializeField] protected bool _isUsedByCreative = false;

    protected EBehaviour _behaviour = EBehaviour.NULL;
    protected float _health;
    protected CharacterBase? _targetPlayer;
    protected Animator? _animator;

    public event Action? _OnInitialised;
    public event Action? _OnDeath;
    public event Action? _OnAttack;
    public static event Action<Enemy>? _OnAnyDeathComplete;

    static Enemy()
    {
        Engine.Resetting += () =>
        {
            _isSaveDisabled = false;
            _OnAnyDeathComplete = null;
        };
    }

    public bool _pIsDead => _health <= 0f;

    public float _pAttackRange => _data != null ? _data._pAttackRange : 0f;

    public bool _pIsAtDestination => false;

    public GlobalDefines.EItem _pItemDrop => _data != null ? _data._pItemDrop : GlobalDefines.EItem.NULL;

    public EBehaviour _pBehaviour => _behaviour;

    public Animator? _pAnimator => _animator ? _animator : null;

    public ParticleSystem? _pHitPfx => _hitPfx;

    public bool _pIsQuestFtueEnemy { get; set; }

    public static bool _pIsSaveDisabled { get => _isSaveDisabled; set => _isSaveDisabled = value; }

    internal EnemyData? _pData { get => _data; set => _data = value; }

    public virtual void Initialise()
    {
        if (_data == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Data is missing!");
            return;
        }
        _animator = GetComponentInChildren<Animator>(true);
        _health = _data._pMaxHealth;
        _OnInitialised?.Invoke();
    }

    public void TakeDamage(int damage)
    {
        if (_pIsDead)
        {
            return;
        }
        _health -= damage;
        if (_pIsDead)
        {
            _OnDeath?.Invoke();
            _OnAnyDeathComplete?.Invoke(this);
        }
    }

    public void SwitchBehaviour(EBehaviour behaviour) => _behaviour = behaviour;

    public void SetDestination(Vector3 destination, float? stoppingDistance = null)
    {
    }

    public void OnAttack() => _OnAttack?.Invoke();

    public void OnStartAttack()
    {
    }

    public void ToggleHighlight(bool isActive)
    {
    }

    public void ToggleEyebrowsActive(bool isActive)
    {
    }

    public void UpdateHealthBar()
    {
    }

    public void RotateToCharacter()
    {
    }

    public bool IsTargetInAttackRange() => false;

    public Vector3 RandomRoamPoint() => Transform.Position;

    public void UpdatePlayerTargetCheck()
    {
    }

    public void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null) => onComplete?.Invoke();

    public void Load()
    {
    }

    public void Save()
    {
    }

    /// <summary>Runs one behaviour update (the capture tooling drives enemies with it).</summary>
    public void UpdateBehaviour()
    {
    }
}
