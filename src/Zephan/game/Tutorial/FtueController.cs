/*
 * Runs the tutorial as a chain of coroutines, each of which waits on its target and ends by
 * calling SwitchStage for the next stage. Awake collects the targets, loads the stored stage and
 * starts it; FINISH saves and destroys the object. The stages steer the arrows through
 * _currentInteractable alone: Update points at whatever it holds and hides both arrows when it is
 * null. The order of play comes from the next-stage arguments in SwitchStage. One enemy death
 * handler at a time is subscribed, and it marks dropped pickups.
 */
using System.Collections;
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

/// <summary>The scripted first minutes of play: a fixed chain of stages, each pointing the player at one target
/// and moving on once that target reports it is done. The stage reached is stored, so a restart resumes it.</summary>
public class FtueController : Component
{
    public const string DEBUG_LOG_PREFIX = "[FtueController] ";
    public const string SAVE_KEY_STAGE = "fc_s";

    private const float STAGE_PAUSE_SECONDS = 1f;
    private const float QUEST_POINT_DELAY_SECONDS = 3f;
    private const float QUEST_SUBMIT_DELAY_SECONDS = 2f;
    private const int SHOP_LEVEL_ABOVE = 2;

    /// <summary>
    /// The numbers are stored in the save data, so changing them would send an existing save to a
    /// different stage. They are not the order of play: UNLOCK_SHOP is 8 but follows QUEST_GIVER_3,
    /// which is 11.
    /// </summary>
    public enum EStage
    {
        PLAYER_CONTROL = 0,
        SNAKE_1 = 1,
        TILE_1_UNLOCK = 2,
        HEALTH_REGEN = 3,
        QUEST_GIVER_1 = 4,
        TILE_2_UNLOCK = 5,
        SNAKE_2 = 6,
        QUEST_GIVER_2 = 7,
        UNLOCK_SHOP = 8,
        TILE_3 = 9,
        EAGLE = 10,
        QUEST_GIVER_3 = 11,
        BOAT = 12,
        DONKEY = 13,
        FINISH = 14,
    }

    [SerializeField] private FtuePlayerArrow? _playerArrow = null;
    [SerializeField] private FtueInteractableArrow? _interactableArrow = null;

    private EStage _stage;
    private FtueInteractable[] _ftueInteractables = Array.Empty<FtueInteractable>();
    private FtueInteractable? _currentInteractable;
    /// <summary>
    /// The tile found on the current target. It is cleared together with the target, so the next
    /// tile stage looks up its own.
    /// </summary>
    private Tile? _tile;

    private bool _isSaveSubscribed;
    private Routine? _stageRoutine;
    /// <summary>
    /// The exact delegate that was subscribed. Quest stages pass a lambda, which can be removed
    /// only through this stored reference.
    /// </summary>
    private Action<Enemy>? _onEnemyDeathComplete;
    private readonly WaitForSeconds _waitStagePause = new(STAGE_PAUSE_SECONDS);

    public EStage _pStage => _stage;

    internal FtueInteractable? _pCurrentInteractable => _currentInteractable ? _currentInteractable : null;

    internal Tile? _pTile => _tile ? _tile : null;

    internal FtueInteractable[] _pFtueInteractables => _ftueInteractables;

    protected override void Awake()
    {
        // Collected once; GetInteractable searches only this array, so a target created later is
        // not found.
        _ftueInteractables = FindObjectsOfType<FtueInteractable>();
        SaveDataFacade._pOnSave += Save;
        _isSaveSubscribed = true;
        if (_playerArrow == null || _interactableArrow == null)
        {
            Log.Error(DEBUG_LOG_PREFIX + " arrow reference missing: the tutorial runs without pointing", this);
        }
        _stage = ToStage(SaveDataFacade.GetInt(SAVE_KEY_STAGE, 0));
        RemoveInteractableAndArrows();
        SwitchStage(_stage);
    }

    /// <summary>A stored number that names no stage (a corrupt or foreign value) starts the tutorial afresh.</summary>
    private EStage ToStage(int stored)
    {
        // A stored 99 names no stage and falls through to the error and the first stage.
        if (Enum.IsDefined(typeof(EStage), stored))
        {
            return (EStage)stored;
        }
        Log.Error(DEBUG_LOG_PREFIX + " stored stage " + stored + " is unknown; starting from the first stage", this);
        return EStage.PLAYER_CONTROL;
    }

