/*
 * Runs the shared life of a fighting character: Awake registers it and hooks the animation relay,
 * FixedUpdate tracks the tile below, and Update drives the animator, picks an enemy and counts
 * down the attack timer. Update only starts the attack animation; the damage is dealt when the
 * clip's event reaches OnAttack. Incoming hits go through TakeDamage to ProcessTakeDamage, which
 * ends in a push-back or in DoDeath. Subclasses supply strength and the push-back, and must give
 * the character health, since zero counts as dead.
 */
using System.Numerics;
using Platform;

/// <summary>Base of every humanoid character that fights: the registry of all characters, health, the tile under
/// its feet, the nearest living enemy in front of it, the automatic melee hit, taking damage and dying.</summary>
public abstract class CharacterBase : Component
{
    public const string DEBUG_LOG_PREFIX = "[CharacterBase] ";
    public const float ROTATE_TO_ENEMY_SPEED = 400f;
    public const float TILE_RAY_DIST = 2f;

    protected const int TILE_LAYER_MASK = 1 << 10;
    /// <summary>
    /// Squared units, to compare without a square root: 5 units away gives 25 and is heard, 6 gives
    /// 36 and is not.
    /// </summary>
    private const float FOOT_STEP_HEARING_SQRD = 30f;

    /// <summary>
    /// Filled in Awake, emptied in OnDestroy and on an engine reset; being static, it would
    /// otherwise carry characters over a reset.
    /// </summary>
    private static readonly List<CharacterBase> _allPlayers = new();
    /// <summary>
    /// Scratch list shared by all characters to avoid an allocation per search. Its content is
    /// valid only within one UpdateFindClosestEnemy call.
    /// </summary>
    private static readonly List<Enemy> s_enemyCandidates = new();

    [SerializeField] protected CharacterData? _data = null;
    [SerializeField] protected Renderer? _renderer = null;
    [SerializeField] protected Transform? _visual = null;
    [SerializeField] protected ParticleSystem? _impactPfx = null;
    [SerializeField] protected ParticleSystem? _addToInventoryPfx = null;
    [SerializeField] protected ParticleSystem? _healPfx = null;
    [SerializeField] protected ParticleSystem? _respawnPfx = null;
    [SerializeField] protected bool _isUsedByCreative = false;

    protected Transform _transform = null!;
    protected Animator? _animator;
    protected AnimationEvents? _animationEvents;
    protected NavAgent? _navAgent;
    protected Color _originalColour = Color.White;
    private readonly HitFlash _hitFlash = new();
    // Made once: every landed hit hands it to the push-back.
    private Action? _onPushBackDone;

    /// <summary>
    /// Starts at 0, which reads as dead, so the character neither searches, attacks nor takes
    /// damage until this is raised.
    /// </summary>
    protected float _health;
    protected Tile? _currentTile;
    protected Enemy? _closestEnemy;
    /// <summary>
    /// Holds a squared distance, as written by UpdateFindClosestEnemy; float.MaxValue means no
    /// enemy qualified.
    /// </summary>
    protected float _distanceToEnemy = float.MaxValue;
    /// <summary>
    /// Seconds until the next hit may land; zero or below means ready.
    /// </summary>
    protected float _attackTimer;
    /// <summary>
    /// Set at the start of a hit and cleared by a blocked hit, by death, or by the push-back's
    /// completion callback.
    /// </summary>
    protected bool _isTakingDamage;
    protected bool _isRespawning;
    protected bool _isMovementBlocked;
    protected bool _isAttackBlocked;
    protected Vector3 _moveDirection;
    protected Vector3 _rotationDirection;
    protected Vector3 _velocity;
    protected bool _isSitting;
    protected float _idleTimer;
    protected bool _isOnDonkey;

    /// <summary>
    /// The relay actually subscribed to, so OnDestroy detaches from that one even if
    /// _animationEvents has changed since; null means nothing to detach.
    /// </summary>
    private AnimationEvents? _subscribedEvents;

    public event Action? _OnDeath;

    static CharacterBase()
    {
        Engine.Resetting += () => _allPlayers.Clear();
    }

    // ---- views ----

    public virtual bool _pCanTakeDamage => true;

