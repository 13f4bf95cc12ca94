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
}
