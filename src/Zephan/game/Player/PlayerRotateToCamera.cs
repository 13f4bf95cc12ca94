using Platform;

/// <summary>Footage aid: turns the player toward the camera every frame.</summary>
public class PlayerRotateToCamera : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerRotateToCamera] ";

    [SerializeField] private Camera? _camera = null;
    [SerializeField] private Transform? _playerTrans = null;

    internal Camera? _pCamera => _camera;

    internal Transform? _pPlayerTrans => _playerTrans;
}
