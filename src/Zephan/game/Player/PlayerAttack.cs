/*
 * Runs a scripted fight as a coroutine that lives between enable and disable. Enabling finds the
 * player if none is assigned, turns its navigation agent off, forces root motion, idles the listed
 * enemies and starts the routine. The routine then takes the enemies in list order, moving on when
 * the current one is dead or gone. Disabling releases root motion and stops the routine if it is
 * still held.
 */
using System.Collections;
using Platform;

/// <summary>Footage aid: when enabled, has the player fight a list of enemies in turn.</summary>
public class PlayerAttack : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerAttack] ";

    [SerializeField] private List<Enemy?> _enemies = new();
    [SerializeField] private Player? _player = null;

    private Routine? _routine;

    internal IReadOnlyList<Enemy?> _pEnemies => _enemies;

    internal Player? _pPlayer => _player;

    protected override void OnEnable()
    {
        Enemy._pIsSaveDisabled = true;
        if (_player == null)
        {
            _player = FindObjectOfType<Player>();
        }
        var player = _player != null ? _player : null;
        if (player == null)
        {
            return;
        }
        var agent = player._pNavAgent;
        if (agent != null)
        {
            agent.Enabled = false;
        }
        player._pForceRootMotion = true;
        foreach (var enemy in _enemies)
        {
            if (enemy != null)
            {
                enemy.SwitchBehaviour(Enemy.EBehaviour.IDLE);
            }
        }
        _routine = StartCoroutine(FightInTurn(player));
    }

    protected override void OnDisable()
    {
        if (_player != null)
        {
            _player._pForceRootMotion = false;
        }
        if (_routine != null)
        {
            StopCoroutine(_routine);
            _routine = null;
        }
    }

    private IEnumerator FightInTurn(Player player)
    {
        foreach (var current in _enemies)
        {
            if (current == null)
            {
                Log.Error(DEBUG_LOG_PREFIX + " Enemy reference missing.. skipping!");
                continue;
            }
            current.SwitchBehaviour(Enemy.EBehaviour.IDLE);
            // Checked again each frame, since either side can die or vanish between yields. Once
            // the player is dead this loop is skipped for the remaining enemies, which are only
            // set to idle.
            while (current != null && !current._pIsDead && player != null && !player._pIsDead)
            {
                player.TweenRotateToTarget(current.Transform.Position);
                player.SetEnemyTarget(current);
                // Every listed enemy is updated each frame, not just the current one; an enemy
                // listed twice is updated twice.
                foreach (var enemy in _enemies)
                {
                    if (enemy != null)
                    {
                        enemy.UpdateBehaviour();
                    }
                }
                yield return null;
            }
        }
        _routine = null;
    }
}
