/*
 * Runs the donkey as a state machine: SwitchState prepares the agent, the controller and the speed
 * for a state and stores that state's function in _updateFunc, which Update calls each frame once
 * the donkey is unlocked. The navigation agent moves it while it follows, steps aside or retreats;
 * while it is ridden, the character controller moves it from the player's direction. Zone
 * callbacks unlock it and offer the ride, and the mount and dismount callbacks hand control over
 * and back. The unlock is saved, and an unlocked donkey is placed near the player again on load,
 * respawn and leaving the ferry.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>The donkey companion: waits until the player first comes near, then follows it over the navigation
/// mesh for good, steps aside while the player is busy, retreats to a hub from enemies, and can be ridden.</summary>
public class Donkey : Component
{
    public const string DEBUG_LOG_PREFIX = "[Donkey] ";
    public const string SAVE_KEY_UNLOCKED = "dnk";

    private const float DISMOUNT_COOLDOWN = 2f;
    private const float RETREAT_COOLDOWN = 2f;
    /// <summary>
    /// A squared distance, so about 14.1 units; it is compared with DistanceSquared.
    /// </summary>
    private const float FAR_FROM_PLAYER_SQRD = 200f;
    private const float WALK_SOUND_THRESHOLD = 0.1f;
    private const int SPAWN_TRIES = 9999;
    private const float SPAWN_RADIUS = 20f;
    private const float SPAWN_SAMPLE_DISTANCE = 1f;
    private const int WALKABLE_AREA_MASK = 1;
    private const int MOVE_RADIUS_MIN = 2;
    private const int MOVE_RADIUS_MAX = 19;
    private const int MOVE_DIRECTIONS = 32;
    /// <summary>
    /// Rays start 101 above the donkey and run 200 down, so they find ground from 101 above to 99
    /// below its height.
    /// </summary>
    private const float GROUND_RAY_HEIGHT = 101f;
    private const float GROUND_RAY_LENGTH = 200f;

    public enum ESate
    {
        IDLE = 0,
        FOLLOW_PLAYER = 1,
        PLAYER_CONTROL = 2,
        MOVE_VALID_POSITION = 3,
        RETREAT = 4,
        SPAWN_NEAR_PLAYER = 5,
    }

    [SerializeField] private Transform? _mountPoint = null;
    [SerializeField] private float _followSpeed = 3.5f;
    [SerializeField] private float _riddenSpeed = 5f;
    [SerializeField] private float _stopDistance = 3f;
    [SerializeField] private int _validLayers = 1 << 10;

    /// <summary>
    /// The first donkey to wake is the one the static callbacks act on; a later one does not
    /// replace it.
    /// </summary>
    private static Donkey? _instance;
    private static Vector3 _moveDirection;
    private static Vector3 _rotationDirection;
    private static Vector3 _velocity;
    /// <summary>
    /// Static, so it is read from the save in Awake and written back by Save.
    /// </summary>
    private static bool _isUnlocked;
    private static float _dismountCooldown;
    /// <summary>
    /// The function of the current state, bound to the donkey that switched last. Null means that
    /// nothing runs.
    /// </summary>
    private static Action? _updateFunc;
    private static AudioSource? _loopingSfxAS;

    private Animator? _animator;
    private CharacterController? _characterController;
    private NavAgent? _navAgent;
    private ESate _state = ESate.IDLE;
    /// <summary>
    /// True while this donkey's ride offer stands. Entering FOLLOW_PLAYER or PLAYER_CONTROL clears
    /// it, and InteractStay may then offer again.
    /// </summary>
    private bool _isInteractingPlayer;
    private readonly List<Vector3> _validMovePositions = new();
    private float _retreatCooldown;
    /// <summary>
    /// One stored delegate, so that removing the button handler matches the one added.
    /// </summary>
    private Action _onInteractButtonPressed = null!;
    private bool _isSubscribed;
    private bool _isWaitingForWorld;

    public static event Action<bool>? _OnMountOrDismount;

    static Donkey()
    {
        // Clears the static state, which would otherwise carry a destroyed donkey and its
        // listeners into the next run.
        Engine.Resetting += () =>
        {
            _instance = null;
            _moveDirection = _rotationDirection = _velocity = Vector3.Zero;
            _isUnlocked = false;
            _dismountCooldown = 0f;
            _updateFunc = null;
            _loopingSfxAS = null;
            _OnMountOrDismount = null;
        };
    }

    public NavAgent? _pNavAgent => _navAgent ? _navAgent : null;

    public Transform? _pMountPoint => _mountPoint != null ? _mountPoint : null;

    internal int _pValidLayers => _validLayers;

    public ESate _pState => _state;

    public static bool _pIsUnlocked => _isUnlocked;

    internal static Donkey? _pInstance => _instance ? _instance : null;

    internal static float _pDismountCooldown => _dismountCooldown;

    internal bool _pIsInteractingPlayer => _isInteractingPlayer;

    internal float _pRetreatCooldown => _retreatCooldown;

    internal static bool _pIsWalkLoopPlaying => _loopingSfxAS != null && _loopingSfxAS.IsPlaying;

    // ---- life ----

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = this;
        }
        _onInteractButtonPressed = OnInteractButtonPressed;
        _characterController = GetComponent<CharacterController>();
        _animator = GetComponentInChildren<Animator>(true);
        _navAgent = GetComponent<NavAgent>();
        // Loaded before the world callback can run, since that picks the first state from it.
        _isUnlocked = SaveDataFacade.GetBool(SAVE_KEY_UNLOCKED, false);

        SaveDataFacade._pOnSave += Save;
        Boat._OnPlayerDisembark += OnPlayerDisembark;
        _isSubscribed = true;

        if (GameManager._pIsInitialised)
        {
            OnWorldInitialised();
        }
        else
        {
            GameManager._OnInitialised += OnWorldInitialised;
            _isWaitingForWorld = true;
        }
    }

    private void OnWorldInitialised()
    {
        // Also called directly from Awake when the world is already there; only a real
        // subscription is undone.
        if (_isWaitingForWorld)
        {
            GameManager._OnInitialised -= OnWorldInitialised;
            _isWaitingForWorld = false;
        }
        SwitchState(_isUnlocked ? ESate.SPAWN_NEAR_PLAYER : ESate.IDLE);
    }

    /// <summary>
    /// The donkey does not sail along: after a crossing it is placed anew around the player on the
    /// new island.
    /// </summary>
    private void OnPlayerDisembark() => SwitchState(ESate.SPAWN_NEAR_PLAYER);

    protected override void OnDestroy()
    {
        if (_isSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            Boat._OnPlayerDisembark -= OnPlayerDisembark;
            _isSubscribed = false;
        }
        if (_isWaitingForWorld)
        {
            GameManager._OnInitialised -= OnWorldInitialised;
            _isWaitingForWorld = false;
        }
        // A donkey that was never the registered one must not clear the state of the one that is.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
            // The state functions belong to this donkey; none may run once it is gone.
            _updateFunc = null;
        }
    }

    public void Save() => SaveDataFacade.SetBool(SAVE_KEY_UNLOCKED, _isUnlocked);

    protected override void Update()
    {
        if (!_isUnlocked)
        {
            return;
        }
        // Runs down in every state once unlocked, so the wait after a dismount passes while the
        // donkey already follows.
        if (_dismountCooldown > 0f)
        {
            _dismountCooldown -= Time.DeltaTime;
        }
        if (_animator != null)
        {
            _animator.SetFloat(GlobalDefines.ANIM_MOVE_SPEED, GetAnimatorSpeed());
        }
        // Comes last, so the animator shows the movement as it stood before this frame's state
        // step.
        _updateFunc?.Invoke();
    }

    private float GetAnimatorSpeed()
    {
        var agent = _pNavAgent;
        if (agent != null && agent.Enabled)
        {
            // An agent can still report a desired velocity near its goal; within the stopping
            // distance the donkey is shown standing.
            if (agent.IsOnNavMesh && agent.RemainingDistance <= agent.StoppingDistance)
            {
                return 0f;
            }
            return agent.DesiredVelocity.Length();
        }
        // With the agent off the donkey is ridden, and the length of the player's direction drives
        // the animation, not multiplied by _riddenSpeed.
        return _moveDirection.Length();
    }

    // ---- states ----

    public void SwitchState(ESate state)
    {
        // Set first, because SPAWN_NEAR_PLAYER calls this method again; the state then ends as
        // FOLLOW_PLAYER.
        _state = state;
        switch (state)
        {
            case ESate.IDLE:
                break;
            case ESate.FOLLOW_PLAYER:
                SetStoppingDistance(_stopDistance);
                SetSpeed(_followSpeed);
                ToggleNavAgentActive(true);
                _isInteractingPlayer = false;
                if (_navAgent != null)
                {
                    // Comes after the agent has been enabled above, and lets a halted agent walk
                    // again.
                    _navAgent.IsStopped = false;
                }
                _updateFunc = UpdateFollowPlayer;
                break;
            case ESate.PLAYER_CONTROL:
                ToggleNavAgentActive(false);
                _isInteractingPlayer = false;
                _updateFunc = UpdatePlayerControl;
                break;
            case ESate.MOVE_VALID_POSITION:
                if (_navAgent != null)
                {
                    // Closer than the follow distance, so the donkey really walks to the chosen
                    // spot instead of halting 3 units short.
                    SetStoppingDistance(1f);
                    SetSpeed(_followSpeed);
                    SetDestination(GetValidMovePosition());
                }
                _updateFunc = UpdateMoveValidPosition;
                break;
            case ESate.RETREAT:
                var hub = GameManager.GetNearestHub(Transform.Position);
                // Without a hub the agent keeps its earlier destination; the state and its
                // cooldown start all the same.
                if (hub != null)
                {
                    SetDestination(hub.Transform.Position);
                }
                SetSpeed(2f * _followSpeed);
                // Keeps the donkey retreating for at least two seconds, so an enemy that is lost
                // and found again does not make it turn back and forth.
                _retreatCooldown = RETREAT_COOLDOWN;
                _updateFunc = UpdateRetreat;
                break;
            case ESate.SPAWN_NEAR_PLAYER:
                // A locked donkey stops here: it is not moved and no state function runs until
                // AttentionEnter unlocks it.
                _updateFunc = null;
                if (_isUnlocked)
                {
                    SpawnNearPlayer();
                    // Turns the agent, which SpawnNearPlayer switched off, back on at the new
                    // position.
                    SwitchState(ESate.FOLLOW_PLAYER);
                }
                break;
        }
    }

    private void SpawnNearPlayer()
    {
        // Controller and agent are both off while the position is set directly, so neither acts on
        // the jump.
        if (_characterController != null)
        {
            _characterController.Enabled = false;
        }
        if (_navAgent != null)
        {
            _navAgent.Enabled = false;
        }
        Vector3 around = GameManager._pPlayerPosition;
        // The first probe that lands near the mesh wins. When all tries fail, the donkey stays
        // where it was.
        for (int i = 0; i < SPAWN_TRIES; i++)
        {
            // The sphere also spreads probes in height: on flat ground one that lies more than 1
            // unit above or below the mesh finds nothing, which is why many tries are allowed.
            Vector3 probe = around + EngineRandom.InsideUnitSphere * SPAWN_RADIUS;
            if (NavMesh.SamplePosition(probe, out var hit, SPAWN_SAMPLE_DISTANCE, WALKABLE_AREA_MASK))
            {
                Transform.Position = hit.Position;
                return;
            }
        }
    }

    private void UpdateFollowPlayer()
    {
        var player = GameManager._pPlayer;
        if (player == null)
        {
            return;
        }
        var agent = _pNavAgent;
        // The destination is renewed each frame, because the player moves; an agent that is off or
        // not on the mesh is left alone.
        if (agent != null && agent.Enabled && agent.IsOnNavMesh)
        {
            agent.SetDestination(player.Transform.Position);
        }
        if (player._pIsInteracting)
        {
            SwitchState(ESate.MOVE_VALID_POSITION);
        }
        // Tested after the interaction and not as its alternative, so when both hold, RETREAT is
        // the state that remains.
        if (player._pClosestEnemy != null)
        {
            SwitchState(ESate.RETREAT);
        }
        // Also after a switch above: the new state keeps the speed set here.
        float sq = Vector3.DistanceSquared(Transform.Position, player.Transform.Position);
        // At 15 units the square is 225 and the default speed doubles to 7; at 14 units it is 196
        // and stays 3.5.
        SetSpeed(sq >= FAR_FROM_PLAYER_SQRD ? 2f * _followSpeed : _followSpeed);
    }

    private void UpdateMoveValidPosition()
    {
        var player = GameManager._pPlayer;
        // Enemies are not looked at here; once back in FOLLOW_PLAYER, the next update does that.
        if (player == null || !player._pIsInteracting)
        {
            SwitchState(ESate.FOLLOW_PLAYER);
        }
    }

    private void UpdateRetreat()
    {
        // Until the cooldown has run out the enemy check is not reached, however soon the enemy is
        // gone.
        if (_retreatCooldown > 0f)
        {
            _retreatCooldown -= Time.DeltaTime;
            return;
        }
        var player = GameManager._pPlayer;
        if (player == null || player._pClosestEnemy == null)
        {
            SwitchState(ESate.FOLLOW_PLAYER);
        }
    }

    private void UpdatePlayerControl()
    {
        var player = GameManager._pPlayer;
        // A missing player gives a zero direction, so the donkey stops and the walk loop ends.
        _moveDirection = player != null ? player._pMoveDirection : Vector3.Zero;
        if (_moveDirection != Vector3.Zero)
        {
            _rotationDirection = MathX.SafeNormalize(new Vector3(_moveDirection.X, 0f, _moveDirection.Z));
            // A purely vertical direction flattens to zero, and the donkey then keeps its last
            // rotation.
            if (_rotationDirection != Vector3.Zero)
            {
                Transform.Rotation = MathX.LookRotation(_rotationDirection, MathX.Up);
            }
        }

        _velocity = _moveDirection * _riddenSpeed;
        var controller = _characterController ? _characterController : null;
        if (controller != null && !controller.IsGrounded)
        {
            // The vertical part is replaced, not added up over frames, so the donkey falls at a
            // constant speed while off the ground.
            _velocity.Y = Physics.Gravity.Y;
        }

        float speed = _moveDirection.Length();
        // Small stick movements below the threshold still move the donkey, but without the walk
        // sound.
        if (speed > WALK_SOUND_THRESHOLD)
        {
            // A loop taken over by the sound pool counts as none, so walking is heard again.
            if (_loopingSfxAS == null || !_loopingSfxAS.IsPlaying)
            {
                _loopingSfxAS = AudioHelper.PlayLoopingSfxFollowTarget(GlobalDefines.AUDIO_SFX_DONKEY_WALK, Transform, 0f);
            }
        }
        else
        {
            StopWalkLoop();
        }

        if (controller != null && controller.Enabled)
        {
            controller.Move(_velocity * Time.DeltaTime);
        }
    }

    private static void StopWalkLoop()
    {
        if (_loopingSfxAS != null && _loopingSfxAS.IsPlaying)
        {
            _loopingSfxAS.Stop();
        }
        // Dropped even when it was not playing, so the next step starts a fresh loop instead of
        // holding on to an old source.
        _loopingSfxAS = null;
    }

    // ---- movement helpers ----

    /// <summary>A random point on a tile around the donkey; the zero vector when no ground ray meets a tile.</summary>
    public Vector3 GetValidMovePosition()
    {
        _validMovePositions.Clear();
        Vector3 centre = Transform.Position;
        // Rings from 2 to 19 with 32 rays each cast 576 rays in one call, so this belongs in a
        // state change and not in a frame update.
        for (int r = MOVE_RADIUS_MIN; r <= MOVE_RADIUS_MAX; r++)
        {
            for (int j = 0; j < MOVE_DIRECTIONS; j++)
            {
                // Divided by 31, so the first and last directions coincide.
                float angle = j * GameManager.TAU / (MOVE_DIRECTIONS - 1);
                // With the donkey at the origin, radius 2 and angle 0, the ray starts at (2, 101,
                // 0) and ends at height -99.
                Vector3 origin = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * r + Vector3.UnitY * GROUND_RAY_HEIGHT;
                // The layer alone is not enough: the collider must also carry a Tile. Trigger
                // colliders count as hits.
                if (Physics.Raycast(origin, MathX.Down, out var hit, GROUND_RAY_LENGTH, _validLayers, EQueryTriggerInteraction.Collide)
                    && hit.Collider.GetComponent<Tile>() != null)
                {
                    _validMovePositions.Add(hit.Point);
                }
            }
        }
        return _validMovePositions.Count == 0 ? Vector3.Zero : ((IReadOnlyList<Vector3>)_validMovePositions).GetRandom();
    }

    public void SetDestination(Vector3 destination)
    {
        var agent = _pNavAgent;
        // Off the mesh the request is dropped without notice, and the caller is not told.
        if (agent != null && agent.IsOnNavMesh)
        {
            agent.SetDestination(destination);
        }
    }

    public void SetSpeed(float speed)
    {
        if (_navAgent != null)
        {
            _navAgent.Speed = speed;
        }
    }

    public void SetStoppingDistance(float distance)
    {
        if (_navAgent != null)
        {
            _navAgent.StoppingDistance = distance;
        }
    }

    /// <summary>The agent and the controller are never on together.</summary>
    public void ToggleNavAgentActive(bool isActive)
    {
        if (_navAgent != null)
        {
            _navAgent.Enabled = isActive;
        }
        if (_characterController != null)
        {
            _characterController.Enabled = !isActive;
        }
    }

    // ---- zones and riding ----

    public void AttentionEnter(SceneObject other)
    {
        if (!IsPlayer(other) || _isUnlocked)
        {
            return;
        }
        // Follow mode is set up first and the flag second; Update does nothing until the flag is
        // true. The unlock reaches the save data with the next Save.
        SwitchState(ESate.FOLLOW_PLAYER);
        _isUnlocked = true;
    }

    public void InteractStay(SceneObject other)
    {
        if (!IsPlayer(other))
        {
            return;
        }
        var player = GameManager._pPlayer;
        if (player == null)
        {
            return;
        }
        if (player._pIsInteracting)
        {
            // The player stands in an interactable's, a quest giver's or the ferry's zone: the one button is
            // theirs, so the ride offer steps back instead of covering it.
            WithdrawOffer();
            return;
        }
        // No ride is offered in a fight or in the two seconds after a dismount; an offer already
        // up is withdrawn.
        if (player._pIsAttacking || player._pClosestEnemy != null || _dismountCooldown > 0f)
        {
            WithdrawOffer();
            return;
        }
        var screen = ScreenGame._pInstance;
        if (screen != null)
        {
            var current = screen._pCurrentPanel;
            // The offer already stands, so the handler is not added again on each call while the
            // player stays in the zone.
            if (current == ScreenGame.EPanel.RIDE && _isInteractingPlayer)
            {
                return;
            }
            if (current != ScreenGame.EPanel.RIDE && current != ScreenGame.EPanel.NONE && current != ScreenGame.EPanel.NULL)
            {
                // Another zone's button is up: it stays, and a press on it does what it says.
                WithdrawOffer();
                return;
            }
            // Reached from an empty panel, or from a RIDE panel whose flag a state change has
            // cleared; the offer is then set up again.
            screen.SwitchPanel(ScreenGame.EPanel.RIDE);
            screen.AddButtonOnClickEventHandler(ScreenGame.EButton.RIDE, _onInteractButtonPressed);
        }
        else if (_isInteractingPlayer)
        {
            return;
        }
        _isInteractingPlayer = true;
    }

    public void InteractExit(SceneObject other)
    {
        if (!IsPlayer(other))
        {
            return;
        }
        var player = GameManager._pPlayer;
        // Leaving the donkey while another zone owns the panel leaves that zone's button alone.
        if (player == null || !player._pIsInteracting)
        {
            RemoveScreenGameBtnPanel();
        }
        else
        {
            WithdrawOffer();
        }
        _isInteractingPlayer = false;
    }

    /// <summary>Takes the ride offer back when it is up; another zone's panel is left alone.</summary>
    private void WithdrawOffer()
    {
        var screen = ScreenGame._pInstance;
        // Either sign is enough, because the flag can be cleared by a state change while the panel
        // is still up.
        if (_isInteractingPlayer || (screen != null && screen._pCurrentPanel == ScreenGame.EPanel.RIDE))
        {
            RemoveScreenGameBtnPanel();
            _isInteractingPlayer = false;
        }
    }

    public void RemoveScreenGameBtnPanel()
    {
        var screen = ScreenGame._pInstance;
        // With the screen hidden or missing, both panel and handler are left as they are.
        if (screen != null && screen._pIsShowing)
        {
            screen.SwitchPanel(ScreenGame.EPanel.NONE);
            screen.RemoveButtonOnClickEventHandler(ScreenGame.EButton.RIDE, _onInteractButtonPressed);
        }
    }

    public void OnInteractButtonPressed()
    {
        AudioHelper.PlaySfx(GlobalDefines.AUDIO_SFX_BUTTON_PRESS);
        var player = GameManager._pPlayer;
        if (player == null)
        {
            return;
        }
        if (_navAgent != null)
        {
            // The agent stops before the player climbs on, so the mount point does not walk away.
            // PLAYER_CONTROL follows only when Mount calls OnPlayerMounted back.
            _navAgent.Enabled = false;
        }
        player.Mount(_mountPoint != null ? _mountPoint : Transform, OnPlayerMounted);
        RemoveScreenGameBtnPanel();
    }

    internal void OnPlayerMounted()
    {
        // Switched before the event, so listeners already find the donkey under the player's
        // control.
        SwitchState(ESate.PLAYER_CONTROL);
        RaiseMountOrDismount(true);
    }

    internal static void RaiseMountOrDismount(bool isMount) => _OnMountOrDismount?.Invoke(isMount);

    public static void DismountPlayer()
    {
        var player = GameManager._pPlayer;
        if (player != null)
        {
            player.Dismount();
        }
    }

    /// <summary>
    /// Only announces the dismount; the donkey stays in PLAYER_CONTROL until
    /// OnPlayerDismountComplete.
    /// </summary>
    public static void OnPlayerDismountBegin() => RaiseMountOrDismount(false);

    public static void OnPlayerDismountComplete()
    {
        // Leaving PLAYER_CONTROL ends the updates that would stop the loop, so it is stopped here.
        StopWalkLoop();
        _dismountCooldown = DISMOUNT_COOLDOWN;
        var donkey = _pInstance;
        if (donkey != null)
        {
            donkey.SwitchState(ESate.FOLLOW_PLAYER);
        }
    }

    public static void OnPlayerRespawn()
    {
        var donkey = _pInstance;
        // A donkey not yet unlocked stays at its place and waits for the first meeting.
        if (_isUnlocked && donkey != null)
        {
            donkey.SwitchState(ESate.SPAWN_NEAR_PLAYER);
        }
    }

    private static bool IsPlayer(SceneObject? other) => other != null && other.Tag == GlobalDefines.TAG_PLAYER;
}
