/*
 * Carries the player between two docks in one coroutine, started by a button press in the interact
 * zone. Initialise moors the boat at the dock nearer to the player once the world is ready, and
 * each finished crossing swaps the goal, so the next press sails back. The zone callbacks show and
 * withdraw the button, and the static _isInBoat flag holds them and a second press off while a
 * crossing runs. Crossing locks the player, follows the navigation agent to the goal, then undoes
 * the locks on landing and raises _OnPlayerDisembark, which Donkey listens to.
 */
using System.Collections;
using System.Numerics;
using Platform;

/// <summary>The ferry between the docks of the two islands: the player boards at one dock, the boat sails over
/// its own navigation surface and the player is set ashore at the other.</summary>
public class Boat : Component, FtueInteractable.IFtueInteractable
{
    public const string DEBUG_LOG_PREFIX = "[Boat] ";

    private const float JUMP_HEIGHT = 2f;
    /// <summary>
    /// Seconds of each jump. Crossing waits them out with _waitHalfSecond, so a change here needs
    /// the same change there, or the next step starts in mid-jump.
    /// </summary>
    private const float JUMP_DURATION = 0.5f;
    private const float INTERACT_DELAY_AFTER_LANDING = 2f;
    private const float FOLLOW_CAMERA_DISTANCE = 10f;
    private const float DOCKED_DISTANCE = 0.5f;

    [SerializeField] private float _bobIntensity = 2f;
    [SerializeField] private float _bobSpeed = 1f;
    [SerializeField] private float _moveSpeed = 5f;
    [SerializeField] private BoatDock? _dockIsland1 = null;
    [SerializeField] private BoatDock? _dockIsland2 = null;
    [SerializeField] private NavAgent? _agent = null;
    [SerializeField] private Transform? _boatVisual = null;
    [SerializeField] private Transform? _playerPoint = null;

    /// <summary>
    /// Shared by all boats. Set by the press and cleared on docking, before the jump ashore.
    /// </summary>
    private static bool _isInBoat;

    private Vector2 _bobing;
    /// <summary>
    /// Game time of the last landing; OnInteractStay measures its delay from here.
    /// </summary>
    private float _disembarkTime;
    /// <summary>
    /// Goal of the next crossing. It stays null until Initialise has found both docks, and until
    /// then a press starts no crossing.
    /// </summary>
    private BoatDock? _destinationDock;
    private readonly WaitForSeconds _waitOneSecond = new(1f);
    private readonly WaitForSeconds _waitHalfSecond = new(0.5f);
    /// <summary>
    /// Kept as one delegate, so that the handler removed from the button is the same one that was
    /// added.
    /// </summary>
    private Action _onInteractPressed = null!;
    private bool _isWaitingForWorld;

    public static event Action? _OnPlayerDisembark;

    static Boat()
    {
        // Static state outlives the boat object, so it is cleared on an engine reset; setting the
        // event to null drops its subscribers.
        Engine.Resetting += () =>
        {
            _isInBoat = false;
            _OnPlayerDisembark = null;
        };
    }

    public Action? _OnFtueInteractableEnter { get; set; }

    public Action? _OnFtueInteractableUnlock { get; set; }

    public Action? _OnFtueInteractablePress { get; set; }

    public bool _pIsUnlocked => true;

    /// <summary>A crossing is under way, from boarding until the boat has docked.</summary>
    public static bool _pIsInBoat => _isInBoat;

    internal BoatDock? _pDestinationDock => _destinationDock ? _destinationDock : null;

    internal float _pDisembarkTime => _disembarkTime;

    internal NavAgent? _pAgent => _agent;

    internal Transform? _pPlayerPoint => _playerPoint;

    internal static void RaisePlayerDisembark() => _OnPlayerDisembark?.Invoke();

    protected override void Awake()
    {
        _onInteractPressed = OnInteractPressed;
        // Initialise needs the player's position, so it waits for the world when that is not ready
        // yet.
        if (GameManager._pIsInitialised)
        {
            Initialise();
        }
        else
        {
            GameManager._OnInitialised += OnWorldInitialised;
            _isWaitingForWorld = true;
        }
    }

    private void OnWorldInitialised()
    {
        GameManager._OnInitialised -= OnWorldInitialised;
        _isWaitingForWorld = false;
        Initialise();
    }

    protected override void OnDestroy()
    {
        if (_isWaitingForWorld)
        {
            GameManager._OnInitialised -= OnWorldInitialised;
            _isWaitingForWorld = false;
        }
    }

