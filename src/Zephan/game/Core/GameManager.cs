/*
 * Brings the world up, then keeps the player's totals and position in step with the save data.
 * startInitialising finds the scene objects, loads the stored state and initialises player,
 * enemies, tiles and interactables in that order; FinishInitialising completes the job after the
 * frame ends and announces it. Totals live in static fields and change through AddCoins,
 * DeductCoins and AddXp, which raise events. The mover methods record each share as owed until it
 * lands, so a save made in between still counts it. OnDestroy undoes the subscriptions made at
 * start-up.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>The world manager: a start-up job that brings the world up, the only writer of coins, XP and level,
/// the owner of the camera selection and shake, the item-drop spawner and the driver of death and respawn.</summary>
public partial class GameManager : InitialisationObject
{
    public const string DEBUG_LOG_PREFIX = "[GameManager] ";
    /// <summary>
    /// Part of the save format: under another key, coins already stored would not be found and the
    /// player would get the start coins.
    /// </summary>
    public const string SAVE_KEY_COINS = "skm";
    /// <summary>
    /// A full turn in radians, so 0.25 * TAU is a quarter turn.
    /// </summary>
    public const float TAU = 6.2831855f;

    /// <summary>How far around a wanted landing point open ground is looked for.</summary>
    private const float LANDING_SEARCH_RADIUS = 3f;

    /// <summary>How far from a stored position open ground is taken before the start point: a position a little
    /// off the ground the player can stand on (inside a wall, say) is not a trap.</summary>
    private const float STORED_POSITION_SLACK = 1f;

    /// <summary>
    /// Seconds between gain sounds. Coins and XP share one timer, so a burst of landing movers does
    /// not play a sound for each.
    /// </summary>
    private const float SFX_THROTTLE = 0.1f;
    private const float TARGET_GROUP_WEIGHT = 1f;
    private const float TARGET_GROUP_RADIUS = 10f;

    public enum ECamera
    {
        FOLLOW = 0,
        CLOSE_UP = 1,
        RESPAWN = 2,
        BOAT = 3,
    }

    /// <summary>
    /// Start-up stops without it; the level getters then answer 0.
    /// </summary>
    [SerializeField] private GameData? _gameData = null;
    /// <summary>
    /// The position for a player with nothing stored, and a candidate when open ground has to be
    /// found elsewhere.
    /// </summary>
    [SerializeField] private Transform? _playerStart = null;
    [SerializeField] private ParticleSystem? _giveItemsPfx = null;
    [SerializeField] private CameraTargetGroup? _cameraTargetGroup = null;
    [SerializeField] private VirtualCamera? _followCam = null;
    [SerializeField] private VirtualCamera? _closeUpCam = null;
    [SerializeField] private VirtualCamera? _respawnCam = null;
    [SerializeField] private VirtualCamera? _boatCam = null;
    [SerializeField] private PrefabPool? _eggPickupPool = null;
    [SerializeField] private PrefabPool? _featherPickupPool = null;
    [SerializeField] private PrefabPool? _fangPickupPool = null;
    [SerializeField] private PrefabPool? _tonguePickupPool = null;
    [SerializeField] private PrefabPool? _hornPickupPool = null;
    [SerializeField] private PrefabPool? _furPickupPool = null;

    /// <summary>
    /// The first manager to initialise takes this place and gives it up in OnDestroy.
    /// </summary>
    private static GameManager? _instance;
    /// <summary>
    /// Kept with fractions; readers and saves see whole coins.
    /// </summary>
    private static float _coins;
    private static float _xp;
    /// <summary>
    /// Stays 0 until Load, which makes it at least 1.
    /// </summary>
    private static int _playerLevel;
    private static Player? _player;
    /// <summary>
    /// Where the player starts: the stored position, or the start point where nothing usable is
    /// stored. Filled by Load and then handed to the player and the camera group.
    /// </summary>
    private static float _playerStartPosX;
    private static float _playerStartPosY;
    private static float _playerStartPosZ;
    private static float _lastSfxTime;
    /// <summary>
    /// Set in the last step of start-up, just before _OnInitialised is raised.
    /// </summary>
    private static bool _isInitialised;
    private static float _shakeDuration;
    /// <summary>
    /// The noise raised by the latest shake, which Update has to silence.
    /// </summary>
    private static CameraNoise? _channelPerlin;
    private static CameraRig? _brain;
    private static Enemy[] _enemies = Array.Empty<Enemy>();
    private static Tile[] _tiles = Array.Empty<Tile>();
    private static Hub[] _hubs = Array.Empty<Hub>();
    private static InteractableBase[] _hubUpgrades = Array.Empty<InteractableBase>();
    /// <summary>
    /// While set, Save leaves the stored position alone but still writes coins, XP and level.
    /// </summary>
    private static bool _isSavePlayerPositionBlocked;
    private static ECamera _currentCamera;

    /// <summary>
    /// Pairs the save subscription with its removal, so a repeated start-up does not make Save run
    /// twice.
    /// </summary>
    private bool _isSaveSubscribed;
    /// <summary>
    /// Remembers whose _OnDeath was subscribed, because _player is static and may point to another
    /// player by the time this manager is destroyed.
    /// </summary>
    private Player? _deathSubscribedPlayer;

    public static event Action? _OnInitialised;
    public static event Action? _OnCoinValueChanged;
    public static event Action? _OnXpValueChanged;
    public static event Action? _OnPlayerLevelUp;

    static GameManager()
    {
        // The totals live for the process; a fresh engine (a test) starts from zero again.
        Engine.Resetting += ResetStatics;
    }

    private static void ResetStatics()
    {
        _instance = null;
        _coins = 0f;
        _xp = 0f;
        _playerLevel = 0;
        _player = null;
        _playerStartPosX = _playerStartPosY = _playerStartPosZ = 0f;
        _lastSfxTime = 0f;
        _isInitialised = false;
        _shakeDuration = 0f;
        _channelPerlin = null;
        _brain = null;
        _enemies = Array.Empty<Enemy>();
        _tiles = Array.Empty<Tile>();
        _hubs = Array.Empty<Hub>();
        _hubUpgrades = Array.Empty<InteractableBase>();
        _isSavePlayerPositionBlocked = false;
        _currentCamera = ECamera.FOLLOW;
        // Clearing the events drops their subscribers, so listeners from the previous run are not
        // called in the next.
        _OnInitialised = null;
        _OnCoinValueChanged = null;
        _OnXpValueChanged = null;
        _OnPlayerLevelUp = null;
        // Rewards left over here would otherwise be added to the next run's saved totals.
        _owedRewards.Clear();
    }

    // ---- static views ----

    internal static GameManager? _pInstance => _instance ? _instance : null;

    /// <summary>
    /// The cast drops the fraction: 9.7 coins show, and can be spent, as 9.
    /// </summary>
    public static int _pCoins => (int)_coins;

    public static int _pXp => (int)_xp;

    public static int _pPlayerLevel => _playerLevel;

    public static Player? _pPlayer
    {
        get
        {
            // A destroyed player compares equal to null, so it is searched for again; the scene
            // search runs just when the cached one is gone.
            if (_player == null)
            {
                _player = FindObjectOfType<Player>();
            }
            return _player ? _player : null;
        }
    }

    public static Vector3 _pPlayerPosition
    {
        get
        {
            var player = _pPlayer;
            // Zero stands for a missing player and looks like a real position, so callers that
            // care should test _pPlayer.
            return player != null ? player.Transform.Position : Vector3.Zero;
        }
    }

    public static Enemy[] _pEnemies => _enemies;

    public static bool _pIsInitialised => _isInitialised;

    public static bool _pIsSavePlayerPositionBlocked
    {
        get => _isSavePlayerPositionBlocked;
        set => _isSavePlayerPositionBlocked = value;
    }

    public static ECamera _pCurrentCamera
    {
        get => _currentCamera;
        // Records the value alone; ActivateCamera is the call that also moves the priorities.
        set => _currentCamera = value;
    }

    public static Transform? _pCloseUpCamTrans => _instance != null && _instance._closeUpCam != null ? _instance._closeUpCam.Transform : null;

    public static Transform? _pFollowCamTrans => _instance != null && _instance._followCam != null ? _instance._followCam.Transform : null;

    internal static Tile[] _pTiles => _tiles;

    internal static Hub[] _pHubs => _hubs;

    internal static InteractableBase[] _pHubUpgrades => _hubUpgrades;

    internal CameraTargetGroup? _pCameraTargetGroup => _cameraTargetGroup;

    // ---- start-up ----

    protected override void startInitialising()
    {
        _currentState = InitialisationState.INITIALISING;
        if (_instance == null)
        {
            _instance = this;
        }
        // The drop, level and start-coin values all come from this asset, so nothing below runs
        // without it and the state stays INITIALISING.
        if (_gameData == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Game Data missing!");
            return;
        }

        _player = FindObjectOfType<Player>();
        var mainCamera = Camera.Main;
        _brain = mainCamera != null ? mainCamera.GetComponent<CameraRig>() : null;
        // The arrays are a snapshot of the scene: an object spawned later is not in them, and one
        // destroyed later leaves an entry that loops must test for null.
        _tiles = FindObjectsOfType<Tile>();
        _enemies = FindObjectsOfType<Enemy>();
        _hubs = FindObjectsOfType<Hub>();
        _hubUpgrades = FindObjectsOfType<InteractableBase>();

        if (!_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave += Save;
            _isSaveSubscribed = true;
        }
        // Must come before the player is initialised, which needs the start position, and before
        // AddXp, which needs the level.
        Load();

        var sound = SoundFacade._pInstance;
        if (sound != null)
        {
            sound.PlayMusic(GlobalDefines.AUDIO_MUSIC, 0f, false);
        }

        var player = _player ? _player : null;
        if (player != null)
        {
            if (SoundFacade._pExists)
            {
                SoundFacade.MakeAudioListenerTrackTransform(player.Transform);
            }
            player.Initialise(new Vector3(_playerStartPosX, _playerStartPosY, _playerStartPosZ));
            // The handler is static and acts on _instance, so OnDestroy can remove the very same
            // delegate.
            player._OnDeath += OnPlayerDeath;
            _deathSubscribedPlayer = player;
        }

        if (_cameraTargetGroup != null)
        {
            _cameraTargetGroup.Transform.Position = new Vector3(_playerStartPosX, _playerStartPosY, _playerStartPosZ);
        }

        foreach (var enemy in _enemies)
        {
            if (enemy != null)
            {
                enemy.Initialise();
            }
        }
        InitialiseAllTiles();
        foreach (var interactable in _hubUpgrades)
        {
            if (interactable != null)
            {
                interactable.Initialise();
            }
        }

        // Starts the group from the player alone, whatever members the scene had set up.
        RemoveAllCameraTargetGroups();
        if (player != null)
        {
            AddToCameraTargetGroup(player.Transform);
        }
        ActivateCamera(ECamera.FOLLOW);

        // The stored total is added to the running one, which is 0 in a fresh process. The start
        // coins apply just when no coins were ever saved.
        AddCoins(SaveDataFacade.GetInt(SAVE_KEY_COINS, _gameData._pStartCoins), false);
        // Goes through AddXp, so a stored surplus can raise the level here: with 250 stored and
        // 100 required, the player gains a level and keeps 150.
        AddXp(SaveDataFacade.GetInt(GlobalDefines.SK_XP, 0), false, false);

        StartCoroutine(FinishInitialising());
    }

    private IEnumerator FinishInitialising()
    {
        // Lets the rest of the frame finish, so the first pass over the tiles is complete before
        // the second.
        yield return new WaitForEndOfFrame();
        // Tiles that follow a master see its loaded state only in this second pass.
        InitialiseAllTiles();
        // Comes after the second pass, because which ground is open depends on which tiles are
        // locked.
        HealStoredPlayerPosition();

        var loading = ScreenLoading._pInstance;
        if (loading != null && loading._pLoadingSlider != null)
        {
            loading._pLoadingSlider.Value = 1f;
        }

        // Leaves the full loading bar on display for half a second before the game screen replaces
        // it.
        yield return new WaitForSeconds(0.5f);

        var screenGame = ScreenGame._pInstance;
        var screenFacade = Facades<ScreenFacade>.Instance;
        if (screenGame != null && screenFacade != null)
        {
            screenFacade.ShowScreen(screenGame, false, true);
        }

        // State and flag are set before the event, so a listener that checks them already finds
        // start-up finished.
        _currentState = InitialisationState.FINISHED;
        _isInitialised = true;
        _OnInitialised?.Invoke();
    }

    /// <summary>A stored position off the ground or inside a tile that is still locked (left by an older game)
    /// would trap the player for good: it is moved to open ground right beside it, else to the start point or the
    /// nearest open hub's respawn point. Wherever the player can stand (pressed against a rim, say) it stays.</summary>
    private void HealStoredPlayerPosition()
    {
        var player = _player ? _player : null;
        if (player == null)
        {
            return;
        }
        Vector3 p = player.Transform.Position;
        // Uses the player's own footprint, so a spot too narrow for the body does not pass as
        // standable.
        if (OpenGround.CanStand(p, player._pFootprintRadius))
        {
            return;
        }
        // The small search comes first to keep the player close to where the save left them; the
        // fallback, which can be far away, runs just when that fails. If both fail, the player
        // stays put.
        if (!OpenGround.TryFindNear(p, STORED_POSITION_SLACK, out var healed) && !TryGetFallbackPlayerPosition(p, out healed))
        {
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            DEBUG_LOG_PREFIX + " Stored player position {0} is not open ground; the player starts at {1}.", p, healed));
        player.PlaceAt(healed);
        // Moves the group along, since start-up had placed it at the stored position.
        if (_cameraTargetGroup != null)
        {
            _cameraTargetGroup.Transform.Position = healed;
        }
    }

    /// <summary>Open ground for the player at or near <paramref name="wanted"/>; else the start point or an open
    /// hub's respawn point, the one nearest to <paramref name="wanted"/>.</summary>
    internal static bool TryGetOpenPlayerPosition(Vector3 wanted, out Vector3 position) =>
        OpenGround.TryFindNear(wanted, LANDING_SEARCH_RADIUS, out position) || TryGetFallbackPlayerPosition(wanted, out position);

    private static bool TryGetFallbackPlayerPosition(Vector3 near, out Vector3 position)
    {
        // An out parameter needs a value on every path; when the result is false, this is merely
        // the input handed back.
        position = near;
        bool found = false;
        double best = double.MaxValue;
        var start = _instance != null && _instance._playerStart != null ? _instance._playerStart : null;
        if (start != null)
        {
            Consider(start.Position, true, near, ref position, ref best, ref found);
        }
        foreach (var hub in _hubs)
        {
            // A locked hub is left out, as its surroundings may be closed to the player.
            if (hub == null || !hub._pIsUnlocked)
            {
                continue;
            }
            var point = hub.GetPlayerRespawnPoint();
            // A hub without a respawn point offers its own position instead.
            Consider(point != null ? point.Position : hub.Transform.Position, false, near, ref position, ref best, ref found);
        }
        return found;

        // Weighs one candidate against the best so far, which the ref parameters carry from call
        // to call. The distance is taken from the open ground found, not from the candidate
        // itself.
        static void Consider(Vector3 candidate, bool isStart, Vector3 near, ref Vector3 position, ref double best, ref bool found)
        {
            if (!OpenGround.TryFindNear(candidate, LANDING_SEARCH_RADIUS, out var ground))
            {
                return;
            }
            // Without a position to be near, the start point comes first.
            double d = OpenGround.IsFinite(near) ? WorldDistance.Squared(ground, near) : isStart ? 0d : 1d;
            // A NaN distance would fail this test every time, hence the fixed ranks above: the
            // start point scores 0 and beats any hub at 1, and among hubs the first with open
            // ground stays.
            if (d < best)
            {
                best = d;
                position = ground;
                found = true;
            }
        }
    }

    private static void InitialiseAllTiles()
    {
        foreach (var tile in _tiles)
        {
            if (tile != null)
            {
                tile.Initialise();
            }
        }
        // Bounds are updated in a separate loop, once all tiles have been initialised, so none is
        // computed while a later tile is still unloaded.
        UpdateAllTileBounds();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The save event is static and would otherwise keep calling Save on a destroyed manager.
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            _isSaveSubscribed = false;
        }
        // Plain reference test: unsubscribe even from a player destroyed first.
        if (!ReferenceEquals(_deathSubscribedPlayer, null))
        {
            _deathSubscribedPlayer._OnDeath -= OnPlayerDeath;
            _deathSubscribedPlayer = null;
        }
        // A second manager being destroyed must not clear the place of the one in use.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    // ---- stored state ----

    public void Load()
    {
        if (_playerStart != null)
        {
            Vector3 start = _playerStart.Position;
            // Each axis falls back separately to the start point when its key is missing.
            _playerStartPosX = SaveDataFacade.GetFloat(GlobalDefines.SK_PLAYER_POSITION_X, start.X);
            _playerStartPosY = SaveDataFacade.GetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, start.Y);
            _playerStartPosZ = SaveDataFacade.GetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, start.Z);
            var stored = new Vector3(_playerStartPosX, _playerStartPosY, _playerStartPosZ);
            if (!OpenGround.IsFinite(stored))
            {
                // A broken value would be followed and saved back every frame: start from the start point instead.
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    DEBUG_LOG_PREFIX + " Stored player position {0} is not a position; the player starts at {1}.", stored, start));
                (_playerStartPosX, _playerStartPosY, _playerStartPosZ) = (start.X, start.Y, start.Z);
            }
        }
        // A missing level becomes 1, and so does a stored 0 or negative one, so the level table is
        // not asked for a level below 1.
        _playerLevel = Math.Max(SaveDataFacade.GetInt(GlobalDefines.SK_PLAYER_LEVEL, 1), 1);
    }

    public void Save()
    {
        var player = _player ? _player : null;
        // Without a live player the last stored position stays as it is, rather than being
        // overwritten with zeros.
        if (player != null && !_isSavePlayerPositionBlocked)
        {
            Vector3 p = player.Transform.Position;
            SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, p.X);
            SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, p.Y);
            SaveDataFacade.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, p.Z);
        }
        // Writes the totals with the owed rewards included, so quitting while movers are in flight
        // loses nothing.
        SaveTotals();
    }

    public static void SavePlayerPositionAndBlockAppCloseSave(bool isBlock)
    {
        // Lifting the block comes first, so the position being released (the ferry's landing) is written too.
        if (!isBlock)
        {
            _isSavePlayerPositionBlocked = false;
        }
        if (_instance != null)
        {
            _instance.Save();
        }
        // Set after the save, so when blocking starts the current position is stored once and then
        // frozen until the block is lifted. Later saves keep that position.
        _isSavePlayerPositionBlocked = isBlock;
    }

    // ---- coins, XP, level ----

    public static void AddCoins(float amount, bool playAudio = true)
    {
        _coins += amount;
        // Just the sound and haptic are throttled; the amount is added and the event raised on
        // every call.
        if (playAudio && Time.GameTime - _lastSfxTime >= SFX_THROTTLE)
        {
            HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
            AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_ADD_COIN);
            _lastSfxTime = Time.GameTime;
        }
        _OnCoinValueChanged?.Invoke();
    }

    /// <summary>No lower bound: callers test <see cref="_pCoins"/> first.</summary>
    public static void DeductCoins(int amount)
    {
        _coins -= amount;
        // Raised after the change, so listeners that read _pCoins get the new total.
        _OnCoinValueChanged?.Invoke();
    }

    public static void AddXp(float amount, bool playAudio = true, bool sendAnalytics = true)
    {
        _xp += amount;
        // One level per call: a surplus worth another level waits for the next gain.
        int required = GetNextLevelRequiredXp();
        // Compared at the level before the gain: with 95 XP, 100 required and a gain of 10, the
        // player levels up and keeps 5.
        if (_xp >= required)
        {
            // Subtracted before PlayerLevelUp, so its listeners and the checkpoint see the
            // remainder and not the XP already spent.
            _xp -= required;
            PlayerLevelUp();
        }
        // playAudio governs this gain sound alone; a level-up plays its own sound regardless.
        if (playAudio && Time.GameTime - _lastSfxTime >= SFX_THROTTLE)
        {
            HapticManager.DoHaptic(eHapticType.LIGHT_IMPACT);
            AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_XP);
            _lastSfxTime = Time.GameTime;
        }
        if (sendAnalytics)
        {
            ProjectAnalyticsFacade.OnPlayerXPChanged((int)_xp);
        }
        _OnXpValueChanged?.Invoke();
    }

    /// <summary>
    /// Raises the level without touching XP; AddXp has already taken the cost.
    /// </summary>
    public static void PlayerLevelUp()
    {
        _playerLevel += 1;
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_LEVEL_UP);
        HapticManager.DoHaptic(eHapticType.SUCCESS);
        ProjectAnalyticsFacade.OnPlayerLevelChanged(_playerLevel);
        _OnPlayerLevelUp?.Invoke();
        // Asked for last, once the level is raised and listeners have reacted, so the checkpoint
        // can include what they changed.
        SaveCheckpoints.RequestCheckpoint();
    }

    /// <summary>
    /// Reads the row above the current level, so the answer changes as soon as PlayerLevelUp has
    /// run.
    /// </summary>
    public static int GetNextLevelRequiredXp() => WithData(d => d.GetNextLevelRequiredXp(_playerLevel));

    public static int GetPlayerMaxHealth() => WithData(d => d.GetPlayerMaxHealth(_playerLevel));

    public static int GetPlayerStrength() => WithData(d => d.GetPlayerStrength(_playerLevel));

    public static int GetPlayerLevelUpCoinReward() => WithData(d => d.GetPlayerLevelUpCoinReward(_playerLevel));

    /// <summary>
    /// The value from before the latest level-up, for comparing with the current one: at level 5 it
    /// reads row 4.
    /// </summary>
    public static int GetPlayerPreviousStrength() => WithData(d => d.GetPlayerStrength(_playerLevel - 1));

    public static int GetPlayerPreviousMaxHealth() => WithData(d => d.GetPlayerMaxHealth(_playerLevel - 1));

    /// <summary>
    /// Spares the level getters from repeating the null checks; 0 means that there is no manager or
    /// no data.
    /// </summary>
    private static int WithData(Func<GameData, int> read)
    {
        if (_instance == null || _instance._gameData == null)
        {
            return 0;
        }
        return read(_instance._gameData);
    }

    // ---- rewards through movers ----

    public static void AddCoinsByUIMover(int amount, Vector3 fromPosition, ScreenLayerEffects.EMoverType moverType,
        ScreenLayerEffects.EMoverAction moverAction, int maxMovers = 25)
    {
        var effects = ScreenLayerEffects._pInstance;
        // With no effects layer on show nothing could fly, so the whole amount is credited at once
        // and nothing is owed.
        if (effects == null || !effects._pIsShowing)
        {
            AddCoins(amount, true);
            return;
        }
        Vector3 to = ScreenGame._pInstance != null ? ScreenGame._pInstance._pCoinPosition : Vector3.Zero;
        int count = GetMoverCount(amount, maxMovers);
        for (int i = 0; i < count; i++)
        {
            // Shares are whole and sum to the amount: 10 coins over 3 movers give 3, 3 and 4.
            int share = GetMoverShare(amount, count, i);
            // Recorded before the mover starts, so there is no moment at which the share is
            // neither owed nor credited.
            var owed = Owe(share, 0);
            var mover = effects.StartMover(fromPosition, to, EngineRandom.Range(0.25f, 0.5f), 0.5f, EngineRandom.Range(0.45f, 1f),
                moverType, moverAction, () =>
                {
                    // Settled before the credit: a save triggered by the credit itself would
                    // otherwise count the share twice.
                    Settle(owed);
                    AddCoins(share, true);
                });
            // A mover that cannot be had carries nothing.
            if (mover == null)
            {
                Settle(owed);
            }
        }
    }

    /// <summary>
    /// Sends XP as orbs from the player to the level display. Each landing is its own AddXp call,
    /// so a large gain split over several orbs can raise several levels, whereas the direct path
    /// raises at most one.
    /// </summary>
    public static void AddXpByUIMover(int amount, int maxMovers = 25)
    {
        var effects = ScreenLayerEffects._pInstance;
        if (effects == null || !effects._pIsShowing)
        {
            AddXp(amount, true, true);
            return;
        }
        Vector3 from = _pPlayerPosition;
        Vector3 to = ScreenGame._pInstance != null ? ScreenGame._pInstance._pLevelPosition : Vector3.Zero;
        int count = GetMoverCount(amount, maxMovers);
        for (int i = 0; i < count; i++)
        {
            int share = GetMoverShare(amount, count, i);
            var owed = Owe(0, share);
            var mover = effects.StartMover(from, to, EngineRandom.Range(0.25f, 0.5f), 1f, EngineRandom.Range(0.45f, 1f),
                ScreenLayerEffects.EMoverType.ORB, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, () =>
                {
                    // The order matters more here, because AddXp may level up and request a
                    // checkpoint while it runs.
                    Settle(owed);
                    AddXp(share, true, true);
                });
            // Without a mover the callback will not come, so the debt is cancelled rather than
            // left in every later save.
            if (mover == null)
            {
                Settle(owed);
            }
        }
    }

    /// <summary>
    /// Never more movers than units, so each carries at least 1: an amount of 10 with a limit of 25
    /// gives 10 movers, and 100 gives 25. Zero or less gives none, so GetMoverShare is not reached
    /// with a count of 0.
    /// </summary>
    internal static int GetMoverCount(int amount, int maxMovers) => amount <= 0 ? 0 : Math.Min(amount, Math.Max(maxMovers, 0));

    /// <summary>Whole shares that add up exactly to the amount: mover i of n carries
    /// floor((i+1)·amount/n) − floor(i·amount/n), so no coin is lost to float rounding.</summary>
    internal static int GetMoverShare(int amount, int count, int index) =>
        (int)((long)(index + 1) * amount / count - (long)index * amount / count);
}