    public static IReadOnlyList<CharacterBase> _pAllPlayers => _allPlayers;

    public Vector3 _pPosition => Transform.Position;

    public bool _pIsInHub => _currentTile != null && _currentTile._pIsHubTile;

    /// <summary>
    /// The engine's truth test turns a destroyed enemy into a real null, so callers need just a
    /// null check. Read this rather than the field.
    /// </summary>
    public Enemy? _pClosestEnemy => _closestEnemy ? _closestEnemy : null;

    public Tile? _pCurrentTile => _currentTile ? _currentTile : null;

    public bool _pIsMaxHealth => _health >= _pMaxHealth;

    public bool _pIsDead => _health <= 0f;

    public int _pMaxHealth { get; set; }

    public bool _pIsAttacking { get; protected set; }

    public bool _pIsInvulnerable { get; set; }

    public bool _pForceRootMotion { get; set; }

    public bool _pOverrideAnimator { get; set; }

    public bool _pIsInBoat { get; set; }

    public Vector3 _pMoveDirection => _moveDirection;

    public NavAgent? _pNavAgent => _navAgent ? _navAgent : null;

    public Animator? _pAnimator => _animator ? _animator : null;

    public bool _pIsOnDonkey => _isOnDonkey;

    internal float _pHealth => _health;

    internal float _pAttackTimer => _attackTimer;

    internal CharacterData? _pData => _data;

    internal Renderer? _pRenderer => _renderer;

    internal bool _pIsTakingDamage => _isTakingDamage;

    /// <summary>The animator bool an attack drives: capture characters swing a sword instead.</summary>
    protected int _pAttackParam => _isUsedByCreative ? GlobalDefines.ANIM_IS_ATTACKING_WITH_SWORD : GlobalDefines.ANIM_IS_ATTACKING;

    // ---- hooks ----

    protected override void Awake()
    {
        _transform = Transform;
        _allPlayers.Add(this);
        _animator = GetComponentInChildren<Animator>(true);
        _animationEvents = GetComponentInChildren<AnimationEvents>(true);
        _navAgent = GetComponent<NavAgent>();
        if (_renderer != null)
        {
            // Remembered before any hit, because the flash needs the colour to return to.
            _originalColour = _renderer.Material.Color;
        }
        if (_animationEvents != null)
        {
            _animationEvents._OnAttack += OnAttack;
            _animationEvents._OnFootStep += OnFootStep;
            _subscribedEvents = _animationEvents;
        }
    }

    protected override void OnDestroy()
    {
        _allPlayers.Remove(this);
        // Plain reference test: unsubscribe even from a relay destroyed first.
        if (!ReferenceEquals(_subscribedEvents, null))
        {
            _subscribedEvents._OnAttack -= OnAttack;
            _subscribedEvents._OnFootStep -= OnFootStep;
            _subscribedEvents = null;
        }
    }

    /// <summary>Finds the tile under the feet; a miss keeps the last one.</summary>
    protected override void FixedUpdate()
    {
        // Starts one unit above the feet so the ray doesn't begin inside the ground. With the
        // character upright, a length of 2 reaches one unit below the feet.
        Vector3 origin = _transform.Position + Vector3.UnitY;
        if (Physics.Raycast(origin, -_transform.Up, out var hit, TILE_RAY_DIST, TILE_LAYER_MASK, EQueryTriggerInteraction.Collide))
        {
            var tile = hit.Collider.GetComponent<Tile>();
            if (tile != null)
            {
                _currentTile = tile;
            }
        }
    }

    protected override void Update()
    {
        // The animator goes first, so it judges the attack by the enemy left from the previous
        // frame and by the timer before this frame's countdown.
        UpdateAnimator();
        UpdateFindClosestEnemy();
        UpdateAttack();
    }

    // ---- combat ----

    public virtual void TakeDamage(int damage, Enemy? enemy)
    {
        if (_pIsDead)
        {
            return;
        }
        ProcessTakeDamage(damage, enemy);
    }

    public virtual void Respawn(Vector3 respawnPosition, Quaternion rotation)
    {
    }

    public virtual int GetStrength() => 0;

