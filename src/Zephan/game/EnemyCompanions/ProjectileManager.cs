/*
 * Turns an enemy's attack event into a timed burst of shots. Awake subscribes Fire to the Enemy on
 * the same object; Fire waits out the delay, then notes the start time and raises _isFiring.
 * Update does the shooting while that flag is up and lowers it when the duration has passed.
 */
using Platform;

/// <summary>Fires a burst of pooled projectiles from the fire point each time its enemy starts an attack: after a
/// delay, one every fire interval for the burst's duration. The shots deal no damage.</summary>
public class ProjectileManager : Component
{
    public const string DEBUG_LOG_PREFIX = "[ProjectileManager] ";

    [SerializeField] private Transform? _firePoint = null;
    [SerializeField] private float _delay = 0f;
    [SerializeField] private float _duration = 0f;
    /// <summary>
    /// Seconds between shots, not shots per second.
    /// </summary>
    [SerializeField] private float _fireRate = 0f;
    [SerializeField] private PrefabPool? _pool = null;

    private Enemy? _enemy;
    private bool _isFiring;
    /// <summary>
    /// Negative infinity lets the very first shot go without waiting for an interval.
    /// </summary>
    private float _lastFireTime = float.NegativeInfinity;
    private float _fireStartTime;

    public bool _pIsFiring => _isFiring;

    protected override void Awake()
    {
        _enemy = GetComponent<Enemy>();
        if (_enemy != null)
        {
            _enemy._OnAttack += Fire;
        }
    }

    protected override void OnDestroy()
    {
        // Plain reference test: unsubscribe even from an enemy destroyed first.
        if (!ReferenceEquals(_enemy, null))
        {
            _enemy._OnAttack -= Fire;
            _enemy = null;
        }
    }

    public async void Fire()
    {
        if (_isFiring)
        {
            return;
        }
        try
        {
            await EngineTask.DelaySeconds(_delay);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The object may have been destroyed during the delay.
        if (this == null)
        {
            return;
        }
        _fireStartTime = Time.GameTime;
        _isFiring = true;
    }

    protected override void Update()
    {
        if (_pool == null || !_isFiring)
        {
            return;
        }
        float now = Time.GameTime;
        if (now - _fireStartTime > _duration)
        {
            _isFiring = false;
            return;
        }
        // With a duration of 1 and an interval of 0.3, shots leave at about 0, 0.3, 0.6 and 0.9
        // seconds, each on the first frame past its interval.
        if (now - _lastFireTime > _fireRate)
        {
            var from = _firePoint != null ? _firePoint : Transform;
            var go = _pool.AllocateFromPool(from.Position, from.Rotation);
            var projectile = go != null ? go.GetComponent<Projectile>() : null;
            if (projectile != null)
            {
                // Passing this transform as the shooter lets the shots fly through the enemy's own
                // colliders.
                projectile.Launch(_pool, Transform);
            }
            // Noted even when the pool gave nothing, so the next try also waits an interval.
            _lastFireTime = now;
        }
    }

    public void ReturnToPool(SceneObject? go)
    {
        if (_pool != null && go != null)
        {
            _pool.ReturnToPool(go);
        }
    }
}
