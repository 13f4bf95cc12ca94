/*
 * Tests the components that work beside an enemy: the projectile burst and its projectiles, the
 * switches that act on an enemy when their object is activated, and the looping sound. StartEnemy
 * builds the enemy first and starts the world afterwards. AddSwitch then leaves its object
 * inactive, so that activating it is the step under test. Waits are counted in frames, 60 to the
 * second.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.Enemies;

public class EnemyCompanionTests : ZephanTestBase
{
    /// <summary>
    /// The policy and the prefab list are set before Initialize, so the pool starts up with them.
    /// Eight instances leave room for the six shots a burst can fire, so the active count in the
    /// burst test is the number of shots fired.
    /// </summary>
    private static PrefabPool ProjectilePool(int count = 8)
    {
        var pool = new SceneObject("ProjectilePool").AddComponent<PrefabPool>();
        pool._onInstantiateFailed = PrefabPool.EInstantiateFailedPolicy.USE_OLDEST;
        pool._prefabs = new[] { new PrefabPool.PrefabInfo { _prefab = Resources.LoadTemplate("game/enemies/Projectile"), _count = count } };
        pool.Initialize();
        return pool;
    }

    /// <summary>
    /// The object is inactive before the component is added, so the enemy and the given fields are
    /// in place when the caller activates it. Setting a field after activation would come too late
    /// for whatever the switch does on enabling.
    /// </summary>
    private static T AddSwitch<T>(Enemy enemy, params (string field, object? value)[] fields) where T : Component
    {
        var go = new SceneObject(typeof(T).Name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        GameWorld.Set(c, "_enemy", enemy);
        foreach (var (field, value) in fields)
        {
            GameWorld.Set(c, field, value);
        }
        return c;
    }

    /// <summary>
    /// The callback runs before the world starts, so components it adds to the enemy go through the
    /// same start-up. A sense range of 1 keeps the enemy from picking up characters placed further
    /// off, which leaves the behaviour to the test.
    /// </summary>
    private static Enemy StartEnemy(Action<SceneObject>? addToEnemy = null)
    {
        var enemy = EnemyWorld.MakeEnemy(Vector3.Zero, EnemyWorld.Data(senseRange: 1f));
        addToEnemy?.Invoke(enemy.SceneObject);
        new EnemyWorld().Start();
        return enemy;
    }

    [Fact]
    public void OneAttackFiresABurstAfterTheDelayAndASecondAttackWhileFiringAddsNone()
    {
        var pool = ProjectilePool();
        // Assigned inside the callback, which StartEnemy runs before it returns.
        ProjectileManager manager = null!;
        var enemy = StartEnemy(go =>
        {
            manager = go.AddComponent<ProjectileManager>();
            GameWorld.Set(manager, "_delay", 0.5f);
            GameWorld.Set(manager, "_duration", 1f);
            GameWorld.Set(manager, "_fireRate", 0.2f);
            GameWorld.Set(manager, "_pool", pool);
        });
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 1.5f));
        EnemyWorld.SetTarget(enemy, c);

        enemy.SwitchBehaviour(Enemy.EBehaviour.ATTACK);
        // 28 frames are 0.47 s, just short of the 0.5 s delay; four more make 0.53 s. No call to
        // Fire has been made yet, so the first shot comes from entering ATTACK.
        Frames(28);
        Assert.Equal(0, pool._pActiveCount);
        Frames(4);
        Assert.Equal(1, pool._pActiveCount);

        // Asked to fire in the middle of its burst. One second at 0.2 s a shot gives five shots,
        // or six with one at both ends; a second burst would push the count past that.
        manager.Fire();
        Frames(90);
        Assert.False(manager._pIsFiring);
        // Shots fly on for 5 s, so every one fired is still out.
        Assert.InRange(pool._pActiveCount, 5, 6);
    }

    [Fact]
    public void AProjectileFliesForwardAndReturnsAfterFiveSecondsOrOnContact()
    {
        var pool = ProjectilePool();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.AddComponent<BoxCollider>();
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0f, 1f, 3f);
        zone.AddComponent<BoxCollider>().IsTrigger = true;

        // Identity faces +Z, through the zone at 3 and on to the wall at 6; the half turn below
        // faces -Z, where nothing stands in the way.
        var towardWall = pool.AllocateFromPool(new Vector3(0f, 1f, 0f), Quaternion.Identity)!.GetComponent<Projectile>()!;
        towardWall.Launch(pool, null);
        var away = pool.AllocateFromPool(new Vector3(0f, 1f, 0f), MathX.Euler(0f, 180f, 0f))!.GetComponent<Projectile>()!;
        away.Launch(pool, null);

        // Covering 1.5 units in 10 frames takes a speed above 9 units a second.
        Frames(10);
        Assert.True(away.Transform.Position.Z < -1.5f);
        // Through the trigger zone, stopped by the wall's face.
        Frames(20);
        Assert.False(towardWall.SceneObject.ActiveSelf);
        Assert.True(away.SceneObject.ActiveSelf);

        // Brings the flight to 10 + 20 + 270 = 300 frames, the full five seconds.
        Frames(270);
        Assert.False(away.SceneObject.ActiveSelf);
        Assert.Equal(0, pool._pActiveCount);
    }

    [Fact]
    public void ADestinationSetterWithNoStoppingDistanceStopsItsEnemyThreeUnitsShort()
    {
        var enemy = StartEnemy();
        var setter = AddSwitch<EnemyDestinationSetter>(enemy);
        setter.Transform.Position = new Vector3(10f, 0f, 0f);

        // No frame runs before the checks, so the agent must be given its destination, the
        // setter's own position, during activation itself.
        setter.SceneObject.SetActive(true);

        var agent = enemy._pNavAgent!;
        Assert.Equal(3f, agent.StoppingDistance);
        Assert.Equal(new Vector3(10f, 0f, 0f), agent.Destination);
    }

    [Theory]
    [InlineData(EnemyAnimationTrigger.EParamType.BOOL, false, false)]
    [InlineData(EnemyAnimationTrigger.EParamType.BOOL, true, true)]
    [InlineData(EnemyAnimationTrigger.EParamType.TRIGGER, false, false)]
    [InlineData(EnemyAnimationTrigger.EParamType.TRIGGER, true, true)]
    public void AnAnimationTriggerSetsItsParameterAndResetsItUnlessHeld(EnemyAnimationTrigger.EParamType type, bool hold,
        bool isSetAfter)
    {
        var enemy = StartEnemy();
        // The name has to match a parameter of the right type in the enemy's animator, hence one
        // for each type.
        string name = type == EnemyAnimationTrigger.EParamType.BOOL ? "IsDead" : "Respawn";
        var trigger = AddSwitch<EnemyAnimationTrigger>(enemy, ("_paramType", type), ("_paramName", name), ("_hold", hold));
        var animator = enemy._pAnimator!;
        Func<bool> isSet = () => type == EnemyAnimationTrigger.EParamType.BOOL ? animator.GetBool(name) : animator.IsTriggerSet(name);

        trigger.SceneObject.SetActive(true);
        Assert.True(isSet());
        // Deactivating is what resets the parameter; with hold set it stays as it was, so the
        // expected value equals hold in all four rows.
        trigger.SceneObject.SetActive(false);
        Assert.Equal(isSetAfter, isSet());
    }

    [Fact]
    public void ABehaviourSwitchPutsItsEnemyIntoItsBehaviour()
    {
        var enemy = StartEnemy();
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 4f));
        EnemyWorld.SetTarget(enemy, c);
        var sw = AddSwitch<EnemyBehaviour>(enemy, ("_behaviour", Enemy.EBehaviour.CHASE));

        // The target is 4 units off and the sense range 1, so the chase can come from the switch
        // alone.
        sw.SceneObject.SetActive(true);

        Assert.Equal(Enemy.EBehaviour.CHASE, enemy._pBehaviour);
    }

    [Fact]
    public void TheBreathSwitchPlaysTheAttackEffectWhileActive()
    {
        var pfxObject = new SceneObject("Breath");
        // Without this the effect could already be playing and the first check would prove
        // nothing.
        GameWorld.Set(pfxObject.AddComponent<ParticleSystem>(), "_playOnAwake", false);
        var pfx = pfxObject.GetComponent<ParticleSystem>()!;
        // The switch is given no effect of its own; it has to reach this one through the enemy.
        var enemy = StartEnemy(go => GameWorld.Set(go.GetComponent<Enemy>()!, "_hitPfx", pfx));
        var sw = AddSwitch<DragonBreathFire>(enemy);

        sw.SceneObject.SetActive(true);
        Assert.True(pfx.IsPlaying);
        sw.SceneObject.SetActive(false);
        Assert.False(pfx.IsPlaying);
    }

    [Fact]
    public void TheEnemySoundLoopsOneDelayApartWhileEnabled()
    {
        StartEnemy();
        var go = new SceneObject("Hiss");
        go.SetActive(false);
        var sound = go.AddComponent<EnemyAudio>();
        GameWorld.Set(sound, "_audioGroup", GlobalDefines.AUDIO_SFX_SNAKE);
        GameWorld.Set(sound, "_loopDelay", 2f);
        go.SetActive(true);

        // 110 frames are 1.83 s and 130 are 2.17 s, so the first sound too waits for the 2 s
        // delay.
        Frames(110);
        Assert.False(GameSounds.IsPlaying("SNAKE"));
        Frames(20);
        Assert.True(GameSounds.IsPlaying("SNAKE"));

        // Disabled, the loop ends: no further sound after the last one has played out.
        go.SetActive(false);
        Frames(300);
        Assert.False(GameSounds.IsPlaying("SNAKE"));
    }
}
