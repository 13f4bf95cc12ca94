/*
 * Drives an enemy through its states. UpdateBehaviour runs the current state's update, and
 * SwitchBehaviour stores a new state, clears what the old one left running and performs the entry
 * actions. DEAD and RESPAWN have no update of their own, as coroutines carry them forward. Entry
 * actions may switch state again before the outer call returns, so code after a switch cannot
 * assume the state it asked for. The target, the chase timer and _isStriking are shared between
 * the updates and the entries.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The behaviour state machine: idle, roam, chase, attack, taking damage, dead and respawn, and the changes between them.</summary>
public partial class Enemy
{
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
                // The check may just have started a chase. Going on could let an expired idle
                // timer switch to ROAM, which drops the new target.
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
                // Runs after the arrival test because entering IDLE clears the target. In this
                // order a character seen on arrival still starts a chase in the same update.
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
                        // This switch also stops a push-back still running, so its completion
                        // callback is not called.
                        SwitchBehaviour(EBehaviour.ROAM);
                    }
                }
                break;
        }
    }

    private void UpdateChase(float dt)
    {
        var target = _pTargetPlayer;
        // An invulnerable target freezes the chase: no new destination is set and the chase timer
        // does not run down.
        if (target == null || target._pIsInvulnerable)
        {
            return;
        }
        Vector3 targetPosition = target.Transform.Position;
        SetDestination(targetPosition);
        float range = _data!._pAttackRange;
        // The threshold is added to the squared range, so it gives less extra reach as the range
        // grows. A threshold of 2, for example, would stretch a range of 1 to about 1.73 but a
        // range of 3 only to about 3.32.
        if (Vector3.DistanceSquared(targetPosition, _transform.Position) <= range * range + ATTACK_RANGE_THRESHOLD && _attackTimer <= 0f)
        {
            SwitchBehaviour(EBehaviour.ATTACK);
            return;
        }
        if (_pIsAtDestination)
        {
            // An agent that has arrived no longer turns its body by moving, so the enemy is turned
            // by hand while it waits to strike.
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
            // EnterAttack refuses to start against a striking target, so while one keeps striking
            // within reach the enemy alternates between CHASE and ATTACK.
            SwitchBehaviour(EBehaviour.CHASE);
        }
        else if (!_isStriking)
        {
            // Entered while the target was striking, so the attack never began; it begins now that the target
            // has stopped, or the enemy would stand there in its attack and never strike.
            SwitchBehaviour(EBehaviour.ATTACK);
        }
    }

    /// <summary>Enters a state and runs its entry actions; nothing at all without data or a navigation agent.</summary>
    public void SwitchBehaviour(EBehaviour behaviour)
    {
        // The entry methods use _data! and _navAgent! without checks of their own and rely on this
        // one.
        if (_data == null || _navAgent == null)
        {
            return;
        }
        // Stored before the entry actions, so that a nested switch made by one of them has the
        // last word.
        _behaviour = behaviour;
        _isStriking = false;
        // Left running, the old push-back would restart the agent and call its completion callback
        // in the middle of the new state.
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
                    // The state stays IDLE after this nested call. The two lines below still run,
                    // clearing the target again and setting the roaming speed.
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
                // Disabled first, so the agent does not work against the jump tween that
                // DeathRoutine puts on the body.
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
        // Refilled only once used up, so an interrupted chase goes on with what is left: with a
        // chase time of 5 seconds and 3 spent, coming back from ATTACK leaves 2.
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
        // Holds until SetDestination or the end of a push-back lets the agent move again.
        _navAgent!.IsStopped = true;
        SetAttacking(true);
        // Set only past the guard above; if it stays false in ATTACK, UpdateAttack enters the
        // state again.
        _isStriking = true;
        _OnAttack?.Invoke();
    }

    private void EnterTakeDamage()
    {
        // A hit costs what its hitter dealt and pushes away from the hitter; a switch to this state from elsewhere
        // (capture tooling) uses the current target's strength, as does a hit whose hitter is unknown.
        bool hasHit = _hasPendingHit;
        int damage = _pendingHitDamage;
        // A hitter that is missing or already destroyed gives way to the current target.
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
        // Must precede the push-back, whose routine tests _pIsDead before its first wait and goes
        // to DEAD at once.
        _health -= damage;
        UpdateHealthBar();
        ToggleEyebrowsActive(true);
        Vector3 d = Vector3.Zero;
        if (source != null)
        {
            d = MathX.SafeNormalize(source.Transform.Position - _transform.Position);
            // Flattened after normalising, so a height difference shortens the push: an offset of
            // (3, 4, 0) becomes (0.6, 0.8, 0), then (0.6, 0, 0), which is 60 percent of the full
            // distance. Without a source the direction stays zero and the enemy is not displaced.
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

    /// <summary>
    /// On an inactive object no coroutine is started and null is returned, so callers must accept a
    /// state entered without its routine.
    /// </summary>
    private Routine? StartRoutine(IEnumerator routine) => SceneObject.ActiveInHierarchy ? StartCoroutine(routine) : null;
}
