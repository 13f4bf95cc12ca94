using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>A roaming enemy driven by a behaviour state machine on the navigation surface: it senses characters,
/// chases and strikes them, is pushed back when hit, dies with a jump, a pop and a drop, and respawns.</summary>
public class Enemy : Component
{
    public const string DEBUG_LOG_PREFIX = "[Enemy] ";
    public const float ATTACK_RANGE_THRESHOLD = 1f;
    public const float ANGLE_OF_ATTACK = 35f;
    public const float TAKE_HIT_PUSHBACK = 3f;
    public const float FTUE_RESPAWN_TIME = 10f;

    private const int WALKABLE_AREA_MASK = 1;
    private const float SAMPLE_DISTANCE = 10f;
    private const float PUSHBACK_SAMPLE_DISTANCE = 1f;
    private const float PUSHBACK_MOVE_TIME = 0.25f;
    private const float ROTATE_SPEED = 5f;
    private const float ROAM_SPEED_FACTOR = 0.5f;
    private const float STUCK_SPEED = 1f;
    private const float STUCK_TIME = 5f;
    private const float MIN_IDLE_TIME = 1f;
    private const float MAX_IDLE_TIME = 4f;
    private const float RESPAWN_HIDE_HEIGHT = 999f;
    private const int PLACE_DELAY_MS = 10;
    private const float EYEBROW_SCALE_TIME = 0.5f;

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

    protected Transform _transform = null!;
    protected Animator? _animator;
    protected NavAgent? _navAgent;
    protected Renderer? _highlight;
    protected AnimationEvents? _animationEvents;
    protected HealthBar? _healthBar;

    protected EBehaviour _behaviour = EBehaviour.NULL;
    protected float _health;
    protected float _chaseTimer;
    protected float _attackTimer;
    protected float _idleTimer;
    protected float _stuckTimer;
    protected CharacterBase? _targetPlayer;
    protected CharacterBase? _tmpPlayer;

    private Routine? _pushBackRoutine;
    private Bounds _roamAreaBounds;
    private string _saveKey = string.Empty;
    // The stored keys, built with the save key: a save every few seconds must not build them again.
    private string _saveKeyHealth = "h";
    private string _saveKeyX = "x";
    private string _saveKeyY = "y";
    private string _saveKeyZ = "z";
    private Vector3 _respawnPosition;
    private Vector3 _originEuler;
    private Vector3 _originalEyebrowScale = Vector3.One;
    private Color _originalColour = Color.White;
    private readonly HitFlash _hitFlash = new();
    private WaitForSeconds? _waitHalfSecond;
    private WaitForSeconds? _waitThreeQuarterSecond;
    private WaitForSeconds? _waitRespawn;
    private WaitForSeconds? _waitFtueRespawn;
    private bool _isInitalised;

    // The hit being taken: its damage and who dealt it (see TakeDamage).
    private bool _hasPendingHit;
    private int _pendingHitDamage;
    private CharacterBase? _pendingHitter;

    private bool _isSaveSubscribed;
    private bool _isEnableStepSubscribed;
    private AnimationEvents? _subscribedEvents;
    private readonly Action _onPushBackComplete;
    private readonly Action _onDeathShakeComplete;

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

    public Enemy()
    {
        _onPushBackComplete = () => SwitchBehaviour(EBehaviour.CHASE);
        _onDeathShakeComplete = OnDeathShakeComplete;
    }

    // ---- views ----

    public bool _pIsDead => _health <= 0f;

    public float _pAttackRange => _data != null ? _data._pAttackRange : 0f;

    public bool _pIsAtDestination
    {
        get
        {
            var agent = _navAgent;
            if (agent == null)
            {
                return false;
            }
            if (!agent.IsOnNavMesh)
            {
                return true;
            }
            if (!agent.HasPath || agent.PathPending)
            {
                return false;
            }
            if (agent.PathStatus != ENavPathStatus.Complete)
            {
                return true;
            }
            return agent.RemainingDistance <= agent.StoppingDistance;
        }
    }

    public GlobalDefines.EItem _pItemDrop => _data != null ? _data._pItemDrop : GlobalDefines.EItem.NULL;

    public EBehaviour _pBehaviour => _behaviour;

    public Animator? _pAnimator => _animator ? _animator : null;

