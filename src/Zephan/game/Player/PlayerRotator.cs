/*
 * Eases the player's rotation toward a target, one partial turn per frame. Update finds and caches
 * the player's transform when none is held, then calls TurnToward, which PlayerRotateToCamera also
 * uses with the camera as its point.
 */
using System.Numerics;
using Platform;

/// <summary>Footage aid: turns the player toward a target every frame.</summary>
public class PlayerRotator : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerRotator] ";

    [SerializeField] private Transform? _target = null;
    [SerializeField] private Transform? _playerTrans = null;
    [SerializeField] private Camera? _camera = null;

    internal Transform? _pTarget => _target;

    internal Transform? _pPlayerTrans => _playerTrans;

    internal Camera? _pCamera => _camera;

    private const float TURN_SPEED = 4f;

    protected override void Update()
    {
        if (_target != null)
        {
            if (_playerTrans == null)
            {
                var player = FindObjectOfType<Player>();
                _playerTrans = player != null ? player.Transform : null;
            }
            TurnToward(_playerTrans != null ? _playerTrans : null, _target.Position, TURN_SPEED);
        }
    }

    /// <summary>One step of a spherical blend toward facing (point x, 0, point z), by frame time × speed.</summary>
    internal static void TurnToward(Transform? player, Vector3 point, float speed)
    {
        if (player == null)
        {
            return;
        }
        // The point's height is ignored: a player at (1, 0, 1) and a point at (4, 2, 5) give (3,
        // 0, 4).
        Vector3 look = new Vector3(point.X, 0f, point.Z) - player.Position;
        if (look == Vector3.Zero)
        {
            // A zero vector has no direction to build a rotation from, so the current one is kept.
            return;
        }
        Quaternion target = MathX.LookRotation(look, MathX.Up);
        // A 0.02 s frame at speed 4 covers 0.08 of the remaining angle, so the turn slows as it
        // nears the target.
        player.Rotation = MathX.Slerp(player.Rotation, target, Time.DeltaTime * speed);
    }
}
