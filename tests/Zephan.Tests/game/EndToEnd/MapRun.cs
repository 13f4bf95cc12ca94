/*
 * Drives a MapPlayer through one long playthrough and records what happened in sets and counters
 * that a test can read afterwards. Play fixes the order of the islands and ferry trips.
 * CompleteIsland is the planning loop: on each pass it reads the live scene again, takes the first
 * step that is possible and starts over, until Missing returns an empty string. Quest completion
 * reaches the plan through event handlers that Hook attaches, so Hook has to run again after each
 * restart. Milestone compares a text snapshot of the game from before and after a restart.
 */
using System.Numerics;
using Platform;
using Xunit.Sdk;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>Plans a whole game over what the map shows: the tutorial first, then on each island the next thing it
/// can afford (a quest to hand in, a tile, an interactable to unlock or use), fighting for XP, drops and coins when
/// nothing is affordable, and the ferry between the islands. Quits and restarts once at each milestone and checks
/// that the progress came back.</summary>
internal sealed class MapRun
{
    /// <summary>
    /// World x that separates the islands: a position with x below 67 counts as island 1, and 67 or
    /// more as island 2. Here and the per-island filters in Missing rest on this one test.
    /// </summary>
    private const float ISLAND_SPLIT_X = 67f;
    private const GlobalDefines.EItem HORN = GlobalDefines.EItem.HORN;
    /// <summary>
    /// Game time, 1200 seconds, that the to-do text of an island may stay the same before the run
    /// fails. Coins or XP earned in between do not reset this clock; only a change in the text
    /// does.
    /// </summary>
    private const float STALL_SECONDS = 20f * 60f;

    private readonly MapPlayer _p;
    private readonly Action<string> _log;
    /// <summary>
    /// Keys have the form line id, "#", quest index, such as "x#0", and Missing and HornsToCarry
    /// build the same form to look them up. The set belongs to this object and not to the game, so
    /// its entries outlive a restart.
    /// </summary>
    private readonly HashSet<string> _completedQuests = new();
    /// <summary>
    /// Scene object names of interactables used so far. Missing keeps an unlocked interactable with
    /// a use on the list until its name is in here, so a step that uses one has to add it.
    /// </summary>
    private readonly HashSet<string> _used = new();
    private bool _rodeDonkey;
    /// <summary>
    /// Counts completed landings. Missing reads a value of 2 as "back on island 1 with the horns",
    /// which is when the horn quests join the list.
    /// </summary>
    private int _crossings;

    /// <summary>
    /// The scene with its quest lines has to exist already, because Hook subscribes to the lines it
    /// finds at this moment. Hooking here rather than in Play's later steps means hand-ins during
    /// the tutorial are recorded too.
    /// </summary>
    public MapRun(MapPlayer player, Action<string> log)
    {
        _p = player;
        _log = log;
        Hook();
    }

    public IReadOnlyCollection<string> CompletedQuests => _completedQuests;
    public IReadOnlyCollection<string> Used => _used;
    public bool RodeDonkey => _rodeDonkey;
    public int Crossings => _crossings;

    private static bool OnIsland1(Vector3 p) => p.X < ISLAND_SPLIT_X;

    /// <summary>
    /// True when the point is on the island where the player stands now. The step methods use it to
    /// pass over targets that can't be reached without the ferry.
    /// </summary>
    private static bool Here(Vector3 p) => OnIsland1(p) == OnIsland1(MapPlayer.Pos);

    private void Hook()
    {
        foreach (var line in EngineObject.FindObjectsOfType<QuestLine>())
        {
            string id = line._pId;
            line._OnQuestComplete += index =>
            {
                _completedQuests.Add(id + "#" + index);
                _log($"quest {id} #{index} handed in at {_p.GameTime / 60f:F1} min");
            };
        }
    }

    // ---- the whole game ----

    public void Play()
    {
        _p.PlayTutorial(straight: false);
        Milestone("tutorial finished");

        // Ends with the horn quests still open: with no crossing made yet, Missing leaves them
        // out, as otherwise this call would wait for an item from the other island.
        CompleteIsland(island1: true);
        Milestone("island 1 finished");

        Cross("to island 2");
        Milestone("ferry to island 2");

        CompleteIsland(island1: false);
        Milestone("island 2 finished, died and respawned");

        Cross("back to island 1");
        // The first giver's last quest asks for a horn from the second island.
        CompleteIsland(island1: true);
        Milestone("back on island 1, every quest handed in");
    }

