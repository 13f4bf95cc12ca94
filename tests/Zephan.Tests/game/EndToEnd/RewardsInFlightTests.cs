/*
 * Starts each kind of reward on the running scene, interrupts it while part is still unpaid, and
 * checks the totals afterwards. Begin sets up one reward and returns the totals expected once it
 * has landed, together with a condition that tells when it is midway; Until steps the engine up to
 * that point. One test then saves and restarts, the other takes a checkpoint and lets the same run
 * pay out before a second one. Both finish in AssertTotals. Begin works on objects of the live
 * scene, so it must follow Boot and UntilStarted.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>What is paid for is taken or stored at once, while its reward flies to the HUD or waits to start: a save
/// in that time stores the reward as landed, and the game still pays it exactly once.</summary>
public class RewardsInFlightTests : ZephanTestBase
{
    /// <summary>
    /// The last two end in CrashAndRestart, so there the pause or the checkpoint alone must have
    /// stored the reward.
    /// </summary>
    public enum ESave
    {
        QUIT,
        PAUSE_THEN_KILL,
        CHECKPOINT_THEN_KILL,
    }

    /// <summary>
    /// What a new game holds before any reward. Begin adds to it, so the expected coins are totals
    /// and not gains.
    /// </summary>
    private const int START_COINS = 10;

    /// <summary>A reward, started on the real scene; <see cref="_isMidway"/> says when part of it is on its way.</summary>
    private sealed class Reward
    {
        /// <summary>
        /// Until calls this before each frame and once more at the end. Some cases count frames in
        /// it, so every call matters, and once true it must still be true on the next call.
        /// </summary>
        public Func<bool> _isMidway = () => true;
        public int _coins;
        /// <summary>
        /// XP left within the reached level: a level-up from level 1 takes off 30, so 15 + 20 ends
        /// as 5.
        /// </summary>
        public int _xp;
        public int _level = 1;
        /// <summary>
        /// Final inventory counts, not gains. A count of 0 demands that the item is gone, and an
        /// empty array checks no items.
        /// </summary>
        public (GlobalDefines.EItem item, int count)[] _items = Array.Empty<(GlobalDefines.EItem, int)>();
        /// <summary>
        /// Number of the quest that QUEST_GIVER_1 must be at in the end; -1 skips the quest check.
        /// </summary>
        public int _questIndex = -1;
        /// <summary>
        /// Amount the current quest must still ask for; -1 skips it. AssertTotals reads it only
        /// when _questIndex is set too.
        /// </summary>
        public int _questWants = -1;
    }

    /// <summary>
    /// Each text is both the case label in Begin and the name shown in failures. A text added here
    /// without a matching case there makes Begin throw.
    /// </summary>
    private static readonly string[] SOURCES =
    {
        "shop sale, every item taken, coins flying",
        "quest hand-in, items on their way",
        "quest hand-in, items landed, quest not yet completed",
        "quest hand-in of part of a request, item on its way",
        "quest hand-in, coins flying, XP not started",
        "quest hand-in, XP flying that levels up",
        "level-up popup, coins not started",
        "level-up popup, coins flying",
        "well, coins lying",
        "well, coins flying",
        "hen house, first egg laid",
        "kill, XP not started, levels up",
    };

    /// <summary>
    /// Crosses every source with every way to save: 12 sources by 3 saves give 36 runs.
    /// </summary>
    public static TheoryData<string, ESave> Cases()
    {
        var data = new TheoryData<string, ESave>();
        foreach (string source in SOURCES)
        {
            foreach (var save in Enum.GetValues<ESave>())
            {
                data.Add(source, save);
            }
        }
        return data;
    }

    public static TheoryData<string> Sources() => new(SOURCES);

    /// <summary>
    /// The restarted game must already hold the final totals, as the objects that were carrying the
    /// reward are gone with the old run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ASaveWhileARewardIsOnItsWayStoresItAsLandedAndTheRestartPaysNothingMore(string source, ESave save)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var reward = Begin(source);
        Until(reward._isMidway, source);
        // Guards against an empty test: at least one total must still be short. Items expected at
        // 0 can never be short, so a sale passes through its missing coins. A partial hand-in
        // changes none of these totals any more, hence the exception for _questWants.
        Assert.True(GameManager._pCoins < reward._coins || GameManager._pPlayerLevel < reward._level || GameManager._pXp < reward._xp
            || reward._items.Any(i => Inventory.GetNumOfItems(i.item) < i.count) || reward._questWants >= 0,
            source + ": nothing was left on its way");

        switch (save)
        {
            case ESave.QUIT:
                GameRun.QuitAndRestart();
                break;
            case ESave.PAUSE_THEN_KILL:
                Engine.NotifyPause(true);
                GameRun.CrashAndRestart();
                break;
            case ESave.CHECKPOINT_THEN_KILL:
                SaveCheckpoints.TakeCheckpoint();
                GameRun.CrashAndRestart();
                break;
        }
        GameRun.UntilStarted();
        // Long enough for a level-up popup or a mover to pay again, if one did.
        Frames(420);
        AssertTotals(reward, source + " after the restart");
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Here the run goes on after the checkpoint, so the stored total and the live payment exist
    /// side by side. Paying on top of what was stored would show after the landings or after the
    /// second restart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void ACheckpointMidwayThenTheLandingsThenAnotherCheckpointGiveTheTotalOnce(string source)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var reward = Begin(source);
        Until(reward._isMidway, source);
        SaveCheckpoints.TakeCheckpoint();
        // The checkpoint holds the whole reward; the HUD shows what has landed.
        Assert.Equal((reward._coins, reward._xp, reward._level),
            (StoredSettings.GetInt(GameManager.SAVE_KEY_COINS), StoredSettings.GetInt(GlobalDefines.SK_XP), StoredSettings.GetInt(GlobalDefines.SK_PLAYER_LEVEL)));
        foreach (var (item, count) in reward._items)
        {
            Assert.Equal(count, StoredItemCount(item));
        }
        Assert.Equal(GameManager._pCoins.ToString(), GameRun.HudText("TopBar/CoinPanel/CoinText").Value);

        // Matches ignores the quest fields, so a partial hand-in passes here without a single
        // frame. The 420 frames below then give its item time to land, and also reveal any payment
        // beyond the total.
        Until(() => Matches(reward), source + ": the landings", 1800);
        Frames(420);
        AssertTotals(reward, source + " once landed");
        SaveCheckpoints.TakeCheckpoint();
        GameRun.CrashAndRestart();
        GameRun.UntilStarted();
        Frames(420);
        AssertTotals(reward, source + " after the restart");
        Assert.Empty(_log.Errors);
    }

    // ---- the rewards ----

    private static Reward Begin(string source)
    {
        var player = GameManager._pPlayer!;
        switch (source)
        {
            case "shop sale, every item taken, coins flying":
            {
                GameRun.OnlyThePlayer();
                Give(GlobalDefines.EItem.FEATHER, 3);
                Give(GlobalDefines.EItem.FANG, 2);
                var shop = EngineObject.FindObjectsOfType<InteractableShop>(true).Single();
                OpenTileAt(shop.Transform.Position);
                shop.Unlock(false);
                StandBy(shop.Transform);
                shop.OnSellPressed();
                // Midway as soon as both stacks have left the inventory. Feathers bring 5 each and
                // fangs 4, so the coins end at 10 + 15 + 8 = 33.
                return new Reward
                {
                    _isMidway = () => Inventory.GetNumOfItems(GlobalDefines.EItem.FEATHER) == 0 && Inventory.GetNumOfItems(GlobalDefines.EItem.FANG) == 0,
                    _coins = START_COINS + 3 * 5 + 2 * 4,
                    _items = new[] { (GlobalDefines.EItem.FEATHER, 0), (GlobalDefines.EItem.FANG, 0) },
                };
            }
            // The first quest asks for two fangs and gets one: it stays quest 0, still wants 1,
            // and pays nothing, so the coins remain 10.
            case "quest hand-in of part of a request, item on its way":
            {
                GameRun.OnlyThePlayer();
                Give(GlobalDefines.EItem.FANG, 1);
                var giver = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == "QUEST_GIVER_1");
                StandBy(giver.Transform);
                // The quest line starts its quest some time after the scene, and Submit needs a
                // quest that can take the items.
                Until(giver._pQuestLine!.CanSubmitItems, "the first quest");
                giver.Submit();
                return new Reward
                {
                    _isMidway = () => Inventory.GetNumOfItems(GlobalDefines.EItem.FANG) == 0,
                    _coins = START_COINS,
                    _items = new[] { (GlobalDefines.EItem.FANG, 0) },
                    _questIndex = 0,
                    _questWants = 1,
                };
            }
            case "quest hand-in, items on their way":
            case "quest hand-in, items landed, quest not yet completed":
            case "quest hand-in, coins flying, XP not started":
            case "quest hand-in, XP flying that levels up":
            {
                GameRun.OnlyThePlayer();
                // 15 XP short of level 2: the quest's 20 XP reach it, and the level brings 20 coins more.
                GameManager.AddXp(15, false, false);
                Give(GlobalDefines.EItem.FANG, 2);
                var giver = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == "QUEST_GIVER_1");
                var line = giver._pQuestLine!;
                StandBy(giver.Transform);
                Until(line.CanSubmitItems, "the first quest");
                giver.Submit();
                // Four moments of one hand-in, in order: the fangs leave the inventory, the
                // request drops to 0 while the quest number is still 0, the first coins land, the
                // first XP lands. The last holds only until the level-up, which brings the XP down
                // to 5.
                Func<bool> midway = source switch
                {
                    "quest hand-in, items on their way" => () => Inventory.GetNumOfItems(GlobalDefines.EItem.FANG) == 0,
                    "quest hand-in, items landed, quest not yet completed" => () =>
                        line.GetCurrentProgress().progress[0]._amount == 0 && line.GetQuestNumber() == 0,
                    "quest hand-in, coins flying, XP not started" => () => GameManager._pCoins > START_COINS,
                    _ => () => GameManager._pXp > 15,
                };
                // Coins: 10 + 15 from the quest + 20 from the level = 45. XP: 15 + 20 - 30 = 5.
                // The giver has moved on to quest 1.
                return new Reward
                {
                    _isMidway = midway,
                    _coins = START_COINS + 15 + 20,
                    _xp = 15 + 20 - 30,
                    _level = 2,
                    _items = new[] { (GlobalDefines.EItem.FANG, 0) },
                    _questIndex = 1,
                };
            }
            case "level-up popup, coins not started":
            case "level-up popup, coins flying":
            {
                GameRun.OnlyThePlayer();
                // Exactly the 30 XP that level 2 costs, so the XP ends at 0, the default in
                // Reward.
                GameManager.AddXp(30, false, false);
                Assert.True(ScreenOverlayLevelUp._pInstance!._pIsShowing);
                // Shared with the condition below, which adds one per call. Until calls it before
                // each step, so the 60th call comes after 59 frames.
                int frame = 0;
                Func<bool> midway = source == "level-up popup, coins not started"
                    ? () => ++frame >= 60
                    : () => GameManager._pCoins > START_COINS;
                return new Reward { _isMidway = midway, _coins = START_COINS + 20, _level = 2 };
            }
            case "well, coins lying":
            case "well, coins flying":
            {
                GameRun.OnlyThePlayer();
                var well = EngineObject.FindObjectsOfType<InteractableWell>(true).Single();
                OpenTileAt(well.Transform.Position);
                well.Unlock(false);
                StandBy(well.Transform);
                // Forces the state in which a press pays out, instead of playing until the well
                // reaches it.
                well.SwitchState(InteractableWell.EState.READY);
                well.OnInteractPressed();
                int frame = 0;
                Func<bool> midway = source == "well, coins lying" ? () => ++frame >= 90 : () => GameManager._pCoins > START_COINS;
                // The 10 XP stay below the 30 of a level-up, so the level remains 1 and the coins
                // end at 10 + 5 = 15.
                return new Reward { _isMidway = midway, _coins = START_COINS + 5, _xp = 10 };
            }
            case "hen house, first egg laid":
            {
                GameRun.OnlyThePlayer();
                var hens = EngineObject.FindObjectsOfType<InteractableHenHouse>(true).Single();
                OpenTileAt(hens.Transform.Position);
                hens.Unlock(false);
                StandBy(hens.Transform);
                hens.SwitchState(InteractableHenHouse.EState.READY);
                hens.OnInteractPressed();
                // Midway at the first active pickup, yet the save must already count all three
                // eggs.
                return new Reward
                {
                    _isMidway = () => Pickup._pActivePickups.Count > 0,
                    _coins = START_COINS,
                    _items = new[] { (GlobalDefines.EItem.EGG, 3) },
                };
            }
            case "kill, XP not started, levels up":
            {
                var snake = EngineObject.FindObjectsOfType<Enemy>(true).Single(e => e.SceneObject.Name == "SNAKE_1");
                foreach (var bot in EngineObject.FindObjectsOfType<FakePlayer>(true))
                {
                    bot.SceneObject.SetActive(false);
                }
                // 25 XP: the snake's 10 reach level 2, whose 20 coins come with it.
                GameManager.AddXp(25, false, false);
                snake.TakeDamage(9999, player);
                // Counts only once the snake is dead, because && skips the increment before that;
                // the condition holds at the 30th call after death.
                int frame = 0;
                // The level's 20 coins make 30, and 25 + 10 - 30 leaves 5 XP.
                return new Reward
                {
                    _isMidway = () => snake._pIsDead && ++frame >= 30,
                    _coins = START_COINS + 20,
                    _xp = 25 + 10 - 30,
                    _level = 2,
                };
            }
        }
        throw new ArgumentException("no such reward: " + source);
    }

    // ---- helpers ----

    private static void Give(GlobalDefines.EItem item, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Inventory.AddToInventory(item);
        }
    }

    /// <summary>
    /// Takes the tile whose 15 by 15 square holds the point: one at x = 15 covers 7.5 to 22.5,
    /// edges excluded. Single throws if no tile or more than one fits.
    /// </summary>
    private static void OpenTileAt(Vector3 p) => EngineObject.FindObjectsOfType<Tile>(true)
        .Single(t => MathF.Abs(t._pPosition.X - p.X) < 7.5f && MathF.Abs(t._pPosition.Z - p.Z) < 7.5f).Unlock(false);

    /// <summary>
    /// Moves the player 1.7 in front of the target on the z axis, then runs five frames so the game
    /// has seen it there before the caller acts.
    /// </summary>
    private static void StandBy(Transform t)
    {
        GameManager._pPlayer!.Transform.Position = t.Position + new Vector3(0f, 0f, -1.7f);
        Engine.StepFrames(5, GameRun.DT);
    }

    /// <summary>
    /// Tests before stepping, so a condition that already holds costs no frame. Running out of
    /// frames fails with the current totals.
    /// </summary>
    private static void Until(Func<bool> done, string what, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Engine.Step(GameRun.DT);
        }
        Assert.True(done(), what + " never came: coins " + GameManager._pCoins + ", XP " + GameManager._pXp + ", level " + GameManager._pPlayerLevel);
    }

    /// <summary>The count stored under "Inv" ("item~count|…").</summary>
    private static int StoredItemCount(GlobalDefines.EItem item)
    {
        string stored = StoredSettings.GetString(Inventory.SAVE_KEY) ?? string.Empty;
        foreach (string part in stored.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pieces = part.Split('~');
            // Items are stored by number: "2~3" means three FANG.
            if (pieces[0] == ((int)item).ToString())
            {
                return int.Parse(pieces[1]);
            }
        }
        // An item without an entry counts as 0, which is what a sold or handed-in item is expected
        // to have.
        return 0;
    }

    /// <summary>
    /// Exact equality, so an overpaid reward fails like a missing one. The quest is left to
    /// AssertTotals.
    /// </summary>
    private static bool Matches(Reward reward) =>
        GameManager._pCoins == reward._coins && GameManager._pXp == reward._xp && GameManager._pPlayerLevel == reward._level
        && reward._items.All(i => Inventory.GetNumOfItems(i.item) == i.count);

    private static void AssertTotals(Reward reward, string what)
    {
        Assert.True(Matches(reward), string.Format("{0}: coins {1} (wanted {2}), XP {3} ({4}), level {5} ({6}), items {7} ({8})", what,
            GameManager._pCoins, reward._coins, GameManager._pXp, reward._xp, GameManager._pPlayerLevel, reward._level,
            string.Join(" ", reward._items.Select(i => i.item + "=" + Inventory.GetNumOfItems(i.item))),
            string.Join(" ", reward._items.Select(i => i.item + "=" + i.count))));
        if (reward._questIndex >= 0)
        {
            var line = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == "QUEST_GIVER_1")._pQuestLine!;
            Assert.Equal(reward._questIndex, line.GetQuestNumber());
            if (reward._questWants >= 0)
            {
                // The amount counts down as items are taken: 2 asked, 1 given, 1 left.
                Assert.Equal(reward._questWants, line.GetCurrentProgress().progress[0]._amount);
            }
        }
    }
}
