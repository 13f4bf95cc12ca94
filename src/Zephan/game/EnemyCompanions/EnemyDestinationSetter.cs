/*
 * Gives the enemy a single move order each time this object is enabled; the position is read at
 * that moment, so moving the object later does not redirect the enemy.
 */
using Platform;

/// <summary>A capture switch: sends its enemy to stop short of this object when enabled.</summary>
public class EnemyDestinationSetter : Component
{
    public const string DEBUG_LOG_PREFIX = "[EnemyDestinationSetter] ";

    private const float DEFAULT_STOPPING_DISTANCE = 3f;

    [SerializeField] private Enemy? _enemy = null;
    [SerializeField] private float _stoppingDistance = 0f;

    protected override void OnEnable()
    {
        // Zero or less means unset, and the default is written back into the field.
        if (_stoppingDistance <= 0f)
        {
            _stoppingDistance = DEFAULT_STOPPING_DISTANCE;
        }
        if (_enemy == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Enemy reference missing", this);
            return;
        }
        _enemy.SetDestination(Transform.Position, _stoppingDistance);
    }
}