    // ---- one island ----

    private void CompleteIsland(bool island1)
    {
        string where = island1 ? "island 1" : "island 2";
        // Starting values that match no real pass: -1 keeps the first pass from counting as idle,
        // and the "\0" text below differs from any to-do list, so the stall clock starts on the
        // first pass.
        float lastTime = -1f;
        int idle = 0;
        string lastMissing = "\0";
        float lastChange = _p.GameTime;
        while (true)
        {
            // Exact float equality is intended, since a pass that ran no frame leaves the time
            // untouched. A step that keeps reporting success without doing anything would loop
            // forever here; after 101 such passes in a row the run fails.
            idle = _p.GameTime == lastTime ? idle + 1 : 0;
            lastTime = _p.GameTime;
            if (idle > 100)
            {
                _p.Fail("the plan for " + where + " goes round without time passing (missing: " + Missing(island1) + ")");
            }
            if (MapPlayer.Me._pIsDead)
            {
                _p.AwaitRespawn();
                continue;
            }
            // The to-do text doubles as the measure of progress. Buying a tile or finishing a
            // quest alters it and restarts the stall clock, while a long fight that changes
            // nothing on the list runs the clock on.
            string missingNow = Missing(island1);
            if (missingNow != lastMissing)
            {
                lastMissing = missingNow;
                lastChange = _p.GameTime;
            }
            else if (_p.GameTime - lastChange > STALL_SECONDS)
            {
                _p.Fail($"no progress on {where} for {STALL_SECONDS / 60f:F0} min; still to do: {missingNow}");
            }
            if (island1)
            {
                Heal();
            }
            // The operators short-circuit, so at most one step succeeds per pass and the order is
            // the priority. Starting over after a success matters because each step can change
            // coins, inventory or unlocks that the earlier ones depend on.
            if (TryHandIn() || TryBuyTile() || TryUnlock() || TryUse() || (island1 && TryRideDonkey()))
            {
                continue;
            }
            // FightDragon may return without a death, when no dragon is alive or when it dies
            // first. The death count is then still 0 and a later pass tries again.
            if (!island1 && _p.Deaths == 0)
            {
                // Death and respawn is part of the map: the dragon is the strongest enemy around.
                FightDragon();
                continue;
            }
            if (IslandDone(island1))
            {
                _log($"{where} done at {_p.GameTime / 60f:F1} min");
                return;
            }
            // Selling comes after the check for completion, so drops are sold only while something
            // on the island is still open, and only when none of the steps above could act.
            if (TrySell())
            {
                continue;
            }
            _p.Goal = where + ": fight for what is missing (" + Missing(island1) + ")";
            var needed = NeededItems();
            // The predicate names the enemies whose drop is wanted. It is built from a set
            // computed just before the fight, so the next pass works out the needs afresh.
            _p.FarmOnce(e => needed.Contains(e._pItemDrop));
        }
    }

    private bool IslandDone(bool island1) => Missing(island1).Length == 0;

    /// <summary>What is still to do on the island, for the plan and for failure messages.</summary>
    private string Missing(bool island1)
    {
        var missing = new List<string>();
        foreach (var t in EngineObject.FindObjectsOfType<Tile>(true))
        {
            if (!t._pIsUnlocked && OnIsland1(t._pPosition) == island1)
            {
                missing.Add("tile " + t.SceneObject.Name);
            }
        }
        foreach (var i in EngineObject.FindObjectsOfType<InteractableBase>(true))
        {
            // An interactable is open while locked, and after that only if UseKind gives it a
            // button and its name is not yet in _used. One without a use is finished as soon as it
            // is unlocked.
            if (OnIsland1(i.Transform.Position) == island1 && (!i._pIsUnlocked || (UseKind(i) != null && !_used.Contains(i.SceneObject.Name))))
            {
                missing.Add((i._pIsUnlocked ? "use " : "unlock ") + i.SceneObject.Name);
            }
        }
        foreach (var g in EngineObject.FindObjectsOfType<QuestGiver>())
        {
            var line = g._pQuestLine!;
            if (OnIsland1(g.Transform.Position) != island1)
            {
                continue;
            }
            for (int q = 0; q < Quests(line).Length; q++)
            {
                // On island 1 a horn quest counts only after two crossings. On the first visit
                // _crossings is 0 and the quest is left out; after the trip there and back it is 2
                // and the quest must be handed in. Island 2 has no such exception.
                if (!_completedQuests.Contains(line._pId + "#" + q) && (island1 ? !NeedsIsland2(line, q) || _crossings >= 2 : true))
                {
                    missing.Add("quest " + line._pId + "#" + q);
                }
            }
        }
        if (island1 && !_rodeDonkey)
        {
            missing.Add("ride the donkey");
        }
        if (!island1 && _p.Deaths == 0)
        {
            missing.Add("die once");
        }
        // Keeps the player on island 2 until the inventory covers what the horn quests on island 1
        // ask for, since Play makes no second trip to fetch more.
        if (!island1 && HornsToCarry() > Inventory.GetNumOfItems(HORN))
        {
            missing.Add("horns to carry to island 1");
        }
        return string.Join(", ", missing);
    }

