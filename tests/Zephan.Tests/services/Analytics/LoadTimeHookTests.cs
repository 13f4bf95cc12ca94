using Platform;
using Platform.Sdk;

namespace Zephan.Tests.services.Analytics;

public class LoadTimeHookTests : ZephanTestBase
{
    private static string? EmptyScene(string name) => name == "Boot" ? "{ \"objects\": [] }" : null;

    [Fact]
    public void StartingTheGameAppendsGameStartedToTheEventLog()
    {
        var options = new EngineOptions { RunLoadTimeHooks = true };
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        Engine.Boot(options);
        SceneManager.AddSceneSource(EmptyScene);
        try
        {
            SceneManager.LoadScene("Boot");
            Frame();
        }
        finally
        {
            SceneManager.RemoveSceneSource(EmptyScene);
        }

        var lines = File.ReadAllLines(SdkEventLog.FilePath);
        Assert.Contains(lines, l => l.Contains("\"sdk\":\"Adjust\"") && l.Contains("\"evName\":\"game_started\""));
        // The first level starts when play begins, not at load.
        Assert.DoesNotContain(lines, l => l.Contains("\"evName\":\"level_start\""));
        Assert.Empty(_log.Errors);
    }
}
