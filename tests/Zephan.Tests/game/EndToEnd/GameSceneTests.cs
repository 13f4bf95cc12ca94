using Platform;

namespace Zephan.Tests.Game.EndToEnd;

public class GameSceneTests : ZephanTestBase
{
    [Fact]
    public void TheGameSceneStartsCleanlyAndShowsTheHud()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        Assert.Empty(_log.Errors);
        Assert.Equal("10", EngineObject.FindObjectsOfType<Platform.UI.Text>(true).Single(t => t.SceneObject.Name == "CoinText").Value);
    }
}
