/*
 * Drives the user's character on top of CharacterBase. Update runs locomotion, health bar, fall
 * check and recharge in turn, while FixedUpdate casts the ray that buys tiles. Longer actions such
 * as push-back, respawn, automatic walking, mounting and dismounting run as coroutines or tweens.
 * These share the character controller, which is switched off while something else moves the
 * transform and back on afterwards, and flags such as _isMovementBlocked, _isRespawning and
 * _isDismounting hold the per-frame code back meanwhile.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The character the user steers: moved by a character controller under the drag joystick, buying tiles
/// with its forward ray, attacking by itself, sitting when idle, and respawned by the world manager.</summary>
public class Player : CharacterBase
{
    public new const string DEBUG_LOG_PREFIX = "[Player] ";
    public const float GROUND_LEVEL = -10f;
    public const float MAX_PIXEL_DISTANCE = 15f;

    private const float PURCHASE_RAY_HEIGHT = 0.25f;
    private const float PURCHASE_RAY_LENGTH = 2f;
    private const float SIT_AFTER_IDLE_SECONDS = 10f;
    private const float HEALTH_BAR_COOLDOWN = 1f;
    private const float FALL_RESCUE_RADIUS = 10f;
    private const float NAV_SAMPLE_DISTANCE = 1f;
    private const int WALKABLE_AREA_MASK = 1;
    private const float PUSH_BACK_DURATION = 0.25f;
    private const float MIN_PUSH_BACK = 0.05f;
    private const float RESPAWN_MIN_WAIT = 1f;
    private const float TURN_DURATION = 0.5f;
    private const float JUMP_HEIGHT = 2f;
    private const float JUMP_DURATION = 0.5f;
    private const float DISMOUNT_SIDE_DISTANCE = 2f;
    private const float ITEM_PUNCH_DURATION = 0.25f;
    private const int PUNCH_VIBRATO = 10;
    private const float PUNCH_ELASTICITY = 1f;
    private const string RESPAWN_STATE = "Respawn";
    private static readonly Vector3 ITEM_PUNCH = new(0.2f, 0.2f, 0.2f);

    [SerializeField] private SceneObject? _chair = null;

    private CharacterController? _characterController;
    private HealthBar? _healthBar;
    /// <summary>
    /// Seconds the bar stays up once there is neither an enemy nor a recharge; ShowHealthBar
    /// refills it.
    /// </summary>
    private float _healthBarVisibilityCooldownTimer;
    private bool _isDismounting;
    /// <summary>
    /// The tile the forward ray last rested on. ForgetPurchasingTile must run before it is
    /// replaced, since that undoes the camera target and the purchase rate.
    /// </summary>
    private Tile? _purchasingTile;
    private bool _isRechargingHealth;
    private float _healthRechargeRate;
    private bool _isLevelUpSubscribed;
    private Routine? _respawnRoutine;
    private Routine? _autoMoveRoutine;

    public static event Action? _OnRespawn;

    static Player()
    {
        // The event is static, so its listeners would outlive a reset if they were not dropped
        // here.
        Engine.Resetting += () => _OnRespawn = null;
    }

    public bool _pIsInteracting { get; set; }

    /// <summary>
    /// Reads the controller's velocity and not the joystick, so a drag that moves nothing does not
    /// count as moving.
    /// </summary>
    public bool _pIsMoving => _characterController != null && _characterController.Velocity != Vector3.Zero;

    public override bool _pCanTakeDamage => !_isDismounting && !_pIsInBoat && !Boat._pIsInBoat;

    internal Tile? _pPurchasingTile => _purchasingTile != null ? _purchasingTile : null;

    internal bool _pIsSitting => _isSitting;

    internal bool _pIsMovementBlocked => _isMovementBlocked;

    internal bool _pIsRechargingHealth => _isRechargingHealth;

    internal CharacterController? _pCharacterController => _characterController;

    internal bool _pIsRespawning => _isRespawning;

    /// <summary>The controller's radius: how far past the walkable cells a wall or rim lets the player stand.</summary>
    internal float _pFootprintRadius => _characterController != null ? _characterController.Radius : 0f;

    private float _pMoveSpeed => _data != null ? _data._pMoveSpeed : 0f;

    private float _pHealthRechargeTime => _data != null ? _data._pHealthRechargeTime : 0f;

    // ---- hooks ----

    protected override void Awake()
    {
        base.Awake();
        // Without data the setup ends here: no controller is looked up and no level-up handler
        // added, and Update returns early for the same reason.
        if (_data == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Data is missing!");
            return;
        }
        var fade = FadeObstructionsManager._pInstance;
        if (fade != null)
        {
            fade.RegisterShouldBeVisible(SceneObject);
        }
        _healthBar = GetComponentInChildren<HealthBar>(true);
        _characterController = GetComponent<CharacterController>();
        // The character controller does the steering, so the agent stays off until AutoMove needs
        // it.
        if (_navAgent != null)
        {
            _navAgent.Enabled = false;
        }
        GameManager._OnPlayerLevelUp += OnPlayerLevelUp;
        // Tells OnDestroy whether there is a handler to remove, as Awake can return before adding
        // it.
        _isLevelUpSubscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_isLevelUpSubscribed)
        {
            GameManager._OnPlayerLevelUp -= OnPlayerLevelUp;
            _isLevelUpSubscribed = false;
        }
    }

    // The current health stays; only the ceiling and the recharge speed follow the new level.
    private void OnPlayerLevelUp()
    {
        _pMaxHealth = GameManager.GetPlayerMaxHealth();
        // Must follow the new maximum, from which the rate is computed.
        UpdateRechargeRate();
        UpdateHealthBar();
    }

    /// <summary>
    /// A full refill takes the same time whatever the maximum: 100 health over 5 seconds gives 20
    /// per second. A time of zero or less gives a rate of 0 and avoids the division.
    /// </summary>
    private void UpdateRechargeRate() =>
        _healthRechargeRate = _pHealthRechargeTime > 0f ? _pMaxHealth / _pHealthRechargeTime : 0f;

    public void Initialise(Vector3 startPosition)
    {
        // The controller is off while the position is set, so it cannot interfere with the jump to
        // the start point.
        ToggleCharacterController(false);
        Transform.Position = startPosition;
        ToggleCharacterController(true);
        // The maximum comes first: the current health, the bar and the recharge rate are all taken
        // from it.
        _pMaxHealth = GameManager.GetPlayerMaxHealth();
        _health = _pMaxHealth;
        UpdateHealthBar();
        UpdateRechargeRate();
    }

    /// <summary>Sets the player down at a point with its controller off, so nothing slides it on the way.</summary>
    internal void PlaceAt(Vector3 position)
    {
        ToggleCharacterController(false);
        Transform.Position = position;
        ToggleCharacterController(true);
    }

    private void UpdateHealthBar()
    {
        if (_healthBar != null)
        {
            _healthBar.UpdateBar(_health, _pMaxHealth);
        }
    }

    protected override void Update()
    {
        base.Update();
        if (_data == null)
        {
            return;
        }
        // Movement comes before the fall check, so the check sees this frame's position.
        UpdateLocomotion();
        UpdateHealthBarVisibility();
        UpdateFallCheck();
        UpdateHealthRecharge();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        UpdatePurchaseRay();
    }

    // ---- steering ----

    /// <summary>The joystick's drag in screen pixels: 15 pixels or more is full speed, screen y is world +z.</summary>
    public void UpdateMoveDirection(Vector3 moveDirection)
    {
        // A drag of (9, 12) is 15 pixels long and becomes (0.6, 0.8), full speed. A drag of (3, 0)
        // gives a fifth of it, and (30, 0) is cut from 2 back to 1.
        Vector3 v = moveDirection / MAX_PIXEL_DISTANCE;
        if (v.Length() > 1f)
        {
            v = Vector3.Normalize(v);
        }
        _moveDirection = new Vector3(v.X, 0f, v.Y);
    }

    private void UpdateLocomotion()
    {
        // Returns before the controller moves, so gravity and the idle timer pause as well while
        // the player is blocked or being hit.
        if (_isTakingDamage || _isMovementBlocked)
        {
            return;
        }
        if (_pIsDead)
        {
            _velocity = Vector3.Zero;
            return;
        }
        // With no drag the last facing is kept, since a zero vector has no direction to look in.
        if (_moveDirection != Vector3.Zero)
        {
            _rotationDirection = MathX.SafeNormalize(new Vector3(_moveDirection.X, 0f, _moveDirection.Z));
            if (_rotationDirection != Vector3.Zero)
            {
                Transform.Rotation = MathX.LookRotation(_rotationDirection, MathX.Up);
            }
        }
        _velocity = _moveDirection * _pMoveSpeed;
        // While respawning or invulnerable the timer neither grows nor resets.
        if (!_isRespawning && !_pIsInvulnerable)
        {
            // Tested before the fall speed is added below, so velocity is still purely the
            // joystick's and a falling player without input counts as idle. A nearby enemy keeps
            // the timer at zero.
            if (_velocity == Vector3.Zero && _closestEnemy == null)
            {
                _idleTimer += Time.DeltaTime;
            }
            else
            {
                _idleTimer = 0f;
            }
        }
        var controller = _characterController;
        if (controller == null)
        {
            return;
        }
        // A constant fall speed, not an accumulated one.
        if (!controller.IsGrounded)
        {
            _velocity.Y = Physics.Gravity.Y;
        }
        // Velocity is in units per second, so it is scaled to this frame's share.
        controller.Move(_velocity * Time.DeltaTime);
    }

    protected override void UpdateAnimator()
    {
        base.UpdateAnimator();
        if (_isUsedByCreative)
        {
            return;
        }
        UpdateSitting();
    }

    private void UpdateSitting()
    {
        // Ten idle seconds or a boat make the player sit, and riding the donkey overrules both.
        _isSitting = (_idleTimer >= SIT_AFTER_IDLE_SECONDS || _pIsInBoat) && !_isOnDonkey;
        if (_animator != null)
        {
            _animator.SetBool(GlobalDefines.ANIM_IS_SITTING, _isSitting);
        }
        // The chair is switched only when its state differs from the pose, not on each frame.
        if (_chair != null && _chair.ActiveSelf != _isSitting)
        {
            _chair.SetActive(_isSitting);
        }
    }

    protected override void UpdateAttack()
    {
        // No attacks from the saddle or during the jump down; _isOnDonkey stays set until the
        // landing.
        if (_isOnDonkey || _isDismounting)
        {
            return;
        }
        base.UpdateAttack();
    }

    private void UpdateHealthBarVisibility()
    {
        if (_healthBar == null)
        {
            return;
        }
        var bar = _healthBar.SceneObject;
        // An enemy or a recharge refills the timer each frame, so the bar stays up for one more
        // second after the last of them ends.
        if (_closestEnemy != null || _isRechargingHealth)
        {
            ShowHealthBar();
        }
        else if (bar.ActiveSelf)
        {
            _healthBarVisibilityCooldownTimer -= Time.DeltaTime;
            if (_healthBarVisibilityCooldownTimer <= 0f)
            {
                bar.SetActive(false);
            }
        }
    }

    /// <summary>Shows the bar and starts its cooldown over.</summary>
    private void ShowHealthBar()
    {
        if (_healthBar == null)
        {
            return;
        }
        if (!_healthBar.SceneObject.ActiveSelf)
        {
            _healthBar.SceneObject.SetActive(true);
        }
        _healthBarVisibilityCooldownTimer = HEALTH_BAR_COOLDOWN;
    }

    // A fall off the map puts the player back on the walkable surface near the nearest open tile.
    private void UpdateFallCheck()
    {
        // Heights above -10 count as still on the map, and a dead player is left to the respawn.
        if (_pIsDead || Transform.Position.Y > GROUND_LEVEL)
        {
            return;
        }
        var tile = GameManager.GetNearestUnlockedTile(Transform.Position);
        if (tile != null)
        {
            // A tween still running would pull the player away from the rescue point.
            Transform.TweenKill();
            // The random point may lie off the surface, or on ground that is not open. A miss
            // changes nothing, so the player is still below the limit and the next Update tries
            // another point.
            Vector3 candidate = tile._pPosition + EngineRandom.InsideUnitSphere * FALL_RESCUE_RADIUS;
            if (NavMesh.SamplePosition(candidate, out var hit, NAV_SAMPLE_DISTANCE, NavMesh.ALL_AREAS) && OpenGround.IsOpen(hit.Position))
            {
                ToggleCharacterController(false);
                Transform.SetPositionAndRotation(hit.Position, Quaternion.Identity);
                ToggleCharacterController(true);
            }
        }
        // The enemy is sent roaming and forgotten whether or not a landing point was found this
        // frame.
        var enemy = _pClosestEnemy;
        if (enemy != null)
        {
            enemy.SwitchBehaviour(Enemy.EBehaviour.ROAM);
            _closestEnemy = null;
        }
    }

    private void UpdateHealthRecharge()
    {
        if (!_isRechargingHealth)
        {
            return;
        }
        if (_health >= _pMaxHealth)
        {
            // A full bar ends the recharge by itself; RechargeHealth has to be called again after
            // later damage.
            _isRechargingHealth = false;
            return;
        }
        // At 20 per second a frame of 0.05 seconds adds 1, and the clamp stops the last step from
        // passing the maximum.
        _health = Math.Clamp(_health + _healthRechargeRate * Time.DeltaTime, 0f, _pMaxHealth);
        UpdateHealthBar();
    }

    // ---- buying tiles ----

    private void UpdatePurchaseRay()
    {
        // The ray starts a quarter unit above the player's position and reaches 2 units ahead;
        // trigger colliders count as hits.
        Vector3 origin = Transform.Position + new Vector3(0f, PURCHASE_RAY_HEIGHT, 0f);
        if (Physics.Raycast(origin, Transform.Forward, out var hit, PURCHASE_RAY_LENGTH, TILE_LAYER_MASK, EQueryTriggerInteraction.Collide))
        {
            var tile = hit.Collider.GetComponent<Tile>();
            if (tile == null)
            {
                return;
            }
            // The ray can pass straight from one tile to the next, so the old tile is released
            // before the new one is stored.
            if (!ReferenceEquals(tile, _purchasingTile))
            {
                ForgetPurchasingTile();
            }
            _purchasingTile = tile;
            // Runs on each physics step while the ray rests on a locked tile, so the purchase goes
            // on until the tile unlocks or the player turns away.
            if (!tile._pIsUnlocked)
            {
                GameManager.AddToCameraTargetGroup(tile.Transform);
                tile.Purchase();
            }
        }
        else
        {
            ForgetPurchasingTile();
        }
    }

    private void ForgetPurchasingTile()
    {
        // Undoes what the ray set up: the tile leaves the camera group and its purchase rate
        // starts over. With no tile stored this does nothing.
        var tile = _purchasingTile;
        if (tile != null)
        {
            GameManager.RemoveFromCameraTargetGroup(tile.Transform);
            tile.ResetPurchaseRate();
        }
        _purchasingTile = null;
    }

    // ---- damage, death and respawn ----

    public override int GetStrength() => GameManager.GetPlayerStrength();

    protected override void ProcessTakeDamage(int damage, Enemy? enemy)
    {
        // The base class handles the hit first, so the bar drawn next shows the health left after
        // it.
        base.ProcessTakeDamage(damage, enemy);
        UpdateHealthBar();
        // A bite from behind is not fought back, but it is no rest: the player stands up and its health shows.
        _idleTimer = 0f;
        if (_isSitting && !_isUsedByCreative)
        {
            // Applied at once so that pose and chair follow the cleared timer without waiting for
            // the animator update. In a boat the player stays seated.
            UpdateSitting();
        }
        ShowHealthBar();
        // A hit throws the rider off; further hits during the jump are turned away by the guard in
        // Dismount.
        if (_isOnDonkey)
        {
            Dismount();
        }
    }

    /// <summary>One unit straight away from the enemy, shortened to the last open ground on the way: a push never
    /// carries the player through a wall, into a locked tile or off the island.</summary>
    protected override void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null)
    {
        HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
        Vector3 from = Transform.Position;
        // The direction points toward the enemy, so it is subtracted. If the last open point is
        // just 0.03 away, under the 0.05 minimum, there is no push. An inactive object cannot run
        // the coroutine, so it takes this way out too.
        if (!OpenGround.TryGetLastOpenAlong(from, from - direction, out var target, out _)
            || HorizontalDistance(from, target) < MIN_PUSH_BACK || !SceneObject.ActiveInHierarchy)
        {
            // No push, but the hit still ends so the player can move again.
            onComplete?.Invoke();
            return;
        }
        StartCoroutine(PushBack(target, onComplete));
    }

    private IEnumerator PushBack(Vector3 target, Action? onComplete)
    {
        // The tween moves the transform directly, so the controller is off until it ends. Only
        // then does onComplete report the hit as over.
        ToggleCharacterController(false);
        Transform.TweenKill();
        var move = Transform.TweenMove(target, PUSH_BACK_DURATION);
        yield return move.WaitForCompletion();
        ToggleCharacterController(true);
        onComplete?.Invoke();
    }

    protected override void DoDeath()
    {
        base.DoDeath();
        // Stays off while dead; FinishRespawn switches it back on at the end.
        ToggleCharacterController(false);
    }

    public override void Respawn(Vector3 respawnPosition, Quaternion rotation)
    {
        // Raised before anything changes, so listeners still see the old position and health.
        _OnRespawn?.Invoke();
        _isRespawning = true;
        _idleTimer = 0f;
        _health = _pMaxHealth;
        UpdateHealthBar();

        // Off before placing: a death while riding ends with a dismount that switches the controller back on.
        ToggleCharacterController(false);
        Transform.SetPositionAndRotation(respawnPosition, rotation);

        if (_animator != null)
        {
            _animator.SetBool(GlobalDefines.ANIM_IS_DEAD, false);
            _animator.SetTrigger(GlobalDefines.ANIM_RESPAWN);
            // Puts the animated model back on the player's own origin, clearing any offset it has
            // picked up; FinishRespawn does so again after the animation.
            _animator.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        Donkey.OnPlayerRespawn();
        _isMovementBlocked = true;
        GameManager.ActivateCamera(GameManager.ECamera.RESPAWN);

        // A second respawn replaces the first, whose ending would otherwise free the player too
        // early.
        if (_respawnRoutine != null)
        {
            StopCoroutine(_respawnRoutine);
        }
        _respawnRoutine = SceneObject.ActiveInHierarchy ? StartCoroutine(FinishRespawn()) : null;
    }

    private IEnumerator FinishRespawn()
    {
        // The state test below would pass at once if the animator had not yet entered the respawn
        // state, so it first gets a second to do so. The loop then waits at least one more frame.
        yield return new WaitForSeconds(RESPAWN_MIN_WAIT);
        do
        {
            yield return null;
        }
        while (_animator != null && _animator.GetCurrentStateInfo(0).IsName(RESPAWN_STATE));

        if (_respawnPfx != null)
        {
            _respawnPfx.Play();
        }
        AudioHelper.PlaySfxFollowTarget(GlobalDefines.AUDIO_SFX_HEALTH_REGEN, Transform);
        HapticManager.DoHaptic(eHapticType.SUCCESS);
        if (_animator != null)
        {
            _animator.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        // Control returns only now, after the animation: the flag, camera and movement block are
        // reset, and the controller comes back last.
        _isRespawning = false;
        GameManager.ActivateCamera(GameManager.ECamera.FOLLOW);
        _isMovementBlocked = false;
        ToggleCharacterController(true);
        _respawnRoutine = null;
    }

    // ---- other control ----

    public void RechargeHealth(bool isRecharge)
    {
        // Set before the effect is looked at, so healing works without one. UpdateHealthRecharge
        // does the actual healing frame by frame.
        _isRechargingHealth = isRecharge;
        if (_healPfx == null)
        {
            return;
        }
        // Started only when it is not playing, so repeated calls do not restart the effect.
        if (isRecharge && !_healPfx.IsPlaying)
        {
            _healPfx.Play();
        }
        else if (!isRecharge && _healPfx.IsPlaying)
        {
            _healPfx.Stop();
        }
    }

    public void BlockMovement(bool isBlocked)
    {
        _isMovementBlocked = isBlocked;
        if (!isBlocked)
        {
            // Idle time counts from when the player is free again (after a crossing, say), not from before.
            _idleTimer = 0f;
        }
    }

    /// <summary>Walks the player to a point over the navigation surface.</summary>
    public void AutoMoveToPosition(Vector3 position, float stoppingDistance = 2f)
    {
        if (_animator == null)
        {
            return;
        }
        // The agent is to move the player, so root motion from the animation is turned off first.
        _animator.ApplyRootMotion = false;
        _pForceRootMotion = false;
        if (_navAgent == null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        // A new destination replaces the walk under way, so two routines do not steer the same
        // agent.
        if (_autoMoveRoutine != null)
        {
            StopCoroutine(_autoMoveRoutine);
        }
        _autoMoveRoutine = StartCoroutine(AutoMove(position, stoppingDistance));
    }

    private IEnumerator AutoMove(Vector3 position, float stoppingDistance)
    {
        yield return new WaitForEndOfFrame();
        var agent = _navAgent!;
        // Controller and agent would both move the transform, so one goes off before the other
        // comes on; the end of the walk swaps them back.
        ToggleCharacterController(false);
        agent.Enabled = true;
        agent.SetDestination(position);
        // The walk animation is set by hand, as the agent and not the joystick moves the player.
        _animator!.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, 1f);
        while (!agent.HasPath)
        {
            yield return null;
        }
        while (agent.PathPending)
        {
            yield return null;
        }
        while (!agent.IsOnNavMesh)
        {
            yield return null;
        }
        // The remaining distance is read only while the agent is on the navigation surface, and
        // the walk ends within stoppingDistance of the target, 2 units by default.
        while (!(agent.IsOnNavMesh && agent.RemainingDistance <= stoppingDistance))
        {
            yield return null;
        }
        if (_animator != null)
        {
            _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, 0f);
        }
        ToggleCharacterController(true);
        agent.Enabled = false;
        _autoMoveRoutine = null;
    }

    public void TweenRotateToTarget(Vector3 targetPosition)
    {
        Transform.TweenKill();
        // The target is taken at the player's own height, so the player turns without tilting up
        // or down.
        Vector3 lookAt = new(targetPosition.X, Transform.Position.Y, targetPosition.Z);
        Transform.TweenLookAt(lookAt, TURN_DURATION);
    }

    public void Mount(Transform mountPoint, Action? onComplete = null)
    {
        // Both flags are set before the jump, so steering and attacks stop at once and not at the
        // landing.
        _isOnDonkey = true;
        _isMovementBlocked = true;
        ToggleCharacterController(false);
        Transform.TweenKill();
        Transform.TweenJump(mountPoint.Position, JUMP_HEIGHT, 1, JUMP_DURATION).SetEase(EEase.Linear).OnComplete(() =>
        {
            HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
            // Attached only on landing, keeping the world position, so the jump itself runs free
            // of the mount's transform.
            Transform.SetParent(mountPoint, true);
            onComplete?.Invoke();
        });
        // Lasts as long as the jump, so the player lands already turned like the mount. It has to
        // start after the TweenKill above, which would end it.
        Transform.TweenRotate(mountPoint.EulerAngles, JUMP_DURATION, ERotateMode.Shortest).SetEase(EEase.Linear);
    }

    public void Dismount(Action? onComplete = null)
    {
        // _isOnDonkey stays true until the landing, so _isDismounting is what stops a second call
        // from starting another jump.
        if (_isDismounting || !_isOnDonkey || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StartCoroutine(DoDismount(onComplete));
    }

    private IEnumerator DoDismount(Action? onComplete)
    {
        // Until this is cleared the player can neither be hurt nor attack.
        _isDismounting = true;
        // Detached before the landing point is worked out, so the donkey no longer carries the
        // player along during the jump.
        Transform.SetParent(null, true);
        Donkey.OnPlayerDismountBegin();

        Vector3 landing = GetDismountLandingPoint();
        Transform.TweenKill();
        var jump = Transform.TweenJump(landing, JUMP_HEIGHT, 1, JUMP_DURATION).SetEase(EEase.Linear);
        yield return jump.WaitForCompletion();

        HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
        _isMovementBlocked = false;
        // Idle time counts from the landing, not from before the ride.
        _idleTimer = 0f;
        ToggleCharacterController(true);
        // Both flags are cleared before the donkey and the caller are told, so their handlers see
        // a player who is off the donkey and free.
        _isDismounting = false;
        _isOnDonkey = false;
        Donkey.OnPlayerDismountComplete();
        onComplete?.Invoke();
    }

    /// <summary>The first side (right, left, back, front) with walkable ground near it that is open ground all the
    /// way from the donkey. When no side is, the farthest open point toward one of them, else the open ground under
    /// the donkey: never a locked tile, a wall or the sea.</summary>
    internal Vector3 GetDismountLandingPoint()
    {
        Vector3 p = Transform.Position;
        Vector3 right = Transform.Right * DISMOUNT_SIDE_DISTANCE;
        Vector3 forward = Transform.Forward * DISMOUNT_SIDE_DISTANCE;
        // Tried in this order, each 2 units from the player; the first one reachable over open
        // ground wins.
        Span<Vector3> candidates = stackalloc Vector3[] { p + right, p - right, p - forward, p + forward };
        Vector3 best = p;
        // Starts below zero so that a side open for a distance of 0 still counts as found, and a
        // value left at -1 means no side had any open point.
        float bestDistance = -1f;
        foreach (var c in candidates)
        {
            // With no walkable ground within a unit of the side, the raw point is used, so the
            // search can still go as far as open ground allows.
            Vector3 wanted = NavMesh.SamplePosition(c, out var hit, NAV_SAMPLE_DISTANCE, WALKABLE_AREA_MASK) ? hit.Position : c;
            if (!OpenGround.TryGetLastOpenAlong(p, wanted, out var last, out bool isWholeWay))
            {
                continue;
            }
            if (isWholeWay)
            {
                return last;
            }
            float d = HorizontalDistance(p, last);
            // A strict comparison keeps the earlier side on a tie: distances of 0.5, 1.2 and 1.2
            // pick the second.
            if (d > bestDistance)
            {
                bestDistance = d;
                best = last;
            }
        }
        if (bestDistance >= 0f)
        {
            return best;
        }
        // Reached when no side gave an open point; if there is no open ground nearby either, the
        // player lands where it is.
        return OpenGround.TryFindNear(p, DISMOUNT_SIDE_DISTANCE, out var ground) ? ground : p;
    }

    /// <summary>
    /// Height is ignored: (0, 5, 0) and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Does nothing without a controller, so callers need no check of their own.
    /// </summary>
    public void ToggleCharacterController(bool isEnabled)
    {
        if (_characterController != null)
        {
            _characterController.Enabled = isEnabled;
        }
    }

    public void OnAddItemToInventory()
    {
        // Items can arrive faster than a punch lasts. Going back to full size first keeps the next
        // punch from starting at a half-finished scale.
        Transform.LocalScale = Vector3.One;
        if (Transform.IsTweening())
        {
            Transform.TweenKill();
        }
        Transform.TweenPunchScale(ITEM_PUNCH, ITEM_PUNCH_DURATION, PUNCH_VIBRATO, PUNCH_ELASTICITY)
            .OnComplete(() => Transform.LocalScale = Vector3.One);
        if (_addToInventoryPfx != null)
        {
            _addToInventoryPfx.Play();
        }
    }

    /// <summary>
    /// Stores the value as it is, without a clamp to the maximum; the bar follows at its next
    /// update.
    /// </summary>
    public void SetHealth(int health) => _health = health;
}