    protected override void OnDestroy()
    {
        if (_isSaveSubscribed)
        {
            SaveDataFacade._pOnSave -= Save;
            _isSaveSubscribed = false;
        }
        // The death event is static and would otherwise go on calling into a destroyed controller.
        UnsubscribeEnemyDeath();
    }

    public void Save() => SaveDataFacade.SetInt(SAVE_KEY_STAGE, (int)_stage);

    // ---- stages ----

    public void SwitchStage(EStage stage)
    {
        // Set first, so a save made from here on stores the new stage. Only the stage is stored,
        // not the progress within it, so a restart plays that stage from its beginning.
        _stage = stage;
        Log.Info(string.Format("{0} stage={1}", DEBUG_LOG_PREFIX, stage), this);
        // One stage at a time: a switch from outside must not leave the old stage's routine running.
        if (_stageRoutine != null)
        {
            // Stages call SwitchStage from inside their own coroutine as their last act, so
            // stopping that coroutine here cuts off no remaining work.
            StopCoroutine(_stageRoutine);
            _stageRoutine = null;
        }
        UnsubscribeEnemyDeath();
        switch (stage)
        {
            case EStage.PLAYER_CONTROL:
                RunStage(PlayerControlStage());
                break;
            case EStage.SNAKE_1:
                StartEnemyStage("SNAKE_1", EStage.TILE_1_UNLOCK);
                break;
            case EStage.TILE_1_UNLOCK:
                StartTileUnlockStage("TILE_1", EStage.QUEST_GIVER_1);
                break;
            case EStage.QUEST_GIVER_1:
                StartQuestGiverStage("QUEST_GIVER_1", "SNAKE_1", EStage.TILE_2_UNLOCK);
                break;
            case EStage.TILE_2_UNLOCK:
                StartTileUnlockStage("TILE_2", EStage.SNAKE_2);
                break;
            case EStage.SNAKE_2:
                StartEnemyStage("SNAKE_2", EStage.QUEST_GIVER_2);
                break;
            case EStage.QUEST_GIVER_2:
                // The three quest stages go back to the same giver and differ in the enemy and in
                // what follows, so the giver's target has to be reset for each.
                StartQuestGiverStage("QUEST_GIVER_1", "SNAKE_2", EStage.TILE_3);
                break;
            case EStage.TILE_3:
                StartTileUnlockStage("TILE_3", EStage.EAGLE);
                break;
            case EStage.EAGLE:
                StartEnemyStage("EAGLE_1", EStage.QUEST_GIVER_3);
                break;
            case EStage.QUEST_GIVER_3:
                StartQuestGiverStage("QUEST_GIVER_1", "EAGLE_1", EStage.UNLOCK_SHOP);
                break;
            case EStage.UNLOCK_SHOP:
                StartInteractableUnlockStage("SHOP", EStage.FINISH);
                break;
            case EStage.FINISH:
                // Stored at once: the save handler leaves with this object, and the next run must end at once too.
                Save();
                Destroy(SceneObject);
                break;
        }
    }

    private void RunStage(IEnumerator stage)
    {
        // The routine runs up to its first yield inside this call. A tile stage whose tile is
        // already bought switches on without yielding, so the next stage may have been started and
        // stored before this returns.
        var routine = StartCoroutine(stage);
        // A stage that switched on already holds the handle of the stage it started.
        if (!routine.IsDone)
        {
            _stageRoutine = routine;
        }
    }

    private IEnumerator PlayerControlStage()
    {
        // The game screen registers in its facade's start, after this creation hook: look for it a frame later.
        yield return null;
        var screen = ScreenGame._pInstance;
        if (screen != null)
        {
            screen.TogglePlayerControl(true);
        }
        yield return _waitStagePause;
        // The player may not exist yet, so its presence is awaited before its movement.
        yield return new WaitUntil(() => GameManager._pPlayer != null);
        yield return new WaitUntil(IsPlayerMoving);
        yield return _waitStagePause;
        // Fetched again, because the screen may have appeared or gone during the open-ended waits
        // above.
        screen = ScreenGame._pInstance;
        if (screen != null)
        {
            screen.TogglePlayerControl(false);
        }
        SwitchStage(EStage.SNAKE_1);
    }