    private static QuestData?[] Quests(QuestLine line) => line._pQuests;

    /// <summary>
    /// Entries of a request list may be null or lack item data, hence the checks, but the quest
    /// itself must not be null.
    /// </summary>
    private static bool NeedsIsland2(QuestLine line, int q) => Quests(line)[q]!._pItemRequests.Any(r => r != null && r._itemData != null && r._itemData._pItem == HORN);

    /// <summary>Horns that quests on the first island still ask for, counted from each unfinished quest's request.</summary>
    private int HornsToCarry()
    {
        int horns = 0;
        foreach (var g in EngineObject.FindObjectsOfType<QuestGiver>())
        {
            var line = g._pQuestLine!;
            if (!OnIsland1(g.Transform.Position))
            {
                continue;
            }
            var quests = Quests(line);
            for (int q = 0; q < quests.Length; q++)
            {
                if (_completedQuests.Contains(line._pId + "#" + q) || !NeedsIsland2(line, q))
                {
                    continue;
                }
                var (active, progress) = line.GetCurrentProgress();
                // The running quest counts with the amounts in its current progress and a later
                // one with its full request. If the running quest has 1 horn open and a later one
                // asks for 2, the result is 3.
                var requests = active && line.GetQuestNumber() == q ? progress : quests[q]!._pItemRequests;
                horns += requests.Where(r => r != null && r._itemData != null && r._itemData._pItem == HORN).Sum(r => r!._amount);
            }
        }
        return horns;
    }

    /// <summary>
    /// Item kinds still short, from the horn reserve, the active quests and the locked
    /// interactables of both islands. Each request is compared with the whole stock on its own: two
    /// lines asking for 3 of an item are both covered by 3 in the inventory, and the second shows
    /// up as short once the first has taken them.
    /// </summary>
    private HashSet<GlobalDefines.EItem> NeededItems()
    {
        var needed = new HashSet<GlobalDefines.EItem>();
        if (HornsToCarry() > Inventory.GetNumOfItems(HORN))
        {
            needed.Add(HORN);
        }
        foreach (var line in EngineObject.FindObjectsOfType<QuestLine>())
        {
            var (active, progress) = line.GetCurrentProgress();
            if (!active)
            {
                continue;
            }
            foreach (var e in progress)
            {
                if (e._itemData != null && e._amount > Inventory.GetNumOfItems(e._itemData._pItem))
                {
                    needed.Add(e._itemData._pItem);
                }
            }
        }
        foreach (var i in EngineObject.FindObjectsOfType<InteractableBase>(true))
        {
            var req = i._pItemRequirement;
            if (!i._pIsUnlocked && req._amount > Inventory.GetNumOfItems(req._item))
            {
                needed.Add(req._item);
            }
        }
        return needed;
    }

    // ---- steps ----

