using Platform;

/// <summary>Footage aid: knocks an enemy back along its own forward direction each time it is switched on.</summary>
public class EnemyTakeDamage : Component
{
    [SerializeField] private Enemy? _enemy = null;
    [SerializeField] private float _pushBackForce = 0f;

    protected override void OnEnable()
    {
        if (_enemy != null)
        {
            _enemy.DoTakeDamagePushBack(_enemy.Transform.Forward * _pushBackForce);
        }
    }
}
