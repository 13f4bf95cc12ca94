using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>Runs of the real game scene from content, as the desktop host runs them: load-time hooks, the scene by
/// name, frames of 1/60 s, touches through the platform's input; a restart is a fresh engine over the same data
/// folder after a clean quit.</summary>
internal static class GameRun
{
    public const string SCENE = "Game";
    public const float DT = 1f / 60f;

    public static void Boot() => Boot(SCENE);

    /// <summary>Boots the engine as the desktop host does and loads <paramref name="scene"/>; a build share per
    /// frame spreads a scene load over frames as the window does.</summary>
    public static void Boot(string scene, double? sceneBuildSliceMs = null)
    {
        var options = new EngineOptions { RunLoadTimeHooks = true, SceneBuildSliceMs = sceneBuildSliceMs };
        options.ContentAssemblies.Add(typeof(ZephanTestBase).Assembly);
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        Engine.Boot(options);
        SceneManager.LoadScene(scene);
    }

    /// <summary>Steps until the world manager has finished its start-up and the game screen shows.</summary>
    public static void UntilStarted(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !IsStarted; i++)
        {
            Engine.Step(DT);
        }
        Assert.True(IsStarted, "the game never got past its start-up");
        // One more frame: the game screen's layers take the drag from now on.
        Engine.Step(DT);
    }

    private static bool IsStarted => GameManager._pIsInitialised && ScreenGame._pInstance != null && ScreenGame._pInstance._pIsShowing;

    /// <summary>The app is closed (quit hooks, tear-down) and started again on the same data folder.</summary>
    public static void QuitAndRestart()
    {
        Engine.Quit();
        Engine.Reset();
        StoredSettings.ReopenFromDisk();
        Boot();
    }

    /// <summary>The process dies (no quit hooks, nothing more flushed) and the app starts again on the same
    /// data folder; a write already handed to the store's writer completes first, as it would in that time.</summary>
    public static void CrashAndRestart()
    {
        StoredSettings.WaitForWriter();
        Engine.Reset();
        StoredSettings.ReopenFromDisk();
        Boot();
    }

    /// <summary>Takes every bot and enemy out of the scene: nothing bites, pushes or picks up but the player.</summary>
    public static void OnlyThePlayer()
    {
        foreach (var bot in EngineObject.FindObjectsOfType<FakePlayer>(true))
        {
            bot.SceneObject.SetActive(false);
        }
        foreach (var enemy in EngineObject.FindObjectsOfType<Enemy>(true))
        {
            enemy.SceneObject.SetActive(false);
        }
    }

    public static Tile Tile(string name) => EngineObject.FindObjectsOfType<Tile>(true).Single(t => t.SceneObject.Name == name);

    /// <summary>A tile's wall: 0 north, 1 east, 2 south, 3 west.</summary>
    public static BoxCollider Wall(Tile tile, int side) => tile._pBoundingColliders[side]!;

    /// <summary>A text of the game screen by its path below the screen.</summary>
    public static Text HudText(string path) => ScreenGame._pInstance!.Transform.Find(path)!.GetComponent<Text>()!;

    public static Vector2 ScreenCentre => new(Input.ScreenWidth / 2f, Input.ScreenHeight / 2f);

    /// <summary>Puts a finger down at the centre of the screen and drags it by <paramref name="offset"/> pixels
    /// over a few frames, as a player does; the finger stays down.</summary>
    public static void BeginDrag(Vector2 offset)
    {
        Input.PointerDown(ScreenCentre);
        Engine.Step(DT);
        for (int i = 1; i <= 4; i++)
        {
            Input.PointerMove(ScreenCentre + offset * (i / 4f));
            Engine.Step(DT);
        }
    }

    public static void EndDrag()
    {
        Input.PointerUp(Input.MousePosition);
        Engine.Step(DT);
    }

    /// <summary>Names of the clips of every audio source playing now.</summary>
    public static IEnumerable<string> PlayingClips() =>
        EngineObject.FindObjectsOfType<AudioSource>(true).Where(s => s.IsPlaying && s.Clip != null).Select(s => s.Clip!.Name);

    /// <summary>The clip names of a sound group of the scene's sound service.</summary>
    public static string[] ClipsOf(string groupId)
    {
        var service = SoundFacade._pInstance!;
        var groups = service._pSoundEffectGroups;
        return groups.Single(g => g.soundGroupName == groupId).audioClips!.Where(c => c != null).Select(c => c!.Name).ToArray();
    }
}
