/*
 * Lets MapPlayer play the whole tutorial on the real scene and compares the stages it saw with the
 * expected list.
 */
using Xunit.Abstractions;

namespace Zephan.Tests.Game.EndToEnd;

public class TutorialWalkTests : ZephanTestBase
{
    private readonly ITestOutputHelper _out;

    /// <summary>
    /// The test runner passes in the output, through which MapPlayer logs its progress.
    /// </summary>
    public TutorialWalkTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void FollowingTheArrowsStraightFromStageToStageReachesEveryStageUpToTheEnd()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var player = new MapPlayer(_out.WriteLine, GameRun.DT) { TimeLimit = 20f * 60f };

        var seen = player.PlayTutorial(straight: true);

        // The comparison is ordered, so a skipped, repeated or swapped stage fails, as does a run
        // that stops before FINISH.
        Assert.Equal(new[]
        {
            FtueController.EStage.PLAYER_CONTROL, FtueController.EStage.SNAKE_1, FtueController.EStage.TILE_1_UNLOCK,
            FtueController.EStage.QUEST_GIVER_1, FtueController.EStage.TILE_2_UNLOCK, FtueController.EStage.SNAKE_2,
            FtueController.EStage.QUEST_GIVER_2, FtueController.EStage.TILE_3, FtueController.EStage.EAGLE,
            FtueController.EStage.QUEST_GIVER_3, FtueController.EStage.UNLOCK_SHOP, FtueController.EStage.FINISH,
        }, seen);
        Assert.Empty(_log.Errors);
    }
}
