using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The hen house: on a cooldown it becomes ready and animates; a press of INTERACT lays egg pickups in
/// front of it, which fly to the first character within reach like any drop.</summary>
public class InteractableHenHouse : InteractableBase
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
    [SerializeField] private float _coolDown = 0f;
    [SerializeField] private Animation? _readyAnimation = null;
    [SerializeField] private Transform? _eggSpawnPoint = null;
    [SerializeField] private Transform? _henHouse = null;
    [SerializeField] private ParticleSystem? _eggSpawnPfx = null;

    private EState _state = EState.COOLDOWN;
    private float _coolDownTimer;
    private AnimationRestPose _readyAnimationPose = AnimationRestPose.Of(null);
    private Action? _interactPressedHandler;

    public EState _pState => _state;

    /// <summary>Authored, but the eggs are the whole reward: laying credits no XP.</summary>
    public int _pXp => _xp;

    private Action _pInteractPressedHandler => _interactPressedHandler ??= OnInteractPressed;

    protected override void Awake()
    {
        _readyAnimationPose = AnimationRestPose.Of(_readyAnimation);
    }

    protected override void Update()
    {
        if (_state != EState.COOLDOWN)
        {
            return;
        }
        _coolDownTimer -= Time.DeltaTime;
        if (_coolDownTimer <= 0f)
        {
            SwitchState(EState.READY);
        }
    }

    public void SwitchState(EState state)
    {
        _state = state;
        switch (state)
        {
            case EState.COOLDOWN:
                StopReadyAnimation();
                _coolDownTimer = _coolDown;
                break;
            case EState.READY:
                if (_readyAnimation != null)
                {
                    _readyAnimation.Play();
                }
                break;
            case EState.GIVING_EGGS:
                StopReadyAnimation();
                StartCoroutine(GiveEggs());
                break;
        }
    }

    public void StopReadyAnimation() => _readyAnimationPose.StopAndRestore(_readyAnimation);

    // ---- zones ----

    public override void OnAttentionStay(SceneObject other) => ShowPanelOnlyWhileLocked(other);

    public override void OnInteractEnter(SceneObject other)
    {
        var player = GetPlayerNotOnDonkey(other);
        if (player != null && _state == EState.READY)
        {
            player._pIsInteracting = true;
        }
    }

    public override void OnInteractStay(SceneObject other)
    {
        base.OnInteractStay(other);
        if (!IsFreeToOfferButton(other))
        {
            return;
        }
        if (_isUnlocked && _state == EState.READY)
        {
            InteractionSupport.OfferButton(ScreenGame.EPanel.INTERACT, ScreenGame.EButton.INTERACT, _pInteractPressedHandler);
        }
    }

    public void OnInteractPressed()
    {
        if (_state != EState.READY)
        {
            return;
        }
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        SwitchState(EState.GIVING_EGGS);
    }

    // ---- eggs ----

    private IEnumerator GiveEggs()
    {
        _isInteractingPlayer = true;
        RemoveScreenGameBtnPanel();
        var item = _itemData != null ? _itemData._pItem : GlobalDefines.EItem.EGG;
        for (int i = 0; i < _numItems; i++)
        {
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
