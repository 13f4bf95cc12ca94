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

        // Held by the stand-in until it starts, as a real SDK holds it, then written as sent.
        Assert.Equal(1, AttributionSdk.HeldEventCount);
        AttributionSdk.Start(new AttributionConfig("token", EAttributionEnvironment.Sandbox, false));
        var lines = File.ReadAllLines(SdkEventLog.FilePath).Where(l => l.Contains("\"sdk\":\"Adjust\"")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains("\"event\":\"start\"", lines[0]);
        Assert.Contains("\"evName\":\"game_started\"", lines[1]);
        Assert.DoesNotContain("flags", lines[1]);
        // The first level starts when play begins, not at load.
        Assert.DoesNotContain(lines, l => l.Contains("\"evName\":\"level_start\""));
        Assert.Empty(_log.Errors);
    }
}
