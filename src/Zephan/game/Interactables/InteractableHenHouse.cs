using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The hen house: on a cooldown it becomes ready and animates; a press of INTERACT lays egg pickups in
/// front of it, which fly to the first character within reach like any drop.</summary>
public class InteractableHenHouse : InteractableCooldownReward
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableHenHouse] ";

    private const float PUNCH = 0.2f;
    private const float PUNCH_DURATION = 0.15f;
    private const float EGG_DELAY = 0.25f;
    private const float JUMP_POWER = 1f;
    private const int JUMP_COUNT = 2;
    private const float JUMP_DURATION = 0.5f;
    private const float JUMP_FORWARD = 3f;
    private const float JUMP_ABOVE_PLAYER = 0.5f;

    public enum EState
    {
        COOLDOWN = 0,
        READY = 1,
        GIVING_EGGS = 2,
    }

    [SerializeField] private InventoryItemData? _itemData = null;
    [SerializeField] private int _numItems = 0;
    [SerializeField] private int _xp = 0;
    [SerializeField] private Transform? _eggSpawnPoint = null;
    [SerializeField] private Transform? _henHouse = null;
    [SerializeField] private ParticleSystem? _eggSpawnPfx = null;

    public EState _pState => (EState)_pCycle;

    /// <summary>Authored, but the eggs are the whole reward: laying credits no XP.</summary>
    public int _pXp => _xp;

    public void SwitchState(EState state) => SwitchCycle((ECycle)state);

    protected override void OnGivingBegun() => StartCoroutine(GiveEggs());

    /// <summary>Unlike the well, a player riding the donkey is not marked.</summary>
    protected override Player? GetInteractingPlayer(SceneObject other) => GetPlayerNotOnDonkey(other);

    // ---- eggs ----

    private IEnumerator GiveEggs()
    {
        _isInteractingPlayer = true;
        RemoveScreenGameBtnPanel();
        var item = _itemData != null ? _itemData._pItem : GlobalDefines.EItem.EGG;
        // Owed from the press; each egg laid carries its own share.
        var owed = GameManager.OweItem(item);
        owed._items = Math.Max(_numItems, 0);
        for (int i = 0; i < _numItems; i++)
        {
            owed._items -= 1;
            var house = _henHouse;
            if (house != null)
            {
                house.TweenPunchScale(house.LocalScale * PUNCH, PUNCH_DURATION, 10, 1f);
            }
            if (_eggSpawnPfx != null)
            {
                _eggSpawnPfx.Play();
            }
            LayEgg(item);
            yield return new WaitForSeconds(EGG_DELAY);
        }
        GameManager.Settle(owed);
        _isInteractingPlayer = false;
        SwitchState(EState.COOLDOWN);
    }

    private void LayEgg(GlobalDefines.EItem item)
    {
        // An empty pickup pool gives fewer eggs.
        var go = GameManager.GetPickupGo(item);
        var pickup = go != null ? go.GetComponent<Pickup>() : null;
        if (pickup == null)
        {
            return;
        }
        pickup.OweToPlayer();
        var spawn = _eggSpawnPoint != null ? _eggSpawnPoint : Transform;
        pickup.ToggleRigidbody(false);
        var t = pickup.Transform;
        t.Rotation = EngineRandom.Rotation;
        t.Position = spawn.Position;
        float r = EngineRandom.Range(-1f, 1f);
        Vector3 to = spawn.Position + spawn.Right * r + spawn.Forward * JUMP_FORWARD;
        to.Y = GameManager._pPlayerPosition.Y + JUMP_ABOVE_PLAYER;
        t.TweenJump(to, JUMP_POWER, JUMP_COUNT, JUMP_DURATION).SetEase(EEase.Linear).OnComplete(() =>
        {
            if (pickup != null)
            {
                pickup.ToggleRigidbody(true);
            }
        });
    }
}
