/*
 * Covers the quest chain from stored progress to rewards: QuestLine keeps the current quest and
 * the amounts still wanted, QuestGiver runs the hand-over near the player, and SpeechBubble shows
 * the requests. MakeGiver builds all three on one object. Some tests drive the line directly
 * through SubmitItems, which acts at once; others walk the player into the giver's zone and use
 * Submit, which plays out over many frames. Progress is stored under keys that begin with the
 * line's id, so tests can seed it beforehand and read it back afterwards.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TolvarEngine.SaveData;
using EItem = GlobalDefines.EItem;

namespace Zephan.Tests.Game;

public class QuestTests : ZephanTestBase
{
    /// <summary>
    /// The shorter MakeGiver places the giver at AT. INSIDE is one unit from it, close enough to be
    /// in its interact zone.
    /// </summary>
    private static readonly Vector3 AT = new(15f, 0f, 30f);
    private static readonly Vector3 INSIDE = AT + new Vector3(0f, 0f, 1f);

    /// <summary>
    /// The delay belongs to the quest that is about to start, not to the one just finished: it is
    /// the pause before this quest follows another.
    /// </summary>
    private static QuestData Quest(int xp, int coins, float delay, params (EItem item, int amount)[] requests) => new()
    {
        _xpReward = xp,
        _coinReward = coins,
        _nextQuestDelay = delay,
        _itemRequests = requests.Select(r => (ItemStack?)new ItemStack { _itemData = InteractableFixture.ItemData(r.item), _amount = r.amount }).ToArray(),
    };

    private static QuestGiver MakeGiver(string id, float startDelay, bool repeat, params QuestData[] quests) =>
        MakeGiver(id, startDelay, repeat, 3, AT, quests);

    /// <summary>
    /// Everything is wired while the object is inactive, so the line and the giver find their data
    /// and their bubble when they start. Stored progress must therefore be set before this call.
    /// The id prefixes the storage keys: "qi" holds the quest index and "qpa" plus a number the
    /// amount still wanted of that request.
    /// </summary>
    private static QuestGiver MakeGiver(string id, float startDelay, bool repeat, int slots, Vector3 at, params QuestData[] quests)
    {
        var go = new SceneObject("QuestGiver " + id);
        go.SetActive(false);
        go.Transform.Position = at;
        var line = go.AddComponent<QuestLine>();
        GameWorld.Set(line, "_id", id);
        GameWorld.Set(line, "_startDelay", startDelay);
        GameWorld.Set(line, "_repeatFinalQuest", repeat);
        GameWorld.Set(line, "_quests", quests.Select(q => (QuestData?)q).ToArray());
        var giver = go.AddComponent<QuestGiver>();
        var bubbleGo = InteractableFixture.Child(go, "Bubble").SceneObject;
        var bubble = bubbleGo.AddComponent<SpeechBubble>();
        GameWorld.Set(bubble, "_canvasGroup", bubbleGo.AddComponent<CanvasGroup>());
        GameWorld.Set(bubble, "_xpRewardText", InteractableFixture.Child(bubbleGo, "Xp").SceneObject.AddComponent<Text>());
        GameWorld.Set(bubble, "_coinRewardText", InteractableFixture.Child(bubbleGo, "Coins").SceneObject.AddComponent<Text>());
        // The number of slots is the most requests this bubble can show; a quest with more is
        // refused.
        var slotList = new List<SpeechBubbleItemSlot?>();
        for (int i = 0; i < slots; i++)
        {
            var slotGo = InteractableFixture.Child(bubbleGo, "Slot" + i).SceneObject;
            var slot = slotGo.AddComponent<SpeechBubbleItemSlot>();
            GameWorld.Set(slot, "_amountText", InteractableFixture.Child(slotGo, "Amount").SceneObject.AddComponent<Text>());
            GameWorld.Set(slot, "_itemImg", InteractableFixture.Child(slotGo, "Icon").SceneObject.AddComponent<Image>());
            GameWorld.Set(slot, "_tick", InteractableFixture.Child(slotGo, "Tick").SceneObject);
            slotList.Add(slot);
        }
        GameWorld.Set(bubble, "_itemSlots", slotList.ToArray());
        // Each zone is tied to the giver's handlers by name: the wide one for attention, the near
        // one for interaction.
        InteractableFixture.Zone(go, "Attention", InteractableFixture.ATTENTION_RADIUS, "OnAttentionEnter", "OnAttentionStay", "OnAttentionExit");
        InteractableFixture.Zone(go, "Interact", InteractableFixture.INTERACT_RADIUS, "OnInteractEnter", "OnInteractStay", "OnInteractExit");
        go.SetActive(true);
        return giver;
    }

    /// <summary>
    /// The amount still missing from request j, not the amount first asked for. The list is empty
    /// until the quest has started.
    /// </summary>
    private static int Wanted(QuestLine line, int j) => line.GetCurrentProgress().progress[j]._amount;

    [Fact]
    public void AFreshLineStartsAfterItsDelayAndAStoredOneAtOnceWithItsAmounts()
    {
        // Index 1 with 2 still wanted means that the line resumes its second quest with half of
        // the 4 FANG already given. It skips the start delay, while the fresh line waits two
        // seconds, between frames 118 and 122.
        SaveDataFacade.SetInt("stored" + "qi", 1);
        SaveDataFacade.SetInt("storedqpa0", 2);
        var fresh = MakeGiver("fresh", 2f, true, Quest(5, 5, 0f, (EItem.EGG, 3)))._pQuestLine!;
        var stored = MakeGiver("stored", 2f, true, Quest(5, 5, 0f, (EItem.EGG, 3)), Quest(5, 5, 0f, (EItem.FANG, 4)))._pQuestLine!;
        int starts = 0;
        fresh._OnQuestStart += _ => starts++;

        Assert.Equal(1, stored.GetQuestNumber());
        Assert.Equal(2, Wanted(stored, 0));
        Assert.Empty(fresh.GetCurrentProgress().progress);
        Frames(118);
        Assert.Equal(0, starts);
        Frames(4);
        Assert.Equal(1, starts);
        Assert.Equal(3, Wanted(fresh, 0));
    }

    /// <summary>
    /// The quest wants 3 EGG and 2 FANG. One egg can be handed over but meets nothing. Five fangs
    /// meet their request, and that is enough to complete although no egg is there. An eggsWanted
    /// of -1 leaves the amounts as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, false, false)]
    [InlineData(1, 0, -1, true, false)]
    [InlineData(3, 0, -1, true, true)]
    [InlineData(0, 5, -1, true, true)]
    // A request already met counts toward completing, not toward handing over.
    [InlineData(0, 0, 0, false, true)]
    public void HandingOverNeedsOneItemStillWantedCompletingNeedsOneRequestMet(int eggs, int fangs, int eggsWanted,
        bool canSubmit, bool canComplete)
    {
        new SceneObject("Inventory").AddComponent<Inventory>();
        var line = MakeGiver("qg", 0f, true, Quest(5, 5, 0f, (EItem.EGG, 3), (EItem.FANG, 2)))._pQuestLine!;
        Frames(2);
        InteractableFixture.Give(EItem.EGG, eggs);
        InteractableFixture.Give(EItem.FANG, fangs);
        if (eggsWanted >= 0)
        {
            // Writes into the line's own progress entry, which makes the egg request count as
            // already met.
            line.GetCurrentProgress().progress[0]._amount = eggsWanted;
        }
        Assert.Equal(canSubmit, line.CanSubmitItems());
        Assert.Equal(canComplete, line.CanCompleteQuest());
    }

    /// <summary>
    /// From 5 eggs just the 3 wanted are taken. The next index and its full amount of 4 are stored
    /// before the second quest is active, so a restart during the delay would not bring the first
    /// one back.
    /// </summary>
    [Fact]
    public void CompletingSavesTheNextIndexAtOnceAndStartsItAfterItsDelay()
    {
        new SceneObject("Inventory").AddComponent<Inventory>();
        var line = MakeGiver("qg1", 0f, true, Quest(5, 5, 0f, (EItem.EGG, 3)), Quest(5, 5, 1f, (EItem.FANG, 4)))._pQuestLine!;
        Frames(2);
        InteractableFixture.Give(EItem.EGG, 5);
        List<ItemStack>? submitted = null;
        line._OnItemSubmitSuccess += list => submitted = list;
        int completed = -1;
        line._OnQuestComplete += i => completed = i;

        line.SubmitItems();
        Assert.NotNull(submitted);
        var only = Assert.Single(submitted!);
        Assert.Equal((EItem.EGG, 3), (only._itemData!._pItem, only._amount));
        Assert.Equal(2, Inventory.GetNumOfItems(EItem.EGG));
        Assert.Equal(0, completed);
        Assert.False(line.GetCurrentQuest().active);
        Assert.Equal(1, StoredSettings.GetInt("qg1qi", -1));
        Assert.Equal(4, StoredSettings.GetInt("qg1qpa0", -1));

        // The second quest's delay is one second: it is still inactive after 55 frames and active
        // after 63.
        Frames(55);
        Assert.False(line.GetCurrentQuest().active);
        Frames(8);
        Assert.True(line.GetCurrentQuest().active);
        Assert.Equal(1, line.GetQuestNumber());

        int failed = -1;
        line._OnItemSubmitFailed += i => failed = i;
        // No FANG is held, so nothing can be given and the failure event reports the current
        // index, 1.
        line.SubmitItems();
        Assert.Equal(1, failed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheLastQuestALineRepeatsItOrStaysFinishedAcrossARestart(bool repeat)
    {
        // Let the engine's main-thread context take over before the line's async steps begin.
        Frame();
        new SceneObject("Inventory").AddComponent<Inventory>();
        // Starts at the last of the two quests. A stored line begins at once, so the submit below
        // works without waiting for a frame.
        SaveDataFacade.SetInt("qg2qi", 1);
        var line = MakeGiver("qg2", 0f, repeat, Quest(5, 5, 0f, (EItem.EGG, 1)), Quest(5, 5, 0.5f, (EItem.EGG, 1)))._pQuestLine!;
        InteractableFixture.Give(EItem.EGG, 1);
        line.SubmitItems();
        Frames(40);
        Assert.Equal(repeat, line.GetCurrentQuest().active);
        // A repeating line stores index 1 again, while a finished one stores 2, one past the last
        // quest. That value is what keeps it finished after a restart.
        Assert.Equal(repeat ? 1 : 2, StoredSettings.GetInt("qg2qi", -1));
        if (!repeat)
        {
            // A finished line still answers with a quest, one that has no requests, so callers
            // need no null check here.
            Assert.Empty(line.GetCurrentQuest().quest._pItemRequests);
            var restarted = MakeGiver("qg2", 0f, repeat, Quest(5, 5, 0f, (EItem.EGG, 1)), Quest(5, 5, 0.5f, (EItem.EGG, 1)))._pQuestLine!;
            Frames(10);
            Assert.False(restarted.GetCurrentQuest().active);
        }
    }

    /// <summary>
    /// With 5 eggs, 3 are taken and 2 stay, and 12 coins and then 7 xp are paid. With 1 egg it is
    /// taken, 2 remain wanted and nothing is paid. The quest's delay of five seconds keeps its
    /// repeat from starting during the test.
    /// </summary>
    [Theory]
    // A met quest of a repeating line stores the fresh amounts of the quest it repeats.
    [InlineData(5, 2, 3, true)]
    [InlineData(1, 0, 2, false)]
    public void AHandOverTakesItemsOneByOneAndAMetQuestPaysCoinsThenXp(int held, int left, int storedWanted, bool completes)
    {
        var fx = new InteractableFixture(startCoins: 0);
        var giver = MakeGiver("qg3", 0f, true, Quest(7, 12, 5f, (EItem.EGG, 3)));
        fx.Start();
        var line = giver._pQuestLine!;
        InteractableFixture.Give(EItem.EGG, held);

        fx.MovePlayer(INSIDE);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.SELL, fx._screen._pCurrentPanel);
        Assert.True(giver._pSpeechBubble!._pIsShowing);
        Assert.Same(giver, QuestGiver._pInteractedQuestGiver);

        // Begins a timed sequence rather than doing the work at once: the panel closes and the
        // camera moves in, then items leave one at a time.
        giver.Submit();
        Assert.True(giver._pIsSubmittingItems);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
        Assert.Equal(GameManager.ECamera.CLOSE_UP, GameManager._pCurrentCamera);
        Frames(28);
        // 31 frames after the submit exactly one item has gone, which shows that they are not
        // taken together.
        Assert.Equal(held - 1, Inventory.GetNumOfItems(EItem.EGG));
        Frames(40);
        Assert.Equal(left, Inventory.GetNumOfItems(EItem.EGG));
        Assert.Equal(storedWanted, StoredSettings.GetInt("qg3qpa0", -1));
        Assert.Equal(completes ? 12 : 0, GameManager._pCoins);
        Assert.Equal(completes, GameSounds.IsPlaying(GlobalDefines.AUDIO_SFX_ACHIEVEMENT));
        // The coins are already paid here but the xp is not. The two rewards come apart, and the
        // giver stays busy until the second is done.
        Assert.Equal(0, GameManager._pXp);
        Frames(60);
        Assert.Equal(completes ? 7 : 0, GameManager._pXp);
        Assert.False(giver._pIsSubmittingItems);
        Assert.Equal(GameManager.ECamera.FOLLOW, GameManager._pCurrentCamera);
        Assert.False(fx._pPlayer._pIsMovementBlocked);
        if (!completes)
        {
            Assert.Equal(2, Wanted(line, 0));
            // Nothing left to give: the button is not offered again.
            Frames(3);
            Assert.NotEqual(ScreenGame.EPanel.SELL, fx._screen._pCurrentPanel);
        }
    }

    /// <summary>
    /// The slot map is static and shared by all bubbles. Both quests ask for EGG, so if the refused
    /// bubble had written anything, the EGG entry would now point to its slot. FUR is wanted by the
    /// refused quest alone, so it has no slot and its position is zero.
    /// </summary>
    [Fact]
    public void TheBubbleRefusesMoreRequestsThanSlotsAndTheSlotMapFollowsTheLastBubbleWritten()
    {
        var small = MakeGiver("small", 0f, true, 3, AT, Quest(1, 1, 0f, (EItem.EGG, 1), (EItem.FANG, 1), (EItem.FUR, 1), (EItem.HORN, 1)));
        var other = MakeGiver("other", 0f, true, 3, AT + new Vector3(30f, 0f, 0f), Quest(1, 1, 0f, (EItem.EGG, 2)));
        Frames(2);

        other.ShowSpeechBubbleRequest(false);
        var otherSlot = SpeechBubble.GetRequestItemSlot(EItem.EGG);
        Assert.NotNull(otherSlot);
        Assert.Equal("x2", otherSlot!._pAmountText!.Value);

        small.ShowSpeechBubbleRequest(false);
        Assert.Contains("[SpeechBubble]  more than 3 items in Quest Item Stack!", _log.Errors);
        Assert.False(small._pSpeechBubble!._pIsShowing);
        Assert.Same(otherSlot, SpeechBubble.GetRequestItemSlot(EItem.EGG));
        Assert.Equal(Vector3.Zero, SpeechBubble.GetRequestItemSlotPosition(EItem.FUR));
        Assert.Throws<NotImplementedException>(() => small._pIsUnlocked);
    }

    /// <summary>
    /// The riding flag is set by hand and the event raised directly, without a real mount. Each
    /// event clears the panel and the bubble at once. While riding the panel stays away although
    /// the player is still in the zone; after the dismount it returns within three frames without
    /// the zone being entered again.
    /// </summary>
    [Fact]
    public void MountingOrDismountingClearsTheSellPanelAndHidesTheBubble()
    {
        var fx = new InteractableFixture();
        var giver = MakeGiver("qg4", 0f, true, Quest(1, 1, 0f, (EItem.EGG, 3)));
        fx.Start();
        // One egg is enough to hand over, and without it the sell panel would not be offered.
        InteractableFixture.Give(EItem.EGG, 1);
        fx.MovePlayer(INSIDE);
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.SELL, fx._screen._pCurrentPanel);

        foreach (bool isMount in new[] { true, false })
        {
            GameWorld.Set(fx._pPlayer, "_isOnDonkey", isMount);
            Donkey.RaiseMountOrDismount(isMount);
            Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
            Assert.False(giver._pSpeechBubble!._pIsShowing);
            if (isMount)
            {
                Frames(3);
                Assert.Equal(ScreenGame.EPanel.NONE, fx._screen._pCurrentPanel);
            }
        }
        Frames(3);
        Assert.Equal(ScreenGame.EPanel.SELL, fx._screen._pCurrentPanel);
    }
}