    private bool TryHandIn()
    {
        foreach (var g in EngineObject.FindObjectsOfType<QuestGiver>())
        {
            var line = g._pQuestLine!;
            if (!Here(g.Transform.Position) || !line.CanSubmitItems())
            {
                continue;
            }
            int before = Progress(line);
            // Up to three tries. A try counts once Progress has changed or nothing more can be
            // submitted; otherwise the player walks 5 units off and comes back, and a third try
            // without effect is a failure.
            for (int attempt = 0; ; attempt++)
            {
                // Waiting for either condition matters, because a quick hand-over can be finished
                // before the submitting flag is ever seen.
                _p.UseAt(g.Transform.Position, 2f, ScreenGame.EButton.SELL, () => g._pIsSubmittingItems || !line.CanSubmitItems(), "hand in to " + line._pId);
                _p.WaitUntil(() => !g._pIsSubmittingItems, 20f, "the end of the hand-over to " + line._pId);
                _p.Wait(1f);
                if (Progress(line) != before || !line.CanSubmitItems())
                {
                    return true;
                }
                if (attempt == 2)
                {
                    _p.Fail($"three hand-ins to {line._pId} took nothing (on the donkey: {MapPlayer.Me._pIsOnDonkey}, wanted {string.Join("+", line.GetCurrentProgress().progress.Select(e => e._itemData?._pItem + "x" + e._amount))})");
                }
                _log($"  the hand-in to {line._pId} took nothing; again");
                _p.WalkTo(g.Transform.Position + new Vector3(0f, 0f, -5f), 1f, "step out of the giver's zone");
            }
        }
        return false;
    }

    /// <summary>
    /// Folds quest number and open amounts into one number that differs after a hand-in. Quest 2
    /// with 5 items open gives 1995, 1998 after 3 are handed in, and quest 3 asking for 10 gives
    /// 2990. This relies on the sums staying well below 1000.
    /// </summary>
    private static int Progress(QuestLine line) => line.GetQuestNumber() * 1000 - line.GetCurrentProgress().progress.Sum(e => e._amount);

    private bool TryBuyTile()
    {
        Tile? best = null;
        foreach (var t in EngineObject.FindObjectsOfType<Tile>(true))
        {
            // A tile with a master tile is never bought directly, though Missing goes on listing
            // it until it is unlocked.
            if (t._pIsUnlocked || !Here(t._pPosition) || t._pMasterTile != null)
            {
                continue;
            }
            int level = t._pPlayerLevel;
            // A tile with a level above 0 is judged by player level alone and its cost ignored;
            // others need the coins. With 60 coins at level 4, a tile costing 50 qualifies and one
            // that asks for level 5 does not. Among those that qualify and touch an unlocked tile
            // the cheapest wins, and the first found wins a tie.
            bool affordable = level > 0 ? GameManager._pPlayerLevel >= level : GameManager._pCoins >= t._pCurrentCost;
            bool reachable = GameManager.GetTileNeighbours(t).Any(n => n != null && n._pIsUnlocked);
            if (affordable && reachable && (best == null || t._pCurrentCost < best._pCurrentCost))
            {
                best = t;
            }
        }
        if (best == null)
        {
            return false;
        }
        _p.BuyTile(best, straight: false);
        return true;
    }

    private bool TryUnlock()
    {
        foreach (var i in EngineObject.FindObjectsOfType<InteractableBase>(true))
        {
            if (i._pIsUnlocked || !Here(i.Transform.Position) || !i.CanUnlock() || !OnOpenGround(i.Transform.Position))
            {
                continue;
            }
            _p.UseAt(i.Transform.Position, 2f, ScreenGame.EButton.UNLOCK, () => i._pIsUnlocked, "unlock " + i.SceneObject.Name);
            _log($"unlocked {i.SceneObject.Name} at {_p.GameTime / 60f:F1} min");
            _p.Wait(2f);
            return true;
        }
        return false;
    }

    /// <summary>The button an unlocked interactable is used with, or none when unlocking is all it takes.</summary>
    private static ScreenGame.EButton? UseKind(InteractableBase i) => i switch
    {
        InteractableShop => ScreenGame.EButton.SELL,
        InteractableWell => ScreenGame.EButton.INTERACT,
        InteractableHenHouse => ScreenGame.EButton.INTERACT,
        // Standing in its zone is its use; the button is never pressed.
        InteractableHealthRegen => ScreenGame.EButton.INTERACT,
        _ => null,
    };

