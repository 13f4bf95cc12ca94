/*
 * Builds the scene the tutorial tests run in, in two phases. The constructor lays the optional
 * land, the stored stage, the game world and either the HUD or a bare camera; the test then adds
 * its targets with Target or Fake. Start creates the controller and its arrows and sets the world
 * going, after which StepUntil and the properties let a test advance and watch the tutorial. The
 * controller and arrow fields are null until Start has run.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;
using Zephan.Tests.Game.Hud;
using static Zephan.Tests.Game.GameWorld;

namespace Zephan.Tests.Game.Tutorial;

/// <summary>A world, optionally with the HUD, tutorial targets added by the test, and the controller with its two
/// arrows, created last the way a scene creates it after its targets.</summary>
internal sealed class TutorialWorld
{
    public readonly GameWorld _world;
    public readonly HudFixture? _hud;
    public FtueController? _controller;
    public FtuePlayerArrow? _playerArrow;
    public FtueInteractableArrow? _targetArrow;

    /// <summary>
    /// A null storedStage leaves the save key unwritten, which is different from storing 0. The
    /// stage is written here so that it is in place before Start creates the controller.
    /// </summary>
    public TutorialWorld(int startCoins = 10, bool withHud = false, int? storedStage = null, bool withLand = false)
    {
        if (withLand)
        {
            var surface = new SceneObject("Land").AddComponent<NavSurface>();
            surface.AddRect(-30f, -30f, 30f, 30f);
            // The rectangle has to be added before Build, which makes the surface from what it has
            // been given.
            surface.Build();
        }
        if (storedStage.HasValue)
        {
            SaveDataFacade.SetInt(FtueController.SAVE_KEY_STAGE, storedStage.Value);
        }
        _world = new GameWorld(startCoins: startCoins);
        // With the player starting at the origin, a target's coordinates are also its offset from
        // the player.
        _world._playerStart.Position = Vector3.Zero;
        if (withHud)
        {
            _hud = new HudFixture();
        }
        else
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
            cam.Transform.Position = new Vector3(0f, 16f, -12f);
            cam.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
            cam.AddComponent<Camera>();
        }
    }

    /// <summary>
    /// The component is added while the object is inactive, so its private fields are filled before
    /// activation can run its start-up hooks. The former active state is then restored, so an
    /// object that came in inactive stays so. Set finds fields by name, so renaming one in
    /// FtueInteractable means changing the string here.
    /// </summary>
    public static FtueInteractable Target(SceneObject go, string id, FtueInteractable.EFinishCondition condition,
        bool withRenderer = true, Vector3? arrowOffset = null)
    {
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var target = go.AddComponent<FtueInteractable>();
        Set(target, "_id", id);
        Set(target, "_finishCondition", condition);
        // Without an offset from the test, the arrow offset is 2.5 units straight up.
        Set(target, "_arrowOffset", arrowOffset ?? new Vector3(0f, 2.5f, 0f));
        if (withRenderer)
        {
            var body = new SceneObject("Body");
            body.Transform.SetParent(go.Transform, false);
            Set(target, "_renderer", body.AddComponent<MeshRenderer>());
        }
        go.SetActive(wasActive);
        return target;
    }

    /// <summary>
    /// The fake and the FtueInteractable share one object, so a test can get the target from the
    /// returned fake with GetComponent. The id also serves as the object's name.
    /// </summary>
    public static FakeFtueTarget Fake(string id, FtueInteractable.EFinishCondition condition, Vector3 position,
        bool withRenderer = true)
    {
        var go = new SceneObject(id);
        go.Transform.Position = position;
        var fake = go.AddComponent<FakeFtueTarget>();
        Target(go, id, condition, withRenderer);
        return fake;
    }

    public TutorialWorld Start()
    {
        var go = new SceneObject("Tutorial");
        // The parent stays inactive until both arrows are assigned, so the controller never wakes
        // with empty arrow fields.
        go.SetActive(false);
        _playerArrow = Child(go, "PlayerArrow").AddComponent<FtuePlayerArrow>();
        _targetArrow = Child(go, "TargetArrow").AddComponent<FtueInteractableArrow>();
        _controller = go.AddComponent<FtueController>();
        Set(_controller, "_playerArrow", _playerArrow);
        Set(_controller, "_interactableArrow", _targetArrow);
        go.SetActive(true);
        // Only one of the two starts is called here; with a HUD, the fixture receives the world as
        // its argument.
        if (_hud != null)
        {
            _hud.Start(_world);
        }
        else
        {
            _world.Start();
        }
        return this;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// This and the two properties below throw a NullReferenceException when read before Start.
    /// </summary>
    public FtueController.EStage _pStage => _controller!._pStage;

    /// <summary>
    /// ActiveSelf is the arrow's own switch and doesn't reflect whether its parent is active.
    /// </summary>
    public bool _pPlayerArrowShown => _playerArrow!.SceneObject.ActiveSelf;

    public bool _pTargetArrowShown => _targetArrow!.SceneObject.ActiveSelf;

    /// <summary>Steps until the condition holds or the frame budget runs out (60 frames a second).</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // default of 600 frames is ten seconds of game time.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            Engine.Step(1f / 60f);
        }
        // Asking once more catches a condition met by the very last step. It also means the
        // condition is evaluated again after success, so it should have no side effects.
        return condition();
    }
}
