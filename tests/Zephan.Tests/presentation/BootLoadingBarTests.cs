using Platform;
using Zephan.Tests.Game.EndToEnd;

namespace Zephan.Tests.Presentation;

/// <summary>While the game scene builds over several frames behind the boot scene, the boot scene's bar shows the
/// build's progress, and never runs back.</summary>
public class BootLoadingBarTests : ZephanTestBase
{
    [Fact]
    public void TheBootBarFollowsTheGameScenesBuildForwardOnly()
    {
        // A build share of nothing: one slice a frame, as a slow machine would see it.
        GameRun.Boot("Boot", sceneBuildSliceMs: 0);

        var seen = new List<float>();
        for (int i = 0; i < 1200 && SceneManager.GetActiveScene().Name != "Game"; i++)
        {
            Engine.Step(GameRun.DT);
            var bar = EngineObject.FindObjectOfType<LoadingProgressBar>();
            if (bar != null && bar._pSlider != null)
            {
                seen.Add(bar._pSlider.Value);
            }
        }

        Assert.Equal("Game", SceneManager.GetActiveScene().Name);
        string values = string.Join(", ", seen);
        Assert.True(seen.Where(v => v > 0f).Distinct().Count() >= 3, "the bar did not move with the build: " + values);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.InRange(seen.Max(), 0.5f, 1f);
        Assert.Null(EngineObject.FindObjectOfType<LoadingProgressBar>());
    }
}
