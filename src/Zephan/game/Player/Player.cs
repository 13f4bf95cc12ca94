// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using System.Numerics;
using Platform;

/// <summary>The character the user steers: moved by a character controller under the drag joystick, buying tiles
/// with its forward ray, attacking by itself, sitting when idle, and respawned by the world manager.</summary>
public class Player : CharacterBase
{
    public new const string DEBUG_LOG_PREFIX = "[Player] ";
    public const float GROUND_LEVEL = -10f;
    public const float MAX_PIXEL_DISTANCE = 15f;

    [SerializeField] private SceneObject? _chair = null;

    private CharacterController? _characterController;
    private HealthBar? _healthBar;
    private float _healthBarVisibilityCooldownTimer;
    private bool _isDismounting;
    private Tile? _purchasingTile;
    private bool _isRechargingHealth;
    private float _healthRechargeRate;

    public static event Action? _OnRespawn;

    static Player()
    {
        Engine.Resetting += () => _OnRespawn = null;
    }

    public bool _pIsInteracting { get; set; }

    public bool _pIsMoving => _characterController != null && _characterController.Velocity != Vector3.Zero;

    public override bool _pCanTakeDamage => !_isDismounting && !_pIsInBoat;

    protected override void Awake()
    {
        base.Awake();
        if (_data == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Data is missing!");
            return;
        }
        _healthBar = GetComponentInChildren<HealthBar>(true);
        _characterController = GetComponent<CharacterController>();
        if (_navAgent != null)
        {
            _navAgent.Enabled = false;
        }
        GameManager._OnPlayerLevelUp += OnPlayerLevelUp;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameManager._OnPlayerLevelUp -= OnPlayerLevelUp;
    }

    private void OnPlayerLevelUp()
    {
        _pMaxHealth = GameManager.GetPlayerMaxHealth();
        _healthRechargeRate = _data != null && _data._pHealthRechargeTime > 0f ? _pMaxHealth / _data._pHealthRechargeTime : 0f;
    }

    public void Initialise(Vector3 startPosition)
    {
        ToggleCharacterController(false);
        Transform.Position = startPosition;
        ToggleCharacterController(true);
        _pMaxHealth = GameManager.GetPlayerMaxHealth();
        _health = _pMaxHealth;
        UpdateHealthBar();
        _healthRechargeRate = _data != null && _data._pHealthRechargeTime > 0f ? _pMaxHealth / _data._pHealthRechargeTime : 0f;
    }

    private void UpdateHealthBar()
    {
        if (_healthBar != null)
        {
            _healthBar.UpdateBar(_health, _pMaxHealth);
        }
    }

    protected override void Update()
    {
        base.Update();
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
    }

    public void UpdateMoveDirection(Vector3 moveDirection)
    {
    }

    public override void Respawn(Vector3 respawnPosition, Quaternion rotation)
    {
        _OnRespawn?.Invoke();
    }

    public override int GetStrength() => GameManager.GetPlayerStrength();

    protected override void UpdateAnimator()
    {
        base.UpdateAnimator();
    }

    protected override void UpdateAttack()
    {
        base.UpdateAttack();
    }

    protected override void ProcessTakeDamage(int damage, Enemy? enemy)
    {
        base.ProcessTakeDamage(damage, enemy);
        UpdateHealthBar();
    }

    protected override void DoTakeDamagePushBack(Vector3 direction, Action? onComplete = null) => onComplete?.Invoke();

    protected override void DoDeath()
    {
        base.DoDeath();
        ToggleCharacterController(false);
    }

    public void RechargeHealth(bool isRecharge) => _isRechargingHealth = isRecharge;

    public void BlockMovement(bool isBlocked) => _isMovementBlocked = isBlocked;

    public void AutoMoveToPosition(Vector3 position, float stoppingDistance = 2f)
    {
    }

    public void TweenRotateToTarget(Vector3 targetPosition)
    {
    }

    public void Mount(Transform mountPoint, Action? onComplete = null)
    {
    }

    public void Dismount(Action? onComplete = null)
    {
    }

    public void ToggleCharacterController(bool isEnabled)
    {
        if (_characterController != null)
        {
            _characterController.Enabled = isEnabled;
        }
    }

    public void OnAddItemToInventory()
    {
    }

    public void SetHealth(int health) => _health = health;
}
