// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using System.Globalization;
using System.Numerics;
using Platform;

/// <summary>One 15 × 15 cell of the map, bought coin by coin or opened at a player level.</summary>
public class Tile : Component, FtueInteractable.IFtueInteractable, CullingGroupManager.ICullingGroupMember
{
    public const string DEBUG_LOG_PREFIX = "[Tile] ";
    public const float PURCHASE_RATE_BASE = 0.25f;
    public const float INIT_UNLOCK_EFFECT_DELAY = 2.0f;

    private static bool _isSaveDisabled;

    [SerializeField] private int _cost = 0;
    [SerializeField] private int _playerLevel = 0;
    [SerializeField] private bool _isBridge = false;
    [SerializeField] private bool _animateUnlock = true;
    [SerializeField] private bool _ensureUnlockedOnPlayerRespawn = false;
    [SerializeField] private bool _snapToGrid = true;
    [SerializeField] private SceneObject? _unlocked = null;
    [SerializeField] private Tile? _masterTile = null;
    [SerializeField] private Color _debugColour = Color.White;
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
    private BoxCollider? _collider;
    private float _purchaseRate = PURCHASE_RATE_BASE;
    private float _lastPurchaseTime;
    private int _currentCost;
    private bool _isHubTile;
    private TileLocked? _tileLocked;
    private bool _hasDoneFirstUpdate;
    private float _lastPurchaseSfxTime;
    private Renderer[] _renderers = Array.Empty<Renderer>();
    private ParticleSystem[] _particleSystems = Array.Empty<ParticleSystem>();
    private bool _isVisible = true;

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

    public bool _pIsBridge => _isBridge;

    public Color _pDebugColour => _debugColour;

    public bool _pIsHubTile => _isHubTile;

    public Tile? _pMasterTile => _masterTile != null ? _masterTile : null;

    public Vector3 _pPosition => Transform.Position;

    public bool _pIsVisible => _isVisible;

    public int _pCurrentCost => _currentCost;

    public static bool _pIsSaveDisabled { get => _isSaveDisabled; set => _isSaveDisabled = value; }

    public Vector3 _pCullingPosition => Transform.Position;

    public float _pCullingRadius => 20f;

    // ---- operations ----

    public void Initialise()
    {
        Vector3 p = Transform.Position;
        _xPos = (int)Math.Round(p.X);
        _zPos = (int)Math.Round(p.Z);
        _currentCost = _cost;
        _hasDoneFirstUpdate = true;
    }

    public void Purchase()
    {
    }

    public void ResetPurchaseRate() => _purchaseRate = PURCHASE_RATE_BASE;

    public void Unlock(bool doAnimation = true)
    {
        _isUnlocked = true;
        _OnFtueInteractableUnlock?.Invoke();
        _OnUnlock?.Invoke();
    }

    public void Lock()
    {
    }

    public void UpdateBounds()
    {
    }

    public void Save()
    {
    }

    public void OnMasterTileUnlocked()
    {
        if (!_isUnlocked)
        {
            Unlock(true);
        }
    }

    public void OnPlayerRespawn()
    {
        if (!_isUnlocked)
        {
            Unlock(false);
        }
    }

    public void EnableForNavMeshBuild()
    {
    }

    public void OnVisible() => _isVisible = true;

    public void OnInvisible() => _isVisible = false;
}
