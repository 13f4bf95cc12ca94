/*
 * Runs an unlockable place from its stored state to its payment. Initialise must come first: it
 * derives the save id from the position, loads the flag, opens places that cost nothing and sets
 * up the panel. After that, zone messages drive it: the attention zone shows and hides the info
 * panel, and the interact zone offers the UNLOCK button while CanUnlock holds. A press reaches
 * OnUnlockPressed, which checks again, calls Unlock for the state and effects, takes the cost and
 * raises the events. Derived kinds override the virtual steps and reuse the protected helpers.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>Base of the unlockable interactables reached through trigger zones: the unlock cost (items, a player
/// level or coins), the stored unlocked flag, the locked and unlocked looks, the attention zone with its info
/// panel and the interact zone with the UNLOCK button.</summary>
public class InteractableBase : Component, FtueInteractable.IFtueInteractable
{
    public const string DEBUG_LOG_PREFIX = "[HubUpgrade] ";
    public const string SAVE_KEY_FORMAT = "inter_{0}{1}";
    /// <summary>
    /// Appended to the id, so a place at x 37.5 and z -4 is stored under "inter_37.5-4_ul".
    /// </summary>
    public const string SAVE_KEY_UNLOCKED_SUFFIX = "_ul";

    private const float UNLOCK_DROP_HEIGHT = 10f;
    private const float UNLOCK_DROP_DURATION = 0.5f;
    private const float UNLOCK_PUNCH = 0.35f;
    private const float UNLOCK_PUNCH_DURATION = 0.25f;
    private const float UNLOCK_PFX_DELAY = 0.25f;
    private const float STAND_POINT_STOPPING_DISTANCE = 2f;

    /// <summary>An item cost; an amount of 0 or less asks no items.</summary>
    [Serializable]
    public class ItemUnlockRequirement
    {
        [SerializeField] public GlobalDefines.EItem _item = GlobalDefines.EItem.EGG;
        [SerializeField] public int _amount;
    }

    [SerializeField] protected string _name = string.Empty;
    [SerializeField] protected string _description = string.Empty;
    [SerializeField] protected SceneObject? _locked = null;
    [SerializeField] protected SceneObject? _unlocked = null;
    [SerializeField] protected SceneObject? _unlockPfx = null;
    [SerializeField] protected Transform? _unlockStandPoint = null;
    [SerializeField] protected ItemUnlockRequirement _itemRequirement = new();
    /// <summary>
    /// A level of 0 or less sets no level condition. A positive level makes _coins irrelevant, and
    /// a positive item amount overrides both.
    /// </summary>
    [SerializeField] protected int _playerLevel = 0;
    [SerializeField] protected int _coins = 0;

    protected bool _isUnlocked;
    protected InteractablePanel? _interactablePanel;
    protected string _id = string.Empty;
    private string? _unlockedKeyId;
    private string _unlockedKey = string.Empty;
    /// <summary>
    /// While true, IsFreeToOfferButton refuses the button and takes the panel away.
    /// </summary>
    protected bool _isInteractingPlayer;

    private bool _isSaveSubscribed;
    private bool _isDonkeySubscribed;
    /// <summary>
    /// Remembers that this object put the button up, so OnInteractStay clears the HUD once when the
    /// price is lost and not on every stay, which would also hide panels of others.
    /// </summary>
    private bool _isUnlockOffered;
    private Action? _unlockPressedHandler;

    public static event Action? _OnAnyUnlock;

    public event Action? _OnUnlock;

    public event Action? _OnInteractEnter;

    static InteractableBase()
    {
        // Static subscribers would otherwise carry over an engine reset.
        Engine.Resetting += () => _OnAnyUnlock = null;
    }

    // ---- tutorial hooks ----

    public virtual Action? _OnFtueInteractableEnter { get; set; }

    public Action? _OnFtueInteractableUnlock { get; set; }

    public Action? _OnFtueInteractablePress { get; set; }

    public virtual bool _pIsUnlocked => _isUnlocked;

    // ---- views ----

    public ItemUnlockRequirement _pItemRequirement => _itemRequirement ??= new ItemUnlockRequirement();

    public int _pPlayerLevel => _playerLevel;

    public int _pCoins => _coins;

    public string _pName => _name ?? string.Empty;

    public string _pDescription => _description ?? string.Empty;

    internal string _pId => _id;

    internal bool _pIsInteractingPlayer => _isInteractingPlayer;

    internal InteractablePanel? _pInteractablePanel => _interactablePanel ? _interactablePanel : null;

    /// <summary>
    /// Created once and reused, so the handler that is removed is the one that was added and
    /// repeated stays allocate nothing. It calls the override of OnUnlockPressed where there is
    /// one.
    /// </summary>
    private Action _pUnlockPressedHandler => _unlockPressedHandler ??= OnUnlockPressed;

    /// <summary>"inter_" then x then z of the position, each as the shortest invariant float text ("inter_37.5-4").</summary>
    public static string GetSaveId(Vector3 position) =>
        string.Format(CultureInfo.InvariantCulture, SAVE_KEY_FORMAT, position.X, position.Z);

    // ---- start-up ----

    public virtual void Initialise()
    {
        // The position must be final by now. Height isn't part of the id, so two places with the
        // same x and z would share one stored flag, and moving a place gives it a new key.
        _id = GetSaveId(Transform.Position);
        if (!_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave += Save;
            _isSaveSubscribed = true;
        }
        // Needs the id from above, and must precede the free-of-charge check, which would
        // otherwise be undone by the loaded value.
        Load();

        var req = _pItemRequirement;
        if (!_isUnlocked && _coins <= 0 && _playerLevel <= 0 && req._amount <= 0)
        {
            // Nothing to pay: open without the unlock effect; the next save stores it.
            _isUnlocked = true;
        }

        // Runs after both the stored flag and the free case are settled, so the right look shows
        // from the start.
        SetLockedAndUnlockedActive();
        _interactablePanel = GetComponentInChildren<InteractablePanel>(true);
        if (_interactablePanel != null)
        {
            _interactablePanel.Setup(this);
        }
        if (_unlockPfx != null)
        {
            _unlockPfx.SetActive(false);
        }

        // Guarded like the save event, so a second Initialise doesn't subscribe twice.
        if (!_isDonkeySubscribed)
        {
            Donkey._OnMountOrDismount += OnMountOrDismount;
            _isDonkeySubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        // Both events are static and would go on calling, and saving, a destroyed object.
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            _isSaveSubscribed = false;
        }
        if (_isDonkeySubscribed)
        {
            Donkey._OnMountOrDismount -= OnMountOrDismount;
            _isDonkeySubscribed = false;
        }
    }

    private void OnMountOrDismount(bool isMount)
    {
        // Mounting and dismounting both clear the HUD. If the player is on foot in the zone, the
        // next stay message brings back what applies.
        RemoveScreenGameBtnPanel();
        HidePanel();
    }

    // ---- cost ----

    /// <summary>Only one kind of cost applies: items, else a level, else coins.</summary>
    public virtual bool CanUnlock()
    {
        // Tested in a fixed order, and the first cost that is set decides: with 3 items, level 5
        // and 100 coins all configured, owning the 3 items is enough.
        var req = _pItemRequirement;
        if (req._amount > 0)
        {
            return Inventory.GetNumOfItems(req._item) >= req._amount;
        }
        if (_playerLevel > 0)
        {
            return GameManager._pPlayerLevel >= _playerLevel;
        }
        if (_coins <= 0)
        {
            return true;
        }
        return GameManager._pCoins >= _coins;
    }

    // ---- zones ----

    public virtual void OnAttentionEnter(SceneObject other)
    {
        var player = GetPlayerNotOnDonkey(other);
        if (player != null)
        {
            player._pIsInteracting = true;
        }
    }

    public virtual void SetLockedAndUnlockedActive()
    {
        if (_locked != null)
        {
            _locked.SetActive(!_isUnlocked);
        }
        if (_unlocked != null)
        {
            _unlocked.SetActive(_isUnlocked);
        }
    }

    public virtual void OnAttentionStay(SceneObject other)
    {
        // Repeated on every stay, so the panel also appears for a player who dismounts inside the
        // zone.
        if (GetPlayerNotOnDonkey(other) != null)
        {
            ShowPanel();
        }
    }

    public virtual void OnAttentionExit(SceneObject other)
    {
        // Uses GetPlayer, not the on-foot variant as on entering, so the interacting flag is
        // cleared even if the player rides out of the zone.
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        player._pIsInteracting = false;
        HidePanel();
    }

    public virtual void OnInteractEnter(SceneObject other)
    {
        var player = GetPlayerNotOnDonkey(other);
        if (player == null)
        {
            return;
        }
        // Raised for an already unlocked place too; only a rider or another object is turned away.
        _OnInteractEnter?.Invoke();
        _OnFtueInteractableEnter?.Invoke();
        player._pIsInteracting = true;
    }

    public virtual void OnInteractStay(SceneObject other)
    {
        if (GetPlayerNotOnDonkey(other) == null || _isUnlocked)
        {
            return;
        }
        // Checked on every stay, so the button appears as soon as the cost is met, without leaving
        // and coming back.
        if (CanUnlock())
        {
            if (ScreenGame._pInstance != null)
            {
                InteractionSupport.OfferButton(ScreenGame.EPanel.UNLOCK, ScreenGame.EButton.UNLOCK, _pUnlockPressedHandler);
                _isUnlockOffered = true;
            }
        }
        else if (_isUnlockOffered)
        {
            // The price went out of reach while standing here (coins spent elsewhere): take the offer back.
            RemoveScreenGameBtnPanel();
        }
    }

    public virtual void OnInteractExit(SceneObject other)
    {
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        player._pIsInteracting = false;
        RemoveScreenGameBtnPanel();
    }

    public void RemoveScreenGameBtnPanel()
    {
        var screen = ScreenGame._pInstance;
        if (screen == null || !screen._pIsShowing)
        {
            return;
        }
        // NONE hides whichever context panel is up, not only UNLOCK.
        screen.SwitchPanel(ScreenGame.EPanel.NONE);
        screen.RemoveButtonOnClickEventHandler(ScreenGame.EButton.UNLOCK, _pUnlockPressedHandler);
        _isUnlockOffered = false;
    }

    // ---- unlock ----

    public virtual void OnUnlockPressed()
    {
        if (_isUnlocked || !CanUnlock())
        {
            // A stale button (the price went out of reach): never unlock for less than the cost.
            RemoveScreenGameBtnPanel();
            return;
        }
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        RemoveScreenGameBtnPanel();
        // Unlocked before the cost is taken, so code that reacts to the payment already finds the
        // place open. The affordability check has to stay above this.
        Unlock(true);

        var req = _pItemRequirement;
        // Takes the same single cost that CanUnlock tested. A level is only a threshold: at level
        // 5 with 100 coins also configured, nothing is deducted.
        if (req._amount > 0)
        {
            Inventory.RemoveFromInventory(req._item, req._amount);
        }
        else if (_playerLevel <= 0 && _coins > 0)
        {
            GameManager.DeductCoins(_coins);
        }

        if (_interactablePanel != null)
        {
            // Set up again because the panel was last filled while the place was locked.
            _interactablePanel.Setup(this);
        }
        if (_unlockStandPoint != null)
        {
            var player = GameManager._pPlayer;
            if (player != null)
            {
                player.AutoMoveToPosition(_unlockStandPoint.Position, STAND_POINT_STOPPING_DISTANCE);
            }
        }

        // Raised last, so listeners see the place unlocked and the cost already taken.
        _OnFtueInteractablePress?.Invoke();
        _OnUnlock?.Invoke();
        _OnAnyUnlock?.Invoke();
    }

    public virtual void OnSellPressed()
    {
    }

    /// <summary>
    /// Opens the place without checking or taking a cost and without raising _OnUnlock or
    /// _OnAnyUnlock; OnUnlockPressed does those. The flag is written to the save data only at the
    /// next save.
    /// </summary>
    public void Unlock(bool playSfx)
    {
        _isUnlocked = true;
        _OnFtueInteractableUnlock?.Invoke();
        SetLockedAndUnlockedActive();
        RemoveScreenGameBtnPanel();
        // Without an unlocked object there is nothing to drop, and the effect and sound are
        // skipped as well.
        if (_unlocked == null)
        {
            return;
        }
        var t = _unlocked.Transform;
        // A tween still running on the object would move it against the new drop.
        t.TweenKill();
        Vector3 home = t.Position;
        // Lifted 10 units above its resting place, then dropped back to it in 0.5 seconds and
        // punched in scale. The callback is placed at 0.25 seconds, half-way through the drop.
        t.Position = home + MathX.Up * UNLOCK_DROP_HEIGHT;
        var pfx = _unlockPfx;
        Tweens.Sequence(t)
            .Append(t.TweenMove(home, UNLOCK_DROP_DURATION).SetEase(EEase.OutBounce))
            .Append(t.TweenPunchScale(t.LocalScale * UNLOCK_PUNCH, UNLOCK_PUNCH_DURATION, 10, 1f))
            .InsertCallback(UNLOCK_PFX_DELAY, () =>
            {
                // The effect object may be gone by the time the callback runs.
                if (pfx != null)
                {
                    pfx.SetActive(true);
                }
                if (playSfx)
                {
                    AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_REVEAL);
                }
            });
    }

    // ---- stored state ----

    public void Load() => _isUnlocked = SaveDataFacade.GetBool(UnlockedKey(), false);

    /// <summary>
    /// Called by the save event, and writes the flag even when it is false.
    /// </summary>
    public void Save() => SaveDataFacade.SetBool(UnlockedKey(), _isUnlocked);

    // Rebuilt only when the id changes: the save pass runs every few seconds.
    private string UnlockedKey()
    {
        // Compares references, which is cheap. Initialise builds a new id string, so the key is
        // rebuilt after it; equal text merely gives the same key again.
        if (!ReferenceEquals(_unlockedKeyId, _id))
        {
            _unlockedKey = _id + SAVE_KEY_UNLOCKED_SUFFIX;
            _unlockedKeyId = _id;
        }
        return _unlockedKey;
    }

    // ---- helpers ----

    protected void ShowPanel()
    {
        if (_interactablePanel != null)
        {
            _interactablePanel.Show();
        }
    }

    protected void HidePanel()
    {
        if (_interactablePanel != null)
        {
            _interactablePanel.Hide();
        }
    }

    /// <summary>The attention stay of the kinds that offer nothing in the outer zone once open.</summary>
    protected void ShowPanelOnlyWhileLocked(SceneObject other)
    {
        // Takes a mounted player as well, because a panel already open has to be hidden for a
        // rider, which the on-foot lookup would skip.
        var player = GetPlayer(other);
        if (player == null)
        {
            return;
        }
        if (_isUnlocked || player._pIsOnDonkey)
        {
            HidePanel();
        }
        else
        {
            ShowPanel();
        }
    }

    /// <summary>The player when the other object is tagged "Player", else none.</summary>
    protected static Player? GetPlayer(SceneObject? other) => InteractionSupport.GetPlayer(other);

    /// <summary>The inner-zone stay of the kinds that offer a HUD button: only to a player on foot, and not while an
    /// interaction runs (which takes the button panel away).</summary>
    protected bool IsFreeToOfferButton(SceneObject other)
    {
        // A false result means the caller must not offer its button on this stay.
        if (GetPlayerNotOnDonkey(other) == null)
        {
            return false;
        }
        if (_isInteractingPlayer)
        {
            RemoveScreenGameBtnPanel();
            return false;
        }
        return true;
    }

    protected static Player? GetPlayerNotOnDonkey(SceneObject? other)
    {
        var player = GetPlayer(other);
        // Null stands for both "not the player" and "riding", so callers that must tell them apart
        // use GetPlayer.
        return player != null && !player._pIsOnDonkey ? player : null;
    }
}
