/*
 * Holds the lock state and price of one map cell and switches its locked and unlocked objects to
 * match. Initialise takes the state from the save data or from defaults and applies it through
 * Unlock or Lock; after that, Purchase takes coins one at a time until Unlock opens the tile.
 * Unlock raises _OnUnlock, which is how a master tile opens its dependants, and has GameManager
 * update the tile bounds. UpdateBounds derives walls, sign and corners from the neighbours' lock
 * states. Save needs the keys built in Initialise, so the save event is joined there and not in
 * Awake.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>One 15 × 15 cell of the map, bought coin by coin or opened at a player level.</summary>
public class Tile : Component, FtueInteractable.IFtueInteractable, CullingGroupManager.ICullingGroupMember
{
    public const string DEBUG_LOG_PREFIX = "[Tile] ";
    public const float PURCHASE_RATE_BASE = 0.25f;
    public const float INIT_UNLOCK_EFFECT_DELAY = 2.0f;

    private const float PURCHASE_RATE_DECREASE = 0.03f;
    private const float PURCHASE_RATE_MIN = 0.0001f;
    private const float PURCHASE_SFX_GAP = 0.05f;
    private const float GRID_RECIPROCAL = 0.06666667f;
    /// <summary>
    /// Reaches past the corners of the cell, which lie about 10.6 from its centre.
    /// </summary>
    private const float CULLING_RADIUS = 20f;
    private const string SAVE_KEY_UNLOCKED = "_iul";
    private const string SAVE_KEY_CURRENT_COST = "_cc";
    private const float UNLOCK_PUNCH_DURATION = 0.5f;
    private const int PUNCH_VIBRATO = 10;
    private const float PUNCH_ELASTICITY = 1f;
    private static readonly Vector3 UNLOCK_PUNCH = new(0.15f, 0.15f, 0.15f);
    // Narrower than the cell: a band of 0.375 on each side stays outside the trigger.
    private static readonly Vector3 TRIGGER_SIZE = new(14.25f, 1f, 14.25f);

    /// <summary>
    /// Shared by all tiles. While it is true, Initialise uses the defaults and Save writes nothing.
    /// </summary>
    private static bool _isSaveDisabled;

    /// <summary>
    /// The full price in coins, used until a saved remainder replaces it. With no master and no
    /// level, 0 makes the tile open by default.
    /// </summary>
    [SerializeField] private int _cost = 0;
    /// <summary>
    /// Above 0 the tile opens by player level and Purchase takes no coins for it; at 0 or below the
    /// price applies.
    /// </summary>
    [SerializeField] private int _playerLevel = 0;
    [SerializeField] private bool _isBridge = false;
    [SerializeField] private bool _animateUnlock = true;
    [SerializeField] private bool _ensureUnlockedOnPlayerRespawn = false;
    [SerializeField] private bool _snapToGrid = true;
    [SerializeField] private SceneObject? _unlocked = null;
    [SerializeField] private Tile? _masterTile = null;
    [SerializeField] private Color _debugColour = Color.White;
    /// <summary>
    /// Ordered north, east, south, west, because UpdateBounds pairs each wall with the neighbour at
    /// the same index.
    /// </summary>
    [SerializeField] private BoxCollider?[] _boundingColliders = new BoxCollider?[4];
    [SerializeField] private SceneObject? _northEastCornerRounded = null;
    [SerializeField] private SceneObject? _southEastCornerRounded = null;
    [SerializeField] private SceneObject? _southWestCornerRounded = null;
    [SerializeField] private SceneObject? _northWestCornerRounded = null;
    [SerializeField] private SceneObject? _northEastCornerFull = null;
    [SerializeField] private SceneObject? _southEastCornerFull = null;
    [SerializeField] private SceneObject? _southWestCornerFull = null;
    [SerializeField] private SceneObject? _northWestCornerFull = null;

    private bool _isUnlocked;
    private int _xPos;
    private int _zPos;
    // Built once the position is known: a save every few seconds must not build them again.
    private string _saveKeyUnlocked = string.Empty;
    private string _saveKeyCurrentCost = string.Empty;
    private BoxCollider? _collider;
    private float _purchaseRate = PURCHASE_RATE_BASE;
    private float _lastPurchaseTime;
    private int _currentCost;
    private bool _isHubTile;
    private TileLocked? _tileLocked;
    /// <summary>
    /// Stays false until the first Initialise has ended, which keeps the unlock effect from playing
    /// before the tile is set up.
    /// </summary>
    private bool _hasDoneFirstUpdate;
    private float _lastPurchaseSfxTime;
    private Renderer[] _renderers = Array.Empty<Renderer>();
    private ParticleSystem[] _particleSystems = Array.Empty<ParticleSystem>();
    private bool _isVisible = true;
    /// <summary>
    /// The master whose event was actually joined, so that OnDestroy leaves that same object even
    /// when the master has been destroyed.
    /// </summary>
    private Tile? _subscribedMaster;
    private bool _isRespawnSubscribed;
    private bool _isSaveSubscribed;

    /// <summary>
    /// Raised by every Unlock call, including those from both start-up passes, so a handler must
    /// tolerate repeats.
    /// </summary>
    public event Action? _OnUnlock;

    static Tile()
    {
        Engine.Resetting += () => _isSaveDisabled = false;
    }

    // ---- views ----

    public Action? _OnFtueInteractableEnter { get; set; }

    public Action? _OnFtueInteractableUnlock { get; set; }

    public Action? _OnFtueInteractablePress { get; set; }

    public bool _pIsUnlocked => _isUnlocked;

    public int _pXPos => _xPos;

    public int _pZPos => _zPos;

    /// <summary>"t_" then x then z, invariant digits, no separator (t_15-30).</summary>
    public string _pSaveKey => string.Format(CultureInfo.InvariantCulture, "t_{0}{1}", _xPos, _zPos);

    internal BoxCollider?[] _pBoundingColliders => _boundingColliders;

    internal float _pPurchaseRate => _purchaseRate;

    internal int _pPlayerLevel => _playerLevel;

    public bool _pIsBridge => _isBridge;

    public Color _pDebugColour => _debugColour;

    public bool _pIsHubTile => _isHubTile;

    public Tile? _pMasterTile => _masterTile != null ? _masterTile : null;

    public Vector3 _pPosition => Transform.Position;

    public bool _pIsVisible => _isVisible;

    public int _pCurrentCost => _currentCost;

    public static bool _pIsSaveDisabled { get => _isSaveDisabled; set => _isSaveDisabled = value; }

    public Vector3 _pCullingPosition => Transform.Position;

    public float _pCullingRadius => CULLING_RADIUS;

    // ---- hooks ----

    protected override void Awake()
    {
        var renderers = GetComponentsInChildren<MeshRenderer>(true);
        var enabled = new List<Renderer>(renderers.Length);
        foreach (var r in renderers)
        {
            // Renderers that are off now are left out, because OnVisible turns on everything in
            // the list and would reveal them.
            if (r.Enabled)
            {
                enabled.Add(r);
            }
        }
        _renderers = enabled.ToArray();
        _particleSystems = GetComponentsInChildren<ParticleSystem>(true);

        // Joined here and not in Initialise, which runs twice and would add the handler twice.
        if (_masterTile != null)
        {
            _masterTile._OnUnlock += OnMasterTileUnlocked;
            _subscribedMaster = _masterTile;
        }
        if (_ensureUnlockedOnPlayerRespawn)
        {
            Player._OnRespawn += OnPlayerRespawn;
            _isRespawnSubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        // Plain reference test: a master destroyed first still holds our handler.
        if (!ReferenceEquals(_subscribedMaster, null))
        {
            _subscribedMaster._OnUnlock -= OnMasterTileUnlocked;
            _subscribedMaster = null;
        }
        if (_isRespawnSubscribed)
        {
            Player._OnRespawn -= OnPlayerRespawn;
            _isRespawnSubscribed = false;
        }
        // The save event is static: a handler left behind would keep the destroyed tile referenced
        // and still writing.
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            _isSaveSubscribed = false;
        }
    }

    // ---- operations ----

    /// <summary>Called twice at start-up by the world manager; the second pass sees the master's loaded state.</summary>
    public void Initialise()
    {
        _tileLocked = GetComponentInChildren<TileLocked>(true);

        Vector3 p = Transform.Position;
        // Rounding keeps float noise out of the save keys: 14.9998 and 15.0001 both give 15.
        _xPos = (int)MathF.Round(p.X);
        _zPos = (int)MathF.Round(p.Z);
        string key = _pSaveKey;
        _saveKeyUnlocked = key + SAVE_KEY_UNLOCKED;
        _saveKeyCurrentCost = key + SAVE_KEY_CURRENT_COST;

        bool hasMaster = _masterTile != null;
        bool defaultUnlocked;
        // The default applies when nothing is saved. Without a master, level 0 with cost 0 is open
        // and cost 50 is locked, while level 3 is open from player level 3 on. With a master,
        // neither cost nor level counts here, only whether the master is open.
        if (_playerLevel <= 0)
        {
            defaultUnlocked = !hasMaster && _cost == 0;
        }
        else
        {
            defaultUnlocked = !hasMaster && GameManager._pPlayerLevel >= _playerLevel;
        }
        if (hasMaster && _masterTile!._pIsUnlocked)
        {
            defaultUnlocked = true;
        }

        if (_isSaveDisabled)
        {
            _isUnlocked = defaultUnlocked;
            _currentCost = _cost;
        }
        else
        {
            // The defaults are only fallbacks: a saved state or a partly paid price takes
            // precedence over the values set in the scene.
            _isUnlocked = SaveDataFacade.GetBool(_saveKeyUnlocked, defaultUnlocked);
            _currentCost = SaveDataFacade.GetInt(_saveKeyCurrentCost, _cost);
        }

        _isHubTile = GetComponentInParent<Hub>(true) != null;

        // Once only: both start-up passes would otherwise write every value twice.
        if (!_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave += Save;
            _isSaveSubscribed = true;
        }

        // Reapplied on each pass, so a tile that was locked in the first can open in the second
        // once its master has loaded.
        if (_isUnlocked)
        {
            Unlock(false);
        }
        else
        {
            Lock();
        }

        // Also puts the tile at height 0, whatever height it was placed at.
        if (_snapToGrid)
        {
            Vector3 q = Transform.Position;
            Transform.Position = new Vector3(SnapToGrid(q.X), 0f, SnapToGrid(q.Z));
        }
        // An existing box is reused and one is added only if none is found; the second pass keeps
        // the collider of the first.
        if (_collider == null)
        {
            var box = GetComponent<BoxCollider>();
            _collider = box != null ? box : SceneObject.AddComponent<BoxCollider>();
        }
        _collider.Size = TRIGGER_SIZE;
        _collider.IsTrigger = true;

        _purchaseRate = PURCHASE_RATE_BASE;
        if (_tileLocked != null)
        {
            _tileLocked.Setup(_currentCost, _playerLevel);
        }
        _hasDoneFirstUpdate = true;
    }

    /// <summary>
    /// Rounds to the nearest multiple of 15: 22 gives 1.47, then 1, then about 15, while 23 gives
    /// 1.53, then 2, then about 30.
    /// </summary>
    private static float SnapToGrid(float v) => MathF.Round(v * GRID_RECIPROCAL) / GRID_RECIPROCAL;

    /// <summary>Game time as a physics step sees it, so ticks shorter than a frame are still counted.</summary>
    private static float Now => Time.InFixedStep ? Time.FixedTime : Time.GameTime;

    /// <summary>One purchase attempt: the player calls it every physics step while its ray touches the tile.</summary>
    public void Purchase()
    {
        if (_isUnlocked)
        {
            return;
        }
        bool hasMaster = _masterTile != null;
        // A level tile ends here whether it opens or not, so it never reaches the coin code. With
        // a master it also ignores the level and waits for the master.
        if (_playerLevel > 0)
        {
            if (!hasMaster && GameManager._pPlayerLevel >= _playerLevel)
            {
                Unlock(true);
            }
            return;
        }
        // A dependant with nothing left to pay opens with its master and not by being touched.
        if (_currentCost <= 0 && hasMaster)
        {
            return;
        }
        if (GameManager._pCoins <= 0)
        {
            return;
        }
        float now = Now;
        // The player calls far more often than coins may be taken; calls made before the wait is
        // over do nothing.
        if (now < _lastPurchaseTime + _purchaseRate)
        {
            return;
        }

        if (_tileLocked != null)
        {
            _tileLocked.DoScalePopAnimation();
        }
        // Sound has its own limit. After seven coins the wait is about 0.04 s, under the 0.05 s
        // gap, so from there coins can be taken silently.
        if (now - _lastPurchaseSfxTime >= PURCHASE_SFX_GAP)
        {
            AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_NOCK);
            _lastPurchaseSfxTime = now;
        }
        GameManager.DeductCoins(1);
        _currentCost -= 1;
        _lastPurchaseTime = now;
        // Each coin shortens the next wait by 0.03 s: 0.22 after the first, 0.19 after the second,
        // about 0.01 after the eighth, then the floor of 0.0001. A price of 3 therefore takes at
        // least 0.22 + 0.19 = 0.41 s from first coin to last.
        _purchaseRate = MathF.Max(PURCHASE_RATE_MIN, _purchaseRate - PURCHASE_RATE_DECREASE);
        if (_tileLocked != null)
        {
            _tileLocked.Setup(_currentCost, _playerLevel);
        }

        // Tested after the deduction, so the coin that brings the price to 0 opens the tile in the
        // same call.
        if (_currentCost <= 0)
        {
            Unlock(true);
        }
    }

    /// <summary>
    /// Starts the speed-up again from the slow first step; without it the short wait would carry
    /// over to the next visit.
    /// </summary>
    public void ResetPurchaseRate() => _purchaseRate = PURCHASE_RATE_BASE;

    public void Unlock(bool doAnimation = true)
    {
        // Read before _isUnlocked changes below. Start-up loading and repeated calls on an open
        // tile thus request no checkpoint.
        bool opensInPlay = !_isUnlocked && GameManager._pIsInitialised;
        if (_tileLocked != null)
        {
            _tileLocked.ToggleNavBlocker(false);
            _tileLocked.ToggleVisual(false);
        }
        if (_unlocked != null)
        {
            _unlocked.SetActive(true);
            // A master opening during start-up calls Unlock(true) on its dependants, perhaps
            // before their own Initialise. The first-update flag and the 2-second limit keep those
            // openings silent.
            if (doAnimation && _animateUnlock && _hasDoneFirstUpdate && Time.RealtimeSinceStartup > INIT_UNLOCK_EFFECT_DELAY)
            {
                // Any running tween is stopped before the scale is reset; the punch would
                // otherwise start from a half-finished scale.
                Transform.TweenKill();
                Transform.LocalScale = Vector3.One;
                Transform.TweenPunchScale(UNLOCK_PUNCH, UNLOCK_PUNCH_DURATION, PUNCH_VIBRATO, PUNCH_ELASTICITY);
                AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_TILE_UNLOCK);
                HapticManager.DoHaptic(eHapticType.MEDIUM_IMPACT);
            }
        }
        // Set before the bounds update and the events, because UpdateBounds reads this flag on the
        // tile and on its neighbours.
        _isUnlocked = true;
        GameManager.UpdateAllTileBounds();
        _OnFtueInteractableUnlock?.Invoke();
        _OnUnlock?.Invoke();
        if (opensInPlay)
        {
            // A bought tile is progress that must outlive a crash.
            SaveCheckpoints.RequestCheckpoint();
        }
    }

    /// <summary>Only start-up locks a tile; nothing locks an unlocked tile in play.</summary>
    public void Lock()
    {
        // Changes only what is shown and blocked. Initialise has already set _isUnlocked to false
        // when it calls this.
        if (_tileLocked != null)
        {
            _tileLocked.ToggleNavBlocker(true);
            // A tile with a master shows no sign. For the others UpdateBounds later adds the
            // condition that a neighbour is open.
            _tileLocked.ToggleVisual(_masterTile == null);
        }
        if (_unlocked != null)
        {
            _unlocked.SetActive(false);
        }
    }

    /// <summary>Walls, lock-sign visibility and corners from the four neighbours (north, east, south, west).</summary>
    public void UpdateBounds()
    {
        var n = GameManager.GetTileNeighbours(this);

        bool anyNeighbourUnlocked = false;
        for (int i = 0; i < 4; i++)
        {
            // A missing neighbour counts as locked, so the wall toward the edge of the map stays
            // up.
            bool neighbourUnlocked = n[i] != null && n[i]!._pIsUnlocked;
            anyNeighbourUnlocked |= neighbourUnlocked;
            // Tolerates a wall array shorter than four and empty slots in it.
            var wall = i < _boundingColliders.Length ? _boundingColliders[i] : null;
            if (wall != null)
            {
                wall.Enabled = !neighbourUnlocked;
            }
        }

        if (_tileLocked != null)
        {
            // The sign appears only on a locked tile that borders an open one, so distant tiles
            // show no price.
            _tileLocked.ToggleVisual(!_isUnlocked && anyNeighbourUnlocked && _masterTile == null);
        }

        UpdateCorner(n[0], n[1], _northEastCornerRounded, _northEastCornerFull);
        UpdateCorner(n[1], n[2], _southEastCornerRounded, _southEastCornerFull);
        UpdateCorner(n[2], n[3], _southWestCornerRounded, _southWestCornerFull);
        UpdateCorner(n[3], n[0], _northWestCornerRounded, _northWestCornerFull);
    }

    // A side is closed when its neighbour is missing, locked or a bridge.
    private static bool IsClosedSide(Tile? neighbour) => neighbour == null || !neighbour._pIsUnlocked || neighbour._pIsBridge;

    /// <summary>
    /// The corner is rounded only when both sides meeting there are closed. With the north locked
    /// and a bridge to the east it is rounded; with an open ordinary tile to the east it is full.
    /// </summary>
    private static void UpdateCorner(Tile? first, Tile? second, SceneObject? rounded, SceneObject? full)
    {
        bool isRounded = IsClosedSide(first) && IsClosedSide(second);
        if (rounded != null)
        {
            rounded.SetActive(isRounded);
        }
        if (full != null)
        {
            full.SetActive(!isRounded);
        }
    }

    public void Save()
    {
        if (_isSaveDisabled)
        {
            return;
        }
        // Stores the remaining price along with the state, so a half-paid tile keeps its progress.
        SaveDataFacade.SetBool(_saveKeyUnlocked, _isUnlocked);
        SaveDataFacade.SetInt(_saveKeyCurrentCost, _currentCost);
    }

    public void OnMasterTileUnlocked()
    {
        // The master raises its event on every Unlock, so an open tile must ignore repeats.
        if (!_isUnlocked)
        {
            Unlock(true);
        }
    }

    public void OnPlayerRespawn()
    {
        if (!_isUnlocked)
        {
            // Opens without the effect. Only tiles flagged _ensureUnlockedOnPlayerRespawn are
            // subscribed.
            Unlock(false);
        }
    }

    /// <summary>Editor aid: shows the tile as open without changing its state.</summary>
    public void EnableForNavMeshBuild()
    {
        if (_tileLocked != null)
        {
            _tileLocked.ToggleNavBlocker(false);
            _tileLocked.ToggleVisual(false);
        }
        if (_unlocked != null)
        {
            _unlocked.SetActive(true);
        }
    }

    public void OnVisible()
    {
        foreach (var r in _renderers)
        {
            if (r != null)
            {
                r.Enabled = true;
            }
        }
        foreach (var ps in _particleSystems)
        {
            if (ps != null)
            {
                // Switches the whole object, so anything else placed on or under it goes on and
                // off with the particles.
                ps.SceneObject.SetActive(true);
            }
        }
        _isVisible = true;
    }

    /// <summary>
    /// Leaves the lock state, price and trigger alone, so a tile out of view can still be bought or
    /// opened by its master.
    /// </summary>
    public void OnInvisible()
    {
        foreach (var r in _renderers)
        {
            if (r != null)
            {
                r.Enabled = false;
            }
        }
        foreach (var ps in _particleSystems)
        {
            if (ps != null)
            {
                ps.SceneObject.SetActive(false);
            }
        }
        _isVisible = false;
    }
}
