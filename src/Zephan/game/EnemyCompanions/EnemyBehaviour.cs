using Platform;

/// <summary>A capture switch: puts its enemy into a behaviour when enabled.</summary>
public class EnemyBehaviour : Component
{
    public const string DEBUG_LOG_PREFIX = "[EnemyBehaviour] ";

    [SerializeField] private Enemy? _enemy = null;
    [SerializeField] private Enemy.EBehaviour _behaviour = Enemy.EBehaviour.NULL;

    protected override void OnEnable()
    {
        if (_enemy == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Enemy reference missing", this);
            return;
        }
        _enemy.SwitchBehaviour(_behaviour);
    }
}
