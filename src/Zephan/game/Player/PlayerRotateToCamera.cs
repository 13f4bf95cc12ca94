/*
 * Turns the player toward the camera's current position a little each frame, using the blend in
 * PlayerRotator. Awake falls back to the main camera when none is assigned, and without a camera
 * the update does nothing.
 */
using Platform;

/// <summary>Footage aid: turns the player toward the camera every frame.</summary>
public class PlayerRotateToCamera : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerRotateToCamera] ";

    [SerializeField] private Camera? _camera = null;
    [SerializeField] private Transform? _playerTrans = null;

    internal Camera? _pCamera => _camera;

    internal Transform? _pPlayerTrans => _playerTrans;

    private const float TURN_SPEED = 4f;

    protected override void Awake()
    {
        if (_camera == null)
        {
            _camera = Camera.Main;
        }
    }

    protected override void Update()
    {
        var cam = _camera != null ? _camera : null;
        if (cam != null)
        {
            PlayerRotator.TurnToward(FindPlayerTransform(), cam.Transform.Position, TURN_SPEED);
        }
    }

    private Transform? FindPlayerTransform()
    {
        // The search runs only while no transform is held, so a player that appears late is picked
        // up on a later frame.
        if (_playerTrans == null)
        {
            var player = FindObjectOfType<Player>();
            _playerTrans = player != null ? player.Transform : null;
        }
        return _playerTrans != null ? _playerTrans : null;
    }
}
