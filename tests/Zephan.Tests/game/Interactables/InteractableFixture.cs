/*
 * Sets up the scene that interactable tests share: a game world, a UI root with the game screen,
 * an inventory, and factory helpers for interactables. A test creates the fixture, calls Start to
 * run the world and park the player, builds interactables with Make, and then moves the player
 * into their zones. Objects are assembled while inactive and switched on last, so components wake
 * with their private fields already set.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game;

/// <summary>A world with a showing game screen, an inventory and interactables with their two trigger zones and an
/// info panel, built the way scene content builds them.</summary>
internal sealed class InteractableFixture
{
    /// <summary>
    /// The interact zone lies inside the attention zone, so an approaching player enters attention
    /// first. A point 3 units from the centre is in attention but out of interact.
    /// </summary>
    public const float ATTENTION_RADIUS = 4f;
    public const float INTERACT_RADIUS = 2f;

    public readonly GameWorld _world;
    public readonly ScreenGame _screen;

    public InteractableFixture(int startCoins = 10)
    {
        _world = new GameWorld(startCoins: startCoins);
        var root = new SceneObject("UI");
        // The root stays inactive while the facade and the screen are added, so that the facade
        // wakes with the screen already beneath it. The screen's own object is switched off before
        // the root goes live, which leaves it hidden until it is shown.
        root.SetActive(false);
        root.AddComponent<ScreenFacade>();
        var screenObj = new SceneObject("ScreenGame");
        screenObj.Transform.SetParent(root.Transform, false);
        screenObj.AddComponent<ScreenGame>();
        screenObj.SetActive(false);
        root.SetActive(true);
        _screen = screenObj.GetComponent<ScreenGame>()!;
        new SceneObject("Inventory").AddComponent<Inventory>();
    }

    /// <summary>
    /// Read from the world on each access; the player must exist by then, since the null-forgiving
    /// mark checks nothing at run time.
    /// </summary>
    public Player _pPlayer => _world._player!;

    public InteractableFixture Start()
    {
        _world.Start();
        // Park the player far from every zone; tests walk it in by moving its transform.
        MovePlayer(new Vector3(100f, 0f, 100f));
        return this;
    }

    public void MovePlayer(Vector3 position) => _pPlayer.Transform.Position = position;

    /// <summary>
    /// Builds a locked-or-open interactable from its requirements; coins, level and item amount
    /// default to 0. T selects the concrete type, and configure can set or override fields after
    /// the defaults but before the object wakes.
    /// </summary>
    public static T Make<T>(Vector3 position, int coins = 0, int level = 0, GlobalDefines.EItem item = GlobalDefines.EItem.EGG,
        int itemAmount = 0, Action<T>? configure = null) where T : InteractableBase
    {
        var go = new SceneObject(typeof(T).Name);
        go.SetActive(false);
        go.Transform.Position = position;
        var interactable = go.AddComponent<T>();
        GameWorld.Set(interactable, "_name", "Shop Front");
        GameWorld.Set(interactable, "_coins", coins);
        GameWorld.Set(interactable, "_playerLevel", level);
        GameWorld.Set(interactable, "_itemRequirement", new InteractableBase.ItemUnlockRequirement { _item = item, _amount = itemAmount });
        GameWorld.Set(interactable, "_locked", Child(go, "Locked").SceneObject);
        GameWorld.Set(interactable, "_unlocked", Child(go, "Unlocked").SceneObject);
        var pfx = Child(go, "UnlockPfx").SceneObject;
        GameWorld.Set(interactable, "_unlockPfx", pfx);
        // The names passed here are the handlers that each relay is given for enter, stay and
        // exit, so they must match the interactable's method names; a typo would still compile.
        Zone(go, "Attention", ATTENTION_RADIUS, "OnAttentionEnter", "OnAttentionStay", "OnAttentionExit");
        Zone(go, "Interact", INTERACT_RADIUS, "OnInteractEnter", "OnInteractStay", "OnInteractExit");
        MakePanel(go);
        configure?.Invoke(interactable);
        // Has to come last: activation is what wakes the interactable, its zones and its panel.
        go.SetActive(true);
        return interactable;
    }

    public static Transform Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // Passing false keeps the child's local pose, so a new child sits at its parent's position
        // and the zones are centred on the interactable.
        child.Transform.SetParent(parent.Transform, false);
        return child.Transform;
    }

    public static CollisionMessageRelay Zone(SceneObject owner, string name, float radius, string onEnter, string onStay, string onExit)
    {
        var zone = Child(owner, name).SceneObject;
        zone.AddComponent<SphereCollider>().Radius = radius;
        // As a trigger the sphere reports overlaps without blocking the player's way.
        zone.GetComponent<SphereCollider>()!.IsTrigger = true;
        var relay = zone.AddComponent<CollisionMessageRelay>();
        GameWorld.Set(relay, "_onEnter", onEnter);
        GameWorld.Set(relay, "_onStay", onStay);
        GameWorld.Set(relay, "_onExit", onExit);
        return relay;
    }

    /// <summary>
    /// Gives the panel separate objects for its texts, rows and views, wired by private field name.
    /// PanelPart later finds them by the child names used here, so renaming one breaks the tests
    /// that look it up.
    /// </summary>
    private static void MakePanel(SceneObject owner)
    {
        var go = Child(owner, "Panel").SceneObject;
        var group = go.AddComponent<CanvasGroup>();
        var panel = go.AddComponent<InteractablePanel>();
        GameWorld.Set(panel, "_canvasGroup", group);
        GameWorld.Set(panel, "_nameText", Child(go, "Name").SceneObject.AddComponent<Text>());
        GameWorld.Set(panel, "_locked", Child(go, "PanelLocked").SceneObject);
        GameWorld.Set(panel, "_unlocked", Child(go, "PanelUnlocked").SceneObject);
        GameWorld.Set(panel, "_coinsGo", Child(go, "CoinsRow").SceneObject);
        GameWorld.Set(panel, "_playerLevelGo", Child(go, "LevelRow").SceneObject);
        GameWorld.Set(panel, "_itemsGo", Child(go, "ItemsRow").SceneObject);
        GameWorld.Set(panel, "_coinAmountText", Child(go, "CoinText").SceneObject.AddComponent<Text>());
        GameWorld.Set(panel, "_playerLevelText", Child(go, "LevelText").SceneObject.AddComponent<Text>());
        GameWorld.Set(panel, "_itemAmountText", Child(go, "ItemText").SceneObject.AddComponent<Text>());
        GameWorld.Set(panel, "_unlockedShop", Child(go, "ShopView").SceneObject);
        GameWorld.Set(panel, "_unlockedWell", Child(go, "WellView").SceneObject);
    }

    public static void Give(GlobalDefines.EItem item, int n)
    {
        // Adds one unit at a time through the normal inventory call; an n of zero or less adds
        // nothing.
        for (int i = 0; i < n; i++)
        {
            Inventory.AddToInventory(item);
        }
    }

    public static InventoryItemData ItemData(GlobalDefines.EItem item)
    {
        var data = DataAsset.CreateInstance<InventoryItemData>();
        data._pItem = item;
        data._pIcon = item + "_icon";
        return data;
    }

    /// <summary>
    /// Looks only under the Panel child, so the interactable's own Locked object is not confused
    /// with PanelLocked. A name that is not there fails on a null reference.
    /// </summary>
    public static SceneObject PanelPart(InteractableBase interactable, string name) =>
        interactable.Transform.Find("Panel")!.Find(name)!.SceneObject;
}
