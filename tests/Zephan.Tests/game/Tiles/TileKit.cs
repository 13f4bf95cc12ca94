/*
 * Builds tiles and their surroundings for tests without any scene content. The TileKit constructor
 * makes the object tree while it is inactive, fills the private fields of Tile and TileLocked by
 * name through GameWorld.Set, and activates it last; the parts stay reachable through the kit so a
 * test can check what the tile did to them. MakeSurface and MakeGround add land and a floor.
 * PurchaseProbe drives Tile.Purchase from physics steps and keeps the times of the calls that
 * changed the price.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game;

/// <summary>A tile built in code the way scene content builds one: walls, corner pieces, a lock sign with its
/// texts and navigation blocker, and unlocked content.</summary>
internal sealed class TileKit
{
    public const int TILE_LAYER = 10;

    public readonly Tile _tile;
    /// <summary>
    /// Index order is north, east, south, west, matching sides and wallCentres in the constructor;
    /// index 0 of one tile therefore faces index 2 of the tile north of it.
    /// </summary>
    public readonly BoxCollider[] _walls = new BoxCollider[4];
    /// <summary>
    /// Index order is north-east, south-east, south-west, north-west, shared with _full.
    /// </summary>
    public readonly SceneObject[] _rounded = new SceneObject[4];
    public readonly SceneObject[] _full = new SceneObject[4];
    public readonly SceneObject _unlocked;
    public readonly TileLocked _lock;
    public readonly SceneObject _canvas;
    public readonly SceneObject _coins;
    public readonly SceneObject _level;
    public readonly Text _coinsText;
    public readonly Text _levelText;
    public readonly SceneObject _navBlocker;
    public readonly MeshRenderer _groundRenderer;

    public TileKit(float x, float z, int cost = 0, int playerLevel = 0, Tile? master = null, bool isBridge = false,
        bool ensureUnlockedOnRespawn = false, Transform? parent = null, string name = "Tile")
    {
        var go = new SceneObject(name) { Layer = TILE_LAYER };
        // Activation waits until the end of the constructor, so that whatever it triggers finds
        // the components' fields already set.
        go.SetActive(false);
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        // Assigned after parenting, so x and z are world coordinates even when a parent is given.
        go.Transform.Position = new Vector3(x, 0f, z);
        go.AddComponent<BoxCollider>();

        var ground = Child(go, "Ground");
        ground.AddComponent<MeshFilter>();
        _groundRenderer = ground.AddComponent<MeshRenderer>();

        _unlocked = Child(go, "Unlocked");
        string[] sides = { "N", "E", "S", "W" };
        var wallCentres = new[] { new Vector3(0, 1.5f, 7.5f), new Vector3(7.5f, 1.5f, 0), new Vector3(0, 1.5f, -7.5f), new Vector3(-7.5f, 1.5f, 0) };
        for (int i = 0; i < 4; i++)
        {
            var wall = Child(go, "Wall" + sides[i]);
            wall.Transform.LocalPosition = wallCentres[i];
            _walls[i] = wall.AddComponent<BoxCollider>();
            // Even indices are the north and south walls, 15 long in x; odd ones run along z.
            // Their centres lie 7.5 from the middle, on the edge of a 15-unit cell.
            _walls[i].Size = i % 2 == 0 ? new Vector3(15f, 3f, 0.4f) : new Vector3(0.4f, 3f, 15f);
        }
        string[] corners = { "NE", "SE", "SW", "NW" };
        for (int i = 0; i < 4; i++)
        {
            _rounded[i] = Child(go, corners[i] + "Rounded");
            _full[i] = Child(go, corners[i] + "Full");
        }

        var sign = Child(go, "Locked");
        _canvas = Child(sign, "Canvas");
        _coins = Child(_canvas, "Coins");
        _coinsText = Child(_coins, "CoinsText").AddComponent<Text>();
        _level = Child(_canvas, "Level");
        _levelText = Child(_level, "LevelText").AddComponent<Text>();
        _navBlocker = Child(sign, "NavBlocker");
        _lock = sign.AddComponent<TileLocked>();
        // The field names are plain strings, so renaming a field in TileLocked or Tile needs the
        // same change here; the compiler will not point it out.
        GameWorld.Set(_lock, "_canvasTrans", _canvas.Transform);
        GameWorld.Set(_lock, "_coins", _coins);
        GameWorld.Set(_lock, "_playerLevel", _level);
        GameWorld.Set(_lock, "_coinsText", _coinsText);
        GameWorld.Set(_lock, "_playerLevelText", _levelText);
        GameWorld.Set(_lock, "_navBlocker", _navBlocker);

        _tile = go.AddComponent<Tile>();
        GameWorld.Set(_tile, "_cost", cost);
        GameWorld.Set(_tile, "_playerLevel", playerLevel);
        GameWorld.Set(_tile, "_masterTile", master);
        GameWorld.Set(_tile, "_isBridge", isBridge);
        GameWorld.Set(_tile, "_ensureUnlockedOnPlayerRespawn", ensureUnlockedOnRespawn);
        GameWorld.Set(_tile, "_unlocked", _unlocked);
        // The tile gets its own array but the same colliders, so a wall it switches off also reads
        // as off through _walls.
        GameWorld.Set(_tile, "_boundingColliders", _walls.Cast<BoxCollider?>().ToArray());
        GameWorld.Set(_tile, "_northEastCornerRounded", _rounded[0]);
        GameWorld.Set(_tile, "_southEastCornerRounded", _rounded[1]);
        GameWorld.Set(_tile, "_southWestCornerRounded", _rounded[2]);
        GameWorld.Set(_tile, "_northWestCornerRounded", _rounded[3]);
        GameWorld.Set(_tile, "_northEastCornerFull", _full[0]);
        GameWorld.Set(_tile, "_southEastCornerFull", _full[1]);
        GameWorld.Set(_tile, "_southWestCornerFull", _full[2]);
        GameWorld.Set(_tile, "_northWestCornerFull", _full[3]);
        go.SetActive(true);
    }

    public bool _pSignShown => _canvas.ActiveSelf;

    public bool _pBlockerOn => _navBlocker.ActiveSelf;

    public float _pPurchaseRate => _tile._pPurchaseRate;

    private static SceneObject Child(SceneObject parent, string name)
    {
        var c = new SceneObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>A land surface over the given cells (x, z of each tile centre), built at once.</summary>
    public static NavSurface MakeSurface(params (float x, float z)[] cells)
    {
        var surface = new SceneObject("Land").AddComponent<NavSurface>();
        foreach (var (x, z) in cells)
        {
            // The cell (0, 15) covers x from -7.5 to 7.5 and z from 7.5 to 22.5, so it shares an
            // edge with the cell (0, 0).
            surface.AddRect(x - 7.5f, z - 7.5f, x + 7.5f, z + 7.5f);
        }
        surface.Build();
        return surface;
    }

    /// <summary>A solid floor under the whole test map, so characters stand instead of falling.</summary>
    public static SceneObject MakeGround(float size = 400f)
    {
        var g = new SceneObject("Floor");
        // Half the one-unit height below zero puts the top face at y = 0, where the tiles lie.
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return g;
    }
}

/// <summary>Calls <see cref="Tile.Purchase"/> every physics step, as a player held against the tile does.</summary>
internal sealed class PurchaseProbe : Component
{
    public Tile? _target;

    /// <summary>The physics-step time of every tick.</summary>
    public readonly List<float> _ticks = new();

    protected override void FixedUpdate()
    {
        if (_target != null)
        {
            int before = _target._pCurrentCost;
            _target.Purchase();
            // A call that leaves the price unchanged, for example between two ticks of the
            // purchase interval, is not recorded.
            if (_target._pCurrentCost != before)
            {
                _ticks.Add(Time.FixedTime);
            }
        }
    }
}