    private bool TryUse()
    {
        foreach (var i in EngineObject.FindObjectsOfType<InteractableBase>(true))
        {
            string name = i.SceneObject.Name;
            // The hen house is the only source of eggs: visit it again whenever a quest wants one.
            bool wanted = i is InteractableHenHouse && NeededItems().Contains(GlobalDefines.EItem.EGG);
            if (!i._pIsUnlocked || !Here(i.Transform.Position) || (_used.Contains(name) && !wanted) || UseKind(i) is not { } kind || !OnOpenGround(i.Transform.Position))
            {
                continue;
            }
            switch (i)
            {
                case InteractableWell well when well._pState == InteractableWell.EState.READY:
                    _p.UseAt(well.Transform.Position, 2f, kind, () => well._pState != InteractableWell.EState.READY, "draw from the well");
                    break;
                case InteractableHenHouse hens when hens._pState == InteractableHenHouse.EState.READY:
                    _p.UseAt(hens.Transform.Position, 2f, kind, () => hens._pState != InteractableHenHouse.EState.READY, "collect eggs");
                    _p.Gather(hens.Transform.Position);
                    break;
                case InteractableShop shop when shop.CanSubmitItems():
                    // Read before the sale, because the wait further down can only recognise the
                    // payment as a rise above this amount.
                    int coins = GameManager._pCoins;
                    _p.UseAt(shop.Transform.Position, 2f, kind, () => !shop.CanSubmitItems(), "sell at the shop");
                    // The price comes in by coin movers, a little after the sale.
                    _p.WaitUntil(() => GameManager._pCoins > coins, 20f, "the payment for the sale at the shop");
                    break;
                case InteractableHealthRegen spot when !MapPlayer.Me._pIsMaxHealth:
                    HealAt(spot);
                    break;
                // Reached when the interactable can't be used right now, such as a well that is
                // not ready or a health spot while the player is at full health. The continue
                // belongs to the foreach, so the search moves on and the name is not marked as
                // used.
                default:
                    continue;
            }
            _used.Add(name);
            _log($"used {name} at {_p.GameTime / 60f:F1} min");
            return true;
        }
        return false;
    }

    private bool TrySell()
    {
        var shop = EngineObject.FindObjectOfType<InteractableShop>();
        if (shop == null || !shop._pIsUnlocked || !Here(shop.Transform.Position) || !shop.CanSubmitItems())
        {
            return false;
        }
        // Only what no quest or lock still asks for.
        var needed = NeededItems();
        // One held item that the shop takes and something else still needs puts off the whole
        // sale, because the button press gives no way to choose what is sold.
        if (shop._pItemRequests.Any(r => r != null && r._itemData != null && Inventory.GetNumOfItems(r._itemData._pItem) > 0 && needed.Contains(r._itemData._pItem)))
        {
            return false;
        }
        _p.UseAt(shop.Transform.Position, 2f, ScreenGame.EButton.SELL, () => !shop.CanSubmitItems(), "sell spare drops");
        return true;
    }

    private void Heal()
    {
        var me = MapPlayer.Me;
        // With a maximum of 100 the player sets off at 59 but not at 60. The gap keeps small
        // wounds from sending it to the spot on each pass.
        if (me._pHealth >= me._pMaxHealth * 0.6f)
        {
            return;
        }
        var spot = EngineObject.FindObjectOfType<InteractableHealthRegen>();
        if (spot == null || !spot._pIsUnlocked || !Here(spot.Transform.Position))
        {
            return;
        }
        HealAt(spot);
        // A visit made out of need also counts as the use that Missing asks for.
        _used.Add(spot.SceneObject.Name);
    }

    private void HealAt(InteractableHealthRegen spot)
    {
        var me = MapPlayer.Me;
        float before = me._pHealth;
        _p.WalkTo(spot.Transform.Position, 1f, "heal at " + spot.SceneObject.Name);
        _p.WaitUntil(() => MapPlayer.Me._pIsMaxHealth, 60f, "healing to full at the health spot");
        if (me._pHealth <= before)
        {
            _p.Fail("the health spot healed nothing");
        }
    }

