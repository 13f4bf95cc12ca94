using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Bench;

/// <summary>The real game scene from content, booted as the desktop host boots it, measured in steady play after its
/// start-up: either idle, or with a finger held down and dragged round a circle so the player keeps walking. Each frame
/// also builds the UI draw list, as the desktop renderer does.</summary>
internal sealed class GameSceneBenchmark : IBenchmark
{
    public const string SCENE = "Game";
    private const int MAX_STARTUP_FRAMES = 600;
    private const float DRAG_RADIUS = 120f;
    private const float DRAG_TURN_SECONDS = 4f;

    private readonly bool _walk;
    private readonly SceneManager.DSceneSource? _sceneSource;
    private readonly UIDrawList _drawList = new();

    /// <param name="sceneSource">Serves the scene's text in place of the content file (a scaled map).</param>
    public GameSceneBenchmark(bool walk, SceneManager.DSceneSource? sceneSource = null)
    {
        _walk = walk;
        _sceneSource = sceneSource;
    }

    public string Name => _walk ? "game-walk" : "game-idle";

    public BenchResult Run()
    {
        try
        {
            return FrameRunner.Measure(Name, () => Boot(_sceneSource), frames: 1200, warmup: 300, beforeFrame: _walk ? Drag : null, afterStep: BuildDrawList);
        }
        finally
        {
            // Scene sources outlive the engine: the next run must not see this one's map.
            if (_sceneSource != null)
            {
                SceneManager.RemoveSceneSource(_sceneSource);
            }
        }
    }

    private void BuildDrawList() => UISystem.BuildDrawList(_drawList);

    /// <summary>Boots the game scene as the desktop host does and steps it through its start-up.</summary>
    internal static void Build() => Boot(null);

    private static void Boot(SceneManager.DSceneSource? sceneSource)
    {
        var options = new EngineOptions { RunLoadTimeHooks = true };
        options.ContentAssemblies.Add(ZephanAssembly.Assembly);
        Engine.Boot(options);
        if (sceneSource != null)
        {
            SceneManager.AddSceneSource(sceneSource);
        }
        SceneManager.LoadScene(SCENE);
        for (int i = 0; i < MAX_STARTUP_FRAMES && !IsStarted; i++)
        {
            Engine.Step(FrameRunner.DT);
        }
        if (!IsStarted)
        {
            throw new InvalidOperationException("the game scene never finished its start-up");
        }
    }

    private static bool IsStarted => GameManager._pIsInitialised && ScreenGame._pInstance != null && ScreenGame._pInstance._pIsShowing;

    private static Vector2 Centre => new(Input.ScreenWidth / 2f, Input.ScreenHeight / 2f);

    /// <summary>The finger goes down at the centre once, then circles it: the player walks round and round the start.</summary>
    internal static void Drag(int frame)
    {
        if (!Input.GetMouseButton(0))
        {
            Input.PointerDown(Centre);
            return;
        }
        float angle = frame * FrameRunner.DT / DRAG_TURN_SECONDS * MathF.Tau;
        Input.PointerMove(Centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * DRAG_RADIUS);
    }
}
