/*
 * Sets an enemy up, places it and ticks it. Initialise must be called from outside: it fetches the
 * components, builds the save keys, loads the stored health and raises _OnInitialised. OnEnable
 * runs EnableStep at once if that has happened, or hangs it on the event if not, so enabling and
 * initialising may come in either order. EnableStep puts a living enemy at its respawn position
 * and hands it to the behaviour machine through SwitchBehaviour; after that Update drives it each
 * frame. _health is the shared state: Load sets it, Save stores it, and _pIsDead and the health
 * bar read it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>A roaming enemy driven by a behaviour state machine on the navigation surface: it senses characters,
/// chases and strikes them, is pushed back when hit, dies with a jump, a pop and a drop, and respawns.</summary>
public partial class Enemy : Component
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

    /// <summary>
    /// EnemyBehaviour keeps one of these in a serialized field, so leave the existing numbers alone
    /// and give a new member a new number.
    /// </summary>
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

    /// <summary>
    /// Shared by all enemies. While it is true, Load gives full health and leaves the position
    /// alone, and Save writes nothing.
    /// </summary>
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
    /// <summary>
    /// When set, neither Update nor EnableStep touches the behaviour machine, so the enemy is
    /// placed and then waits for a component such as EnemyBehaviour or EnemyDestinationSetter to
    /// direct it.
    /// </summary>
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
    // The attack's entry ran in full: its clip plays and its hit is to come.
    private bool _isStriking;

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
        // Static state outlives the scene objects, so an engine reset has to clear it by hand;
        // otherwise the save switch and old death listeners would carry over into the next run.
        Engine.Resetting += () =>
        {
            _isSaveDisabled = false;
            _OnAnyDeathComplete = null;
        };
    }

    public Enemy()
    {
        // Both delegates capture this instance, which a field initialiser may not do, so they are
        // built here, once, and can be reused without a new allocation.
        _onPushBackComplete = () => SwitchBehaviour(EBehaviour.CHASE);
        _onDeathShakeComplete = OnDeathShakeComplete;
    }

    // ---- views ----

    public bool _pIsDead => _health <= 0f;

    public float _pAttackRange => _data != null ? _data._pAttackRange : 0f;

    /// <summary>
    /// Being off the mesh, or having a path that cannot be completed, counts as arrived, so a
    /// caller waiting for arrival is not held up by an unreachable goal. A missing agent, no path
    /// or one still being computed counts as not arrived. Otherwise the distance decides: with a
    /// stopping distance of 2, a remaining 1.8 is arrived and 2.5 is not.
    /// </summary>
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

    /// <summary>
    /// A destroyed engine object is not a true null reference; the test turns it into one, so
    /// callers can rely on plain null checks. The other views of this form do the same.
    /// </summary>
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
            // Read the scale before zeroing it: it is the size ToggleEyebrowsActive grows the
            // eyebrows back to.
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
        // The timer stops at the first value at or below zero, so it can rest slightly negative:
        // 0.01 less a 0.016 frame leaves -0.006.
        if (_attackTimer > 0f)
        {
            _attackTimer -= Time.DeltaTime;
        }
    }

    protected override void OnDestroy()
    {
        // The save event is static and would otherwise keep this enemy referenced and call Save on
        // it after its destruction.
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
        // Cleared first, so a call that stops on missing data leaves Update idle, even if an
        // earlier call had succeeded.
        _isInitalised = false;
        if (_data == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Data is missing!");
            return;
        }

        // The waits are built once here for reuse. The respawn time is copied into its wait, so a
        // later change in the data has no effect until Initialise runs again.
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
            // Extents are half sizes, so an area at the origin with scale (4, 1, 6) spans -4 to 4
            // in x and -6 to 6 in z, and half a unit up and down. Rotation and any parent scale
            // are ignored.
            _roamAreaBounds = new Bounds { Center = _roamArea.Position, Extents = new Vector3(scale.X, 0.5f, scale.Z) };
        }
        else
        {
            _roamAreaBounds = default;
        }

        // Must come before Load, which may move the transform to the stored position. The key has
        // to stem from the placed position, or the next run would not find its entries: placed at
        // (1.5, 0, -2), the stem is "e_1.50-2" and the health key "e_1.50-2h".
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
            // Stopping at attack range makes _pIsAtDestination true as soon as the target point is
            // within reach of a strike.
            _navAgent.StoppingDistance = _data._pAttackRange;
        }

        // Comparing with the relay already subscribed keeps a repeated Initialise from adding the
        // handlers twice, which would handle each attack event twice.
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
        // Set before the event is raised, so listeners already see the enemy as initialised.
        _isInitalised = true;
        _OnInitialised?.Invoke();
    }

    private void OnInitialisedEnableStep()
    {
        _OnInitialised -= OnInitialisedEnableStep;
        _isEnableStepSubscribed = false;
        // If Initialise came while the object was inactive, nothing is done here; the next
        // OnEnable finds the enemy initialised and runs the step itself.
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
            // The agent stays off while the enemy is put in place and during the short wait.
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
        // The object may have been destroyed or switched off during the wait; a new OnEnable then
        // starts its own step.
        if (this == null || !IsActiveAndEnabled)
        {
            return;
        }
        if (_navAgent != null)
        {
            _navAgent.Enabled = true;
        }
        // Written again so that a move made during the wait, or by switching the agent on, does
        // not last.
        _transform.Position = _respawnPosition;
        if (!_isUsedByCreative)
        {
            SwitchBehaviour(EBehaviour.ROAM);
        }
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
            // A tween still running from the last switch would fight the new one over the same
            // scale.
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
            // Sets the exact end scale. The target comes from a field because the one cached
            // handler serves both growing and shrinking.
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
}
