using System.Collections;
using System.Numerics;
using Platform;

/// <summary>Combat: strikes dealt and hits taken, with their push-back.</summary>
public partial class Enemy
{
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
}