    private static bool IsPlayerMoving()
    {
        var player = GameManager._pPlayer;
        return player != null && player._pIsMoving;
    }

    public void StartEnemyStage(string id, EStage nextStage)
    {
        // Set before the routine starts, so Update points at the enemy while EnemyStage waits for
        // it to be finished.
        _currentInteractable = GetInteractable(id);
        if (_currentInteractable == null)
        {
            return;
        }
        SubscribeEnemyDeath(ShowArrowsOverAllPickups);
        RunStage(EnemyStage(nextStage));
    }

    private IEnumerator EnemyStage(EStage nextStage)
    {
        // The target must stay set until this wait ends, since a null target never counts as
        // finished.
        yield return new WaitUntil(IsCurrentFinished);
        RemoveInteractableAndArrows();
        // Ends the marking before the pause, so enemies killed from here on raise no pickup arrows
        // for this stage.
        UnsubscribeEnemyDeath();
        yield return _waitStagePause;
        SwitchStage(nextStage);
    }

    /// <summary>
    /// Runs for any enemy that dies during an enemy stage, not only the target, and marks all
    /// active pickups.
    /// </summary>
    private static void ShowArrowsOverAllPickups(Enemy enemy)
    {
        foreach (var pickup in Pickup._pActivePickups)
        {
            if (pickup != null && pickup.SceneObject.ActiveSelf && pickup.SceneObject.ActiveInHierarchy)
            {
                pickup.ShowFtueArrow();
            }
        }
    }

    public void StartTileUnlockStage(string id, EStage nextStage) => RunStage(TileUnlockStage(id, nextStage));

    private IEnumerator TileUnlockStage(string id, EStage nextStage)
    {
        while (true)
        {
            // Looked up again whenever the target was cleared, which happens on each pass while
            // the player is short of coins.
            if (_currentInteractable == null)
            {
                _currentInteractable = GetInteractable(id);
            }
            if (_tile == null && _currentInteractable != null)
            {
                _tile = _currentInteractable.GetComponent<Tile>();
            }
            if (_currentInteractable == null || _tile == null)
            {
                // A missing target, or one on no tile: the tutorial stays here, pointing at nothing.
                RemoveInteractableAndArrows();
                yield break;
            }
            // Tested on every pass, because coins come and go. At price 20, 12 coins show no arrow
            // and 20 do. Paying lowers coins and remaining price together, 19 to 19 and so on down
            // to 0 to 0, so the arrow stays during the purchase and the finished test is reached.
            if (GameManager._pCoins < _tile._pCurrentCost)
            {
                // No arrows while the player cannot afford the tile.
                RemoveInteractableAndArrows();
                yield return null;
            }
            else if (!_currentInteractable._pIsFinished)
            {
                yield return null;
                yield return null;
            }
            else
            {
                RemoveInteractableAndArrows();
                SwitchStage(nextStage);
                yield break;
            }
        }
    }

    public void StartQuestGiverStage(string id, string enemyId, EStage nextStage)
    {
        var questTarget = GetInteractable(id);
        var enemyTarget = GetInteractable(enemyId);
        // The enemy is optional: without it the stage still runs and merely has nothing to point
        // at while items are being gathered. The giver and its quest line are required.
        var enemy = enemyTarget != null ? enemyTarget.GetComponent<Enemy>() : null;
        if (enemy != null)
        {
            // Marks the enemy for the length of the stage; QuestGiverStage removes the mark when
            // the quest is finished.
            enemy._pIsQuestFtueEnemy = true;
        }
        var questGiver = questTarget != null ? questTarget.GetComponent<QuestGiver>() : null;
        var questLine = questGiver != null ? questGiver.GetComponent<QuestLine>() : null;
        if (questTarget == null || questGiver == null || questLine == null)
        {
            return;
        }
        // An earlier quest stage may have left this target finished, which would let the last wait
        // in QuestGiverStage pass at once.
        questTarget.Reset();
        SubscribeEnemyDeath(dead => ShowArrowsOverRequestedDrops(questLine, dead));
        RunStage(QuestGiverStage(questTarget, questGiver, questLine, enemyTarget, enemy, nextStage));
    }