    public ParticleSystem? _pHitPfx => _hitPfx ? _hitPfx : null;

    public bool _pIsQuestFtueEnemy { get; set; }

    public static bool _pIsSaveDisabled { get => _isSaveDisabled; set => _isSaveDisabled = value; }

    internal EnemyData? _pData { get => _data; set => _data = value; }

    internal float _pHealth => _health;

    internal CharacterBase? _pTargetPlayer => _targetPlayer ? _targetPlayer : null;

    internal float _pAttackTimer => _attackTimer;

    internal float _pChaseTimer => _chaseTimer;

    internal float _pStuckTimer => _stuckTimer;

    internal string _pSaveKey => _saveKey;

    internal Vector3 _pRespawnPosition => _respawnPosition;

    internal bool _pIsInitialised => _isInitalised;

    internal NavAgent? _pNavAgent => _navAgent ? _navAgent : null;

    /// <summary>The stored-key stem: the three coordinates in their shortest invariant text, run together.</summary>
    internal static string GetSaveKey(Vector3 position) =>
        string.Format(CultureInfo.InvariantCulture, "e_{0}{1}{2}", position.X, position.Y, position.Z);

    // ---- hooks ----

    protected override void Awake()
    {
        _transform = Transform;
        _originEuler = _transform.EulerAngles;
        if (_angryEyebrows != null)
        {
            _originalEyebrowScale = _angryEyebrows.LocalScale;
            _angryEyebrows.LocalScale = Vector3.Zero;
        }
    }

    protected override void OnEnable()
    {
        ToggleHighlight(false);
        if (_navAgent != null)
        {
            _navAgent.Enabled = false;
        }
        if (_isInitalised)
        {
            EnableStep();
        }
        else if (!_isEnableStepSubscribed)
        {
            _OnInitialised += OnInitialisedEnableStep;
            _isEnableStepSubscribed = true;
        }
    }

