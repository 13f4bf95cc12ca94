/*
 * Carries a killed enemy from its death jump to its return. DeathRoutine ends in a shake tween
 * whose completion calls OnDeathShakeComplete, which pays out and switches to RESPAWN; that state
 * starts RespawnRoutine, which ends in ROAM. The kill's XP is held in _owedKillXp between the
 * first two steps.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>Death with a jump, a pop and a drop, and the respawn.</summary>
public partial class Enemy
{
    /// <summary>The XP of a kill by the player, owed from the death until its orbs fly.</summary>
    private OwedReward? _owedKillXp;

    private IEnumerator DeathRoutine()
    {
        // Closes a debt left by an earlier death whose shake never completed, before the next line
        // overwrites the reference.
        GameManager.Settle(_owedKillXp);
        _owedKillXp = _pTargetPlayer is Player && _data != null ? GameManager.Owe(0, _data._pGivenXp) : null;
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
        // Lasts as long as the 0.75 second jump, so the kill below does not cut the jump short.
        yield return _waitThreeQuarterSecond;

        AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_POP, _transform.Position);
        Tweens.Kill(_transform);
        _transform.TweenShakeScale(0.45f, 1f, 100, 90f, true).OnComplete(_onDeathShakeComplete);
    }

    private void OnDeathShakeComplete()
    {
        // The tween can finish after the enemy was destroyed, and the engine then compares it
        // equal to null.
        if (this == null)
        {
            return;
        }
        GameManager.SpawnInventoryPickupAtPositionAndRadius(_pItemDrop, _transform.Position);
        // The debt ends in the same step that hands over the XP below, so it is not counted twice.
        GameManager.Settle(_owedKillXp);
        _owedKillXp = null;
        if (_pTargetPlayer is Player)
        {
            GameManager.ShakeCamera(4f, 0.35f, 5f);
            GameManager.AddXpByUIMover(_data != null ? _data._pGivenXp : 0, 25);
            HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
        }
        _OnAnyDeathComplete?.Invoke(this);
        // Comes last because entering RESPAWN clears the target that the check above reads.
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

        // Leaving here keeps the enemy in RESPAWN with its agent disabled and its health not
        // refilled.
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
        // Placed before the agent is enabled, since an agent attaches to the surface near where
        // its body stands.
        _transform.Position = _respawnPosition;
        if (_navAgent != null)
        {
            _navAgent.Enabled = true;
        }
        SwitchBehaviour(EBehaviour.ROAM);
    }
}
