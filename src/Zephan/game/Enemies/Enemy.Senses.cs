using System.Numerics;
using Platform;

/// <summary>Senses and steering: who is seen, where to go, how to turn.</summary>
public partial class Enemy
{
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
}
