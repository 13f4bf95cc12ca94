using System.Numerics;
using Platform;

/// <summary>A pooled single-item object: lies still for a second, then homes to the first character in reach;
/// the player puts its item into the inventory, a bot takes it away for nothing.</summary>
public class Pickup : Component, PrefabPool.IPoolCallbacks
{
    public const string DEBUG_LOG_PREFIX = "[Pickup] ";
    public const float PICK_RANGE_SQRD = 40.0f;
    public const float MOVE_TO_PLAYER_SPEED = 35.0f;
    public const float INITIAL_PICK_UP_COOLDOWN = 1.0f;
    public const float SPAWN_FORCE_UP = 4.0f;
    public const float SPAWN_FORCE_FORWARD = 3.0f;

    private const float ARRIVE_DISTANCE_SQRD = 1f;
    // A pickup this far below where it was thrown from has gone over the land's edge.
    private const float FALL_LIMIT = 3f;
    private const float GROUND_SAMPLE_DISTANCE = 10f;
    private const int WALKABLE_AREA_MASK = 1;
    private const float REST_HEIGHT = 0.5f;
    private const float RIM_CLEARANCE = 1f;

    private static readonly List<Pickup> _activePickups = new();
    private static bool _blockMoveToCharacter;

    [SerializeField] private InventoryItemData? _inventoryItemData = null;
    [SerializeField] private SceneObject? _ftueArrow = null;

    private Rigidbody? _rigidBody;
    private Collider? _collider;
    private Rigidbody? _body;
    private float _spawnTime;
    private CharacterBase? _character;
    private CharacterBase? _tmpCharacter;
    private Vector3 _throwPosition;
    private bool _hasThrowPosition;
    private OwedReward? _owed;

    static Pickup()
    {
        Engine.Resetting += () =>
        {
            _activePickups.Clear();
            _blockMoveToCharacter = false;
        };
    }

    public static IReadOnlyList<Pickup> _pActivePickups => _activePickups;

    public static bool _pBlockMoveToCharacter
    {
        get => _blockMoveToCharacter;
        set => _blockMoveToCharacter = value;
    }

    public GlobalDefines.EItem _pItem => _inventoryItemData != null ? _inventoryItemData._pItem : GlobalDefines.EItem.NULL;

    internal CharacterBase? _pCharacter => _character ? _character : null;

    internal SceneObject? _pFtueArrow => _ftueArrow;

    public void SpawnUsingRigidbodyForce(Vector3 direction)
    {
        KeepThrowPosition();
        if (direction != Vector3.Zero)
        {
            Transform.Rotation = MathX.LookRotation(Vector3.Normalize(direction), MathX.Up);
        }
        var body = GetRigidbody();
        if (body != null)
        {
            body.IsKinematic = false;
            body.AddForce(MathX.Up * SPAWN_FORCE_UP + Transform.Forward * SPAWN_FORCE_FORWARD, EForceMode.Impulse);
        }
    }

    public void SpawnWithoutRigidbody() => ToggleRigidbody(false);

    public void AddForce(Vector3 force, EForceMode mode)
    {
        KeepThrowPosition();
        ToggleRigidbody(true);
        var body = GetRigidbody();
        if (body != null)
        {
            body.AddForce(force, mode);
        }
    }

    public void ToggleRigidbody(bool isActive)
    {
        var body = GetRigidbody();
        if (body != null)
        {
            body.IsKinematic = !isActive;
        }
    }

    private Rigidbody? GetRigidbody()
    {
        if (_rigidBody == null)
        {
            _rigidBody = GetComponent<Rigidbody>();
        }
        return _rigidBody ? _rigidBody : null;
    }

    /// <summary>The item is the player's reward: saves count it as carried until it is picked up (or taken by a
    /// bot, or put back).</summary>
    internal void OweToPlayer()
    {
        GameManager.Settle(_owed);
        _owed = _pItem != GlobalDefines.EItem.NULL ? GameManager.OweItem(_pItem) : null;
    }

    public void ShowFtueArrow()
    {
        if (_ftueArrow != null)
        {
            _ftueArrow.SetActive(true);
        }
    }

    private void HideFtueArrow()
    {
        if (_ftueArrow != null)
        {
            _ftueArrow.SetActive(false);
        }
    }

