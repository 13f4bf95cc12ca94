using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>Runs of the real game scene from content, as the desktop host runs them: load-time hooks, the scene by
/// name, frames of 1/60 s; a restart is a fresh engine over the same data folder.</summary>
internal static class GameRun
{
    public const string SCENE = "Game";
    public const float DT = 1f / 60f;

    public static void Boot()
    {
        var options = new EngineOptions { RunLoadTimeHooks = true };
        options.ContentAssemblies.Add(typeof(ZephanTestBase).Assembly);
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        Engine.Boot(options);
        SceneManager.LoadScene(SCENE);
    }

    /// <summary>Steps until the world manager has finished its start-up and the game screen shows.</summary>
    public static void UntilStarted(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !(GameManager._pIsInitialised && ScreenGame._pInstance != null && ScreenGame._pInstance._pIsShowing); i++)
        {
            Engine.Step(DT);
        }
        Assert.True(GameManager._pIsInitialised, "the world manager never finished its start-up");
    }

    /// <summary>The app is closed (quit hooks, tear-down) and started again on the same data folder.</summary>
    public static void QuitAndRestart()
    {
        Engine.Quit();
        Engine.Reset();
        StoredSettings.ReopenFromDisk();
        Boot();
    }

    public static Tile Tile(string name) => EngineObject.FindObjectsOfType<Tile>(true).Single(t => t.SceneObject.Name == name);

    public static Vector2 ScreenCentre => new(Input.ScreenWidth / 2f, Input.ScreenHeight / 2f);
}
