/*
 * Drives a single enemy through its behaviours and checks sensing, chasing, attacking, being hit,
 * dying, respawning, saving and navigation. StartWith builds the enemy and starts the world; a
 * test then sets targets, flags or private timers directly, enters a behaviour with
 * SwitchBehaviour, steps frames and reads the resulting state. Fighters are made after the start,
 * so the start-up frames cannot react to them. Reach is compared in squared units, and the limit
 * for staying in an attack is wider than the one for starting it from a chase.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Game.Enemies;

public class EnemyTests : ZephanTestBase
{
    /// <summary>
    /// Set by StartWith, so a test has to call that before it reads the player or the item pools
    /// from here.
    /// </summary>
    private EnemyWorld _world = null!;

    /// <summary>
    /// The enemy has to exist before the world starts, because the start also steps the frames that
    /// finish the enemy's own placing. On return it is ready to be switched.
    /// </summary>
    private Enemy StartWith(EnemyData? data, Vector3? at = null, bool withAgent = true, Transform? roamArea = null)
    {
        var enemy = EnemyWorld.MakeEnemy(at ?? Vector3.Zero, data, withAgent, roamArea);
        _world = new EnemyWorld();
        _world.Start();
        return enemy;
    }

    /// <summary>
    /// The scale carries the extent: size 4 around 10 spans 8 to 12 on X and Z. Size 0 leaves the
    /// centre as the one possible point.
    /// </summary>
    private static Transform RoamArea(Vector3 centre, float size)
    {
        var area = new SceneObject("RoamArea").Transform;
        area.Position = centre;
        area.LocalScale = new Vector3(size, 1f, size);
        return area;
    }

    // ---- target search ----

    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.01f, false)]
    public void ACharacterIsSensedUpToTheSenseRange(float distance, bool isSensed)
    {
        var enemy = StartWith(EnemyWorld.Data(senseRange: 5f));
        var c = FightingCharacter.Make(new Vector3(distance, 0f, 0f));
        enemy.SwitchBehaviour(Enemy.EBehaviour.IDLE);

        // Called directly with no frame in between, so the result is that of one search. A
        // distance equal to the range still counts as sensed.
        enemy.UpdatePlayerTargetCheck();

        Assert.Same(isSensed ? c : null, enemy._pTargetPlayer);
        Assert.Equal(isSensed ? Enemy.EBehaviour.CHASE : Enemy.EBehaviour.IDLE, enemy._pBehaviour);
    }

    /// <summary>
    /// Both characters are in range, the first at 2 units and the second at 3, so the empty setup
    /// shows that being nearer does not win. A dead character or one in a hub is passed over, while
    /// one in a boat stops the search before the second is looked at.
    /// </summary>
    [Theory]
    [InlineData("", "second")]
    [InlineData("first in boat", "none")]
    [InlineData("first dead", "second")]
    [InlineData("second in hub", "first")]
    [InlineData("second dead", "first")]
    public void TheLastCharacterInRangeWinsAndOneInTheBoatEndsTheSearch(string setup, string expected)
    {
        var enemy = StartWith(EnemyWorld.Data(senseRange: 5f));
        var first = FightingCharacter.Make(new Vector3(2f, 0f, 0f));
        var second = FightingCharacter.Make(new Vector3(-3f, 0f, 0f));
        switch (setup)
        {
            case "first in boat": first._pIsInBoat = true; break;
            case "first dead": first.SetHealth(0f); break;
            case "second in hub": second.SetInHub(true); break;
            case "second dead": second.SetHealth(0f); break;
        }
        enemy.SwitchBehaviour(Enemy.EBehaviour.IDLE);

        enemy.UpdatePlayerTargetCheck();

        // The word "none" falls through to null, meaning no target at all.
        CharacterBase? want = expected switch { "first" => first, "second" => second, _ => null };
        Assert.Same(want, enemy._pTargetPlayer);
    }

    // ---- per-frame transitions ----

    [Theory]
    [InlineData("in reach", Enemy.EBehaviour.ATTACK)]
    [InlineData("in reach, timer running", Enemy.EBehaviour.CHASE)]
    [InlineData("invulnerable in reach", Enemy.EBehaviour.CHASE)]
    [InlineData("in a hub", Enemy.EBehaviour.ROAM)]
    [InlineData("dead", Enemy.EBehaviour.ROAM)]
    public void AChaseTurnsIntoAnAttackInReachAndGivesUpOnASafeTarget(string setup, Enemy.EBehaviour expected)
    {
        // In the last two rows the target stands 4 units off, inside the sense range of 5 but out
        // of reach, so ROAM comes from the target being dead or in a hub and not from its
        // distance.
        var enemy = StartWith(EnemyWorld.Data(attackRange: 1.5f));
        // 1.7² = 2.89 is within 1.5² + 1; 4 units is not.
        var c = FightingCharacter.Make(new Vector3(0f, 0f, setup.Contains("reach") ? 1.7f : 4f));
        EnemyWorld.SetTarget(enemy, c);
        enemy.SwitchBehaviour(Enemy.EBehaviour.CHASE);
        switch (setup)
        {
            // One second outlasts the single frame below, so the enemy is in reach but not yet
            // allowed to attack.
            case "in reach, timer running": GameWorld.Set(enemy, "_attackTimer", 1f); break;
            case "invulnerable in reach": c._pIsInvulnerable = true; break;
            case "in a hub": c.SetInHub(true); break;
            case "dead": c.SetHealth(0f); break;
        }

        Frame();

        Assert.Equal(expected, enemy._pBehaviour);
        // Giving up also has to clear the target, or the roaming enemy would still hold on to it.
        if (expected == Enemy.EBehaviour.ROAM)
        {
            Assert.Null(enemy._pTargetPlayer);
        }
    }

    [Fact]
    public void AChaseThatNeverReachesEndsInIdleAfterTheChaseTimeAndTheTargetIsSensedAgainAtOnce()
    {
        var enemy = StartWith(EnemyWorld.Data(senseRange: 5f, chaseTime: 3f));
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 3f));
        EnemyWorld.SetTarget(enemy, c);
        // An attack timer that never runs out keeps the enemy from attacking.
        GameWorld.Set(enemy, "_attackTimer", 1000f);
        enemy.SwitchBehaviour(Enemy.EBehaviour.CHASE);

        int frames = 0;
        // The cap of 400 frames, 20 s, turns a chase that never ends into a failed check instead
        // of a hang.
        while (enemy._pBehaviour == Enemy.EBehaviour.CHASE && frames < 400)
        {
            Frame(0.05f);
            frames++;
        }
        Assert.Equal(Enemy.EBehaviour.IDLE, enemy._pBehaviour);
        // 3 s at 0.05 s a frame is 60 frames; the range allows one frame either way.
        Assert.InRange(frames * 0.05f, 2.95f, 3.05f);
        Assert.Null(enemy._pTargetPlayer);

        // One idle frame is enough to sense the target again, since it still stands 3 units off
        // within a range of 5. The chase timer reads the full 3 again, so a new chase does not
        // carry on with the old time.
        Frame(0.05f);
        Assert.Equal(Enemy.EBehaviour.CHASE, enemy._pBehaviour);
        Assert.Same(c, enemy._pTargetPlayer);
        Assert.Equal(3f, enemy._pChaseTimer);
    }

    [Theory]
    [InlineData("out of reach", Enemy.EBehaviour.CHASE)]
    [InlineData("out of reach, timer running", Enemy.EBehaviour.ATTACK)]
    [InlineData("in reach", Enemy.EBehaviour.ATTACK)]
    [InlineData("in reach, attacking", Enemy.EBehaviour.CHASE)]
    [InlineData("in reach, dead", Enemy.EBehaviour.ROAM)]
    [InlineData("in reach, in a hub", Enemy.EBehaviour.ROAM)]
    public void AnAttackHoldsInReachAndLetsGoOfAMovingDeadOrSafeTarget(string setup, Enemy.EBehaviour expected)
    {
        var enemy = StartWith(EnemyWorld.Data(attackRange: 1.5f));
        // Attack reach is 1.5² + 2 = 4.25: 2 units is in it, 3 is not.
        var c = FightingCharacter.Make(new Vector3(0f, 0f, setup.StartsWith("in reach") ? 2f : 3f));
        EnemyWorld.SetTarget(enemy, c);
        enemy.SwitchBehaviour(Enemy.EBehaviour.ATTACK);
        // Confirms the starting point; without it the rows that expect ATTACK or CHASE could pass
        // for the wrong reason.
        Assert.Equal(Enemy.EBehaviour.ATTACK, enemy._pBehaviour);
        if (setup.Contains("timer running"))
        {
            // A running timer holds the enemy in ATTACK even at 3 units, where 9 is well over the
            // reach of 4.25.
            GameWorld.Set(enemy, "_attackTimer", 1f);
        }
        // The flags are set after the switch, so it is the frame that meets them. Each setter runs
        // for all rows and matches on a part of the setup text, so a new row's wording must not
        // contain these words by chance.
        c.SetAttacking(setup.Contains("attacking"));
        c.SetHealth(setup.Contains("dead") ? 0f : 100f);
        c.SetInHub(setup.Contains("hub"));

        Frame();

        Assert.Equal(expected, enemy._pBehaviour);
        // Going back to CHASE keeps the target; going to ROAM drops it.
        Assert.Same(expected == Enemy.EBehaviour.ROAM ? null : c, enemy._pTargetPlayer);
    }

    [Fact]
    public void AgainstAnAttackingTargetTheEnemyFlipsBetweenChaseAndAttackAndNeverStartsAnAttack()
    {
        var enemy = StartWith(EnemyWorld.Data(attackRange: 1.5f));
        // 1.7² = 2.89 is within the chase's reach of 3.25, so every chase frame leads to ATTACK.
        // There the attacking target sends the enemy back to CHASE, which gives the alternation
        // checked below.
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 1.7f));
        c.SetAttacking(true);
        int attacks = 0;
        enemy._OnAttack += () => attacks++;
        EnemyWorld.SetTarget(enemy, c);
        enemy.SwitchBehaviour(Enemy.EBehaviour.CHASE);

        var seen = new List<Enemy.EBehaviour>();
        for (int i = 0; i < 6; i++)
        {
            Frame();
            seen.Add(enemy._pBehaviour);
        }

        Assert.Equal(new[] { Enemy.EBehaviour.ATTACK, Enemy.EBehaviour.CHASE, Enemy.EBehaviour.ATTACK,
            Enemy.EBehaviour.CHASE, Enemy.EBehaviour.ATTACK, Enemy.EBehaviour.CHASE }, seen);
        // ATTACK was entered three times, yet the event was not raised: entering the behaviour and
        // beginning an attack are separate steps.
        Assert.Equal(0, attacks);
    }

    [Fact]
    public void AnAttackPutOffWhileTheTargetStruckBeginsOnceItStopsAndTheStrikeLands()
    {
        var enemy = StartWith(EnemyWorld.Data(attackRange: 1.5f, damage: 6));
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 1.2f));
        c.SetAttacking(true);
        int attacks = 0;
        enemy._OnAttack += () => attacks++;
        EnemyWorld.SetTarget(enemy, c);
        // At 1.2 units the next frame enters ATTACK, but the target is still attacking, so the
        // attack itself is put off and the count stays at 0.
        enemy.SwitchBehaviour(Enemy.EBehaviour.CHASE);
        Frame();
        Assert.Equal(Enemy.EBehaviour.ATTACK, enemy._pBehaviour);
        Assert.Equal(0, attacks);

        // The target's fight ends (its enemy died, or it lost it behind): in reach, the attack begins now.
        c.SetAttacking(false);
        Frame();

        Assert.Equal(Enemy.EBehaviour.ATTACK, enemy._pBehaviour);
        Assert.Equal(1, attacks);
        Assert.True(enemy._pAnimator!.GetBool(GlobalDefines.ANIM_IS_ATTACKING));
        // The strike depends on the angle to the target, so the enemy is turned to face +Z exactly
        // before the event is raised by hand.
        enemy.Transform.Rotation = Quaternion.Identity;
        enemy.GetComponentInChildren<AnimationEvents>()!.OnAttack();
        Assert.Equal(new[] { 6 }, c._hitsTaken);
        Assert.Equal(Enemy.EBehaviour.IDLE, enemy._pBehaviour);
    }

    // ---- the strike ----

    [Theory]
    [InlineData(0f, 1.5f, true, 0f, true, Enemy.EBehaviour.IDLE)]
    [InlineData(30f, 1.5f, true, 0f, true, Enemy.EBehaviour.IDLE)]
    [InlineData(40f, 1.5f, true, 0f, false, Enemy.EBehaviour.IDLE)]
    [InlineData(0f, 1.5f, false, 0f, false, Enemy.EBehaviour.ATTACK)]
    [InlineData(0f, 2.5f, true, 0f, false, Enemy.EBehaviour.ATTACK)]
    [InlineData(0f, 1.5f, true, 0.5f, false, Enemy.EBehaviour.ATTACK)]
    // a target a unit higher, straight ahead: the angle is taken on the level, as the enemy turns
    [InlineData(0f, 1.2f, true, 0f, true, Enemy.EBehaviour.IDLE, 1f)]
    public void TheStrikeLandsOnlyWithinTheAttackAngleAndReach(float angle, float distance, bool canTakeDamage,
        float attackTimer, bool isLanded, Enemy.EBehaviour expected, float height = 0f)
    {
        var enemy = StartWith(EnemyWorld.Data(attackRange: 1.5f, damage: 6, attackInterval: 1.5f));
        // The angle is measured from +Z, the way an unrotated enemy faces: 30° at 1.5 units puts
        // the target at about (0.75, 0, 1.3).
        float rad = angle * MathF.PI / 180f;
        var c = FightingCharacter.Make(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * distance + new Vector3(0f, height, 0f));
        EnemyWorld.SetTarget(enemy, c);
        enemy.SwitchBehaviour(Enemy.EBehaviour.ATTACK);
        // Entering the attack may have turned the enemy, so the rotation is put back to make the
        // row's angle the true one. The timer below is likewise set after the switch, so that the
        // strike meets exactly this value.
        enemy.Transform.Rotation = Quaternion.Identity;
        c._canTakeDamage = canTakeDamage;
        GameWorld.Set(enemy, "_attackTimer", attackTimer);

        // The attack clip's hit event reaches the enemy through the model's relay.
        enemy.GetComponentInChildren<AnimationEvents>()!.OnAttack();

        Assert.Equal(isLanded ? new[] { 6 } : Array.Empty<int>(), c._hitsTaken);
        // A landed strike restarts the timer at the attack interval of 1.5; otherwise it is left
        // alone. A miss by angle, as at 40°, still ends in IDLE, while a target too far off, one
        // that cannot be hurt or a running timer leaves the enemy in ATTACK.
        Assert.Equal(isLanded ? 1.5f : attackTimer, enemy._pAttackTimer);
        Assert.Equal(expected, enemy._pBehaviour);
    }

    // ---- being hit ----

    [Fact]
    public void AHitWithoutATargetCostsTheHittersStrengthPushesBackAndThenChasesTheHitter()
    {
        var enemy = StartWith(EnemyWorld.Data(maxHealth: 30));
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 2f));
        enemy.SwitchBehaviour(Enemy.EBehaviour.IDLE);
        // The hit below names no hitter, so the link from the character to the enemy is made
        // first.
        c.SetEnemyTarget(enemy);

        // Called as a character's landed hit calls it: the strength alone.
        enemy.TakeDamage(7);
        Assert.Equal(Enemy.EBehaviour.TAKE_DAMAGE, enemy._pBehaviour);
        Assert.Equal(23f, enemy._pHealth);
        Assert.Same(c, enemy._pTargetPlayer);

        // Within the push-back a further hit does nothing.
        enemy.TakeDamage(7);
        Assert.Equal(23f, enemy._pHealth);

        // 20 frames are 0.33 s, when the full 3 units are covered but the behaviour still holds.
        // The 12 after that make 0.53 s, past its end.
        Frames(20);
        Assert.Equal(Enemy.EBehaviour.TAKE_DAMAGE, enemy._pBehaviour);
        // Pushed 3 units away from the hitter.
        Assert.InRange(enemy.Transform.Position.Z, -3.1f, -2.9f);

        Frames(12);
        Assert.Equal(Enemy.EBehaviour.CHASE, enemy._pBehaviour);
        // The time spent being pushed back, about half a second, is counted as stuck time.
        Assert.InRange(enemy._pStuckTimer, 0.45f, 0.55f);
    }

    [Fact]
    public void TheStuckTimeAddsUpAndSendsTheEnemyRoamingInTheMiddleOfAPushBack()
    {
        // A roam point far off keeps the enemy roaming once it gets there.
        var enemy = StartWith(EnemyWorld.Data(maxHealth: 30), roamArea: RoamArea(new Vector3(15f, 0f, 15f), 1f));
        // Out of its senses, so the roaming enemy does not turn on the hitter again.
        var c = FightingCharacter.Make(new Vector3(0f, 0f, -6f));
        // 15 frames add 0.25 s, which takes 4.8 past 5 while the push-back of about half a second
        // is still running. Entering ROAM then sets the timer back to 0.
        GameWorld.Set(enemy, "_stuckTimer", 4.8f);

        enemy.TakeDamage(1, c);
        Frames(15);

        Assert.Equal(Enemy.EBehaviour.ROAM, enemy._pBehaviour);
        Assert.Equal(0f, enemy._pStuckTimer);
    }

    // ---- death and respawn ----

    [Theory]
    [InlineData(true, false, 10, 20f)]
    [InlineData(false, false, 0, 20f)]
    [InlineData(true, true, 10, 10f)]
    public void ADeathJumpsPopsDropsPaysThePlayerAndRespawnsAfterItsTime(bool isPlayerTarget, bool isQuestEnemy,
        int expectedXp, float respawnAfter)
    {
        var enemy = StartWith(EnemyWorld.Data(maxHealth: 5, respawnTime: 20f, givenXp: 10), new Vector3(2f, 0f, 2f));
        enemy._pIsQuestFtueEnemy = isQuestEnemy;
        // The world's own player earns the XP and the haptic; another character in its place
        // brings neither, though the item still drops.
        CharacterBase hitter = isPlayerTarget ? _world._world._player! : FightingCharacter.Make(new Vector3(2f, 0f, 4f));
        int deaths = 0;
        Enemy? completed = null;
        enemy._OnDeath += () => deaths++;
        Enemy._OnAnyDeathComplete += e => completed = e;
        var pool = _world._world._pools[GlobalDefines.EItem.FANG];

        // 10 damage against 5 health kills in one hit, so TAKE_DAMAGE is skipped.
        enemy.TakeDamage(10, hitter);
        // A killing hit goes straight to the death jump.
        Assert.Equal(Enemy.EBehaviour.DEAD, enemy._pBehaviour);
        Assert.Equal(1, deaths);

        // At 0.77 s the pop has sounded, but the drop and the completion event are still to come.
        Frames(46);
        Assert.True(GameSounds.IsPlaying("POP"));
        Assert.Equal(0, pool._pActiveCount);
        Assert.Null(completed);

        // By 1.27 s the item, the reward and the event have all come, and the enemy waits high
        // above the level until it respawns.
        Frames(30);
        Assert.Equal(1, pool._pActiveCount);
        Assert.Equal(expectedXp, GameManager._pXp);
        Assert.Equal(isPlayerTarget ? 1 : 0, HapticsSeen.Count(eHapticType.MEDIUM_IMPACT));
        Assert.Same(enemy, completed);
        Assert.Equal(Enemy.EBehaviour.RESPAWN, enemy._pBehaviour);
        Assert.True(enemy.Transform.Position.Y > 900f);

        // For 20 s this is 198 frames of 0.1 s, or 19.8 s; the three after it pass the limit at
        // 20.1 s. A quest enemy waits half as long, 98 frames and then 101.
        Frames((int)(respawnAfter * 10) - 2, 0.1f);
        Assert.Equal(Enemy.EBehaviour.RESPAWN, enemy._pBehaviour);
        Frames(3, 0.1f);
        Assert.NotEqual(Enemy.EBehaviour.RESPAWN, enemy._pBehaviour);
        Assert.Equal(5f, enemy._pHealth);
        Assert.InRange(Vector3.Distance(enemy.Transform.Position, new Vector3(2f, 0f, 2f)), 0f, 1.6f);
    }

    // ---- stored state ----

    [Theory]
    [InlineData(1f, 23f, 4f, "e_1234")]
    [InlineData(12f, 3f, 4f, "e_1234")]
    [InlineData(1.5f, 0f, -2.25f, "e_1.50-2.25")]
    public void TheKeyStemRunsTheShortestCoordinateTextsTogether(float x, float y, float z, string expected)
    {
        // X, Y and Z follow one another with no separator, so 1, 23, 4 and 12, 3, 4 both give
        // e_1234. Stored data is found by this text, so a change of number format would lose touch
        // with existing saves.
        Assert.Equal(expected, Enemy.GetSaveKey(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ASaveWritesHealthAndThePositionOfALivingEnemyOnly(bool isDead, bool isSaveDisabled)
    {
        var enemy = StartWith(EnemyWorld.Data(maxHealth: 30), new Vector3(4f, 0f, 4f));
        Enemy._pIsSaveDisabled = isSaveDisabled;
        if (isDead)
        {
            enemy.TakeDamage(100, FightingCharacter.Make(new Vector3(4f, 0f, 6f)));
        }
        else
        {
            enemy.SwitchBehaviour(Enemy.EBehaviour.IDLE);
            // The enemy moves after its start, yet the keys below still begin with e_404: the stem
            // comes from where it was placed, at (4, 0, 4), and the values from where it is now.
            enemy.Transform.Position = new Vector3(5f, 0f, 6f);
        }

        SaveDataFacade.Save();

        Assert.Equal(!isSaveDisabled, SaveDataFacade.HasKey("e_404h"));
        Assert.Equal(!isSaveDisabled && !isDead, SaveDataFacade.HasKey("e_404x"));
        if (!isSaveDisabled)
        {
            // Health is stored as it stands, without a floor at zero: 30 - 100 = -70.
            Assert.Equal(isDead ? -70f : 30f, SaveDataFacade.GetFloat("e_404h", 0f));
        }
        if (!isSaveDisabled && !isDead)
        {
            Assert.Equal(6f, SaveDataFacade.GetFloat("e_404z", 0f));
        }
    }

    [Theory]
    [InlineData(12f, false, 12f)]
    [InlineData(0f, false, 30f)]
    [InlineData(12f, true, 30f)]
    public void ALoadTakesTheStoredHealthAndALivingEnemyStartsAtItsPlacedPosition(float storedHealth,
        bool isSaveDisabled, float expectedHealth)
    {
        // Written before the enemy exists, because it reads its stored values while starting. The
        // stored X of 10 is 6 units from its place, so the distance check at the end would fail if
        // it were used.
        SaveDataFacade.SetFloat("e_404h", storedHealth);
        SaveDataFacade.SetFloat("e_404x", 10f);
        Enemy._pIsSaveDisabled = isSaveDisabled;
        // Roaming on the spot, so the enemy stays where it was put.
        var enemy = StartWith(EnemyWorld.Data(maxHealth: 30, respawnTime: 5f), new Vector3(4f, 0f, 4f),
            roamArea: RoamArea(new Vector3(4f, 0f, 4f), 0f));

        if (storedHealth <= 0f)
        {
            // Stored dead: it respawns at its placed position after its respawn time.
            Assert.Equal(Enemy.EBehaviour.RESPAWN, enemy._pBehaviour);
            // 5.2 s, just past the respawn time of 5, after which health is back at the full 30.
            Frames(52, 0.1f);
        }
        Assert.Equal(expectedHealth, enemy._pHealth);
        Assert.InRange(Vector3.Distance(enemy.Transform.Position, new Vector3(4f, 0f, 4f)), 0f, 0.2f);
    }

    // ---- navigation ----

    [Theory]
    [InlineData("no agent", false)]
    [InlineData("agent disabled", true)]
    [InlineData("no path", false)]
    [InlineData("partial path", true)]
    [InlineData("far to go", false)]
    [InlineData("within stopping distance", true)]
    public void AtDestinationFollowsTheAgentsPath(string setup, bool expected)
    {
        // The row without an agent matches no case below, so the null agent is not touched.
        var enemy = StartWith(EnemyWorld.Data(attackRange: 1.5f), withAgent: setup != "no agent");
        var agent = enemy.GetComponent<NavAgent>();
        switch (setup)
        {
            case "agent disabled": agent!.Enabled = false; break;
            case "no path": agent!.ResetPath(); break;
            // The walkable square ends at 30, so a point at 100 gives a partial path, and that
            // counts as having arrived.
            case "partial path": agent!.SetDestination(new Vector3(100f, 0f, 0f)); break;
            case "far to go": agent!.SetDestination(new Vector3(10f, 0f, 0f)); break;
            case "within stopping distance": agent!.SetDestination(new Vector3(1f, 0f, 0f)); break;
        }

        Assert.Equal(expected, enemy._pIsAtDestination);
    }

    [Fact]
    public void RoamingHeadsForAPointOfTheRoamAreaAtHalfSpeed()
    {
        var enemy = StartWith(EnemyWorld.Data(), roamArea: RoamArea(new Vector3(10f, 0f, 10f), 4f));

        // Repeated because the chosen point may differ from one call to the next. The speed is
        // half of the data's 3.
        for (int i = 0; i < 10; i++)
        {
            enemy.SwitchBehaviour(Enemy.EBehaviour.ROAM);
            var agent = enemy._pNavAgent!;
            Assert.InRange(agent.Destination.X, 8f, 12f);
            Assert.InRange(agent.Destination.Z, 8f, 12f);
            Assert.Equal(1.5f, agent.Speed);
        }
    }

    [Fact]
    public void WithoutARoamAreaAndNoSurfaceNearTheOriginRoamingFallsBackToIdle()
    {
        var surface = new SceneObject("FarLand").AddComponent<NavSurface>();
        // The land spans 40 to 60 on both axes: the enemy at 50 stands on it, while the origin has
        // nothing near it.
        surface.AddRect(40f, 40f, 60f, 60f);
        surface.Build();
        var enemy = EnemyWorld.MakeEnemy(new Vector3(50f, 0f, 50f), EnemyWorld.Data());
        new GameWorld().Start();
        Frames(2);

        enemy.SwitchBehaviour(Enemy.EBehaviour.ROAM);

        Assert.Equal(Enemy.EBehaviour.IDLE, enemy._pBehaviour);
        // The roaming speed stays set although the enemy ended in IDLE, so the fallback does not
        // undo it.
        Assert.Equal(1.5f, enemy._pNavAgent!.Speed);
    }

    // ---- failures ----

    [Fact]
    public void WithoutDataTheEnemyLogsAndStaysInert()
    {
        // Missing data is reported as an error instead of thrown, and the frames after it leave
        // the behaviour at NULL.
        var enemy = StartWith(null);
        Frames(10);

        Assert.Contains(_log.Errors, e => e.Contains("[Enemy]  Data is missing!"));
        Assert.False(enemy._pIsInitialised);
        Assert.Equal(Enemy.EBehaviour.NULL, enemy._pBehaviour);
    }

    [Fact]
    public void WithoutAnAgentNoStateIsEnteredAndHitsDoNothing()
    {
        // Health still comes from the data, so the unchanged 30 shows that the hit was refused and
        // not that nothing was loaded.
        var enemy = StartWith(EnemyWorld.Data(maxHealth: 30), withAgent: false);
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 1f));

        enemy.SwitchBehaviour(Enemy.EBehaviour.IDLE);
        enemy.TakeDamage(10, c);

        Assert.Equal(Enemy.EBehaviour.NULL, enemy._pBehaviour);
        Assert.Equal(30f, enemy._pHealth);
    }
}
