/*
 * Runs one bot through its states in a small tile world, advancing the game by whole frames. The
 * constructor seeds the random generator and fills the character data; a test may then add an
 * enemy before StartWithBot lays the tiles, assembles the bot and starts the world. From there
 * Step and StepUntil drive the frames, and the tests read the bot's state, agent and timers. Frame
 * counts assume 60 frames a second, so they must change together with the times set in the data.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Zephan.Tests.Game.Companions;

namespace Zephan.Tests.Game.Bots;

public class FakePlayerTests : ZephanTestBase
{
    /// <summary>
    /// The centre of the first tile that StartWithBot lays, so the bot begins on the land. The
    /// respawn test expects it to come back here.
    /// </summary>
    private static readonly Vector3 ORIGIN = new(-15f, 0f, -15f);

    private readonly CompanionWorld _cw;
    private readonly CharacterData _data;
    private FakePlayer _bot = null!;
    private Text _nameText = null!;
    private Text _levelText = null!;

    public FakePlayerTests()
    {
        // A fixed seed makes random choices, such as where to roam, repeat from run to run. It is
        // set before the world is created so that nothing draws from an unseeded sequence.
        EngineRandom.InitState(11);
        _cw = new CompanionWorld();
        _data = DataAsset.CreateInstance<CharacterData>();
        GameWorld.Set(_data, "_name", "Bobby");
        GameWorld.Set(_data, "_level", 7);
        GameWorld.Set(_data, "_health", 50);
        GameWorld.Set(_data, "_strength", 3);
        // The respawn test counts on this value: 8 s plus 2 s is 600 frames from death to return.
        GameWorld.Set(_data, "_respawnTime", 2f);
        GameWorld.Set(_data, "_colour", Color.Red);
        // An enemy 2 units away starts a fight, while one placed at (10, 10) from the bot, about
        // 14 units off, leaves it roaming.
        _data._pDetectEnemyRange = 4f;
        _data._pAttackInterval = 1f;
    }

    /// <summary>
    /// Lays a three by three grid of tiles 15 units apart, then builds the bot on it. Settings in
    /// the data must be made before this call, or through its parameters, because the bot reads
    /// them once it is live.
    /// </summary>
    private void StartWithBot(bool unlockedTiles = true, float questGiverChance = 0f)
    {
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                _cw.AddTile(15f * i, 15f * j, unlockedTiles);
            }
        }
        GameWorld.Set(_data, "_questGiverChance", questGiverChance);
        _cw.BuildLand();

        var go = new SceneObject("Bot");
        // Kept inactive until the private fields are filled, so that the start-up code of the bot
        // finds its data, renderer and texts in place.
        go.SetActive(false);
        go.Transform.Position = ORIGIN;
        var agent = go.AddComponent<NavAgent>();
        agent.StoppingDistance = 0.5f;
        agent.Speed = 5f;
        var renderer = go.AddComponent<MeshRenderer>();
        _nameText = new SceneObject("Name").AddComponent<Text>();
        _levelText = new SceneObject("Level").AddComponent<Text>();
        _bot = go.AddComponent<FakePlayer>();
        GameWorld.Set(_bot, "_data", _data);
        GameWorld.Set(_bot, "_renderer", renderer);
        GameWorld.Set(_bot, "_nameText", _nameText);
        GameWorld.Set(_bot, "_levelText", _levelText);
        go.SetActive(true);
        _cw.Start();
    }

    private static void Step(int frames = 1) => CompanionWorld.Step(frames);

    /// <summary>
    /// Tests the condition before each frame, so a condition that already holds costs no frame. The
    /// default limit of 600 frames is 10 s. The condition is evaluated again in the assertion, so
    /// it must have no side effects; on failure the message names the state the bot was stuck in.
    /// </summary>
    private void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Step();
        }
        Assert.True(done(), $"state {_bot._pState}");
    }

    /// <summary>
    /// Takes the egg from the item pool, which is why a test can later end the episode by handing
    /// the same object back to the pool.
    /// </summary>
    private Pickup SpawnPickup(Vector3 position)
    {
        var go = GameManager.GetPickupGo(GlobalDefines.EItem.EGG)!;
        go.Transform.Position = position;
        return go.GetComponent<Pickup>()!;
    }

    [Fact]
    public void BotShowsItsDataAndStartsRoamingTheUnlockedTiles()
    {
        StartWithBot();
        Assert.Equal("Bobby", _nameText.Value);
        Assert.Equal("7", _levelText.Value);
        Assert.Equal(50, _bot._pMaxHealth);
        Assert.Equal(3, _bot.GetStrength());
        Assert.Equal(Color.Red, _bot._pRenderer!.Material.Color);

        StepUntil(() => _bot._pState == FakePlayer.EState.ROAM);
        StepUntil(() => _bot._pNavAgent!.HasPath);
        // The flag is true only while the bot is still looking for a path, so it is already false
        // once the agent has one.
        Assert.False(_bot._pIsRoaming);
        Vector3 start = _bot.Transform.Position;
        Step(30);
        Assert.NotEqual(start, _bot.Transform.Position);

        // A decision that finds its path at once costs no routine: bots make one every few seconds.
        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _bot.SwitchState(FakePlayer.EState.ROAM);
            // The first ten rounds warm up compiled code and caches and are not counted. The other
            // ten together may allocate 64 bytes at most, which a routine started on each decision
            // would exceed.
            if (i >= 10)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.False(_bot._pIsRoaming);
            Assert.True(_bot._pNavAgent!.HasPath);
        }
        Assert.InRange(allocated, 0, 64);
    }

    [Fact]
    public void RoamKeepsTryingWhileNoTileIsUnlockedAndEndsOnceAPathIsSet()
    {
        StartWithBot(unlockedTiles: false);
        // Half a second without an unlocked tile: the search stays open, no path is set and the
        // bot does not move.
        Step(30);
        Assert.True(_bot._pIsRoaming);
        Assert.False(_bot._pNavAgent!.HasPath);
        Assert.Equal(ORIGIN, _bot.Transform.Position);

        _cw._tiles[4].Unlock(false);
        StepUntil(() => !_bot._pIsRoaming);
        Assert.True(_bot._pNavAgent!.HasPath);
    }

    [Theory]
    [InlineData(false)] // the fight runs out after 1 to 3 s
    [InlineData(true)] // the enemy dies: the frame's first search drops it, the fight runs out as before
    public void AttackEndsWhenItsTimeRunsOutOrTheEnemyDies(bool enemyDies)
    {
        var enemy = GameWorld.MakeEnemy(ORIGIN + new Vector3(0f, 0f, 2f));
        StartWithBot();
        StepUntil(() => _bot._pState == FakePlayer.EState.ATTACK, 60);
        Assert.Same(enemy, _bot._pClosestEnemy);

        if (enemyDies)
        {
            // Writing the field directly skips the damage path, so the bot must notice the death
            // through its own search.
            GameWorld.Set(enemy, "_health", 0f);
            Step();
            Assert.Null(_bot._pClosestEnemy);
            // Losing the enemy does not end the state at once; the fight's timer still has to run
            // out, which takes at most 3 s.
            StepUntil(() => _bot._pState != FakePlayer.EState.ATTACK, 3 * 60);
            Assert.Equal(FakePlayer.EState.ROAM, _bot._pState);
            Step(30);
            Assert.NotEqual(FakePlayer.EState.ATTACK, _bot._pState);
        }
        else
        {
            // 55 frames fall just short of the shortest fight of 60 frames, so the bot must still
            // be attacking.
            Step(55);
            Assert.Equal(FakePlayer.EState.ATTACK, _bot._pState);
            StepUntil(() => _bot._pState != FakePlayer.EState.ATTACK, 3 * 60);
        }
    }

    [Fact]
    public void EachFrameTheBotSearchesAndAttacksTwiceSoItTurnsToItsEnemyAtTwiceTheCharactersRate()
    {
        var enemy = GameWorld.MakeEnemy(ORIGIN + new Vector3(10f, 0f, 10f));
        StartWithBot();
        StepUntil(() => _bot._pState == FakePlayer.EState.ROAM);
        // Both held where they are put: the bot facing north, the enemy due east of it, just ahead of the side line.
        _bot._pNavAgent!.Enabled = false;
        enemy.SceneObject.GetComponent<NavAgent>()!.Enabled = false;
        enemy.Transform.Position = _bot.Transform.Position + new Vector3(2f, 0f, 0.01f);
        _bot.Transform.Rotation = Quaternion.Identity;
        Step();
        // The base step and the bot's own step each turn by up to 400 degrees a second.
        float turned = MathF.Atan2(_bot.Transform.Forward.X, _bot.Transform.Forward.Z) * 180f / MathF.PI;
        // Two turns of 400 / 60 degrees make about 13.3. The enemy is almost 90 degrees away, so
        // neither turn is cut short by reaching it, and the start at identity makes the final yaw
        // equal to the angle turned.
        Assert.Equal(2f * CharacterBase.ROTATE_TO_ENEMY_SPEED / 60f, turned, 1);
    }

    [Theory]
    [InlineData(8f, 4f, true)] // squared distance 80
    [InlineData(9f, 0f, false)] // 81
    public void PickupWithinReachDrawsTheBot(float dx, float dz, bool drawn)
    {
        StartWithBot();
        StepUntil(() => _bot._pState == FakePlayer.EState.ROAM);
        _bot._pNavAgent!.Enabled = false; // hold the bot still where it stands
        var pickup = SpawnPickup(_bot.Transform.Position + new Vector3(dx, 0f, dz));
        Step();
        Assert.Equal(drawn, _bot._pState == FakePlayer.EState.PICK_UP_ITEM);
        Assert.Equal(drawn, _bot._pPickup == pickup);
        if (drawn)
        {
            // After the frame that notices the pickup the timer still holds its full value; the
            // countdown has not begun.
            Assert.Equal(FakePlayer.PICK_UP_TIME, _bot._pPickupItemsTime, 3);
        }
    }

    [Theory]
    [InlineData(0f, FakePlayer.EState.ROAM)]
    [InlineData(1f, FakePlayer.EState.GOTO_QUEST_GIVER)]
    public void AfterAPickupEpisodeTheQuestGiverChanceDecidesWhereTheBotGoes(float chance, FakePlayer.EState expected)
    {
        Vector3 giver = new(10f, 0f, 10f);
        // From the bot's corner the first position is about 120 units away and the second about
        // 35, so the list order and the distance give different answers and the nearer one must
        // win.
        FakePlayer._pQuestGiverPositions = () => new[] { new Vector3(-100f, 0f, -100f), giver };
        StartWithBot(questGiverChance: chance);
        StepUntil(() => _bot._pState == FakePlayer.EState.ROAM);
        var pickup = SpawnPickup(_bot.Transform.Position + new Vector3(2f, 0f, 0f));
        Step();
        Assert.Equal(FakePlayer.EState.PICK_UP_ITEM, _bot._pState);

        // Returning the egg to the pool makes it vanish as if collected, which ends the pickup
        // episode and leads to the chance roll.
        GameManager.ReturnItemToPool(pickup.SceneObject, GlobalDefines.EItem.EGG);
        Step(2);
        Assert.Equal(expected, _bot._pState);
        Assert.Null(_bot._pPickup);
        if (expected == FakePlayer.EState.GOTO_QUEST_GIVER)
        {
            Assert.Equal(giver.X, _bot._pNavAgent!.Destination.X, 3);
            StepUntil(() => _bot._pState == FakePlayer.EState.SUBMIT_ITEMS);
            // The agent stops 0.5 short of its goal, and 0.6 leaves a little room for that.
            Assert.True(Vector3.Distance(giver, _bot.Transform.Position) < 0.6f);
            StepUntil(() => _bot._pState == FakePlayer.EState.ROAM, 200);
        }
    }

    [Fact]
    public void KilledBotIsBackAtItsOriginWithFullHealthAfterEightSecondsAndItsRespawnTime()
    {
        StartWithBot();
        StepUntil(() => _bot._pState == FakePlayer.EState.ROAM);
        // The bot has to leave its origin first, otherwise the return checked below would prove
        // nothing.
        Step(30);
        Assert.NotEqual(ORIGIN, _bot.Transform.Position);

        _bot.TakeDamage(1000, null);
        Assert.Equal(FakePlayer.EState.DEAD, _bot._pState);
        Assert.False(_bot._pNavAgent!.Enabled);
        Vector3 corpse = _bot.Transform.Position;

        // 475 frames is just under 8 s, so the body still lies where it fell. Ten more pass the
        // mark, and the body is lifted by 999 while the bot stays dead.
        Step(60 * 8 - 5);
        Assert.Equal(corpse, _bot.Transform.Position);
        Step(10);
        Assert.Equal(corpse.Y + 999f, _bot.Transform.Position.Y, 3);
        Assert.Equal(FakePlayer.EState.DEAD, _bot._pState);

        // This brings the total to 605 frames, five past the respawn at 600. At speed 5 those
        // frames cover about 0.42 units, hence the tolerance of 0.5 around the origin.
        Step(60 * 2);
        Assert.Equal(FakePlayer.EState.ROAM, _bot._pState);
        Assert.True(Vector3.Distance(ORIGIN, _bot.Transform.Position) < 0.5f);
        Assert.Equal(50f, _bot._pHealth);
        Assert.True(_bot._pNavAgent!.Enabled && _bot._pNavAgent.IsOnNavMesh);
    }
}
