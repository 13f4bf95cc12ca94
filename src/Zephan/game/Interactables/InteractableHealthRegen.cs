/*
 * Heals a player standing in the inner zone of an unlocked spot and keeps the pot punching
 * meanwhile. Awake records the pot's local pose, OnInteractEnter starts the endless punch, and
 * OnInteractStay switches recharging on or off by the player's health. Full health and leaving the
 * zone both end in ResetPot, which kills the tween and puts the recorded pose back.
 */
using System.Numerics;
using Platform;

/// <summary>The health-regeneration spot: once unlocked, standing in its inner zone heals the player while the
/// pot bounces.</summary>
public class InteractableHealthRegen : InteractableBase
{
    public new const string DEBUG_LOG_PREFIX = "[InteractableHealthRegen] ";

    private const float POT_PUNCH = 0.2f;
    private const float POT_PUNCH_DURATION = 0.25f;

    [SerializeField] private Transform? _pot = null;

    private Vector3 _potLocalPosition;
    private Quaternion _potLocalRotation = Quaternion.Identity;
    private Vector3 _potLocalScale = Vector3.One;

    public override Action? _OnFtueInteractableEnter { get; set; }

    protected override void Awake()
    {
        if (_pot != null)
        {
            _potLocalPosition = _pot.LocalPosition;
            _potLocalRotation = _pot.LocalRotation;
            _potLocalScale = _pot.LocalScale;
        }
    }

    public override void OnAttentionStay(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        // The panel is for a locked spot and a player on foot; unlocking or mounting while inside
        // the zone hides it on the next stay.
        if (_isUnlocked || player._pIsOnDonkey)
        {
            HidePanel();
            return;
        }
        player._pIsInteracting = true;
        ShowPanel();
    }

    public override void OnInteractEnter(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        base.OnInteractEnter(other);
        if (!player._pIsMaxHealth && !player._pIsOnDonkey && _isUnlocked)
        {
            if (_pot != null)
            {
                _pot.TweenKill();
                // TweenKill can stop a punch mid-swing, so the recorded scale goes back first;
                // otherwise the next punch would start from a distorted size.
                _pot.LocalScale = _potLocalScale;
                // The strength follows the pot's own size: a recorded scale of 2 gives a punch of
                // 0.4 on that axis. Loop count -1 repeats until TweenKill.
                _pot.TweenPunchScale(_potLocalScale * POT_PUNCH, POT_PUNCH_DURATION, 10, 1f).SetLoops(-1, ELoopType.Yoyo);
            }
            AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_HEALTH_REGEN);
        }
    }

    public override void OnInteractStay(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        base.OnInteractStay(other);
        if (!_isUnlocked || player._pIsOnDonkey)
        {
            return;
        }
        if (!player._pIsMaxHealth)
        {
            player.RechargeHealth(true);
        }
        else
        {
            player.RechargeHealth(false);
            ResetPot();
        }
    }

    public override void OnInteractExit(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        base.OnInteractExit(other);
        // Healing and bouncing start only once unlocked, so a locked spot has nothing to stop. The
        // donkey is not tested here: a player who mounted inside still stops recharging on
        // leaving.
        if (_isUnlocked)
        {
            player.RechargeHealth(false);
            ResetPot();
        }
    }

    private void ResetPot()
    {
        if (_pot == null)
        {
            return;
        }
        _pot.TweenKill();
        _pot.LocalPosition = _potLocalPosition;
        _pot.LocalRotation = _potLocalRotation;
        // A punch stopped half-way would leave the pot swollen.
        _pot.LocalScale = _potLocalScale;
    }
}
