/*
 * Assembles in code what a GameManager needs to run: data assets, a floor, a player, the sound
 * service and a pickup pool per item kind. The constructor leaves the manager inactive, so a test
 * can still change data, add hubs or assign fields; Start then activates it and steps the engine
 * until start-up is done. Set writes private fields by reflection, and the static Make methods can
 * also be used on their own.
 */
using System.Numerics;
using System.Reflection;
using Platform;

namespace Zephan.Tests.Game;

/// <summary>Builds a small headless world in code: game data, a player, a world manager with pickup pools, and
/// whatever enemies and hubs a test adds before <see cref="Start"/>.</summary>
internal sealed class GameWorld
{
    public readonly GameData _gameData;
    public readonly CharacterData _playerData;
    public readonly SceneObject _managerObject;
    public readonly GameManager _manager;
    public readonly Transform _playerStart;
    public Player? _player;
    public readonly SoundFacade _sound;
    public readonly Dictionary<GlobalDefines.EItem, PrefabPool> _pools = new();

    /// <summary>
    /// Each row holds a level, the XP it costs to reach it, then health, strength and coin reward.
    /// Tests quote these numbers, for example 60 XP to go from level 2 to 3, so changing a row
    /// changes their results.
    /// </summary>
    public static readonly GameData.PlayerLevelUpData[] LEVELS =
    {
        Row(1, 0, 100, 10, 0), Row(2, 30, 120, 12, 20), Row(3, 60, 140, 14, 30),
        Row(4, 100, 160, 16, 40), Row(5, 150, 180, 18, 50), Row(6, 220, 200, 20, 60),
    };

    public GameWorld(bool withPlayer = true, bool withGameData = true, int startCoins = 10)
    {
        _gameData = DataAsset.CreateInstance<GameData>();
        _gameData._pStartCoins = startCoins;
        _gameData._pPlayerLevelUpData = LEVELS;
        // A single row with chance 1 makes a drop yield exactly one item unless a test replaces
        // it.
        _gameData._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 1, _chance = 1f });

        _playerData = DataAsset.CreateInstance<CharacterData>();
        _playerData._pAttackInterval = 0.6f;
        _playerData._pMoveSpeed = 5f;
        _playerData._pDetectEnemyRange = 4f;
        _playerData._pHealthRechargeTime = 5f;

        // A floor, so a player whose controller moves every frame stands where it was put. Only the player's
        // layer meets it: pickups and other bodies on the default layer keep their places.
        var floor = new SceneObject("Floor") { Layer = FLOOR_LAYER };
        // Centred half a unit down with a height of 1, so its top lies at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        Physics.IgnoreLayerCollision(0, FLOOR_LAYER);

        _playerStart = new SceneObject("PlayerStart").Transform;
        // Differs from the origin, where MakePlayer puts the player, so a start-up that fails to
        // move it shows.
        _playerStart.Position = new Vector3(3f, 0f, 4f);

        if (withPlayer)
        {
            _player = MakePlayer(_playerData);
        }

        _sound = GameSounds.Create();

        _managerObject = new SceneObject("GameManager");
        // Kept inactive so that start-up waits for Start. The sound service is listed as a
        // dependency and therefore has to exist already.
        _managerObject.SetActive(false);
        _manager = _managerObject.AddComponent<GameManager>();
        _manager._initDepends.Add(_sound);
        Set(_manager, "_gameData", withGameData ? _gameData : null);
        Set(_manager, "_playerStart", _playerStart);
        foreach (var item in new[] { GlobalDefines.EItem.EGG, GlobalDefines.EItem.FEATHER, GlobalDefines.EItem.FANG,
                     GlobalDefines.EItem.TONGUE, GlobalDefines.EItem.HORN, GlobalDefines.EItem.FUR })
        {
            var pool = MakePickupPool(item);
            _pools[item] = pool;
            // Derives the private field name from the enum name: EGG gives _eggPickupPool. A kind
            // without such a field makes Set throw.
            Set(_manager, "_" + PoolFieldName(item) + "PickupPool", pool);
        }
    }

    public const int PLAYER_LAYER = 11;
    public const int FLOOR_LAYER = 12;

    public static GameData.PlayerLevelUpData Row(int level, int xp, int hp, int strength, int coins) =>
        new() { _level = level, _xp = xp, _hp = hp, _strength = strength, _coinReward = coins };

    private static string PoolFieldName(GlobalDefines.EItem item) => item.ToString().ToLowerInvariant();

    public static Player MakePlayer(CharacterData? data, Vector3? position = null)
    {
        var go = new SceneObject("Player") { Tag = GlobalDefines.TAG_PLAYER, Layer = PLAYER_LAYER };
        // Inactive until position and data are assigned, so the player does not wake without them.
        go.SetActive(false);
        go.Transform.Position = position ?? Vector3.Zero;
        go.AddComponent<CharacterController>();
        var player = go.AddComponent<Player>();
        Set(player, "_data", data);
        go.SetActive(true);
        return player;
    }

    public static Enemy MakeEnemy(Vector3 position, float attackRange = 1.5f, int maxHealth = 30)
    {
        var data = DataAsset.CreateInstance<EnemyData>();
        data._pAttackRange = attackRange;
        data._pMaxHealth = maxHealth;
        data._pItemDrop = GlobalDefines.EItem.FANG;
        var go = new SceneObject("Enemy");
        go.Transform.Position = position;
        // An enemy without an agent ignores every state change, hits included.
        go.AddComponent<NavAgent>();
        var enemy = go.AddComponent<Enemy>();
        enemy._pData = data;
        return enemy;
    }

    public static SceneObject MakePickupTemplate(GlobalDefines.EItem item)
    {
        var data = DataAsset.CreateInstance<InventoryItemData>();
        data._pItem = item;
        data._pIcon = item + "_icon";
        var tpl = new SceneObject(item + "Pickup");
        tpl.SetActive(false);
        tpl.AddComponent<SphereCollider>();
        var body = tpl.AddComponent<Rigidbody>();
        // The floor ignores the default layer, so with gravity on a pickup would sink through it.
        body.UseGravity = false;
        var pickup = tpl.AddComponent<Pickup>();
        Set(pickup, "_inventoryItemData", data);
        return tpl;
    }

    public static PrefabPool MakePickupPool(GlobalDefines.EItem item, int count = 8)
    {
        var pool = new SceneObject(item + "Pool").AddComponent<PrefabPool>();
        // Once the prepared copies are used up, a further request adds one more instead of
        // failing.
        pool._onInstantiateFailed = PrefabPool.EInstantiateFailedPolicy.GROW_BY_ONE;
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = MakePickupTemplate(item), _count = count } };
        pool.Initialize();
        return pool;
    }

    /// <summary>Activates the manager (its job queues) and steps frames until start-up has finished.</summary>
    public GameWorld Start(int maxFrames = 120)
    {
        _managerObject.SetActive(true);
        // Ends as soon as the flag is set, or quietly at the limit (120 frames are two seconds),
        // so a test that expects success has to check the flag itself.
        for (int i = 0; i < maxFrames && !GameManager._pIsInitialised; i++)
        {
            Engine.Step(1f / 60f);
        }
        return this;
    }

    /// <summary>Sets an editor-set field the way scene content does.</summary>
    public static void Set(object target, string field, object? value)
    {
        // GetField does not return private fields inherited from a base class, so each type up the
        // chain is searched in turn. A misspelt name ends in the exception below rather than in a
        // silent no-op.
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null)
            {
                f.SetValue(target, value);
                return;
            }
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }
}