    /// <summary>Homes to the character without the range test; the wait after allocation still applies.</summary>
    public void ForceMoveToCharacter(CharacterBase? character)
    {
        _blockMoveToCharacter = false;
        if (character != null)
        {
            TakeCharacter(character);
        }
    }

    private void TakeCharacter(CharacterBase character)
    {
        if (_collider != null)
        {
            _collider.Enabled = false;
        }
        if (_body != null)
        {
            _body.IsKinematic = true;
        }
        HideFtueArrow();
        _character = character;
    }

    private void KeepThrowPosition()
    {
        _throwPosition = Transform.Position;
        _hasThrowPosition = true;
    }

    /// <summary>A thrown pickup that flew over the land's edge is put back on the nearest walkable ground, so the
    /// item is never lost where nobody can reach it.</summary>
    private void RescueFromFall()
    {
        if (!_hasThrowPosition || _character != null || Transform.Position.Y > _throwPosition.Y - FALL_LIMIT)
        {
            return;
        }
        if (!NavMesh.SamplePosition(_throwPosition, out var ground, GROUND_SAMPLE_DISTANCE, WALKABLE_AREA_MASK))
        {
            return;
        }
        // The surface runs up to the rim's wall: step a little further in so the item rests clear of it.
        Vector3 inward = ground.Position - _throwPosition;
        inward.Y = 0f;
        Vector3 rest = ground.Position;
        if (inward.LengthSquared() > 1e-6f
            && NavMesh.SamplePosition(rest + Vector3.Normalize(inward) * RIM_CLEARANCE, out var inside, RIM_CLEARANCE, WALKABLE_AREA_MASK))
        {
            rest = inside.Position;
        }
        Transform.Position = rest + Vector3.UnitY * REST_HEIGHT;
        var body = GetRigidbody();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void Update()
    {
        RescueFromFall();
        if (Time.GameTime - INITIAL_PICK_UP_COOLDOWN < _spawnTime || _blockMoveToCharacter)
        {
            return;
        }
        if (_character == null)
        {
            Vector3 position = Transform.Position;
            // The first character in reach in registry order, not the nearest. By index: a foreach over the
            // read-only list would box its enumerator every frame a pickup lies waiting.
            var characters = CharacterBase._pAllPlayers;
            for (int i = 0; i < characters.Count; i++)
            {
                var candidate = characters[i];
                _tmpCharacter = candidate;
                if (candidate != null && Vector3.DistanceSquared(position, candidate._pPosition) <= PICK_RANGE_SQRD)
                {
                    TakeCharacter(candidate);
                    break;
                }
            }
            _tmpCharacter = null;
        }
        var character = _character ? _character : null;
        if (character == null)
        {
            _character = null;
            return;
        }
        Vector3 target = character._pPosition + Vector3.UnitY;
        Transform.Position = MoveTowards(Transform.Position, target, MOVE_TO_PLAYER_SPEED * Time.DeltaTime);
        if (Vector3.DistanceSquared(Transform.Position, target) <= ARRIVE_DISTANCE_SQRD)
        {
            GlobalDefines.EItem item = _pItem;
            if (character is Player)
            {
                Inventory.AddToInventory(item);
            }
            AudioHelper.PlaySfxAtPosition(GlobalDefines.AUDIO_SFX_PICKUP, Transform.Position);
            GameManager.ReturnItemToPool(SceneObject, item);
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    public void OnInstantiated(PrefabPool pool)
    {
        _collider = GetComponent<Collider>();
        _body = GetComponent<Rigidbody>();
        HideFtueArrow();
    }

    public void OnAllocatedFromPool()
    {
        _spawnTime = Time.GameTime;
        if (!_activePickups.Contains(this))
        {
            _activePickups.Add(this);
        }
    }

    public void OnReturnToPool()
    {
        GameManager.Settle(_owed);
        _owed = null;
        _character = null;
        _hasThrowPosition = false;
        HideFtueArrow();
        if (_collider != null)
        {
            _collider.Enabled = true;
        }
        if (_body != null)
        {
            _body.IsKinematic = false;
        }
        _activePickups.Remove(this);
    }
}
