using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Platform;
using Platform.UI;
using Xunit.Sdk;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>A player of the real game scene that steers only as a finger would: one finger held at the centre of
/// the screen and dragged toward where it wants to go, and taps on the HUD buttons. It reads the world to plan
/// (tiles, prices, enemies, zones, quests) but writes nothing into it.</summary>
internal sealed class MapPlayer
{
    private const float DRAG_PIXELS = 120f;
    private const int WALKABLE = 1;
    private const float REPLAN_SECONDS = 0.75f;
    private const float STUCK_CHECK_SECONDS = 3f;
    private const float STUCK_FAIL_SECONDS = 45f;
    // Nearer than this to an enemy it is no longer reliably in front of the player.
    private const float TOO_CLOSE = 0.7f;

    private readonly Action<string> _log;
    private readonly NavMeshPath _path = new();
    private readonly List<Vector3> _corners = new();
    private int _corner;
    private float _nextReplan;
    private Vector3 _pathTarget = new(float.NaN);

    private bool _fingerDown;
    private Vector3 _lastCheckPos;
    private float _lastCheckTime;
    private float _stuckFor;
    private bool _wasDead;
    private bool _inFight;
    private Action? _frameWatch;
    private int _lastCoins;
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public MapPlayer(Action<string> log, float dt)
    {
        _log = log;
        // MAP_PLAYER_LOG names a file that receives the run's notes as they happen (the test output comes only at the end).
        if (Environment.GetEnvironmentVariable("MAP_PLAYER_LOG") is { Length: > 0 } file)
        {
            _log = line =>
            {
                log(line);
                File.AppendAllText(file, line + Environment.NewLine);
            };
        }
        Dt = dt;
        _lastCoins = GameManager._pCoins;
    }

    public float Dt { get; }

    public void Log(string line) => _log(line);
    public float GameTime { get; private set; }
    public float TimeLimit { get; set; } = 2f * 60f * 60f;
    public string Goal { get; set; } = "start";
    public long CoinsEarned { get; private set; }
    public long CoinsSpent { get; private set; }
    public int Deaths { get; private set; }
    public int Restarts { get; private set; }
    public double RealSeconds => _real.Elapsed.TotalSeconds;

    public static Player Me => GameManager._pPlayer!;
    public static Vector3 Pos => Me.Transform.Position;

    // ---- frames ----

    public void Frame()
    {
        Engine.Step(Dt);
        GameTime += Dt;
        _frameWatch?.Invoke();
        int coins = GameManager._pCoins;
        if (coins > _lastCoins)
        {
            CoinsEarned += coins - _lastCoins;
        }
        else
        {
            CoinsSpent += _lastCoins - coins;
        }
        _lastCoins = coins;
        var me = GameManager._pPlayer;
        bool dead = me != null && me._pIsDead;
        if (dead && !_wasDead)
        {
            Deaths++;
            _log($"died at {Pos} (goal {Goal}), game time {GameTime / 60f:F1} min");
        }
        _wasDead = dead;
        if (GameTime > TimeLimit)
        {
            Fail("the game-time limit of " + (TimeLimit / 60f) + " min ran out");
        }
    }

    /// <summary>Stands for a while, fighting back when something attacks.</summary>
    public void Wait(float seconds)
    {
        Release();
        float until = GameTime + seconds;
        while (GameTime < until)
        {
            var attacker = _inFight || Me._pIsDead ? null : Attacker();
            if (attacker != null)
            {
                string goal = Goal;
                Kill(attacker);
                Goal = goal;
                continue;
            }
            Frame();
        }
    }

    /// <summary>Frames until the condition holds; fails naming the goal after the timeout.</summary>
    public void WaitUntil(Func<bool> condition, float timeout, string why)
    {
        Release();
        for (float t = 0f; !condition(); t += Dt)
        {
            if (t > timeout)
            {
                Fail(why + " did not happen within " + timeout + " s");
            }
            Frame();
        }
    }