    /// <summary>Moors at the dock nearer to the player; the other dock is the next crossing's goal.</summary>
    public void Initialise()
    {
        if (_dockIsland1 == null || _dockIsland2 == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " Docks missing!");
            return;
        }
        Vector3 player = GameManager._pPlayerPosition;
        double d1 = WorldDistance.Squared(_dockIsland1.Transform.Position, player);
        double d2 = WorldDistance.Squared(_dockIsland2.Transform.Position, player);
        // Squared distances are enough for a comparison. With 100 to island 1 and 400 to island 2
        // the boat starts at island 1 and sails to island 2 next; a tie starts at island 2.
        BoatDock start = d1 < d2 ? _dockIsland1 : _dockIsland2;
        _destinationDock = ReferenceEquals(start, _dockIsland1) ? _dockIsland2 : _dockIsland1;
        if (_agent != null)
        {
            // The agent is off while its transform is set by hand and comes back on at the dock,
            // so it does not steer during the move.
            _agent.Enabled = false;
            _agent.Transform.SetPositionAndRotation(start.Transform.Position, start.Transform.Rotation);
            _agent.Speed = _moveSpeed;
            _agent.Enabled = true;
        }
    }

    protected override void Update()
    {
        _bobing.X += Time.DeltaTime * _bobSpeed;
        // The second angle runs at a third of the speed of the first, so the two swings drift
        // apart. At speed 1 the first repeats after about 6.3 seconds, the second after about
        // 18.8.
        _bobing.Y += Time.DeltaTime * _bobSpeed / 3f;
        if (_boatVisual != null)
        {
            // Only X and Y are replaced, each staying within plus or minus _bobIntensity; Z is
            // carried over from the current rotation.
            float z = _boatVisual.LocalEulerAngles.Z;
            _boatVisual.LocalRotation = MathX.Euler(MathF.Sin(_bobing.X) * _bobIntensity, MathF.Sin(_bobing.Y) * _bobIntensity, z);
        }
    }

    // ---- zones ----

    public void OnAttentionEnter(SceneObject other)
    {
        if (IsFreePlayer(other))
        {
            GameManager.AddToCameraTargetGroup(_boatVisual);
        }
    }

    public void OnAttentionStay(SceneObject other)
    {
    }

    public void OnAttentionExit(SceneObject other)
    {
        // Tests IsPlayer, not IsFreePlayer: a player who has mounted the donkey inside the zone
        // must still release the camera target on leaving.
        if (IsPlayer(other) && !_isInBoat)
        {
            GameManager.RemoveFromCameraTargetGroup(_boatVisual);
        }
    }

    public void OnInteractEnter(SceneObject other)
    {
        if (!IsFreePlayer(other))
        {
            return;
        }
        _OnFtueInteractableEnter?.Invoke();
        var player = GameManager._pPlayer;
        if (player != null)
        {
            // Donkey reads this flag too: it steps aside and takes back its ride offer while the
            // flag is set.
            player._pIsInteracting = true;
        }
    }

    public void OnInteractStay(SceneObject other)
    {
        // After a landing at game time 100 the button is offered from 102 on, so the player is not
        // invited back aboard at once.
        if (!IsFreePlayer(other) || Time.GameTime - _disembarkTime < INTERACT_DELAY_AFTER_LANDING)
        {
            return;
        }
        var screen = ScreenGame._pInstance;
        if (screen != null)
        {
            screen.SwitchPanel(ScreenGame.EPanel.INTERACT);
            screen.AddButtonOnClickEventHandler(ScreenGame.EButton.INTERACT, _onInteractPressed);
        }
    }

    public void OnInteractExit(SceneObject other)
    {
        // Exits during a crossing are ignored. The flag falls before the jump ashore, so an exit
        // raised by that jump is handled here.
        if (!IsPlayer(other) || _isInBoat)
        {
            return;
        }
        var player = GameManager._pPlayer;
        if (player != null)
        {
            player._pIsInteracting = false;
        }
        RemoveInteractButton();
    }

    public void RemoveInteractButton()
    {
        var screen = ScreenGame._pInstance;
        if (screen != null && screen._pIsShowing)
        {
            screen.SwitchPanel(ScreenGame.EPanel.NONE);
            screen.RemoveButtonOnClickEventHandler(ScreenGame.EButton.INTERACT, _onInteractPressed);
        }
    }

    private static bool IsPlayer(SceneObject? other) => other != null && other.Tag == GlobalDefines.TAG_PLAYER;

    private static bool IsFreePlayer(SceneObject? other)
    {
        // Free means tagged as the player, not on a crossing and not riding the donkey. With no
        // player registered, the tag alone decides.
        if (!IsPlayer(other) || _isInBoat)
        {
            return false;
        }
        var player = GameManager._pPlayer;
        return player == null || !player._pIsOnDonkey;
    }

    // ---- crossing ----

    public void OnInteractPressed()
    {
        // One crossing at a time: a second press before boarding has begun does nothing.
        if (_isInBoat)
        {
            return;
        }
        _OnFtueInteractablePress?.Invoke();
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        var player = GameManager._pPlayer;
        if (player == null || _destinationDock == null)
        {
            return;
        }
        // Set before the coroutine starts, so the guard above already holds for the next press.
        _isInBoat = true;
        StartCoroutine(Crossing(player, _destinationDock));
    }

    private IEnumerator Crossing(Player player, BoatDock destination)
    {
        // Boarding.
        _isInBoat = true;
        // Decided once, because _destinationDock changes at the end. Only trips to island 2 report
        // level 1 complete on boarding and level 2 started on landing.
        bool isToIsland2 = ReferenceEquals(destination, _dockIsland2);
        if (isToIsland2)
        {
            ProjectAnalyticsFacade.OnLevelComplete(1);
        }
        RemoveInteractButton();
        player._pIsInvulnerable = true;
        player.BlockMovement(true);
        // Called before the jump, while the player still stands ashore; the matching call with
        // false comes only after landing.
        GameManager.SavePlayerPositionAndBlockAppCloseSave(true);
        // The controller goes off before the tweens move the transform and stays off until the
        // player has landed.
        player.ToggleCharacterController(false);
        var playerTrans = player.Transform;
        Transform aboard = _playerPoint != null ? _playerPoint : Transform;
        playerTrans.TweenKill();
        playerTrans.TweenJump(aboard.Position, JUMP_HEIGHT, 1, JUMP_DURATION).SetEase(EEase.Linear);
        Quaternion facing = _agent != null ? _agent.Transform.Rotation : Transform.Rotation;
        playerTrans.TweenRotate(facing, JUMP_DURATION).SetEase(EEase.Linear);
        yield return _waitHalfSecond;

        // Sailing.
        playerTrans.SetParent(aboard, true);
        player._pIsInBoat = true;
        // Without an agent the waiting loops are skipped: the boat does not sail, but the player
        // is still set ashore at the goal after the fixed waits.
        var agent = _agent != null ? _agent : null;
        if (agent != null)
        {
            agent.SetDestination(destination.Transform.Position);
        }
        yield return _waitOneSecond;

        GameManager.ActivateCamera(GameManager.ECamera.BOAT);
        if (agent != null)
        {
            // A path must exist and be finished before RemainingDistance is read; otherwise the
            // loops below could end on a distance that does not belong to this trip.
            while (!agent.HasPath)
            {
                yield return null;
            }
            while (agent.PathPending)
            {
                yield return null;
            }
            // On a path of 30 the boat camera stays until 10 are left; the follow camera covers
            // the rest, and 0.5 or less counts as docked.
            while (agent.RemainingDistance > FOLLOW_CAMERA_DISTANCE)
            {
                yield return null;
            }
        }
        GameManager.ActivateCamera(GameManager.ECamera.FOLLOW);
        if (agent != null)
        {
            while (agent.RemainingDistance > DOCKED_DISTANCE)
            {
                yield return null;
            }
        }

        // Docked.
        player._pIsInBoat = false;
        // Released from the boat with the world position kept, so the jump starts from where the
        // player stands on deck.
        playerTrans.SetParent(null, true);
        _isInBoat = false;
        var point = destination.GetValidDisembarkPoint();
        Vector3 landing;
        if (point != null)
        {
            landing = point.Position;
        }
        else
        {
            // No unlocked ground at the dock: set the player down at the dock itself, and still end the crossing.
            Log.Error(DEBUG_LOG_PREFIX + " No disembark point over an unlocked tile at " + destination.Name);
            landing = destination.Transform.Position;
        }
        // Ashore on open ground near the point, never in a locked tile, a wall or the sea.
        if (GameManager.TryGetOpenPlayerPosition(landing, out var open))
        {
            landing = open;
        }
        playerTrans.TweenJump(landing, JUMP_HEIGHT, 1, JUMP_DURATION).SetEase(EEase.Linear);
        yield return _waitHalfSecond;

        // Landed.
        if (isToIsland2)
        {
            ProjectAnalyticsFacade.OnLevelStart(2);
        }
        // The locks are undone only after the jump, so the saved position is the landing place and
        // no input moves the player in mid-air.
        GameManager.SavePlayerPositionAndBlockAppCloseSave(false);
        player.ToggleCharacterController(true);
        player.BlockMovement(false);
        player._pIsInvulnerable = false;
        _disembarkTime = Time.GameTime;
        // Raised once the player stands ashore, because Donkey answers by respawning around the
        // player's position.
        RaisePlayerDisembark();
        _destinationDock = ReferenceEquals(destination, _dockIsland1) ? _dockIsland2 : _dockIsland1;
    }
}
