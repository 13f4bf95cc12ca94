/*
 * Checks how a character picks a target, attacks, takes damage, steps audibly, registers itself
 * and finds its tile, and how a health bar renders its values. Most tests call StartWith, which
 * places the enemies, builds the world around them and starts it; the test then steps frames or
 * calls the character directly and reads its state. Enemies are looked up in GameManager._pEnemies
 * by the order in which their positions were given, so that order is part of a test's setup. The
 * randomised search test compares the character's choice with ScanForClosest, a plain scan kept
 * here as the reference.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game;

public class CharacterBaseTests : ZephanTestBase
{
    private GameWorld _world = null!;

    /// <summary>
    /// The order matters: enemies exist before the world is built and started, so they are in
    /// GameManager._pEnemies under the index of their position argument. No frame is run here, so a
    /// test that needs a target chosen by the search has to step one itself.
    /// </summary>
    private TestCharacter StartWith(Vector3 characterAt, params Vector3[] enemiesAt)
    {
        foreach (var p in enemiesAt)
        {
            GameWorld.MakeEnemy(p);
        }
        _world = new GameWorld();
        // The player stays out of the way of the enemies under test.
        _world._playerStart.Position = new Vector3(100f, 0f, 100f);
        // The bot is given the player's data, so its detection range, strength and attack interval
        // are the ones the numbers below assume.
        var c = TestCharacter.Make(_world._playerData, characterAt);
        _world.Start();
        return c;
    }

    /// <summary>
    /// The character stands at the origin facing +Z, so z alone decides front or behind. At (3,
    /// -0.1) the direction's dot with forward is about -0.03 and the enemy is refused although it
    /// is near. A distance of exactly 4 is accepted and 4.01 is not, so the range includes its
    /// edge; (-2, 2) lies about 2.83 away.
    /// </summary>
    [Theory]
    // Beside (dot 0) counts as in front; just behind never does.
    [InlineData(3f, 0f, true)]
    [InlineData(3f, -0.1f, false)]
    [InlineData(0f, 4f, true)]
    [InlineData(0f, 4.01f, false)]
    [InlineData(-2f, 2f, true)]
    public void TheTargetIsTheNearestLivingEnemyInFrontWithinRange(float x, float z, bool isChosen)
    {
        var c = StartWith(Vector3.Zero, new Vector3(x, 0f, z));
        Frame();
        Assert.Equal(isChosen, c._pClosestEnemy != null);
    }

    /// <summary>
    /// The first two enemies mirror each other at a distance of about 1.41, so only their order
    /// separates them. The third, at 3, can be chosen only once both are out of play.
    /// </summary>
    [Fact]
    public void TiesGoToTheFirstEnemyAndDeadOrInactiveOnesAreSkipped()
    {
        var c = StartWith(Vector3.Zero, new Vector3(1f, 0f, 1f), new Vector3(-1f, 0f, 1f), new Vector3(0f, 0f, 3f));
        var enemies = GameManager._pEnemies;
        Frame();
        Assert.Same(enemies[0], c._pClosestEnemy);

        enemies[0].SceneObject.SetActive(false);
        Frame();
        Assert.Same(enemies[1], c._pClosestEnemy);

        // A hit of 1000 far exceeds the enemy's 30 health, so a single call kills it while it
        // keeps its place in the array.
        enemies[1].TakeDamage(1000);
        Frame();
        Assert.Same(enemies[2], c._pClosestEnemy);
    }

    /// <summary>The search as the rule states it: every enemy in the world manager's order, first strictly nearest.</summary>
    private static Enemy? ScanForClosest(CharacterBase c, float range)
    {
        Enemy? best = null;
        float bestSq = float.MaxValue;
        foreach (var e in GameManager._pEnemies)
        {
            if (e == null || e._pIsDead || !e.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            // Direction and distance use the full 3D offset, so an enemy that has been raised is
            // farther away than its ground position suggests.
            Vector3 to = MathX.SafeNormalize(e.Transform.Position - c.Transform.Position);
            float sq = Vector3.DistanceSquared(e.Transform.Position, c.Transform.Position);
            // The strict comparison with bestSq keeps the earlier enemy on a tie, while the range
            // test lets the edge itself through. Distances stay squared on both sides: a range of
            // 4 admits values up to 16.
            if (Vector3.Dot(to, c.Transform.Forward) >= 0f && sq < bestSq && sq <= range * range)
            {
                best = e;
                bestSq = sq;
            }
        }
        return best;
    }

    /// <summary>
    /// Three seeds, each with 80 enemies, 12 characters and 40 rounds, give 480 searches per seed.
    /// The fixed seeds make a failure repeatable, but adding or reordering any draw from rng
    /// changes every scene after it.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void TheSearchPicksWhatAScanOfEveryEnemyPicksAsEnemiesMove(int seed)
    {
        var rng = new Random(seed);
        // Positions on a half-unit lattice, so equal distances (ties) are common.
        Vector3 Lattice(float half) => new(MathF.Round((float)(rng.NextDouble() * 2 - 1) * half * 2f) / 2f, 0f,
            MathF.Round((float)(rng.NextDouble() * 2 - 1) * half * 2f) / 2f);
        // Lattice(12) scales a draw to between -24 and 24, rounds it and halves it, so the
        // coordinates run from -12 to 12 in steps of 0.5.
        var enemiesAt = Enumerable.Range(0, 80).Select(_ => Lattice(12f)).ToArray();
        var first = StartWith(Vector3.Zero, enemiesAt);
        var characters = new List<TestCharacter> { first };
        for (int i = 0; i < 11; i++)
        {
            characters.Add(TestCharacter.Make(_world._playerData, Lattice(12f)));
        }
        var enemies = GameManager._pEnemies;
        float range = _world._playerData._pDetectEnemyRange;
        int chosen = 0;
        for (int round = 0; round < 40; round++)
        {
            // The filter is evaluated lazily, so its draws interleave with those in the loop body.
            // About one enemy in three moves per round.
            foreach (var e in enemies.Where(_ => rng.Next(3) == 0))
            {
                // One mover in four jumps to a fresh lattice spot at height 0. The others drift by
                // up to 2 on X and Z and gain up to 1 in height; the with applies to the offset
                // before it is added, so height builds up over the rounds.
                e.Transform.Position = rng.Next(4) == 0 ? Lattice(12f) : e.Transform.Position + Lattice(2f) with { Y = (float)rng.NextDouble() };
            }
            if (rng.Next(3) == 0)
            {
                var e = enemies[rng.Next(enemies.Length)];
                // Flipping the state lets an enemy that was switched off come back in a later
                // round, so the search has to pick up returns as well as losses.
                e.SceneObject.SetActive(!e.SceneObject.ActiveInHierarchy);
            }
            if (rng.Next(4) == 0)
            {
                // Kills are permanent and may strike an enemy that is already dead, so the living
                // thin out as the rounds pass.
                enemies[rng.Next(enemies.Length)].TakeDamage(1000);
            }
            foreach (var c in characters)
            {
                c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(8) * MathF.PI / 4f);
                // Only about a third of the characters move, so searches are made both from
                // unchanged and from new positions.
                if (rng.Next(3) == 0)
                {
                    c.Transform.Position = Lattice(12f);
                }
                // The search is called directly, with no frame since the moves above, so its
                // answer must already reflect changes made within the same frame.
                c.FindClosestEnemy();
                var expected = ScanForClosest(c, range);
                // Two nulls count as the same, so this also checks that the character finds nobody
                // when the scan finds nobody.
                Assert.Same(expected, c._pClosestEnemy);
                chosen += expected != null ? 1 : 0;
            }
        }
        // The scenes are dense enough that most searches find someone.
        Assert.True(chosen > 100, $"only {chosen} searches found an enemy");
    }

    [Fact]
    public void AGivenTargetThatFallsBehindIsDropped()
    {
        var c = StartWith(Vector3.Zero, new Vector3(0f, 0f, -2f));
        c.SetCreative(true);
        // A target handed over directly is accepted even though it stands behind the character; it
        // is dropped only when the next frame runs.
        c.SetEnemyTarget(GameManager._pEnemies[0]);
        Assert.NotNull(c._pClosestEnemy);
        Frame();
        Assert.Null(c._pClosestEnemy);
    }

    /// <summary>
    /// The first enemy at 1 is within both ranges. The second at 3 is within the detection range of
    /// 4 but beyond the attack range of 1.5, which separates having a target from being able to hit
    /// it.
    /// </summary>
    [Fact]
    public void AnAttackLandsOnceInRangeThenWaitsForItsInterval()
    {
        var c = StartWith(Vector3.Zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 3f));
        var near = GameManager._pEnemies[0];
        Frame();
        Assert.Same(near, c._pClosestEnemy);

        c.FireAttackEvent();
        Assert.True(GameSounds.IsPlaying("PUNCH"));
        Assert.Equal(0.6f, c._pAttackTimer);
        // Within the interval further events land nothing: five would kill its 30 health at strength 7.
        for (int i = 0; i < 5; i++)
        {
            c.FireAttackEvent();
        }
        Assert.False(near._pIsDead);

        // A bot's landed hit does not shake the camera or vibrate.
        Assert.DoesNotContain(eHapticType.LIGHT_IMPACT, HapticsSeen.All);

        // Out of the enemy's attack range (1.5) nothing lands.
        near.SceneObject.SetActive(false);
        // With the near enemy switched off, the search turns to the one at 3, so the events below
        // do have a target and only the distance can stop them.
        var far = GameManager._pEnemies[1];
        for (int i = 0; i < 5; i++)
        {
            // Forty frames outlast the 0.6 interval, so the timer is not what holds these attacks
            // back. Five landed hits of 7 would make 35 and kill an enemy with 30 health.
            Frames(40);
            Assert.Same(far, c._pClosestEnemy);
            c.FireAttackEvent();
        }
        Assert.False(far._pIsDead);
    }

    [Fact]
    public void AnAttackDealsTheCharactersStrength()
    {
        var c = StartWith(Vector3.Zero, new Vector3(0f, 0f, 1f));
        var enemy = GameManager._pEnemies[0];
        Frame();
        c.FireAttackEvent();
        // 30 health, strength 7: four hits leave 2, a fifth kills.
        for (int i = 0; i < 3; i++)
        {
            // Without this wait the event would fall inside the 0.6 interval and land nothing, and
            // the count of hits would be wrong.
            Frames(40);
            c.FireAttackEvent();
        }
        Assert.False(enemy._pIsDead);
        Frames(40);
        c.FireAttackEvent();
        Assert.True(enemy._pIsDead);
    }

    [Fact]
    public void WithoutDataAnAttackDoesNothing()
    {
        var c = StartWith(Vector3.Zero, new Vector3(0f, 0f, 1f));
        // The data is taken away only after StartWith, because the character is made and started
        // with it.
        GameWorld.Set(c, "_data", null);
        // The target is set by hand and stands within reach, so a missing target cannot be why
        // nothing lands.
        c.SetEnemyTarget(GameManager._pEnemies[0]);
        c.FireAttackEvent();
        Assert.False(GameSounds.IsPlaying("PUNCH"));
        Assert.Equal(0f, c._pAttackTimer);
    }

    /// <summary>
    /// In the first row 10 - 4 leaves 6 and the character is pushed. Reaching exactly 0 already
    /// kills, and 3 - 4 stays at -1 because health is not clamped. A killing hit causes no push.
    /// </summary>
    [Theory]
    [InlineData(10f, 4, true, false, 6f, 1, false)]
    [InlineData(4f, 4, true, false, 0f, 0, true)]
    [InlineData(3f, 4, true, false, -1f, 0, true)]
    // A blocked hit or one from a dead enemy lowers nothing and cannot kill.
    [InlineData(4f, 4, false, false, 4f, 0, false)]
    [InlineData(4f, 4, true, true, 4f, 0, false)]
    public void AHitPushesBackOrKills(float health, int damage, bool canTakeDamage, bool isEnemyDead,
        float expectedHealth, int expectedPushBacks, bool expectedDeath)
    {
        // The offset (3, 0, 4) has length 5, which makes the expected push direction (0.6, 0,
        // 0.8): the unit vector from the character towards the enemy.
        var c = StartWith(Vector3.Zero, new Vector3(3f, 0f, 4f));
        var enemy = GameManager._pEnemies[0];
        if (isEnemyDead)
        {
            enemy.TakeDamage(1000);
        }
        c.SetHealth(health);
        c._canTakeDamage = canTakeDamage;
        // Deaths are counted rather than flagged, so a second death event from the later hit would
        // show up.
        int deaths = 0;
        c._OnDeath += () => deaths++;

        c.TakeDamage(damage, enemy);

        Assert.Equal(expectedHealth, c._pHealth);
        Assert.Equal(expectedPushBacks, c._pushBacks);
        Assert.Equal(expectedDeath ? 1 : 0, deaths);
        // The grunt is expected in all five rows, including the hits that are blocked or come from
        // a dead enemy.
        Assert.True(GameSounds.IsPlaying("GRUNT"));
        if (expectedPushBacks > 0)
        {
            Assert.Equal(new Vector3(0.6f, 0f, 0.8f), c._lastPushDirection);
            Assert.True(c._pIsTakingDamage);
            // The test character holds on to the push's completion callback. The taking-damage
            // state lasts until it is invoked, so the check below would fail for a pushed
            // character without this call.
            c._pendingPushComplete!();
        }
        Assert.False(c._pIsTakingDamage);

        // A dead character ignores later hits.
        c.TakeDamage(damage, enemy);
        Assert.Equal(expectedDeath ? 1 : 0, deaths);
        if (expectedDeath)
        {
            Assert.Equal(expectedHealth, c._pHealth);
            Assert.True(GameSounds.IsPlaying("DIE"));
        }
    }

    /// <summary>
    /// The squares are 25, about 29.9 and 36, so the cut-off for hearing a bot lies between the
    /// last two rows.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(5.47f, true)]
    [InlineData(6f, false)]
    public void BotsAreHeardSteppingOnlyNearThePlayer(float distance, bool isHeard)
    {
        var c = StartWith(Vector3.Zero);
        // StartWith parks the player far off at (100, 0, 100), so the distance under test has to
        // be set after the start.
        _world._player!.Transform.Position = new Vector3(distance, 0f, 0f);
        c.OnFootStep();
        Assert.Equal(isHeard, GameSounds.IsPlaying("FOOT_STEP"));

        // The player is always heard.
        _world._player.Transform.Position = new Vector3(50f, 0f, 0f);
        // In the row where the bot went unheard, the sound can only come from this step, taken 50
        // units away from the bot.
        _world._player.OnFootStep();
        Assert.True(GameSounds.IsPlaying("FOOT_STEP"));
    }

    [Fact]
    public void TheAnimationEventsRelayDrivesTheHitAndTheFootstep()
    {
        GameWorld.MakeEnemy(new Vector3(0f, 0f, 1f));
        _world = new GameWorld();
        // At 5 units the player is close enough for the bot's footstep to be heard; farther off,
        // the FOOT_STEP check would fail.
        _world._playerStart.Position = new Vector3(0f, 0f, 5f);
        var go = new SceneObject("Bot");
        // The object stays inactive while it is assembled, so the model with its relay and the
        // data are in place when the character wakes.
        go.SetActive(false);
        var model = new SceneObject("Model");
        model.Transform.SetParent(go.Transform, false);
        // The relay sits on the child model and not beside the character, so the link between them
        // has to cross the hierarchy.
        var relay = model.AddComponent<AnimationEvents>();
        var c = go.AddComponent<TestCharacter>();
        GameWorld.Set(c, "_data", _world._playerData);
        go.SetActive(true);
        c.SetHealth(100);
        _world.Start();
        Frame();

        relay.OnAttack();
        relay.OnFootStep();
        Assert.True(GameSounds.IsPlaying("PUNCH"));
        Assert.True(GameSounds.IsPlaying("FOOT_STEP"));
        Assert.Equal(0.6f, c._pAttackTimer);

        // Once destroyed, the character is off the registry and the relay no longer reaches it.
        EngineObject.DestroyImmediate(go);
        Assert.DoesNotContain(c, CharacterBase._pAllPlayers);
        relay.OnAttack();
        Assert.Equal(0.6f, c._pAttackTimer);
    }

    [Fact]
    public void TheRegistryKeepsCharactersInCreationOrder()
    {
        var a = TestCharacter.Make(null, Vector3.Zero);
        var b = TestCharacter.Make(null, Vector3.Zero);
        // The whole list is compared, so a character left registered by anything else would fail
        // this as well.
        Assert.Equal(new CharacterBase[] { a, b }, CharacterBase._pAllPlayers);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(new CharacterBase[] { b }, CharacterBase._pAllPlayers);
    }

    [Fact]
    public void TheTileUnderTheFeetIsFoundOnTheTileLayer()
    {
        var tileGo = new SceneObject("Tile") { Layer = 10 };
        tileGo.Transform.Position = new Vector3(15f, 0f, 0f);
        var box = tileGo.AddComponent<BoxCollider>();
        // Centred on x = 15 with a width of 14.25, the box covers 7.875 to 22.125, which contains
        // the character at (16, 2). It is a trigger and must still be found.
        box.Size = new Vector3(14.25f, 1f, 14.25f);
        box.IsTrigger = true;
        var tile = tileGo.AddComponent<Tile>();
        var c = TestCharacter.Make(null, new Vector3(16f, 0f, 2f));
        Frame(0.02f);
        Assert.Same(tile, c._pCurrentTile);

        // A miss keeps the last tile.
        c.Transform.Position = new Vector3(60f, 0f, 0f);
        Frame(0.02f);
        Assert.Same(tile, c._pCurrentTile);

        // Other layers do not count.
        var c2 = TestCharacter.Make(null, new Vector3(16f, 0f, 2f));
        // The layer changes before the new character has run a frame. A new one is needed because
        // the first would still hold its last tile and prove nothing.
        tileGo.Layer = 0;
        Frame(0.02f);
        Assert.Null(c2._pCurrentTile);
    }

    /// <summary>
    /// The text drops the fraction, 37.5 becoming 37, except that health between 0 and 1 shows as 1
    /// so a living character does not read as 0. Only the text stops at zero: -2 of 30 still gives
    /// a fill of about -0.067.
    /// </summary>
    [Theory]
    [InlineData(37.5f, 100f, 0.375f, "37/100")]
    [InlineData(84.14313f, 120f, 0.70119275f, "84/120")]
    [InlineData(-2f, 30f, -0.06666667f, "0/30")]
    [InlineData(0.4f, 30f, 0.013333334f, "1/30")]
    [InlineData(140f, 140f, 1f, "140/140")]
    public void AHealthBarShowsTheFillAndWholeNumbersNeverBelowZero(float health, float max, float fill, string shown)
    {
        var go = new SceneObject("Bar");
        // The bar is kept inactive until its renderer and text are set, so it does not wake
        // without them.
        go.SetActive(false);
        var bar = go.AddComponent<HealthBar>();
        var renderer = new SceneObject("Fill").AddComponent<MeshRenderer>();
        var text = new SceneObject("Text").AddComponent<Text>();
        GameWorld.Set(bar, "_fill", renderer);
        GameWorld.Set(bar, "_healthText", text);
        go.SetActive(true);

        bar.UpdateBar(health, max);
        // The fill is passed through the renderer's property block, so it is read back from there.
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(fill, block.GetFloat("_Health"), 1e-6f);
        Assert.Equal(shown, text.Value);
    }
}
