/*
 * Builds the game's screens in code and wires their private fields through GameWorld.Set, so HUD
 * tests can read texts, panels and movers directly. The constructor creates the camera, then the
 * screens under one inactive root. Start activates that root before starting the world, because
 * start-up shows the game screen. Afterwards a test can count flying movers per type or in total,
 * and use FlyAll to step frames until they have landed. Field names passed as strings must match
 * the screen classes, or Set throws.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using static Zephan.Tests.Game.GameWorld;

namespace Zephan.Tests.Game.Hud;

/// <summary>The screen facade on an overlay canvas with the game screen, the effects layer with three mover pools,
/// the level-up and death popups, and the main camera, built in code the way the game scene holds them.</summary>
internal sealed class HudFixture
{
    public readonly SceneObject _root;
    public readonly ScreenFacade _facade;
    public readonly Canvas _canvas;
    public readonly Camera _camera;
    public readonly ScreenGame _game;
    public readonly ScreenLayerEffects _effects;
    public readonly ScreenOverlayLevelUp _levelUp;
    public readonly ScreenOverlayPlayerDeath _death;
    public readonly Text _coinText, _xpText, _levelText;
    public readonly Image _coinImg, _xpBar;
    public readonly CanvasGroup[] _panels;
    public readonly Button[] _buttons;
    public readonly Button _dismountBtn;
    public readonly SceneObject _hint;
    public readonly RectTransform _finger, _inventoryRoot;
    public readonly PrefabPool _inventoryPool;
    public readonly Dictionary<ScreenLayerEffects.EMoverType, PrefabPool> _moverPools = new();
    public readonly Text _lvlText, _strengthText, _healthText, _coinsText;
    public readonly RectTransform _rays, _coinRect;
    public readonly Animation _animation;
    public readonly CanvasGroup _deathGroup;

    /// <summary>
    /// The defaults give 30 copies per mover type and grow by one beyond that; a small size with
    /// another policy lets a test run a pool dry.
    /// </summary>
    public HudFixture(int moverPoolSize = 30, PrefabPool.EInstantiateFailedPolicy moverPolicy = PrefabPool.EInstantiateFailedPolicy.GROW_BY_ONE)
    {
        // Seen from 16 up and 12 back, the origin lies about 53 degrees below the horizontal,
        // close to the pitch of 50, so points around it project near the middle of the view.
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        camObj.Transform.Position = new Vector3(0f, 16f, -12f);
        camObj.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        _camera = camObj.AddComponent<Camera>();

        _root = new SceneObject("UI");
        // Inactive while it is being filled, so that no screen or pool below it wakes before its
        // fields are set.
        _root.SetActive(false);
        _canvas = _root.AddComponent<Canvas>();
        _canvas.RenderMode = ERenderMode.ScreenSpaceOverlay;
        _facade = _root.AddComponent<ScreenFacade>();
        Set(_facade, "_mainCanvas", _canvas);
        Set(_facade, "_uiCamera", _camera);

        // Game screen.
        _game = Screen<ScreenGame>("ScreenGame", 0);
        var g = _game.Transform;
        _coinText = El<Text>(g, "CoinText", new Vector2(-150, 420));
        _coinImg = El<Image>(g, "CoinImg", new Vector2(-220, 420));
        _xpText = El<Text>(g, "XpText", new Vector2(100, 420));
        _xpBar = El<Image>(g, "XpBar", new Vector2(100, 400));
        _levelText = El<Text>(g, "LevelText", new Vector2(200, 420));
        _inventoryRoot = El<RectTransform>(g, "InventoryRoot", new Vector2(0, -400));
        var hudItemTpl = HudItemTemplate();
        var poolObj = new SceneObject("InventoryItemPool");
        // An AWAKE pool fills itself on waking, so its prefabs and init type have to be set first.
        // Since the root is still inactive, the SetActive(true) below only readies the pool, which
        // wakes with the root in Start.
        poolObj.SetActive(false);
        _inventoryPool = poolObj.AddComponent<PrefabPool>();
        _inventoryPool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = hudItemTpl, _count = 6 } };
        _inventoryPool._initType = TolvarEngine.EInitializeType.AWAKE;
        poolObj.Transform.SetParent(g, false);
        poolObj.SetActive(true);
        // Index i ties a panel to its button: 0 sell, 1 unlock, 2 interact, 3 ride. The Set calls
        // below rely on the same numbers, so reordering the names would cross the wiring.
        _panels = new CanvasGroup[4];
        _buttons = new Button[4];
        string[] names = { "Sell", "Unlock", "Interact", "Ride" };
        for (int i = 0; i < 4; i++)
        {
            _panels[i] = El<CanvasGroup>(g, names[i] + "Panel", new Vector2(0, -200));
            _buttons[i] = El<Button>(_panels[i].Transform, names[i] + "Btn", new Vector2(0, 0));
            _buttons[i].SceneObject.AddComponent<Image>();
        }
        _dismountBtn = El<Button>(g, "DismountBtn", new Vector2(200, -300));
        // The hint field takes an object and not a component, so the CanvasGroup is added and its
        // SceneObject kept.
        _hint = El<CanvasGroup>(g, "FtuePlayerControl", new Vector2(0, -100)).SceneObject;
        _finger = El<RectTransform>(g, "FtueFinger", new Vector2(0, 0));

        Set(_game, "_coinText", _coinText);
        Set(_game, "_coinImg", _coinImg);
        Set(_game, "_inventoryItemPool", _inventoryPool);
        Set(_game, "_inventoryRoot", _inventoryRoot);
        Set(_game, "_sellPanel", _panels[0]);
        Set(_game, "_unlockPanel", _panels[1]);
        Set(_game, "_interactPanel", _panels[2]);
        Set(_game, "_ridePanel", _panels[3]);
        Set(_game, "_sellBtn", _buttons[0]);
        Set(_game, "_unlockBtn", _buttons[1]);
        Set(_game, "_interactBtn", _buttons[2]);
        Set(_game, "_rideBtn", _buttons[3]);
        Set(_game, "_dismountBtn", _dismountBtn);
        Set(_game, "_xpText", _xpText);
        Set(_game, "_playerLevelText", _levelText);
        Set(_game, "_xpBar", _xpBar);
        Set(_game, "_ftuePlayerControl", _hint);
        Set(_game, "_ftueFinger", _finger);

        // Effects layer: pools sit on plain objects, so the layout never moves a flying mover.
        _effects = Screen<ScreenLayerEffects>("ScreenLayerEffects", 5);
        Set(_effects, "_isLayer", true);
        // Each mover type has a pool of its own, so running out of coins leaves orbs and items
        // unaffected and the counts stay apart.
        foreach (var type in new[] { ScreenLayerEffects.EMoverType.ORB, ScreenLayerEffects.EMoverType.COIN, ScreenLayerEffects.EMoverType.INVENTORY_ITEM })
        {
            var pool = new SceneObject(type + "Pool").AddComponent<PrefabPool>();
            pool.Transform.SetParent(_effects.Transform, false);
            pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = MoverTemplate(type), _count = moverPoolSize } };
            pool._onInstantiateFailed = moverPolicy;
            _moverPools[type] = pool;
        }
        Set(_effects, "_orbPrefabPool", _moverPools[ScreenLayerEffects.EMoverType.ORB]);
        Set(_effects, "_coinPrefabPool", _moverPools[ScreenLayerEffects.EMoverType.COIN]);
        Set(_effects, "_inventoryPrefabPool", _moverPools[ScreenLayerEffects.EMoverType.INVENTORY_ITEM]);

        // Level-up popup with a clip of 3 s.
        _levelUp = Screen<ScreenOverlayLevelUp>("ScreenOverlayLevelUp", 20);
        var l = _levelUp.Transform;
        _lvlText = El<Text>(l, "Level", new Vector2(0, 100));
        _strengthText = El<Text>(l, "Strength", new Vector2(0, 0));
        _healthText = El<Text>(l, "Health", new Vector2(0, -50));
        _coinsText = El<Text>(l, "Coins", new Vector2(0, -100));
        _rays = El<RectTransform>(l, "Rays", new Vector2(0, 100));
        _coinRect = El<RectTransform>(l, "CoinRect", new Vector2(0, -100));
        _animation = _levelUp.SceneObject.AddComponent<Animation>();
        var clip = DataAsset.CreateInstance<AnimationClip>();
        // Alpha is 1 from 0 to 3 s, so the curve animates nothing visible and only gives the clip
        // its length.
        clip.SetCurve("", "CanvasGroup.Alpha", AnimationCurve.Linear(0f, 1f, 3f, 1f));
        _animation.Clip = clip;
        Set(_levelUp, "_levelText", _lvlText);
        Set(_levelUp, "_strengthText", _strengthText);
        Set(_levelUp, "_healthText", _healthText);
        Set(_levelUp, "_coinsText", _coinsText);
        Set(_levelUp, "_rays", _rays);
        Set(_levelUp, "_animation", _animation);
        Set(_levelUp, "_coinRect", _coinRect);

        // Depths of 0, 5, 20 and 30 keep the game screen, effects layer, level-up popup and death
        // popup in that order.
        _death = Screen<ScreenOverlayPlayerDeath>("ScreenOverlayPlayerDeath", 30);
        _deathGroup = _death.SceneObject.AddComponent<CanvasGroup>();
        Set(_death, "_canvasGroup", _deathGroup);
    }

    /// <summary>Activates the UI, then starts the world, which shows the game screen at the end of its start-up.</summary>
    public HudFixture Start(GameWorld world)
    {
        _root.SetActive(true);
        world.Start();
        return this;
    }

    /// <summary>
    /// Anchors from 0 to 1 with a size delta of 0 make the screen fill its parent at whatever size.
    /// Set also searches base types, so _screenDepth may be declared on ScreenBase. The screen is
    /// returned inactive and stays hidden until it is shown.
    /// </summary>
    private T Screen<T>(string name, int depth) where T : ScreenBase
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(_root.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var screen = obj.AddComponent<T>();
        Set(screen, "_screenDepth", depth);
        obj.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Creates a 60 by 40 child carrying the wanted component. Passing false to SetParent keeps the
    /// local values, so the anchored position counts from the parent.
    /// </summary>
    public static T El<T>(Transform parent, string name, Vector2 anchored) where T : Component
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(60, 40);
        rt.AnchoredPosition = anchored;
        // The RectTransform already exists, so a request for one returns it instead of adding a
        // second. The detour through Component is needed because C# has no direct cast from
        // RectTransform to T.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : obj.AddComponent<T>();
    }

    /// <summary>
    /// The pool copies this object, which stays inactive so that it does not act as an item itself.
    /// Icon and amount are children, so they are copied along with it.
    /// </summary>
    private static SceneObject HudItemTemplate()
    {
        var tpl = new SceneObject("InventoryHudItem");
        tpl.SetActive(false);
        tpl.AddComponent<RectTransform>().SizeDelta = new Vector2(64, 64);
        var item = tpl.AddComponent<InventoryHudItem>();
        var icon = El<Image>(tpl.Transform, "Icon", Vector2.Zero);
        var amount = El<Text>(tpl.Transform, "Amount", new Vector2(20, -20));
        Set(item, "_icon", icon);
        Set(item, "_amountText", amount);
        return tpl;
    }

    /// <summary>
    /// The image sits on the mover itself and the particle system on a child, so both travel with
    /// it in flight.
    /// </summary>
    private static SceneObject MoverTemplate(ScreenLayerEffects.EMoverType type)
    {
        var tpl = new SceneObject(type + "Mover");
        tpl.SetActive(false);
        tpl.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        var image = tpl.AddComponent<Image>();
        var mover = tpl.AddComponent<UIFromToMover>();
        Set(mover, "_image", image);
        var pfx = new SceneObject("Pfx").AddComponent<ParticleSystem>();
        pfx.Transform.SetParent(tpl.Transform, false);
        Set(mover, "_pfx", pfx);
        return tpl;
    }

    public int ActiveMovers(ScreenLayerEffects.EMoverType type) => _moverPools[type]._pActiveCount;

    /// <summary>
    /// A mover counts as flying while its pool has it lent out, so the sum reaches 0 only once the
    /// pools have them back.
    /// </summary>
    public int AllActiveMovers => _moverPools.Values.Sum(p => p._pActiveCount);

    /// <summary>Steps frames until no mover flies (or the limit), answering the frames stepped.</summary>
    public static int FlyAll(HudFixture hud, int maxFrames = 1200)
    {
        int n = 0;
        // The limit keeps a stuck mover from hanging the test: 1200 frames are 20 s of game time.
        // A result of 0 means nothing was flying at the call, and a result equal to the limit
        // suggests that something still is.
        while (hud.AllActiveMovers > 0 && n < maxFrames)
        {
            Engine.Step(1f / 60f);
            n++;
        }
        return n;
    }
}
