/*
 * Runs a bot as a state machine on top of CharacterBase. SwitchState does the entry work of a
 * state, and UpdateState counts its timers down and decides when to leave it: a short IDLE leads
 * to ROAM, which gives way to ATTACK when an enemy is near. UpdatePickupCheck runs after it and
 * can pull the bot into PICK_UP_ITEM from any state but ATTACK and DEAD; from there it goes to a
 * quest giver or back to roaming. Death runs in DeathRoutine, which waits, then enters RESPAWN,
 * and DoRespawn returns the bot to ROAM. Movement goes through the nav agent, which may be missing
 * or off the mesh.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>An ambient bot that looks like another player: roams the unlocked tiles, fights the enemies it meets,
/// runs for nearby pickups, now and then visits a quest giver, and comes back after dying.</summary>
public class FakePlayer : CharacterBase
{
    public new const string DEBUG_LOG_PREFIX = "[FakePlayer] ";
    public const float PICK_UP_TIME = 1.5f;
    public const float ATTACK_STATE_TIME_MIN = 1.0f;
    public const float ATTACK_STATE_TIME_MAX = 3.0f;
    public const float SUBMIT_ITEM_TIME_MIN = 1.0f;
    public const float SUBMIT_ITEM_TIME_MAX = 3.0f;
    public const float IDLE_TIME_MIN = 0.01f;
    public const float IDLE_TIME_MAX = 0.2f;

    private const int WALKABLE_AREA_MASK = 1;
    private const float ROAM_SAMPLE_DISTANCE = 10f;
    private const float ROAM_SCATTER = 5f;
    private const float RESPAWN_SAMPLE_DISTANCE = 10f;
    private const float PUSH_BACK_SAMPLE_DISTANCE = 1f;
    private const float PUSH_BACK_DURATION = 0.25f;
    /// <summary>
    /// Squared distance, compared without a square root: 80 means a reach of about 8.9 units,
    /// height included.
    /// </summary>
    private const float PICKUP_REACH_SQRD = 80f;
    private const float DEATH_WAIT = 8f;
    private const float DEATH_HIDE_HEIGHT = 999f;

    public enum EState
    {
        NULL = -1,
        ROAM = 0,
        ATTACK = 1,
        DEAD = 2,
        RESPAWN = 3,
        GOTO_QUEST_GIVER = 4,
        SUBMIT_ITEMS = 5,
        IDLE = 6,
        PICK_UP_ITEM = 7,
    }

    [SerializeField] private Text? _nameText = null;
    [SerializeField] private Text? _levelText = null;

    /// <summary>Where the quest givers stand, in their list order; none until the quest givers report in.</summary>
    internal static Func<IReadOnlyList<Vector3>>? _pQuestGiverPositions;

    private EState _state = EState.NULL;
    private float _submitTimer;
    private float _attackStateTimer;
    private float _pickupItemsTime;
    /// <summary>
    /// Holds only the retry routine of a roam search that missed; it stays null when a path was
    /// found at once.
    /// </summary>
    private Routine? _roamDestinationCo;
    private Vector3 _originPosition;
    private Pickup? _pickup;
    /// <summary>
    /// Reused for each roam path, so a search does not allocate a new path object.
    /// </summary>
    private readonly NavMeshPath _tmpPath = new();
    private Vector3 _tilePosition;

    static FakePlayer()
    {
        // The delegate is static and would otherwise outlive an engine reset, carrying one run's
        // positions into the next.
        Engine.Resetting += () => _pQuestGiverPositions = null;
    }

    public EState _pState => _state;

    /// <summary>Arrived: the remaining distance is strictly below the stopping distance.</summary>
    public bool _pIsAtDestination
    {
        get
        {
            var agent = _pNavAgent;
            // While a path is pending, the remaining distance does not yet describe the new
            // destination, so the bot counts as not arrived. The strict comparison below also
            // means that a stopping distance of 0 never reports arrival.
            if (agent == null || agent.PathPending || !agent.IsOnNavMesh)
            {
                return false;
            }
            return agent.RemainingDistance < agent.StoppingDistance;
        }
    }

    /// <summary>
    /// The truth test is false for a destroyed pickup as well as for null, so callers get a plain
    /// null and need only one check.
    /// </summary>
    internal Pickup? _pPickup => _pickup ? _pickup : null;

    internal Vector3 _pOriginPosition => _originPosition;

    internal bool _pIsAttackBlocked => _isAttackBlocked;

    internal float _pPickupItemsTime => _pickupItemsTime;

    /// <summary>
    /// True only while the retry routine is still looking for a path, not while the bot walks one.
    /// IsDone covers a routine that ended without clearing the field.
    /// </summary>
    internal bool _pIsRoaming => _roamDestinationCo != null && !_roamDestinationCo.IsDone;

    // ---- life ----

    protected override void Awake()
    {
        if (_renderer != null && _data != null)
        {
            _renderer.Material.Color = _data._pColour;
        }
        base.Awake();
        // Taken before the data check, so the respawn point is set even for a bot without data.
        // DoRespawn puts the bot back exactly here.
        _originPosition = Transform.Position;
        if (_data == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Data is missing!");
            return;
        }
        // The maximum must be set along with the current health, because DoRespawn refills from
        // the maximum and does not read the data again.
        _pMaxHealth = _data._pHealth;
        _health = _data._pHealth;
        if (_nameText != null)
        {
            _nameText.Value = _data._pName;
        }
        if (_levelText != null)
        {
            _levelText.Value = string.Format(CultureInfo.InvariantCulture, "{0}", _data._pLevel);
        }
    }

    /// <summary>
    /// The random idle of 0.01 to 0.2 seconds spreads out the first path searches of bots enabled
    /// together. A bot enabled while dead is moved on to DEAD by its next UpdateState, which starts
    /// the death sequence again.
    /// </summary>
    protected override void OnEnable() => SwitchState(EState.IDLE);

    protected override void Update()
    {
        // The base step already searches, attacks and animates; a bot runs its own search and attack again after
        // its state update, and the animator last, which sets the pace of its fights.
        base.Update();
        if (!_isUsedByCreative)
        {
            UpdateState();
            UpdateFindClosestEnemy();
            UpdateAttack();
            // Has to follow UpdateState: a pickup in reach overrides the state just chosen, so a
            // bot that has just gone from IDLE to ROAM can end the same frame in PICK_UP_ITEM.
            UpdatePickupCheck();
        }
        UpdateAnimator();
    }

    public override int GetStrength() => _data != null ? _data._pStrength : 0;

    // ---- states ----

    public void SwitchState(EState state)
    {
        // Set before the entry work, because that work may switch again: RESPAWN calls DoRespawn,
        // which enters ROAM, so the state is already ROAM when the outer call returns. Entering
        // the current state again is allowed and repeats its entry work.
        _state = state;
        var agent = _pNavAgent;
        switch (state)
        {
            case EState.ROAM:
                if (SceneObject.ActiveInHierarchy)
                {
                    if (agent != null && agent.IsOnNavMesh)
                    {
                        // ATTACK leaves the agent stopped, so it must be released here or the new
                        // path would not be walked.
                        agent.IsStopped = false;
                    }
                    StopRoam();
                    StartRoam();
                }
                break;
            case EState.ATTACK:
                if (agent != null && agent.IsOnNavMesh)
                {
                    agent.IsStopped = true;
                }
                StopRoam();
                _attackStateTimer = EngineRandom.Range(ATTACK_STATE_TIME_MIN, ATTACK_STATE_TIME_MAX);
                // Half of the fights are only a stand-off.
                _isAttackBlocked = EngineRandom.Value <= 0.5f;
                break;
            case EState.DEAD:
                StopRoam();
                if (SceneObject.ActiveInHierarchy)
                {
                    // The guard is needed because a routine cannot run on an inactive object; in
                    // that case only the state changes and no respawn is scheduled.
                    StartCoroutine(DeathRoutine());
                }
                break;
            case EState.RESPAWN:
                DoRespawn();
                break;
            case EState.GOTO_QUEST_GIVER:
                // The target is chosen once on entry; the bot does not re-aim if another quest
                // giver becomes nearer on the way.
                SetDestination(GetNearestQuestGiverPosition());
                break;
            case EState.SUBMIT_ITEMS:
                _submitTimer = EngineRandom.Range(SUBMIT_ITEM_TIME_MIN, SUBMIT_ITEM_TIME_MAX);
                break;
            case EState.IDLE:
                _idleTimer = EngineRandom.Range(IDLE_TIME_MIN, IDLE_TIME_MAX);
                break;
            case EState.PICK_UP_ITEM:
                _pickupItemsTime = PICK_UP_TIME;
                var pickup = _pPickup;
                if (pickup != null)
                {
                    SetDestination(pickup.Transform.Position);
                }
                break;
        }
    }

    private void UpdateState()
    {
        // Death comes before every state, and the inner check keeps DeathRoutine from being
        // started again each frame while the bot lies dead.
        if (_pIsDead)
        {
            if (_state != EState.DEAD)
            {
                SwitchState(EState.DEAD);
            }
            return;
        }
        var agent = _pNavAgent;
        float dt = Time.DeltaTime;
        switch (_state)
        {
            case EState.ROAM:
                if (agent != null && !agent.PathPending)
                {
                    // An enemy takes precedence over arrival. If the enemy is still near after a
                    // fight timed out into ROAM, the next update goes back to ATTACK with a new
                    // duration and a new roll for blocking the attack.
                    if (_pClosestEnemy != null)
                    {
                        SwitchState(EState.ATTACK);
                    }
                    else if (_pIsAtDestination)
                    {
                        SwitchState(EState.IDLE);
                    }
                }
                break;
            case EState.ATTACK:
                _attackStateTimer -= dt;
                var enemy = _pClosestEnemy;
                // Losing the enemy (null) does not end the fight early; only the timer or the
                // enemy's death does.
                if (_attackStateTimer <= 0f || (enemy != null && enemy._pIsDead))
                {
                    SwitchState(EState.ROAM);
                }
                break;
            case EState.GOTO_QUEST_GIVER:
                if (agent != null && !agent.PathPending && _pIsAtDestination)
                {
                    SwitchState(EState.SUBMIT_ITEMS);
                }
                break;
            case EState.SUBMIT_ITEMS:
                _submitTimer -= dt;
                if (_submitTimer <= 0f)
                {
                    SwitchState(EState.ROAM);
                }
                break;
            case EState.IDLE:
                _idleTimer -= dt;
                if (_idleTimer <= 0f)
                {
                    SwitchState(EState.ROAM);
                }
                break;
            case EState.PICK_UP_ITEM:
                if (_pIsAtDestination)
                {
                    _pickup = null;
                }
                _pickupItemsTime -= dt;
                // Runs down only when no pickup is in reach, since UpdatePickupCheck sets it back
                // to 1.5 seconds otherwise. If pickups remain elsewhere, the bot lingers for those
                // 1.5 seconds; if the active list is empty, the time is set to 0 and the state
                // ends at the next update.
                if (_pickupItemsTime <= 0f)
                {
                    _pickup = null;
                    float chance = _data != null ? _data._pQuestGiverChance : 0f;
                    // With a chance of 0.2, a roll of 0.15 sends the bot to a quest giver and a
                    // roll of 0.6 sends it roaming.
                    SwitchState(EngineRandom.Value <= chance ? EState.GOTO_QUEST_GIVER : EState.ROAM);
                }
                break;
        }
    }

    /// <summary>Takes a path to a point near a random unlocked tile; tries again every frame until one is found.
    /// Most decisions find one at once, so only a miss starts a routine for the frames after.</summary>
    private void StartRoam()
    {
        if (!this)
        {
            // As for any routine on a destroyed component: refused with its error.
            _roamDestinationCo = StartCoroutine(RetryRoamDestination());
            return;
        }
        bool found;
        try
        {
            found = TrySetRoamPath();
        }
        catch (Exception e)
        {
            // As a failing routine step: logged, and the search ends.
            Log.Exception(e, this);
            // The state stays ROAM without a new path; UpdateState still leaves it for an enemy or
            // on arrival.
            return;
        }
        if (!found)
        {
            _roamDestinationCo = StartCoroutine(RetryRoamDestination());
        }
    }

    private IEnumerator RetryRoamDestination()
    {
        while (true)
        {
            // Waits first, because StartRoam has already tried in this frame. The loop has no
            // limit of its own and ends on success or through StopRoam.
            yield return null;
            if (TrySetRoamPath())
            {
                // Cleared before the routine ends, so StopRoam does not try to stop a finished
                // one.
                _roamDestinationCo = null;
                yield break;
            }
        }
    }

    private bool TrySetRoamPath()
    {
        if (!GameManager.TryGetRandomUnlockedTilePosition(out _tilePosition))
        {
            return false;
        }
        // The scatter moves the probe up to 5 units in any direction, so bots sent to the same
        // tile do not all head for one point. The sampling below then brings it onto the walkable
        // mesh, looking up to 10 units away.
        Vector3 probe = _tilePosition + EngineRandom.InsideUnitSphere * ROAM_SCATTER;
        var agent = _pNavAgent;
        // A partial path (the tile on another island) is taken as it is: it ends at the nearest reachable point.
        return NavMesh.SamplePosition(probe, out var hit, ROAM_SAMPLE_DISTANCE, WALKABLE_AREA_MASK)
            && agent != null && agent.IsOnNavMesh
            && NavMesh.CalculatePath(Transform.Position, hit.Position, WALKABLE_AREA_MASK, _tmpPath)
            && agent.SetPath(_tmpPath);
    }

    private void StopRoam()
    {
        // Cancels only the search. A path already given to the agent stays, which is why ATTACK
        // also stops the agent.
        if (_roamDestinationCo != null)
        {
            StopCoroutine(_roamDestinationCo);
            _roamDestinationCo = null;
        }
    }

    public void SetDestination(Vector3 destination)
    {
        var agent = _pNavAgent;
        // Without an agent on the mesh the request is dropped, not remembered. Otherwise the stop
        // flag is cleared first, so a bot halted by a fight moves again.
        if (agent != null && agent.IsOnNavMesh)
        {
            agent.IsStopped = false;
            agent.SetDestination(destination);
        }
    }

    /// <summary>The nearest quest giver by squared distance (the first of equals); the world origin when there is none.</summary>
    private Vector3 GetNearestQuestGiverPosition()
    {
        // Tests may stand in their own positions; the game uses the registered quest givers.
        var positions = _pQuestGiverPositions?.Invoke();
        Vector3 here = Transform.Position;
        Vector3 best = Vector3.Zero;
        double bestSq = double.MaxValue;
        // A supplied list replaces the registered quest givers even when it is empty, and the
        // result is then the world origin. Only a missing delegate or a null list falls through to
        // them.
        if (positions != null)
        {
            for (int i = 0; i < positions.Count; i++)
            {
                Consider(positions[i], here, ref best, ref bestSq);
            }
            return best;
        }
        var givers = QuestGiver._pQuestGivers;
        for (int i = 0; i < givers.Count; i++)
        {
            if (givers[i] != null)
            {
                Consider(givers[i].Transform.Position, here, ref best, ref bestSq);
            }
        }
        return best;
    }

    private static void Consider(Vector3 candidate, Vector3 here, ref Vector3 best, ref double bestSq)
    {
        double sq = WorldDistance.Squared(candidate, here);
        if (sq < bestSq)
        {
            bestSq = sq;
            best = candidate;
        }
    }

    // ---- pickups ----

    private void UpdatePickupCheck()
    {
        var pickups = Pickup._pActivePickups;
        if (pickups.Count == 0)
        {
            // Makes a bot still in PICK_UP_ITEM leave that state at its next update.
            _pickupItemsTime = 0f;
            return;
        }
        // A fight or a death must not be broken off for a pickup; the check resumes once the bot
        // has left those states.
        if (_state == EState.ATTACK || _state == EState.DEAD)
        {
            return;
        }
        Vector3 here = Transform.Position;
        Pickup? nearest = null;
        float bestSq = float.MaxValue;
        // By index: a foreach over the read-only view would box its enumerator every frame.
        for (int i = 0; i < pickups.Count; i++)
        {
            var pickup = pickups[i];
            if (pickup == null)
            {
                continue;
            }
            float sq = Vector3.DistanceSquared(pickup.Transform.Position, here);
            // Takes the nearest within reach: of squared distances 64, 25 and 100, the last is out
            // of reach and 25 wins.
            if (sq <= PICKUP_REACH_SQRD && sq < bestSq)
            {
                bestSq = sq;
                nearest = pickup;
            }
        }
        _pickup = nearest;
        if (_pickup != null)
        {
            // Entered again every frame a pickup is in reach: the timer restarts and the destination follows it.
            SwitchState(EState.PICK_UP_ITEM);
        }
    }

    // ---- combat ----

    protected override void UpdateAttack()
    {
        // Turning comes on top of the base attack. The base step attacks as well, so this override
        // can run twice a frame and turn the bot by two steps.
        base.UpdateAttack();
        var enemy = _pClosestEnemy;
        if (enemy == null)
        {
            return;
        }
        Vector3 target = new(enemy.Transform.Position.X, 0f, enemy.Transform.Position.Z);
        Vector3 flat = target - Transform.Position;
        flat.Y = 0f;
        // An enemy straight above or below leaves no direction on the ground plane to look along,
        // so the bot keeps its rotation.
        if (flat.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = MathX.RotateTowards(Transform.Rotation, MathX.LookRotation(flat, MathX.Up),
                ROTATE_TO_ENEMY_SPEED * Time.DeltaTime);
        }
    }

    protected override void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            // No routine can run on an inactive object, so the callback is made at once to keep
            // the caller from waiting for it.
            onComplete?.Invoke();
            return;
        }
        StartCoroutine(PushBack(direction, onComplete));
    }

    private IEnumerator PushBack(Vector3 direction, Action? onComplete)
    {
        Vector3 target = Transform.Position - direction;
        var agent = _pNavAgent;
        // The push happens only if the mesh lies within 1 unit of the target, which keeps the bot
        // from being knocked far off it. The sampled point is discarded and the bot moves to the
        // target itself.
        if (NavMesh.SamplePosition(target, out _, PUSH_BACK_SAMPLE_DISTANCE, NavMesh.ALL_AREAS))
        {
            if (agent != null)
            {
                // The agent also moves the transform, so it is switched off for the tween and
                // afterwards told the new position; otherwise it could pull the bot back.
                agent.Enabled = false;
            }
            Transform.TweenKill();
            yield return Transform.TweenMove(target, PUSH_BACK_DURATION).WaitForCompletion();
        }
        if (agent != null)
        {
            agent.Enabled = true;
            agent.NextPosition = Transform.Position;
        }
        onComplete?.Invoke();
    }

    protected override void DoDeath()
    {
        base.DoDeath();
        SwitchState(EState.DEAD);
    }

    private IEnumerator DeathRoutine()
    {
        var agent = _pNavAgent;
        if (agent != null)
        {
            // Switched off so that it neither walks the body on nor holds it to the mesh when it
            // is lifted out of sight. DoRespawn switches it on again.
            agent.Enabled = false;
        }
        var animator = _pAnimator;
        if (animator != null)
        {
            // Clears a respawn trigger left unconsumed from an earlier life, which could otherwise
            // cut the death animation short.
            animator.ResetTrigger(GlobalDefines.ANIM_RESPAWN);
        }
        yield return new WaitForSeconds(DEATH_WAIT);

        // Out of sight while the respawn animation starts.
        Transform.Position += Vector3.UnitY * DEATH_HIDE_HEIGHT;
        animator = _pAnimator;
        if (animator != null)
        {
            animator.SetBool(GlobalDefines.ANIM_IS_DEAD, false);
            animator.SetTrigger(GlobalDefines.ANIM_RESPAWN);
        }
        // The bot is away for 8 seconds plus the respawn time from its data: with 2 seconds there,
        // it returns after about 10.
        yield return new WaitForSeconds(_data != null ? _data._pRespawnTime : 0f);
        SwitchState(EState.RESPAWN);
    }

    private void DoRespawn()
    {
        Transform.Position = _originPosition;
        var agent = _pNavAgent;
        if (agent != null)
        {
            agent.Enabled = true;
            // The agent must be on the mesh before it can be steered. If the spawn point is off
            // it, the bot is warped to the nearest mesh point within 10 units.
            if (!agent.IsOnNavMesh && NavMesh.SamplePosition(Transform.Position, out var hit, RESPAWN_SAMPLE_DISTANCE, NavMesh.ALL_AREAS))
            {
                agent.Warp(hit.Position);
            }
            if (agent.IsOnNavMesh)
            {
                agent.IsStopped = false;
            }
            agent.NextPosition = Transform.Position;
        }
        var animator = _pAnimator;
        if (animator != null)
        {
            // Undoes any offset the model gathered relative to the bot, so that it stands on the
            // bot's position again.
            animator.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            animator.ApplyRootMotion = false;
        }
        // Refilled before ROAM is entered, so the bot starts its new life at full health.
        _health = _pMaxHealth;
        SwitchState(EState.ROAM);
    }
}