    private bool TryRideDonkey()
    {
        if (_rodeDonkey)
        {
            return false;
        }
        var donkey = Donkey._pInstance;
        if (donkey == null || !Here(donkey.Transform.Position))
        {
            return false;
        }
        _p.Goal = "ride the donkey";
        // The 90 seconds cover both the walk to the donkey and the mounting. The donkey's position
        // is read again in each round, so the walk follows it if it moves.
        float until = _p.GameTime + 90f;
        while (!MapPlayer.Me._pIsOnDonkey)
        {
            if (_p.GameTime > until)
            {
                _p.Fail("never mounted the donkey (RIDE shown: " + MapPlayer.IsShown(ScreenGame.EButton.RIDE) + ")");
            }
            if (MapPlayer.IsShown(ScreenGame.EButton.RIDE))
            {
                _p.Tap(ScreenGame.EButton.RIDE);
                _p.Wait(1f);
                continue;
            }
            _p.StepToward(donkey.Transform.Position, 1.2f);
            _p.Release();
            _p.Frame();
        }
        _log($"mounted the donkey at {_p.GameTime / 60f:F1} min");
        // A ride across the start area and back.
        _p.WalkTo(new Vector3(15f, 0f, 0f), 2f, "ride the donkey east", fight: false);
        _p.WalkTo(new Vector3(3f, 0f, 0f), 2f, "ride the donkey back", fight: false);
        _p.Release();
        _p.Wait(0.5f);
        _p.TapDismount();
        _p.WaitUntil(() => !MapPlayer.Me._pIsOnDonkey, 10f, "the dismount");
        _p.Wait(2f);
        // Set only after the dismount has been seen, so the entry in Missing stands for the full
        // ride and not just for mounting.
        _rodeDonkey = true;
        return true;
    }

    /// <summary>Dying is part of the map: the player walks up to the dragon and turns its back on it (a player
    /// strikes only what is in front of it), and stands until the dragon's blows kill it.</summary>
    private void FightDragon()
    {
        // The dragon is recognised by its drop: the nearest living enemy that drops a horn.
        var dragon = MapPlayer.NearestLiving(e => e._pItemDrop == HORN);
        if (dragon == null)
        {
            _p.Wait(1f);
            return;
        }
        _p.Goal = "be killed by " + dragon.SceneObject.Name;
        float until = _p.GameTime + 180f;
        // The lowest health seen in this fight. A value below it counts as a hit and restarts the
        // 8 second wait for the next one.
        float health = MapPlayer.Me._pHealth;
        float lastHit = _p.GameTime;
        while (!MapPlayer.Me._pIsDead)
        {
            if (_p.GameTime > until)
            {
                _p.Fail("the dragon did not kill the player within 180 s");
            }
            if (dragon._pIsDead)
            {
                return;
            }
            Vector3 to = dragon.Transform.Position - MapPlayer.Pos;
            if (MapPlayer.Me._pHealth < health)
            {
                health = MapPlayer.Me._pHealth;
                lastHit = _p.GameTime;
            }
            else if (_p.GameTime - lastHit > 8f)
            {
                // The dragon may have turned on a bot: step off and come again, so that it takes the player once more.
                for (int i = 0; i < (int)(1f / _p.Dt); i++)
                {
                    _p.Steer(-to);
                    _p.Frame();
                }
                lastHit = _p.GameTime;
                continue;
            }
            // In front of the dragon, where its blows land.
            Vector3 stand = dragon.Transform.Position + dragon.Transform.Forward * 1.6f;
            if (FlatDistance(stand, MapPlayer.Pos) > 1f)
            {
                _p.StepToward(stand, 1f);
            }
            else if (Vector3.Dot(MapPlayer.Me.Transform.Forward, to) > -0.2f)
            {
                _p.Steer(-to);
                _p.Frame();
                _p.Release();
            }
            else
            {
                _p.Release();
                _p.Frame();
            }
        }
        _p.AwaitRespawn();
    }

    // ---- the ferry ----

    private void Cross(string goal)
    {
        bool fromIsland1 = OnIsland1(MapPlayer.Pos);
        var boat = EngineObject.FindObjectOfType<Boat>()!;
        _p.Goal = "ferry " + goal;
        float until = _p.GameTime + 240f;
        while (!Boat._pIsInBoat)
        {
            if (_p.GameTime > until)
            {
                _p.Fail("never boarded the ferry (INTERACT shown: " + MapPlayer.IsShown(ScreenGame.EButton.INTERACT) + ", ferry at " + MapPlayer.Fmt(boat.Transform.Position) + ")");
            }
            // Wells and hen houses show the same button, so it is pressed only within 8 units of
            // the ferry.
            if (MapPlayer.IsShown(ScreenGame.EButton.INTERACT) && FlatDistance(boat.Transform.Position, MapPlayer.Pos) < 8f)
            {
                _p.Tap(ScreenGame.EButton.INTERACT);
                _p.Wait(1f);
                continue;
            }
            // The boarding zone reaches onto the land from the moored ferry.
            Vector3 boatAt = boat.Transform.Position;
            Vector3 shore = new(boatAt.X, 0f, -7.2f);
            // At the shore point the loop still has to run a frame itself, so that time passes
            // while the player waits for the button and the 240 second limit can be reached.
            if (_p.StepToward(shore, 0.4f))
            {
                _p.Release();
                _p.Frame();
            }
        }
        _log($"aboard the ferry {goal} at {_p.GameTime / 60f:F1} min");
        _p.WaitUntil(() => !Boat._pIsInBoat && !MapPlayer.Me._pIsInBoat, 120f, "the landing on the other island");
        _p.Wait(2f);
        if (OnIsland1(MapPlayer.Pos) == fromIsland1)
        {
            _p.Fail("the ferry set the player down on the island it left");
        }
        // Counted only after the check that the player really changed islands, because the horn
        // quests in Missing depend on this number.
        _crossings++;
    }