    private IEnumerator QuestGiverStage(FtueInteractable questTarget, QuestGiver questGiver, QuestLine questLine,
        FtueInteractable? enemyTarget, Enemy? enemy, EStage nextStage)
    {
        // Each outer pass covers one hand-over, and the inner loop polls every frame until there
        // are items to submit. A quest that can already be completed skips both and goes straight
        // to pointing at the giver.
        while (!questLine.CanCompleteQuest())
        {
            RemoveInteractableAndArrows();
            yield return new WaitForSeconds(QUEST_POINT_DELAY_SECONDS);
            while (true)
            {
                if (questLine.CanSubmitItems())
                {
                    RemoveInteractableAndArrows();
                    // A hand-over seen during the pause is the one the finger would ask for: one that is over by
                    // the pause's end would otherwise leave the finger asking for items the player no longer has.
                    bool isHandedOver = false;
                    // The pause always runs its full 2 seconds, even when the hand-over comes
                    // early.
                    float pauseEnd = Time.GameTime + QUEST_SUBMIT_DELAY_SECONDS;
                    yield return new WaitUntil(() =>
                    {
                        // The flag only ever turns on. Items submitted from 0.5 to 0.8 s into the
                        // pause are thus still known at its end, and the finger is skipped. A
                        // giver that has gone also counts as handed over, so nothing waits for it.
                        isHandedOver |= questGiver == null || questGiver._pIsSubmittingItems;
                        return Time.GameTime >= pauseEnd;
                    });
                    if (!isHandedOver)
                    {
                        _currentInteractable = questTarget;
                        var screen = ScreenGame._pInstance;
                        if (screen != null)
                        {
                            screen.ShowFtueFinger(ScreenGame.EButton.SELL);
                        }
                        // Waits for the hand-over to begin, not to end; a giver that has gone ends
                        // the wait too.
                        yield return new WaitUntil(() => questGiver == null || questGiver._pIsSubmittingItems);
                    }
                    RemoveInteractableAndArrows();
                    HideFinger();
                    yield return null;
                    // Leaves only the inner loop; the outer condition then decides whether another
                    // round of items is needed.
                    break;
                }
                // A dead enemy gets no arrow, as its drops are marked by the death handler. The
                // check repeats every frame, so the arrow returns if the enemy is alive again.
                if (enemy != null && enemy._pIsDead)
                {
                    RemoveInteractableAndArrows();
                }
                else
                {
                    _currentInteractable = enemyTarget;
                }
                yield return null;
            }
        }
        _currentInteractable = questTarget;
        // A destroyed target ends the wait, which would otherwise never be met.
        yield return new WaitUntil(() => questTarget == null || questTarget._pIsFinished);
        RemoveInteractableAndArrows();
        HideFinger();
        UnsubscribeEnemyDeath();
        if (enemy != null)
        {
            enemy._pIsQuestFtueEnemy = false;
        }
        yield return _waitStagePause;
        SwitchStage(nextStage);
    }

    private static void ShowArrowsOverRequestedDrops(QuestLine questLine, Enemy dead)
    {
        if (questLine == null || dead == null)
        {
            return;
        }
        var (_, progress) = questLine.GetCurrentProgress();
        if (progress == null || progress.Length == 0)
        {
            return;
        }
        GlobalDefines.EItem drop = dead._pItemDrop;
        bool isRequested = false;
        // Pickups are marked only if the dead enemy's drop is among the items the quest asks for;
        // other kills leave them unmarked.
        foreach (var request in progress)
        {
            if (request != null && request._itemData != null && request._itemData._pItem == drop)
            {
                isRequested = true;
                break;
            }
        }
        var first = progress[0];
        if (!isRequested || first == null || first._itemData == null)
        {
            return;
        }
        GlobalDefines.EItem wanted = first._itemData._pItem;
        foreach (var pickup in Pickup._pActivePickups)
        {
            if (pickup != null && pickup._pItem == wanted && pickup.SceneObject.ActiveSelf && pickup.SceneObject.ActiveInHierarchy)
            {
                pickup.ShowFtueArrow();
            }
        }
    }

    private static void HideFinger()
    {
        var screen = ScreenGame._pInstance;
        if (screen != null)
        {
            screen.HideFtueFinger();
        }
    }