    protected virtual void UpdateAnimator()
    {
        if (_animator == null)
        {
            return;
        }
        // Returns before the root motion choice below, so the root motion that DoDeath switches on
        // stays on for the death clip.
        if (_pIsDead || _isMovementBlocked)
        {
            _animator.SetBool(_pAttackParam, false);
            _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, 0f);
            return;
        }
        // An enabled agent steers the character itself, so its desired velocity sets the walk
        // speed; otherwise the length of the move direction does.
        float moveSpeed = _navAgent != null && _navAgent.Enabled ? _navAgent.DesiredVelocity.Length() : _moveDirection.Length();
        _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, moveSpeed);

        var enemy = _pClosestEnemy;
        // The reach comes from the enemy's attack range, not from this character's data. With a
        // range of 1.5 the limit is 2.25, so an enemy 2 units away (4) is too far.
        bool attacking = !_isAttackBlocked && enemy != null
            && DistanceToEnemySqrd() <= enemy._pAttackRange * enemy._pAttackRange && _attackTimer <= 0f;
        _pIsAttacking = attacking;
        // While an override is active the bool is left alone, or this would overwrite the value
        // set through AnimatorOverride every frame.
        if (!_pOverrideAnimator)
        {
            _animator.SetBool(_pAttackParam, attacking);
        }

        if (_pForceRootMotion || _isSitting || _isRespawning)
        {
            _animator.ApplyRootMotion = true;
        }
        else
        {
            _animator.ApplyRootMotion = false;
            // Drops any offset that root motion left on the animator's transform, so the model
            // sits on its parent again.
            _animator.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    protected virtual void UpdateAttack()
    {
        if (_pIsDead)
        {
            return;
        }
        if (_attackTimer > 0f)
        {
            _attackTimer -= Time.DeltaTime;
        }
        var enemy = _pClosestEnemy;
        // Matters most for capture characters: their target is not searched anew each frame, so
        // this is where one that falls behind is let go.
        if (enemy != null && IsBehind(enemy))
        {
            _closestEnemy = null;
        }
    }

    protected virtual void UpdateFindClosestEnemy()
    {
        if (_pIsDead)
        {
            _closestEnemy = null;
            return;
        }
        // Capture characters keep the target given through SetEnemyTarget; a search here would
        // replace it.
        if (_isUsedByCreative)
        {
            return;
        }
        _closestEnemy = null;
        float best = float.MaxValue;
        // Without data the range is 0, and only an enemy at exactly the same position could pass.
        float range = _data != null ? _data._pDetectEnemyRange : 0f;
        float rangeSq = range * range;
        // Only the enemies near enough can pass the range test; they come in the world manager's order.
        var candidates = s_enemyCandidates;
        candidates.Clear();
        EnemyGrid.Near(_transform.Position, MathF.Sqrt(rangeSq), candidates);
        foreach (var enemy in candidates)
        {
            if (enemy == null || enemy._pIsDead || !enemy.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (IsBehind(enemy))
            {
                continue;
            }
            float sq = Vector3.DistanceSquared(enemy.Transform.Position, _transform.Position);
            // The strict comparison keeps the earlier candidate when two are equally near, while
            // an enemy exactly at the range limit still counts.
            if (sq < best && sq <= rangeSq)
            {
                _closestEnemy = enemy;
                best = sq;
            }
        }
        _distanceToEnemy = best;
    }

    // An enemy exactly beside (dot 0) counts as in front.
    private bool IsBehind(Enemy enemy)
    {
        // Only the sign of the dot product matters. Facing (0,0,1), an enemy offset by (3,0,-4)
        // normalises to (0.6,0,-0.8), giving -0.8, which is behind.
        Vector3 toEnemy = MathX.SafeNormalize(enemy.Transform.Position - _transform.Position);
        return Vector3.Dot(toEnemy, _transform.Forward) < 0f;
    }

    /// <summary>The hit of the attack animation.</summary>
    protected virtual void OnAttack()
    {
        var enemy = _pClosestEnemy;
        // Checked again because the clip's event comes later than the decision in UpdateAnimator:
        // the enemy may have died or gone, or the timer may still be running.
        if (_data == null || enemy == null || _attackTimer > 0f || enemy._pIsDead)
        {
            return;
        }
        if (DistanceToEnemySqrd() > enemy._pAttackRange * enemy._pAttackRange)
        {
            return;
        }
        AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_PUNCH, _transform.Position);
        enemy.TakeDamage(GetStrength(), this);
        // Starting the timer makes a second event from the same swing do nothing and makes
        // UpdateAnimator drop the attack bool until it runs out.
        _attackTimer = _data._pAttackInterval;
        if (this is Player)
        {
            HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
            GameManager.ShakeCamera(2f, 0.25f, 5f);
        }
    }

    protected virtual float DistanceToEnemySqrd()
    {
        var enemy = _pClosestEnemy;
        // With no enemy the largest float fails any ordinary range check, so callers need no
        // separate case.
        return enemy == null ? float.MaxValue : Vector3.DistanceSquared(enemy.Transform.Position, _transform.Position);
    }

    protected virtual void ProcessTakeDamage(int damage, Enemy? enemy)
    {
        // Death and the no-damage gate are checked before health is lowered, so a blocked hit never leaves a
        // character at zero health without dying.
        bool isLanded = !(enemy != null && enemy._pIsDead) && _pCanTakeDamage;
        _isTakingDamage = true;
        if (isLanded)
        {
            _health -= damage;
        }

        if (_animator != null)
        {
            _animator.SetBool(_pAttackParam, false);
        }

        // Points from this character toward the attacker, so an override that pushes away must
        // reverse it. A hit without an attacker gives zero.
        Vector3 direction = enemy != null ? MathX.SafeNormalize(enemy.Transform.Position - _transform.Position) : Vector3.Zero;

        if (_impactPfx != null)
        {
            _impactPfx.Play();
        }
        AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_GRUNT, _transform.Position);

        if (_renderer != null)
        {
            FlashRed(_renderer.Material);
        }

        if (_animator != null)
        {
            _animator.SetTrigger(GlobalDefines.ANIM_TAKE_DAMAGE);
        }

        if (!isLanded)
        {
            _isTakingDamage = false;
            return;
        }
        // Health may go below zero: 10 less 30 leaves -20, which still counts as dead. Death
        // replaces the push-back, so the flag is cleared here.
        if (_health <= 0f)
        {
            _isTakingDamage = false;
            DoDeath();
            return;
        }
        // The height is dropped without normalising again, so an attacker above or below gives a
        // shorter vector: (0.6,0.8,0) becomes (0.6,0,0). If an override never calls the callback,
        // _isTakingDamage stays true.
        DoTakeDamagePushBack(new Vector3(direction.X, 0f, direction.Z), _onPushBackDone ??= () => _isTakingDamage = false);
    }

    private void FlashRed(Material material) => _hitFlash.Play(material, _originalColour);

    /// <summary>Every concrete character overrides this and calls onComplete when its push-back ends.</summary>
    protected virtual void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null)
    {
    }

    protected virtual void DoDeath()
    {
        AudioHelper.PlaySfxFollowTarget(GlobalDefines.AUDIO_SFX_DIE, _transform);
        if (_animator != null)
        {
            _animator.ApplyRootMotion = true;
            _animator.SetBool(GlobalDefines.ANIM_IS_DEAD, true);
        }
        // Raised last, so listeners find the health already spent and the death animation already
        // set. The dead check in TakeDamage stops later hits from raising it again.
        _OnDeath?.Invoke();
    }

    /// <summary>
    /// Lasts for capture characters; for others the search in the next Update replaces it.
    /// </summary>
    public void SetEnemyTarget(Enemy? enemy) => _closestEnemy = enemy;

    /// <summary>The walk clip's footstep: others are heard only near the player.</summary>
    public void OnFootStep()
    {
        if (this is Player)
        {
            AudioHelper.PlaySfxFollowTarget(GlobalDefines.AUDIO_SFX_FOOT_STEP, _transform);
            return;
        }
        // Without a player there is no listener to measure from, so the step is silent.
        var player = GameManager._pPlayer;
        if (player != null && Vector3.DistanceSquared(player.Transform.Position, _transform.Position) <= FOOT_STEP_HEARING_SQRD)
        {
            AudioHelper.PlaySfxFollowTarget(GlobalDefines.AUDIO_SFX_FOOT_STEP, _transform);
        }
    }
}
