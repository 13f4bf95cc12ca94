/*
 * Builds the scene the enemy tests share. The constructor lays the land and creates the world,
 * MakeEnemy and Data supply the enemies, and Start runs the world until they are placed. Enemies
 * are to be made before Start, since its two frames finish their placing.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.Enemies;

/// <summary>A walkable square around the origin, a world manager and player far off, and enemies built with an
/// agent, a model with the enemy animator and its event relay.</summary>
internal sealed class EnemyWorld
{
    public const float HALF_SIZE = 30f;
    /// <summary>
    /// Inside the land's edge at 30, yet about 35 units from the origin.
    /// </summary>
    public static readonly Vector3 FAR = new(25f, 0f, 25f);

    public readonly GameWorld _world;

    public EnemyWorld(bool withSurface = true)
    {
        if (withSurface)
        {
            var surface = new SceneObject("Land").AddComponent<NavSurface>();
            surface.AddRect(-HALF_SIZE, -HALF_SIZE, HALF_SIZE, HALF_SIZE);
            surface.Build();
        }
        _world = new GameWorld();
        // The player waits in a corner, out of every enemy's senses.
        _world._playerStart.Position = FAR;
    }

    /// <summary>
    /// Move speed and item drop are fixed here, and tests count on them: roaming at 1.5 is half of
    /// this 3, and the death test looks in the FANG pool.
    /// </summary>
    public static EnemyData Data(float senseRange = 5f, float attackRange = 1.5f, int maxHealth = 30, int damage = 6,
        float chaseTime = 4f, float attackInterval = 1.5f, float respawnTime = 20f, int givenXp = 10)
    {
        var data = DataAsset.CreateInstance<EnemyData>();
        data._pSenseRange = senseRange;
        data._pAttackRange = attackRange;
        data._pMaxHealth = maxHealth;
        data._pDamage = damage;
        data._pMoveSpeed = 3f;
        data._pChaseTime = chaseTime;
        data._pAttackInterval = attackInterval;
        data._pRespawnTime = respawnTime;
        data._pGivenXp = givenXp;
        data._pItemDrop = GlobalDefines.EItem.FANG;
        return data;
    }

    /// <summary>
    /// The object stays inactive until the agent, model, data and roam area are in place, so the
    /// enemy finds them all when it is activated. Null data is allowed and gives the enemy that has
    /// nothing to start from.
    /// </summary>
    public static Enemy MakeEnemy(Vector3 position, EnemyData? data, bool withAgent = true, Transform? roamArea = null)
    {
        var go = new SceneObject("Enemy");
        go.SetActive(false);
        go.Transform.Position = position;
        if (withAgent)
        {
            go.AddComponent<NavAgent>();
        }
        var model = new SceneObject("Model");
        model.Transform.SetParent(go.Transform, false);
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Resources.Load<AnimatorController>("game/enemies/EnemyAnimator");
        model.AddComponent<AnimationEvents>();
        var enemy = go.AddComponent<Enemy>();
        enemy._pData = data;
        GameWorld.Set(enemy, "_roamArea", roamArea);
        go.SetActive(true);
        return enemy;
    }

    /// <summary>
    /// Two frames of 1/60 s come to 33 ms, well past the wait.
    /// </summary>
    public EnemyWorld Start()
    {
        _world.Start();
        // The enable step's 10 ms placing wait.
        Engine.StepFrames(2, 1f / 60f);
        return this;
    }

    /// <summary>
    /// Writes the private field directly, which gives the enemy a target whatever its distance or
    /// state and without changing the behaviour.
    /// </summary>
    public static void SetTarget(Enemy enemy, CharacterBase? target) => GameWorld.Set(enemy, "_targetPlayer", target);
}