    protected override void Update()
    {
        if (!_isInitalised)
        {
            return;
        }
        if (!_isUsedByCreative)
        {
            UpdateBehaviour();
        }
        if (_animator != null && _navAgent != null)
        {
            _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, _navAgent.DesiredVelocity.Length());
        }
        if (_attackTimer > 0f)
        {
            _attackTimer -= Time.DeltaTime;
        }
    }

    protected override void OnDestroy()
    {
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            _isSaveSubscribed = false;
        }
        // Plain reference test: unsubscribe even from a relay destroyed first.
        if (!ReferenceEquals(_subscribedEvents, null))
        {
            _subscribedEvents._OnAttack -= OnAttack;
            _subscribedEvents._OnStartAttack -= OnStartAttack;
            _subscribedEvents = null;
        }
        if (!ReferenceEquals(_transform, null))
        {
            Tweens.Kill(_transform);
        }
        if (!ReferenceEquals(_angryEyebrows, null))
        {
            Tweens.Kill(_angryEyebrows);
        }
    }

    // ---- initialisation ----

    public virtual void Initialise()
    {
        _isInitalised = false;
        if (_data == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Data is missing!");
            return;
        }

        _waitHalfSecond = new WaitForSeconds(0.5f);
        _waitThreeQuarterSecond = new WaitForSeconds(0.75f);
        _waitRespawn = new WaitForSeconds(_data._pRespawnTime);
        _waitFtueRespawn = new WaitForSeconds(FTUE_RESPAWN_TIME);
        _transform = Transform;
        _animator = GetComponentInChildren<Animator>(true);
        _navAgent = GetComponent<NavAgent>();
        _highlight = _renderer != null ? _renderer : GetComponentInChildren<Renderer>(true);
        _animationEvents = GetComponentInChildren<AnimationEvents>(true);
        _healthBar = GetComponentInChildren<HealthBar>(true);

        if (_roamArea != null)
        {
            Vector3 scale = _roamArea.LocalScale;
            _roamAreaBounds = new Bounds { Center = _roamArea.Position, Extents = new Vector3(scale.X, 0.5f, scale.Z) };
        }
        else
        {
            _roamAreaBounds = default;
        }

        _respawnPosition = _transform.Position;
        _saveKey = GetSaveKey(_respawnPosition);
        _saveKeyHealth = _saveKey + "h";
        _saveKeyX = _saveKey + "x";
        _saveKeyY = _saveKey + "y";
        _saveKeyZ = _saveKey + "z";

        Load();
        if (!_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave += Save;
            _isSaveSubscribed = true;
        }

        if (_navAgent != null)
        {
            _navAgent.Speed = _data._pMoveSpeed;
            _navAgent.StoppingDistance = _data._pAttackRange;
        }

        if (_animationEvents != null && !ReferenceEquals(_subscribedEvents, _animationEvents))
        {
            _animationEvents._OnAttack += OnAttack;
            _animationEvents._OnStartAttack += OnStartAttack;
            _subscribedEvents = _animationEvents;
        }
        if (_renderer != null)
        {
            _originalColour = _renderer.Material.Color;
        }
        UpdateHealthBar();
        _isInitalised = true;
        _OnInitialised?.Invoke();
    }

    private void OnInitialisedEnableStep()
    {
        _OnInitialised -= OnInitialisedEnableStep;
        _isEnableStepSubscribed = false;
        if (IsActiveAndEnabled)
        {
            EnableStep();
        }
    }

    /// <summary>A living enemy always starts at its placed position; a dead one respawns.</summary>
    private async void EnableStep()
    {
        if (_pIsDead)
        {
            if (!_isUsedByCreative)
            {
                SwitchBehaviour(EBehaviour.RESPAWN);
            }
            return;
        }
        if (_navAgent != null)
        {
            _navAgent.Enabled = false;
        }
        _transform.Position = _respawnPosition;
        UpdateHealthBar();
        try
        {
            await EngineTask.Delay(PLACE_DELAY_MS);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (this == null || !IsActiveAndEnabled)
        {
            return;
        }
        if (_navAgent != null)
        {
            _navAgent.Enabled = true;
        }
        _transform.Position = _respawnPosition;
        if (!_isUsedByCreative)
        {
            SwitchBehaviour(EBehaviour.ROAM);
        }
    }

    // ---- state machine ----

    /// <summary>Runs one behaviour update (the capture tooling drives enemies with it).</summary>
    public void UpdateBehaviour()
    {
        if (_data == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        switch (_behaviour)
        {
            case EBehaviour.IDLE:
                UpdatePlayerTargetCheck();
                if (_behaviour != EBehaviour.IDLE)
                {
                    break;
                }
                _idleTimer -= dt;
                if (_idleTimer <= 0f)
                {
                    SwitchBehaviour(EBehaviour.ROAM);
                }
                break;

            case EBehaviour.ROAM:
                if (_pIsAtDestination)
                {
                    SwitchBehaviour(EBehaviour.IDLE);
                }
                UpdatePlayerTargetCheck();
                break;

            case EBehaviour.CHASE:
                UpdateChase(dt);
                break;

            case EBehaviour.ATTACK:
                UpdateAttack();
                break;

            case EBehaviour.TAKE_DAMAGE:
                // Adds up over every push-back: it is never cleared but when it fires.
                if (_navAgent != null && _navAgent.Velocity.Length() <= STUCK_SPEED)
                {
                    _stuckTimer += dt;
                    if (_stuckTimer >= STUCK_TIME)
                    {
                        _stuckTimer = 0f;
                        SwitchBehaviour(EBehaviour.ROAM);
                    }
                }
                break;
        }
    }

    private void UpdateChase(float dt)
    {
        var target = _pTargetPlayer;
        if (target == null || target._pIsInvulnerable)
        {
            return;
        }
        Vector3 targetPosition = target.Transform.Position;
        SetDestination(targetPosition);
        float range = _data!._pAttackRange;
        if (Vector3.DistanceSquared(targetPosition, _transform.Position) <= range * range + ATTACK_RANGE_THRESHOLD && _attackTimer <= 0f)
        {
            SwitchBehaviour(EBehaviour.ATTACK);
            return;
        }
        if (_pIsAtDestination)
        {
            RotateToCharacter();
        }
        _chaseTimer -= dt;
        if (_chaseTimer <= 0f)
        {
            SwitchBehaviour(EBehaviour.IDLE);
        }
        else if (target._pIsDead || target._pIsInHub)
        {
            SwitchBehaviour(EBehaviour.ROAM);
        }
    }

    private void UpdateAttack()
    {
        var target = _pTargetPlayer;
        if (target == null || target._pIsInvulnerable)
        {
            return;
        }
        RotateToCharacter();
        if (!target._pIsAttacking && !IsTargetInAttackRange() && _attackTimer <= 0f)
        {
            SwitchBehaviour(EBehaviour.CHASE);
        }
        else if (target._pIsDead || target._pIsInHub)
        {
            _targetPlayer = null;
            SwitchBehaviour(EBehaviour.ROAM);
        }
        else if (target._pIsAttacking)
        {
            SwitchBehaviour(EBehaviour.CHASE);
        }
    }

    /// <summary>Enters a state and runs its entry actions; nothing at all without data or a navigation agent.</summary>
    public void SwitchBehaviour(EBehaviour behaviour)
    {
        if (_data == null || _navAgent == null)
        {
            return;
        }
        _behaviour = behaviour;
        if (_pushBackRoutine != null)
        {
            StopCoroutine(_pushBackRoutine);
            _pushBackRoutine = null;
        }
        if (_hitPfx != null)
        {
            _hitPfx.Stop();
        }

        switch (behaviour)
        {
            case EBehaviour.IDLE:
                ToggleEyebrowsActive(false);
                ToggleHighlight(false);
                SetAttacking(false);
                _idleTimer = EngineRandom.Range(MIN_IDLE_TIME, MAX_IDLE_TIME);
                _targetPlayer = null;
                break;

            case EBehaviour.CHASE:
                EnterChase();
                break;

            case EBehaviour.ROAM:
                ToggleEyebrowsActive(false);
                ToggleHighlight(false);
                SetAttacking(false);
                if (NavMesh.SamplePosition(RandomRoamPoint(), out var hit, SAMPLE_DISTANCE, WALKABLE_AREA_MASK))
                {
                    SetDestination(hit.Position);
                }
                else
                {
                    SwitchBehaviour(EBehaviour.IDLE);
                }
                _targetPlayer = null;
                _navAgent.Speed = _data._pMoveSpeed * ROAM_SPEED_FACTOR;
                break;

            case EBehaviour.ATTACK:
                EnterAttack();
                break;

            case EBehaviour.TAKE_DAMAGE:
                EnterTakeDamage();
                break;

            case EBehaviour.DEAD:
                _navAgent.Enabled = false;
                _OnDeath?.Invoke();
                StartRoutine(DeathRoutine());
                break;

            case EBehaviour.RESPAWN:
                _navAgent.Enabled = false;
                _targetPlayer = null;
                ToggleEyebrowsActive(false);
                StartRoutine(RespawnRoutine());
                break;
        }
    }

    private void EnterChase()
    {
        var target = _pTargetPlayer;
        if (target == null || target._pIsInvulnerable)
        {
            return;
        }
        ToggleHighlight(false);
        SetDestination(target.Transform.Position);
        if (_chaseTimer <= 0f)
        {
            _chaseTimer = _data!._pChaseTime;
        }
        SetAttacking(false);
        if (_dustPfx != null && !_dustPfx.IsPlaying)
        {
            _dustPfx.Play();
        }
        ToggleEyebrowsActive(true);
        _navAgent!.Speed = _data!._pMoveSpeed;
    }

    private void EnterAttack()
    {
        var target = _pTargetPlayer;
        if (target == null || target._pIsInvulnerable || target._pIsAttacking)
        {
            return;
        }
        ToggleEyebrowsActive(true);
        ToggleHighlight(true);
        if (_hitPfx != null)
        {
            _hitPfx.Play();
        }
        _navAgent!.IsStopped = true;
        SetAttacking(true);
        _OnAttack?.Invoke();
    }

    private void EnterTakeDamage()
    {
        // A hit costs what its hitter dealt and pushes away from the hitter; a switch to this state from elsewhere
        // (capture tooling) uses the current target's strength, as does a hit whose hitter is unknown.
        bool hasHit = _hasPendingHit;
        int damage = _pendingHitDamage;
        var source = _pendingHitter ? _pendingHitter : _pTargetPlayer;
        _hasPendingHit = false;
        _pendingHitter = null;
        if (!hasHit && source == null)
        {
            return;
        }
        if (!hasHit)
        {
            damage = source!.GetStrength();
        }
        _health -= damage;
        UpdateHealthBar();
        ToggleEyebrowsActive(true);
        Vector3 d = Vector3.Zero;
        if (source != null)
        {
            d = MathX.SafeNormalize(source.Transform.Position - _transform.Position);
            d.Y = 0f;
        }
        DoTakeDamagePushBack(d, _onPushBackComplete);
        SetAttacking(false);
    }

    private void SetAttacking(bool isAttacking)
    {
        if (_animator != null)
        {
            _animator.SetBool(GlobalDefines.ANIM_IS_ATTACKING, isAttacking);
        }
    }

    private Routine? StartRoutine(IEnumerator routine) => SceneObject.ActiveInHierarchy ? StartCoroutine(routine) : null;

    // ---- senses and steering ----

    /// <summary>Only without a target and outside ATTACK: the last character in range in registry order wins; a
    /// character in the boat ends the walk.</summary>
    public void UpdatePlayerTargetCheck()
    {
        if (_data == null || _pTargetPlayer != null || _behaviour == EBehaviour.ATTACK)
        {
            return;
        }
        float senseSq = _data._pSenseRange * _data._pSenseRange;
        var all = CharacterBase._pAllPlayers;
        for (int i = 0; i < all.Count; i++)
        {
            var character = all[i];
            if (character == null || character._pIsDead || character._pIsInHub)
            {
                continue;
            }
            if (character._pIsInBoat)
            {
                break;
            }
            _tmpPlayer = character;
            if (Vector3.DistanceSquared(character.Transform.Position, _transform.Position) <= senseSq)
            {
                _targetPlayer = character;
                SwitchBehaviour(EBehaviour.CHASE);
            }
        }
        _tmpPlayer = null;
    }

    public bool IsTargetInAttackRange()
    {
        var target = _pTargetPlayer;
        if (target == null)
        {
            return false;
        }
        float range = _pAttackRange;
        return Vector3.DistanceSquared(target.Transform.Position, _transform.Position) <= range * range + 2f;
    }

    public void RotateToCharacter()
    {
        var target = _pTargetPlayer;
        if (target == null)
        {
            return;
        }
        Vector3 to = target.Transform.Position - _transform.Position;
        // Level turns only: a target on a step never tips the enemy over.
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f)
        {
            return;
        }
        _transform.Rotation = MathX.Slerp(_transform.Rotation, MathX.LookRotation(to), Time.DeltaTime * ROTATE_SPEED);
    }

    public Vector3 RandomRoamPoint()
    {
        float r1 = EngineRandom.Value;
        float r2 = EngineRandom.Value;
        return _roamAreaBounds.Center + new Vector3((r1 - 0.5f) * _roamAreaBounds.Extents.X, 0f, (r2 - 0.5f) * _roamAreaBounds.Extents.Z);
    }

    /// <summary>Sends the enemy along the navigation surface; an agent off the surface is first put back on it.</summary>
    public async void SetDestination(Vector3 destination, float? stoppingDistance = null)
    {
        var agent = _navAgent;
        if (agent == null)
        {
            return;
        }
        if (!agent.IsOnNavMesh)
        {
            if (NavMesh.SamplePosition(_transform.Position, out var hit, SAMPLE_DISTANCE, WALKABLE_AREA_MASK))
            {
                _transform.Position = hit.Position;
                agent.NextPosition = hit.Position;
            }
            try
            {
                await EngineTask.Delay(PLACE_DELAY_MS);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (this == null || agent == null)
            {
                return;
            }
        }
        if (stoppingDistance.HasValue)
        {
            agent.StoppingDistance = stoppingDistance.Value;
        }
        if (agent.IsOnNavMesh)
        {
            agent.IsStopped = false;
            agent.SetDestination(destination);
        }
    }

    // ---- combat ----

    /// <summary>The attack clip's hit: lands only on a target in reach within the attack angle; the enemy idles after.</summary>
    public void OnAttack()
    {
        var target = _pTargetPlayer;
        if (_data == null || _behaviour == EBehaviour.TAKE_DAMAGE || _pIsDead || target == null
            || !IsTargetInAttackRange() || _attackTimer > 0f || !target._pCanTakeDamage)
        {
            return;
        }
        Vector3 to = target.Transform.Position - _transform.Position;
        // On the level, as the enemy turns: a target a little above or below it is not out of its angle for good.
        to.Y = 0f;
        if (MathX.Angle(_transform.Forward, to) <= ANGLE_OF_ATTACK)
        {
            if (target is Player)
            {
                GameManager.ShakeCamera(2f, 0.25f, 5f);
            }
            target.TakeDamage(_data._pDamage, this);
            _attackTimer = _data._pAttackInterval;
        }
        SwitchBehaviour(EBehaviour.IDLE);
    }

    public void OnStartAttack()
    {
    }

    /// <summary>A character's hit; the hitter is worked out from who holds this enemy as its target.</summary>
    public void TakeDamage(int damage) => TakeDamage(damage, FindHitter());

    /// <summary>A hit by <paramref name="hitter"/>: it costs the damage given and pushes away from the hitter, who
    /// becomes the target when the enemy has none. Ignored while already taking a hit and once dead.</summary>
    public void TakeDamage(int damage, CharacterBase? hitter)
    {
        if (_pIsDead || _behaviour == EBehaviour.TAKE_DAMAGE || _data == null || _navAgent == null)
        {
            return;
        }
        if (_pTargetPlayer == null && hitter != null)
        {
            _targetPlayer = hitter;
        }
        _hasPendingHit = true;
        _pendingHitDamage = damage;
        _pendingHitter = hitter;
        SwitchBehaviour(EBehaviour.TAKE_DAMAGE);
        _hasPendingHit = false;
        _pendingHitter = null;
    }

    private CharacterBase? FindHitter()
    {
        var target = _pTargetPlayer;
        if (target != null && target._pClosestEnemy == this)
        {
            return target;
        }
        var all = CharacterBase._pAllPlayers;
        for (int i = 0; i < all.Count; i++)
        {
            var character = all[i];
            if (character != null && !character._pIsDead && character._pClosestEnemy == this)
            {
                return character;
            }
        }
        return target;
    }

    public void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null)
    {
        if (_navAgent != null)
        {
            _navAgent.IsStopped = true;
        }
        if (_impactPfx != null)
        {
            _impactPfx.Play();
        }
        if (_pushBackRoutine != null)
        {
            StopCoroutine(_pushBackRoutine);
            _pushBackRoutine = null;
        }
        var routine = StartRoutine(PushBackRoutine(direction, onComplete));
        // The routine may already have ended (a killing hit goes straight to DEAD).
        _pushBackRoutine = routine != null && !routine.IsDone ? routine : null;
    }

    private IEnumerator PushBackRoutine(Vector3 direction, Action? onComplete)
    {
        if (_renderer != null)
        {
            FlashRed(_renderer.Material);
        }
        if (_pIsDead)
        {
            SwitchBehaviour(EBehaviour.DEAD);
            yield break;
        }
        Vector3 p = _transform.Position - direction * TAKE_HIT_PUSHBACK;
        if (NavMesh.SamplePosition(p, out _, PUSHBACK_SAMPLE_DISTANCE, NavMesh.ALL_AREAS))
        {
            Tweens.Kill(_transform);
            _transform.TweenMove(p, PUSHBACK_MOVE_TIME);
        }
        yield return _waitHalfSecond;
        _pushBackRoutine = null;
        if (_navAgent != null)
        {
            _navAgent.IsStopped = false;
            _navAgent.NextPosition = _transform.Position;
        }
        onComplete?.Invoke();
    }

    private void FlashRed(Material material) => _hitFlash.Play(material, _originalColour);

    // ---- death and respawn ----

    private IEnumerator DeathRoutine()
    {
        Tweens.Kill(_transform);
        _transform.TweenJump(_transform.Position - _transform.Forward * TAKE_HIT_PUSHBACK, 2f, 1, 0.75f).SetEase(EEase.OutBounce);
        if (_animator != null)
        {
            _animator.ResetTrigger(GlobalDefines.ANIM_RESPAWN);
            _animator.SetBool(GlobalDefines.ANIM_IS_DEAD, true);
        }
        if (_navAgent != null && _navAgent.IsOnNavMesh)
        {
            _navAgent.IsStopped = true;
        }
        yield return _waitThreeQuarterSecond;

        AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_POP, _transform.Position);
        Tweens.Kill(_transform);
        _transform.TweenShakeScale(0.45f, 1f, 100, 90f, true).OnComplete(_onDeathShakeComplete);
    }

    private void OnDeathShakeComplete()
    {
        if (this == null)
        {
            return;
        }
        GameManager.SpawnInventoryPickupAtPositionAndRadius(_pItemDrop, _transform.Position);
        if (_pTargetPlayer is Player)
        {
            GameManager.ShakeCamera(4f, 0.35f, 5f);
            GameManager.AddXpByUIMover(_data != null ? _data._pGivenXp : 0, 25);
            HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
        }
        _OnAnyDeathComplete?.Invoke(this);
        SwitchBehaviour(EBehaviour.RESPAWN);
    }

    private IEnumerator RespawnRoutine()
    {
        Tweens.Kill(_transform);
        _transform.Position += new Vector3(0f, RESPAWN_HIDE_HEIGHT, 0f);
        _transform.EulerAngles = _originEuler;
        if (_animator != null)
        {
            _animator.SetBool(GlobalDefines.ANIM_IS_DEAD, false);
            _animator.SetTrigger(GlobalDefines.ANIM_RESPAWN);
        }
        yield return _pIsQuestFtueEnemy ? _waitFtueRespawn : _waitRespawn;

        if (_isUsedByCreative || _data == null)
        {
            yield break;
        }
        _health = _data._pMaxHealth;
        UpdateHealthBar();
        if (_respawnPfx != null)
        {
            _respawnPfx.Play();
        }
        _transform.Position = _respawnPosition;
        if (_navAgent != null)
        {
            _navAgent.Enabled = true;
        }
        SwitchBehaviour(EBehaviour.ROAM);
    }

    // ---- looks ----

    public void ToggleHighlight(bool isActive)
    {
        if (_highlight != null)
        {
            _highlight.SilhouetteHighlight = isActive;
        }
    }

    public void ToggleEyebrowsActive(bool isActive)
    {
        var eyebrows = _angryEyebrows;
        if (eyebrows != null)
        {
            Tweens.Kill(eyebrows);
            Vector3 to = isActive ? _originalEyebrowScale : Vector3.Zero;
            // One completion handler for the enemy's life: behaviour switches come every few seconds.
            _eyebrowTargetScale = to;
            _onEyebrowsScaled ??= OnEyebrowsScaled;
            eyebrows.TweenScale(to, EYEBROW_SCALE_TIME)
                .SetEase(isActive ? EEase.OutBounce : EEase.InBounce)
                .OnComplete(_onEyebrowsScaled);
        }
        if (_angryPfx != null)
        {
            _angryPfx.SetActive(isActive);
        }
    }

    private Vector3 _eyebrowTargetScale;
    private Action? _onEyebrowsScaled;

    private void OnEyebrowsScaled()
    {
        var eyebrows = _angryEyebrows;
        if (eyebrows != null)
        {
            eyebrows.LocalScale = _eyebrowTargetScale;
        }
    }

    public void UpdateHealthBar()
    {
        if (_healthBar != null && _data != null)
        {
            _healthBar.UpdateBar(_health, _data._pMaxHealth);
        }
    }

    // ---- stored state ----

    public void Load()
    {
        int max = _data != null ? _data._pMaxHealth : 0;
        if (_isSaveDisabled)
        {
            _health = max;
            return;
        }
        _health = SaveDataFacade.GetFloat(_saveKeyHealth, max);
        Vector3 p = Transform.Position;
        var stored = new Vector3(
            SaveDataFacade.GetFloat(_saveKeyX, p.X),
            SaveDataFacade.GetFloat(_saveKeyY, p.Y),
            SaveDataFacade.GetFloat(_saveKeyZ, p.Z));
        if (!OpenGround.IsFinite(stored) || !float.IsFinite(_health))
        {
            // A broken value would reach the navigation every frame and be saved back: start as placed instead.
            Log.Warning(DEBUG_LOG_PREFIX + "Stored state of " + Name + " is broken; it starts where it was placed.", this);
            _health = max;
            return;
        }
        Transform.Position = stored;
    }

    public void Save()
    {
        if (_isSaveDisabled || _saveKey.Length == 0)
        {
            return;
        }
        SaveDataFacade.SetFloat(_saveKeyHealth, _health);
        if (_health > 0f)
        {
            Vector3 p = Transform.Position;
            SaveDataFacade.SetFloat(_saveKeyX, p.X);
            SaveDataFacade.SetFloat(_saveKeyY, p.Y);
            SaveDataFacade.SetFloat(_saveKeyZ, p.Z);
        }
    }
}
