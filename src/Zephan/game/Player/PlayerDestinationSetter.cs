using Platform;

/// <summary>Footage aid: when enabled, walks the player to this object's position.</summary>
public class PlayerDestinationSetter : Component
{
    public const string DEBUG_LOG_PREFIX = "[PlayerDestinationSetter] ";

    [SerializeField] private float _stoppingDistance = 0.25f;

    internal float _pStoppingDistance => _stoppingDistance;

    protected override void OnEnable()
    {
        var player = FindObjectOfType<Player>();
        if (player != null)
        {
            player.AutoMoveToPosition(Transform.Position, _stoppingDistance);
        }
    }
}