    public void StartInteractableUnlockStage(string id, EStage nextStage) => RunStage(InteractableUnlockStage(id, nextStage));

    private IEnumerator InteractableUnlockStage(string id, EStage nextStage)
    {
        // The comparison is strict, so the stage begins to point at player level 3, not 2.
        yield return new WaitUntil(() => GameManager._pPlayerLevel > SHOP_LEVEL_ABOVE);
        var screen = ScreenGame._pInstance;
        if (screen != null)
        {
            screen.ShowFtueFinger(ScreenGame.EButton.UNLOCK);
        }
        _currentInteractable = GetInteractable(id);
        if (_currentInteractable == null)
        {
            yield break;
        }
        yield return new WaitUntil(IsCurrentFinished);
        RemoveInteractableAndArrows();
        // The finger would otherwise stay on the unlock button for the rest of the run.
        HideFinger();
        SwitchStage(nextStage);
    }

    /// <summary>
    /// Hides the arrows at once and clears the target too, since Update would show them again on
    /// its next run if it were still set.
    /// </summary>
    public void RemoveInteractableAndArrows()
    {
        _currentInteractable = null;
        _tile = null;
        SetActive(_playerArrow, false);
        SetActive(_interactableArrow, false);
    }

    /// <summary>
    /// A null target counts as not finished, so a wait on this goes on until a target is set and
    /// done.
    /// </summary>
    private bool IsCurrentFinished() => _currentInteractable != null && _currentInteractable._pIsFinished;

    /// <summary>
    /// Returns the first match, so an id used twice resolves to whichever target comes first in the
    /// array. Destroyed targets are skipped, and an unknown id gives null.
    /// </summary>
    private FtueInteractable? GetInteractable(string id)
    {
        foreach (var target in _ftueInteractables)
        {
            if (target != null && target._pId == id)
            {
                return target;
            }
        }
        return null;
    }

    private void SubscribeEnemyDeath(Action<Enemy> handler)
    {
        // Drops the previous handler first; overwriting the field alone would leave the old
        // delegate subscribed with no reference to remove it by.
        UnsubscribeEnemyDeath();
        _onEnemyDeathComplete = handler;
        Enemy._OnAnyDeathComplete += handler;
    }

    private void UnsubscribeEnemyDeath()
    {
        if (_onEnemyDeathComplete != null)
        {
            Enemy._OnAnyDeathComplete -= _onEnemyDeathComplete;
            _onEnemyDeathComplete = null;
        }
    }

    // ---- arrows ----

    protected override void Update()
    {
        var target = _currentInteractable ? _currentInteractable : null;
        if (target == null)
        {
            SetActive(_playerArrow, false);
            SetActive(_interactableArrow, false);
            return;
        }
        // At most one arrow shows: one over the target while it is visible, otherwise one at the
        // player that points toward it.
        if (target.IsVisible())
        {
            SetActive(_playerArrow, false);
            if (_interactableArrow != null)
            {
                // Placed before it is switched on, so it does not appear at its previous target.
                _interactableArrow.Transform.Position = target._pPosition + target._pArrowOffset;
                SetActive(_interactableArrow, true);
            }
            return;
        }
        SetActive(_interactableArrow, false);
        if (_playerArrow != null)
        {
            Vector3 playerPosition = GameManager._pPlayerPosition;
            Vector3 look = target._pPosition;
            // Levels the target with the player, so the arrow turns but never tilts. From (0, 1,
            // 0) to a target at (3, 5, 4) the direction is (3, 0, 4), normalised to (0.6, 0, 0.8).
            look.Y = playerPosition.Y;
            _playerArrow.Transform.Position = playerPosition;
            Vector3 direction = look - playerPosition;
            // With the target straight above or below the player the length is 0 and cannot be
            // normalised, so the arrow keeps its last rotation.
            if (direction.LengthSquared() > 0f)
            {
                _playerArrow.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(direction), MathX.Up);
            }
            SetActive(_playerArrow, true);
        }
    }

    private static void SetActive(Component? c, bool isActive)
    {
        // Update calls this every frame, so the object is touched only when its state really
        // changes.
        if (c != null && c.SceneObject.ActiveSelf != isActive)
        {
            c.SceneObject.SetActive(isActive);
        }
    }
}