    /// <summary>The point stands on a tile already bought (an interactable on a locked tile waits for it).</summary>
    private static bool OnOpenGround(Vector3 at)
    {
        var tile = EngineObject.FindObjectsOfType<Tile>(true).OrderBy(t => FlatDistance(t._pPosition, at)).First();
        return tile._pIsUnlocked;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // ---- restarts ----

    private void Milestone(string name)
    {
        _log($"milestone: {name} at {_p.GameTime / 60f:F1} min (coins {GameManager._pCoins}, level {GameManager._pPlayerLevel}, deaths {_p.Deaths})");
        _p.Wait(6f);
        // The game's own state, which a save stores with the rewards on their way as landed: taken once they have.
        _p.WaitUntil(() => !GameManager._pIsAnythingOwed, 60f, "every reward on its way landed");
        string before = Snapshot();
        Vector3 stood = MapPlayer.Pos;
        _p.Restart();
        Hook();
        // The quest lines start their quests after their start delay.
        _p.Wait(3f);
        string after = Snapshot();
        if (before != after)
        {
            throw new XunitException($"after the restart at milestone \"{name}\" the progress differs:\n before {before}\n after  {after}");
        }
        // Position is checked apart from the snapshot because it needs a tolerance: up to 3 units
        // of drift on the same island is accepted, where the snapshot texts must match exactly.
        if (OnIsland1(stood) != OnIsland1(MapPlayer.Pos) || FlatDistance(stood, MapPlayer.Pos) > 3f)
        {
            throw new XunitException($"after the restart at milestone \"{name}\" the player stands at {MapPlayer.Fmt(MapPlayer.Pos)}, not near {MapPlayer.Fmt(stood)}");
        }
    }

    /// <summary>
    /// Names and quest lines are sorted ordinally so that the order in which the scene returns its
    /// objects can't make two equal states look different. State added here must come back
    /// unchanged from a restart, or each milestone fails.
    /// </summary>
    private static string Snapshot()
    {
        var tiles = EngineObject.FindObjectsOfType<Tile>(true).Where(t => t._pIsUnlocked).Select(t => t.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal);
        var inter = EngineObject.FindObjectsOfType<InteractableBase>(true).Where(i => i._pIsUnlocked).Select(i => i.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal);
        var lines = EngineObject.FindObjectsOfType<QuestLine>().OrderBy(l => l._pId, StringComparer.Ordinal)
            .Select(l => l._pId + ":" + l.GetQuestNumber() + (l.GetCurrentProgress().active ? "/" + string.Join("+", l.GetCurrentProgress().progress.Select(e => e._amount)) : " done"));
        var items = Enum.GetValues<GlobalDefines.EItem>().Where(i => Inventory.GetNumOfItems(i) > 0).Select(i => i + "x" + Inventory.GetNumOfItems(i));
        var ftue = EngineObject.FindObjectOfType<FtueController>();
        return $"coins {GameManager._pCoins}, xp {GameManager._pXp}, level {GameManager._pPlayerLevel}, tiles [{string.Join(" ", tiles)}], "
            + $"interactables [{string.Join(" ", inter)}], quests [{string.Join(" ", lines)}], items [{string.Join(" ", items)}], "
            + $"tutorial {(ftue == null ? "done" : ftue._pStage.ToString())}, donkey {(Donkey._pIsUnlocked ? "met" : "not met")}";
    }
}
