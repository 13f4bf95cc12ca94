using System.Numerics;
using Platform;
using Zephan.Tests.Game;

namespace Zephan.Tests.Game.Companions;

/// <summary>The test world plus what the companions stand on: tiles on the tile layer, a land surface under them,
/// a hub, a showing game screen, and the donkey's and ferry's sounds.</summary>
internal sealed class CompanionWorld
{
    public const int TILE_LAYER = 10;
    public const int SEA_AGENT_TYPE = 1;

    public readonly GameWorld _world;
    public readonly NavSurface _land;
    public readonly List<Tile> _tiles = new();
    public readonly List<Tile> _unlockedTiles = new();
    public ScreenGame? _screen;

    public Player _pPlayer => _world._player!;

    public CompanionWorld()
    {
        _world = new GameWorld();
        var groups = _world._sound._pSoundEffectGroups.ToList();
        foreach (var id in new[] { GlobalDefines.AUDIO_SFX_DONKEY_WALK, GlobalDefines.AUDIO_SFX_BUTTON_PRESS })
        {
            groups.Add(new SoundFacadeSoundEffectInfo { soundGroupName = id, audioClips = new AudioClip?[] { AudioClip.Create(id, 100, 1, 100) } });
        }
        GameWorld.Set(_world._sound, "_soundEffectGroups", groups.ToArray());
        _land = new SceneObject("Land").AddComponent<NavSurface>();
    }

    /// <summary>A 15 × 15 tile centred at (x, 0, z), with its land; built before <see cref="Start"/>.</summary>
    public Tile AddTile(float x, float z, bool unlocked = true)
    {
        var go = new SceneObject("Tile") { Layer = TILE_LAYER };
        go.SetActive(false);
        go.Transform.Position = new Vector3(x, 0f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(14.25f, 1f, 14.25f);
        box.IsTrigger = true;
        var tile = go.AddComponent<Tile>();
        GameWorld.Set(tile, "_cost", unlocked ? 0 : 10);
        go.SetActive(true);
        _tiles.Add(tile);
        if (unlocked)
        {
            _unlockedTiles.Add(tile);
        }
        _land.AddRect(x - 7.5f, z - 7.5f, x + 7.5f, z + 7.5f);
        return tile;
    }

    public Hub AddHub(Vector3 position)
    {
        var go = new SceneObject("Hub");
        go.Transform.Position = position;
        return go.AddComponent<Hub>();
    }

    public static NavSurface AddSea(float minX, float minZ, float maxX, float maxZ)
    {
        var go = new SceneObject("Sea");
        go.SetActive(false);
        var sea = go.AddComponent<NavSurface>();
        sea.AgentTypeId = SEA_AGENT_TYPE;
        sea.AddRect(minX, minZ, maxX, maxZ);
        go.SetActive(true);
        sea.Build();
        return sea;
    }

    /// <summary>Builds the land, starts the world and opens the tiles that should be open.</summary>
    public CompanionWorld Start()
    {
        if (!_land.IsBuilt)
        {
            _land.Build();
        }
        _screen = new SceneObject("ScreenGame").AddComponent<ScreenGame>();
        _screen.RegisterScreen();
        GameWorld.Set(_screen, "_isShowing", true);
        _world.Start();
        foreach (var tile in _unlockedTiles)
        {
            if (!tile._pIsUnlocked)
            {
                tile.Unlock(false);
            }
        }
        return this;
    }

    /// <summary>An enemy where the player will stand once the world has started, so the world finds it.</summary>
    public Enemy AddEnemyInFrontOfPlayer(float distance = 2f) =>
        GameWorld.MakeEnemy(_world._playerStart.Position + _pPlayer.Transform.Forward * distance);

    /// <summary>Agents are placed on the land when enabled, so it is built before any companion is made.</summary>
    public void BuildLand() => _land.Build();

    public static void Step(int frames = 1) => Engine.StepFrames(frames, 1f / 60f);
}