    [DoesNotReturn]
    public void Fail(string why) =>
        throw new XunitException($"goal \"{Goal}\": {why}; player at {Fmt(Pos)}, coins {GameManager._pCoins}, level {GameManager._pPlayerLevel}, game time {GameTime / 60f:F1} min");

    public static string Fmt(Vector3 v) => $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})";

    // ---- the finger ----

    /// <summary>Drags the held finger toward a ground direction (right on the screen is east, up is north).</summary>
    public void Steer(Vector3 direction)
    {
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            Release();
            return;
        }
        if (!_fingerDown)
        {
            Input.PointerDown(GameRun.ScreenCentre);
            _fingerDown = true;
            Frame();
        }
        Input.PointerMove(GameRun.ScreenCentre + Vector2.Normalize(flat) * DRAG_PIXELS);
    }

    public void Release()
    {
        if (_fingerDown)
        {
            Input.PointerUp(Input.MousePosition);
            _fingerDown = false;
            Frame();
        }
    }

    private static Button? HudButton(ScreenGame.EButton button)
    {
        var screen = ScreenGame._pInstance;
        if (screen == null)
        {
            return null;
        }
        return button switch
        {
            ScreenGame.EButton.SELL => screen._pSellBtn,
            ScreenGame.EButton.UNLOCK => screen._pUnlockBtn,
            ScreenGame.EButton.INTERACT => screen._pInteractBtn,
            _ => screen._pRideBtn,
        };
    }

    public static bool IsShown(ScreenGame.EButton button)
    {
        var btn = HudButton(button);
        if (btn == null || !btn.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        var group = btn.GetComponentInParent<CanvasGroup>();
        return group == null || (group.Interactable && group.Alpha > 0.1f);
    }

    private static string Why(ScreenGame.EButton button)
    {
        var btn = HudButton(button);
        if (btn == null) return "no button";
        var group = btn.GetComponentInParent<CanvasGroup>();
        return $"active {btn.SceneObject.ActiveInHierarchy} group {group?.SceneObject.Name} a {group?.Alpha} i {group?.Interactable}";
    }

    /// <summary>Lifts the steering finger and taps a HUD button where it is drawn.</summary>
    public void Tap(Button btn)
    {
        Release();
        Rect rect = RectTransformUtility.GetScreenRect(btn.GetComponent<RectTransform>()!);
        var at = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Input.PointerDown(at);
        Frame();
        Input.PointerUp(at);
        Frame();
    }

    public void Tap(ScreenGame.EButton button) => Tap(HudButton(button) ?? throw new XunitException("no " + button + " button"));

    public void TapDismount()
    {
        var btn = ScreenGame._pInstance!._pDismountBtn;
        if (btn == null)
        {
            Fail("the HUD has no dismount button");
        }
        Tap(btn);
    }

    // ---- walking ----

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>One frame of walking toward the target, along the land surface's path when there is one (else
    /// straight); true once within the radius.</summary>
    public bool StepToward(Vector3 target, float radius, bool straight = false)
    {
        Vector3 pos = Pos;
        if (FlatDistance(pos, target) <= radius)
        {
            return true;
        }
        Vector3 aim = target;
        if (!straight)
        {
            if (GameTime >= _nextReplan || FlatDistance(_pathTarget, target) > 0.5f)
            {
                Replan(target);
            }
            while (_corner < _corners.Count - 1 && FlatDistance(pos, _corners[_corner]) < 0.75f)
            {
                _corner++;
            }
            if (_corner < _corners.Count)
            {
                aim = _corners[_corner];
            }
        }
        Steer(aim - pos);
        CheckStuck();
        Frame();
        return false;
    }

    private void Replan(Vector3 target)
    {
        _pathTarget = target;
        _nextReplan = GameTime + REPLAN_SECONDS;
        _corners.Clear();
        _corner = 0;
        if (NavMesh.SamplePosition(Pos, out var from, 3f, WALKABLE) && NavMesh.SamplePosition(target, out var to, 4f, WALKABLE)
            && NavMesh.CalculatePath(from.Position, to.Position, WALKABLE, _path))
        {
            _corners.AddRange(_path.Corners);
            _corner = _corners.Count > 1 ? 1 : 0;
        }
    }

    private void CheckStuck()
    {
        if (GameTime - _lastCheckTime < STUCK_CHECK_SECONDS)
        {
            return;
        }
        float moved = FlatDistance(_lastCheckPos, Pos);
        _lastCheckPos = Pos;
        _lastCheckTime = GameTime;
        var me = Me;
        if (moved > 0.5f || me._pIsDead || me._pIsInBoat)
        {
            _stuckFor = 0f;
            return;
        }
        _stuckFor += STUCK_CHECK_SECONDS;
        if (_stuckFor >= STUCK_FAIL_SECONDS)
        {
            Fail($"stuck for {_stuckFor:F0} s at {Fmt(Pos)} (steering toward {Fmt(_pathTarget)}, movement blocked {me._pIsMovementBlocked}, taking damage {me._pIsTakingDamage}, path corners {_corners.Count}, move {Fmt(me._pMoveDirection)}, joystick layer {ScreenLayerPlayerControl._pInstance?._pIsShowing}, screen {ScreenGame._pInstance?._pIsShowing}, sitting {me._pAnimator?.GetBool("IsSitting")}, donkey {me._pIsOnDonkey}, controller {me._pCharacterController?.Enabled})");
        }
        // Held against something, or the drag went to something else (a popup under the finger): lift the
        // finger, side-step a moment, then try again.
        Release();
        var side = Vector3.Cross(Me.Transform.Forward, Vector3.UnitY) * ((int)(GameTime / STUCK_CHECK_SECONDS) % 2 == 0 ? 1f : -1f);
        for (int i = 0; i < (int)(0.6f / Dt); i++)
        {
            Steer(side);
            Frame();
        }
        _nextReplan = 0f;
    }

    public void ResetStuck()
    {
        _lastCheckPos = Pos;
        _lastCheckTime = GameTime;
        _stuckFor = 0f;
    }

    /// <summary>Walks to the target, fighting what attacks on the way; fails after the timeout.</summary>
    public void WalkTo(Vector3 target, float radius, string goal, float timeout = 180f, bool straight = false, bool fight = true)
    {
        Goal = goal;
        ResetStuck();
        float until = GameTime + timeout;
        while (!StepToward(target, radius, straight))
        {
            if (GameTime > until)
            {
                Fail($"did not reach {Fmt(target)} within {timeout} s (unreachable?)");
            }
            if (Me._pIsDead)
            {
                AwaitRespawn();
                return;
            }
            if (fight)
            {
                var attacker = Attacker();
                if (attacker != null)
                {
                    Kill(attacker, straight);
                    Goal = goal;
                    ResetStuck();
                }
            }
        }
    }

    // ---- fighting ----

    private static bool SameIsland(Vector3 a, Vector3 b) => (a.X < 67f) == (b.X < 67f);

    /// <summary>A living enemy that is after the player now.</summary>
    private static Enemy? Attacker()
    {
        Vector3 pos = Pos;
        foreach (var e in GameManager._pEnemies)
        {
            if (e == null || e._pIsDead || !e.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if ((e._pBehaviour == Enemy.EBehaviour.CHASE || e._pBehaviour == Enemy.EBehaviour.ATTACK) && FlatDistance(e.Transform.Position, pos) < 6f)
            {
                return e;
            }
        }
        return null;
    }

    public static Enemy? NearestLiving(Func<Enemy, bool>? filter = null)
    {
        Enemy? best = null;
        float bestD = float.MaxValue;
        foreach (var e in GameManager._pEnemies)
        {
            if (e == null || e._pIsDead || !e.SceneObject.ActiveInHierarchy || !SameIsland(e.Transform.Position, Pos) || (filter != null && !filter(e)))
            {
                continue;
            }
            float d = FlatDistance(e.Transform.Position, Pos);
            if (d < bestD)
            {
                bestD = d;
                best = e;
            }
        }
        return best;
    }

    /// <summary>Closes on the enemy and stands facing it (the player strikes by itself) until it dies; then picks
    /// up what it dropped. Returns false when the player died instead.</summary>
    public bool Kill(Enemy enemy, bool straight = false, float timeout = 120f)
    {
        string name = enemy.SceneObject.Name;
        Goal = "kill " + name;
        _inFight = true;
        try
        {
            return KillInner(enemy, name, straight, timeout);
        }
        finally
        {
            _inFight = false;
        }
    }

    private bool KillInner(Enemy enemy, string name, bool straight, float timeout)
    {
        float until = GameTime + timeout;
        ResetStuck();
        while (!enemy._pIsDead)
        {
            if (GameTime > until)
            {
                Fail($"{name} still alive after {timeout} s (its health {enemy._pHealth})");
            }
            if (Me._pIsDead)
            {
                AwaitRespawn();
                return false;
            }
            Vector3 to = enemy.Transform.Position - Pos;
            // The band to stand in must be wider than one frame's walk, or every step toward the enemy overshoots
            // it and every step back overshoots the other way; the player strikes anywhere within the attack range.
            float step = FrameStep();
            float reach = MathF.Max(MathF.Max(0.8f, enemy._pAttackRange * 0.7f), MathF.Min(enemy._pAttackRange * 0.9f, TOO_CLOSE + 1.2f * step));
            bool facing = Vector3.Dot(Vector3.Normalize(to with { Y = 0f }), Me.Transform.Forward) > 0.7f;
            float distance = new Vector2(to.X, to.Z).Length();
            if (distance > reach)
            {
                StepToward(enemy.Transform.Position, reach, straight);
            }
            else if (distance < TOO_CLOSE)
            {
                // Standing inside the enemy leaves no "in front": back off far enough that the turning step toward
                // it (turning is walking) still ends outside it, then turn to it.
                float backTo = TOO_CLOSE + step * 1.05f;
                for (int i = 0; i < (int)(0.5f / Dt) + 1 && FlatDistance(enemy.Transform.Position, Pos) < backTo; i++)
                {
                    Steer(Pos - enemy.Transform.Position);
                    Frame();
                }
                Steer(enemy.Transform.Position - Pos);
                Frame();
            }
            else if (BackedToEdge(to))
            {
                // Never fight with the back to a fence or the coast: a hit's push-back would carry the player into
                // it. Step toward the middle of the tile and let the enemy follow.
                var tile = Me._pCurrentTile;
                Vector3 middle = tile != null ? tile._pPosition : Pos - to;
                for (int i = 0; i < (int)(0.4f / Dt); i++)
                {
                    Steer(middle - Pos);
                    Frame();
                }
            }
            else if (!facing)
            {
                Steer(to);
                Frame();
            }
            else
            {
                Release();
                Frame();
            }
        }
        Gather(enemy.Transform.Position);
        return true;
    }

    /// <summary>How far the player walks in one frame at full drag.</summary>
    private float FrameStep() => (Me._pData != null ? Me._pData._pMoveSpeed : 0f) * Dt;

    private static bool BackedToEdge(Vector3 toEnemy)
    {
        Vector3 away = Vector3.Normalize(toEnemy with { Y = 0f });
        Vector3 behind = Pos - away * 1.6f;
        return !NavMesh.SamplePosition(behind, out var hit, 0.3f, WALKABLE) || FlatDistance(hit.Position, behind) > 0.3f;
    }

    /// <summary>Stands by the drops so they home in, walking to any that lie farther off.</summary>
    public void Gather(Vector3 around)
    {
        Goal = "pick up drops";
        float until = GameTime + 8f;
        while (GameTime < until)
        {
            Pickup? next = null;
            foreach (var p in Pickup._pActivePickups)
            {
                if (p != null && p.SceneObject.ActiveInHierarchy && FlatDistance(p.Transform.Position, around) < 12f)
                {
                    next = p;
                    break;
                }
            }
            if (next == null)
            {
                break;
            }
            if (StepToward(next.Transform.Position, 0.5f))
            {
                Release();
                Frame();
            }
        }
        Release();
    }

    public void AwaitRespawn()
    {
        Goal = "respawn";
        Release();
        WaitUntil(() => !Me._pIsDead && Me.SceneObject.ActiveInHierarchy, 30f, "the respawn");
        Wait(2.5f);
    }

    /// <summary>Lets health come back before the next fight.</summary>
    public void RestIfHurt(float fraction = 0.6f)
    {
        var me = Me;
        if (me._pHealth >= me._pMaxHealth * fraction)
        {
            return;
        }
        Goal = "rest";
        float until = GameTime + 120f;
        while (me._pHealth < me._pMaxHealth && GameTime < until)
        {
            var attacker = Attacker();
            if (attacker != null)
            {
                Kill(attacker);
                Goal = "rest";
            }
            else
            {
                Release();
                Frame();
            }
        }
    }

    // ---- zones and buttons ----

    /// <summary>Walks into a zone and taps the button once it is offered; then waits for the effect.</summary>
    public void UseAt(Vector3 where, float radius, ScreenGame.EButton button, Func<bool> done, string goal, float timeout = 60f)
    {
        WalkTo(where, radius, goal);
        Goal = goal;
        float until = GameTime + timeout;
        float nextNote = GameTime;
        while (!done())
        {
            if (GameTime >= nextNote)
            {
                nextNote = GameTime + 5f;
                _log($"  {goal}: at {Fmt(Pos)}, {button} shown {IsShown(button)}, panel {ScreenGame._pInstance?._pCurrentPanel} {Why(button)} fangs {Inventory.GetNumOfItems(GlobalDefines.EItem.FANG)}");
            }
            if (GameTime > until)
            {
                Fail($"the {button} button was never offered or did nothing (shown: {IsShown(button)})");
            }
            if (Me._pIsOnDonkey && button != ScreenGame.EButton.RIDE)
            {
                // Inside a zone its own button stays: a press meant for it must never mount the donkey.
                Fail($"a press for {button} mounted the donkey");
            }
            if (IsShown(button))
            {
                Tap(button);
                Wait(0.5f);
                continue;
            }
            if (!StepToward(where, radius * 0.5f))
            {
                continue;
            }
            Release();
            Frame();
        }
        Release();
    }

    // ---- restarts ----

    /// <summary>Quits the app cleanly, starts it again on the same data folder and waits until the game is up.</summary>
    public void Restart()
    {
        Release();
        GameRun.QuitAndRestart();
        for (int i = 0; i < 600 && !(GameManager._pIsInitialised && ScreenGame._pInstance != null && ScreenGame._pInstance._pIsShowing); i++)
        {
            Engine.Step(Dt);
            GameTime += Dt;
        }
        if (!GameManager._pIsInitialised)
        {
            Fail("the game did not start again after a restart");
        }
        Engine.Step(Dt);
        GameTime += Dt;
        _lastCoins = GameManager._pCoins;
        _wasDead = false;
        _corners.Clear();
        _nextReplan = 0f;
        Restarts++;
    }

    // ---- the tutorial ----

    /// <summary>Follows the tutorial's pointing from stage to stage until it finishes; with <paramref name="straight"/>
    /// every walk heads straight for the target, as a player following the arrow does. Returns the stages seen.</summary>
    public List<FtueController.EStage> PlayTutorial(bool straight)
    {
        var seen = new List<FtueController.EStage>();
        var watched = EngineObject.FindObjectOfType<FtueController>();
        var costs = EngineObject.FindObjectsOfType<Tile>(true).Where(t => !t._pIsUnlocked).ToDictionary(t => t, t => t._pCurrentCost);
        FtueInteractable? lastPointed = null;
        // Every frame: the stage as it changes, and no coin paid into a tile the tutorial is not pointing at.
        void Watch()
        {
            var stage = watched != null ? watched._pStage : FtueController.EStage.FINISH;
            if (seen.Count == 0 || seen[^1] != stage)
            {
                seen.Add(stage);
                _log($"tutorial stage {stage} at {GameTime / 60f:F1} min, player at {Fmt(Pos)}");
            }
            var pointed = watched != null ? watched._pCurrentInteractable : null;
            foreach (var (tile, cost) in costs)
            {
                // The last coin and the stage's end come in one frame: the arrow of the frame before counts too.
                bool aimed = (pointed != null && pointed.SceneObject == tile.SceneObject) || (lastPointed != null && lastPointed.SceneObject == tile.SceneObject);
                if (tile._pCurrentCost != cost && !aimed)
                {
                    Fail($"paid into {tile.SceneObject.Name} while the tutorial pointed at {(pointed == null ? "nothing" : pointed._pId)} (stage {stage})");
                }
                costs[tile] = tile._pCurrentCost;
            }
            lastPointed = pointed;
        }
        _frameWatch = Watch;
        try
        {
            return PlayTutorialStages(seen, straight);
        }
        finally
        {
            _frameWatch = null;
        }
    }

    private List<FtueController.EStage> PlayTutorialStages(List<FtueController.EStage> seen, bool straight)
    {
        float noTargetSince = GameTime;
        while (true)
        {
            var controller = EngineObject.FindObjectOfType<FtueController>();
            if (controller == null)
            {
                if (seen.Count == 0 || seen[^1] != FtueController.EStage.FINISH)
                {
                    seen.Add(FtueController.EStage.FINISH);
                }
                return seen;
            }
            var stage = controller._pStage;
            Goal = "tutorial " + stage;
            if (stage == FtueController.EStage.PLAYER_CONTROL)
            {
                for (int i = 0; i < (int)(1f / Dt); i++)
                {
                    Steer(Vector3.UnitZ);
                    Frame();
                }
                WaitUntil(() => controller == null || controller._pStage != FtueController.EStage.PLAYER_CONTROL, 10f, "the first stage's end");
                continue;
            }
            if (stage == FtueController.EStage.UNLOCK_SHOP && GameManager._pPlayerLevel < EngineObject.FindObjectOfType<InteractableShop>()!._pPlayerLevel)
            {
                // The shop asks a level the tutorial's own rewards do not reach: fight for the rest.
                FarmOnce();
                continue;
            }
            var target = controller._pCurrentInteractable;
            if (target == null)
            {
                if (GameTime - noTargetSince > 90f)
                {
                    Fail("the tutorial pointed at nothing for 90 s");
                }
                Wait(0.25f);
                continue;
            }
            noTargetSince = GameTime;
            FollowTutorialTarget(target, straight);
            noTargetSince = GameTime;
        }
    }

    private void FollowTutorialTarget(FtueInteractable target, bool straight)
    {
        var enemy = target.GetComponent<Enemy>();
        var tile = target.GetComponent<Tile>();
        var giver = target.GetComponent<QuestGiver>();
        var interactable = target.GetComponent<InteractableBase>();
        if (enemy != null)
        {
            if (!enemy._pIsDead)
            {
                Kill(enemy, straight);
            }
            else
            {
                Wait(0.25f);
            }
        }
        else if (tile != null)
        {
            BuyTile(tile, straight);
        }
        else if (giver != null)
        {
            var line = giver.GetComponent<QuestLine>()!;
            if (!line.CanSubmitItems())
            {
                // Pointed at the giver with nothing to give (a hand-in made before the tutorial looked): fetch more.
                FarmOnce(e => Requested(line, e._pItemDrop));
                return;
            }
            UseAt(giver.Transform.Position, 2f, ScreenGame.EButton.SELL, () => giver._pIsSubmittingItems || !line.CanSubmitItems(), "tutorial hand-in at " + target._pId);
            Wait(1f);
        }
        else if (interactable != null)
        {
            UseAt(interactable.Transform.Position, 2f, ScreenGame.EButton.UNLOCK, () => interactable._pIsUnlocked, "tutorial unlock of " + target._pId);
        }
        else
        {
            Fail("the tutorial points at " + target.SceneObject.Name + ", which this player cannot use");
        }
    }

    /// <summary>Walks into a locked tile until it is bought; fails when coins run out first or another tile took them.</summary>
    public void BuyTile(Tile tile, bool straight)
    {
        string name = tile.SceneObject.Name;
        Goal = "buy tile " + name;
        var others = EngineObject.FindObjectsOfType<Tile>(true).Where(t => t != tile && !t._pIsUnlocked).ToDictionary(t => t, t => t._pCurrentCost);
        Vector3 centre = tile._pPosition;
        if (!straight)
        {
            // Up to the open side nearest the player, then straight in.
            WalkTo(ApproachPoint(tile), 1.5f, Goal);
        }
        ResetStuck();
        float until = GameTime + 90f;
        while (!tile._pIsUnlocked)
        {
            if (GameTime > until)
            {
                Fail($"{name} still locked after 90 s ({tile._pCurrentCost} coins owed)");
            }
            if (GameManager._pCoins <= 0 && tile._pCurrentCost > 0)
            {
                Fail($"cannot afford {name}: {tile._pCurrentCost} coins still owed");
            }
            foreach (var (other, cost) in others)
            {
                if (other._pCurrentCost != cost || other._pIsUnlocked)
                {
                    Fail($"on the way to {name} the player paid into {other.SceneObject.Name} instead");
                }
            }
            if (Me._pIsDead)
            {
                AwaitRespawn();
                continue;
            }
            var attacker = Attacker();
            if (attacker != null)
            {
                Kill(attacker, straight);
                Goal = "buy tile " + name;
                continue;
            }
            if (StepToward(centre, 0.5f, straight: true))
            {
                Fail($"stands in the middle of {name}, which is still locked");
            }
        }
        // On into the bought tile, clear of its edge.
        for (int i = 0; i < (int)(0.8f / Dt); i++)
        {
            Steer(centre - Pos);
            Frame();
        }
        Release();
    }

    /// <summary>A point 3 units inside the open neighbour of the tile nearest the player.</summary>
    public static Vector3 ApproachPoint(Tile tile)
    {
        Vector3 best = tile._pPosition;
        float bestD = float.MaxValue;
        foreach (var n in GameManager.GetTileNeighbours(tile))
        {
            if (n == null || !n._pIsUnlocked)
            {
                continue;
            }
            Vector3 dir = Vector3.Normalize(n._pPosition - tile._pPosition);
            Vector3 p = tile._pPosition + dir * (GlobalDefines.CHUNK_SIZE / 2f + 3f);
            float d = FlatDistance(p, Pos);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    public static bool Requested(QuestLine line, GlobalDefines.EItem item)
    {
        var (active, progress) = line.GetCurrentProgress();
        return active && progress.Any(p => p._itemData != null && p._amount > 0 && p._itemData._pItem == item);
    }

    /// <summary>Fights the nearest living enemy on this island for XP and drops.</summary>
    public void FarmOnce(Func<Enemy, bool>? filter = null)
    {
        RestIfHurt();
        var enemy = NearestLiving(filter) ?? NearestLiving();
        if (enemy == null)
        {
            Wait(1f);
            return;
        }
        Kill(enemy);
    }
}
