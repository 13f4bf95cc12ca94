using Platform;

namespace Zephan.Tests.Game.EndToEnd;

public class QuestHandOverTests : ZephanTestBase
{
    /// <summary>The game restarted beside a quest giver after the tutorial, holding what its first quest asks for.
    /// Both quest lines start their quests a moment later, the other giver's possibly last: the items handed over
    /// still fly to this giver's bubble, and the close-up is over in a few seconds, as at any giver.</summary>
    [Theory]
    [InlineData("QUEST_GIVER_1", 15.5f, 5f, GlobalDefines.EItem.FANG)]
    [InlineData("QUEST_GIVER_2", 85f, 4f, GlobalDefines.EItem.HORN)]
    public void HandedItemsFlyToTheGiversOwnBubble(string name, float x, float z, GlobalDefines.EItem item)
    {
        StoredSettings.SetInt(FtueController.SAVE_KEY_STAGE, (int)FtueController.EStage.FINISH);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_X, x);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Y, 0f);
        StoredSettings.SetFloat(GlobalDefines.SK_PLAYER_POSITION_Z, z - 1.7f);
        GameRun.Boot();
        GameRun.UntilStarted();
        var giver = QuestGiver._pQuestGivers.Single(g => g.SceneObject.Name == name);
        var line = giver.GetComponent<QuestLine>()!;
        Inventory.AddToInventory(item);
        Inventory.AddToInventory(item);
        for (int i = 0; i < 600 && !line.CanSubmitItems(); i++)
        {
            Engine.Step(GameRun.DT);
        }
        Assert.True(line.CanSubmitItems(), name + "'s first quest never took the items");

        giver.Submit();
        int frames = 0;
        bool entered = false;
        for (int i = 0; i < 3600; i++)
        {
            Engine.Step(GameRun.DT);
            if (GameManager._pCurrentCamera == GameManager.ECamera.CLOSE_UP)
            {
                entered = true;
                frames++;
            }
            else if (entered)
            {
                break;
            }
        }
        Assert.True(entered, name + ": no close-up");
        float seconds = frames * GameRun.DT;
        Assert.True(seconds < 6f, $"{name}: the hand-over's close-up lasted {seconds:0.0} s");
        Assert.Equal(1, line.GetQuestNumber());
        Assert.Empty(_log.Errors);
    }
}
