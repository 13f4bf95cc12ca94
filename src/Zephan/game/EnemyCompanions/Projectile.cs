using System.Numerics;
using Platform;

/// <summary>A pooled shot: flies straight ahead from where it is fired with a muzzle flash, and goes back to the pool
/// it was handed when its path meets a solid collider (with a hit flash there) or when its life runs out.</summary>
public class Projectile : Component, PrefabPool.IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[Projectile] ";
    public const float LIFETIME = 5f;

    [SerializeField] private float _speed = 12f;
    [SerializeField] private int _hitLayers = Physics.DEFAULT_RAYCAST_LAYERS;
    [SerializeField] private ParticleSystem? _muzzlePfx = null;
    [SerializeField] private ParticleSystem? _hitPfx = null;

    private PrefabPool? _pool;
    private Transform? _shooter;
    private float _fireTime;
    private bool _isFlying;

    public bool _pIsFlying => _isFlying;

    protected override void Awake()
    {
        // The flashes stay where they went off while the shot flies on or rests in the pool.
        Detach(_muzzlePfx);
        Detach(_hitPfx);
    }

    protected override void OnDestroy()
    {
        if (_muzzlePfx != null)
        {
            Destroy(_muzzlePfx.SceneObject);
        }
        if (_hitPfx != null)
        {
            Destroy(_hitPfx.SceneObject);
        }
    }

    private static void Detach(ParticleSystem? pfx)
    {
        if (pfx != null)
        {
            pfx.Transform.SetParent(null, true);
        }
    }

    /// <summary>Starts the flight from the current pose; <paramref name="shooter"/>'s own colliders are flown through.</summary>
    public void Launch(PrefabPool? pool, Transform? shooter)
    {
        _pool = pool;
        _shooter = shooter;
        _fireTime = Time.GameTime;
        _isFlying = true;
        Play(_muzzlePfx, Transform.Position);
    }

    protected override void Update()
    {
        if (!_isFlying)
        {
            return;
        }
        if (Time.GameTime - _fireTime >= LIFETIME)
        {
            End();
            return;
        }
        float step = _speed * Time.DeltaTime;
        if (step <= 0f)
        {
            return;
        }
        Vector3 from = Transform.Position;
        Vector3 forward = Transform.Forward;
        if (Physics.Raycast(from, forward, out var hit, step, _hitLayers, EQueryTriggerInteraction.Ignore)
            && !IsShooter(hit.Collider))
        {
            Transform.Position = hit.Point;
            Play(_hitPfx, hit.Point);
            End();
            return;
        }
        Transform.Position = from + forward * step;
    }

    private bool IsShooter(Collider collider) =>
        _shooter != null && (collider.Transform == _shooter || collider.Transform.IsChildOf(_shooter));

    private static void Play(ParticleSystem? pfx, Vector3 at)
    {
        if (pfx != null)
        {
            pfx.Transform.Position = at;
            pfx.Play();
        }
    }

    private void End()
    {
        _isFlying = false;
        if (_pool != null)
        {
            _pool.ReturnToPool(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    void PrefabPool.IPoolCallbacks.OnInstantiated(PrefabPool pool) => _pool = pool;

    void PrefabPool.IPoolCallbacks.OnAllocatedFromPool()
    {
    }

    void PrefabPool.IPoolCallbacks.OnReturnToPool() => _isFlying = false;
}
