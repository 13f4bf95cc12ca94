/*
 * Places the player at the respawn point once per enable, then fires the respawn trigger with root
 * motion on. Nothing happens unless both a player and a point exist; a missing agent or animator
 * skips only its own step.
 */
using Platform;

/// <summary>Footage aid: when enabled, places the player at a point and plays its respawn.</summary>
public class PlayerSpawn : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerSpawn] ";

    [SerializeField] private Transform? _respawnPoint = null;

    internal Transform? _pRespawnPoint => _respawnPoint;

    protected override void OnEnable()
    {
        var player = FindObjectOfType<Player>();
        if (player == null || _respawnPoint == null)
        {
            return;
        }
        var agent = player._pNavAgent;
        if (agent != null)
        {
            // Goes off before the transform is set, so that navigation does not contend with the
            // placement.
            agent.Enabled = false;
        }
        player.Transform.SetPositionAndRotation(_respawnPoint.Position, _respawnPoint.Rotation);
        var animator = player._pAnimator;
        if (animator != null)
        {
            animator.SetTrigger(GlobalDefines.ANIM_RESPAWN);
            animator.ApplyRootMotion = true;
        }
    }
}
