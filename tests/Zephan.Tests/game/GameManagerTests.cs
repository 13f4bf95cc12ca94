/*
 * Exercises the static GameManager from start-up through saving, levelling, coins, XP, pickup
 * drops, cameras, hubs and respawning. A test typically writes saved values, hubs or drop rows
 * first, builds a GameWorld and calls Start, which steps frames until GameManager reports that it
 * is initialised. It then calls the static methods and reads the results, observing sounds through
 * GameSounds and vibration through HapticsSeen. Totals, events, saved values and haptic records
 * are static, so the exact counts hold only when a test begins from a clean state.
 */
using System.Numerics;
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Game;

public class GameManagerTests : ZephanTestBase
{
    private static bool IsPlaying(string sound) => GameSounds.IsPlaying(sound);

    private static int Haptics(eHapticType type) => HapticsSeen.Count(type);

    [Fact]
    public void ANewGameStartsWithTheStartCoinsAtLevelOneOnThePlayerStart()
    {
        int initialised = 0;
        // Subscribed before Start, because the event fires during start-up and a later handler
        // would count zero.
        GameManager._OnInitialised += () => initialised++;
        var world = new GameWorld(startCoins: 10).Start();

        Assert.True(GameManager._pIsInitialised);
        Assert.Equal(1, initialised);
        Assert.Equal(InitialisationState.FINISHED, world._manager._pInitialisationState);
        Assert.Equal(10, GameManager._pCoins);
        Assert.Equal(0, GameManager._pXp);
        Assert.Equal(1, GameManager._pPlayerLevel);
        // MakePlayer leaves the player at the origin, so a match with (3, 0, 4) proves that
        // start-up moved it to the start marker.
        Assert.Equal(world._playerStart.Position, world._player!.Transform.Position);
        Assert.Equal(100, world._player._pMaxHealth);
        // Start-up credits are silent.
        Assert.False(IsPlaying("ADD_COIN"));
        Assert.Equal(0, Haptics(eHapticType.LIGHT_IMPACT));
    }

    [Fact]
    public void StartUpFinishesHalfASecondAfterTheSecondTilePass()
    {
        var world = new GameWorld();
        // The manager is activated by hand, as Start would step on until initialisation is done
        // and hide the INITIALISING state. Three frames are too few and thirty more are enough,
        // which brackets the delay from both sides.
        world._managerObject.SetActive(true);
        Frames(3);
        Assert.Equal(InitialisationState.INITIALISING, world._manager._pInitialisationState);
        Assert.False(GameManager._pIsInitialised);
        Frames(30);
        Assert.True(GameManager._pIsInitialised);
    }

    [Fact]
    public void WithoutGameDataTheJobNeverFinishes()
    {
        // The flag never turns true here, so Start uses up its limit of 60 frames, one second of
        // game time, and returns without complaint.
        var world = new GameWorld(withGameData: false).Start(60);
        Assert.False(GameManager._pIsInitialised);
        Assert.Contains("[GameManager]  Game Data missing!", _log.Errors);
        Assert.Equal(InitialisationState.INITIALISING, world._manager._pInitialisationState);
    }

    [Fact]
    public void StoredStateIsReadBackAndAStoredXpAboveTheRequirementLevelsUpAtStartUp()
    {
        // Start-up reads these keys, so they must be in place before Start. Going from level 2 to
        // 3 costs 60 XP, so the stored 65 gives level 3 with 65 - 60 = 5 left over.
        SaveDataFacade.SetInt("skm", 7);
        SaveDataFacade.SetInt("sk_xp", 65);
        SaveDataFacade.SetInt("sk_plylvl", 2);
        SaveDataFacade.SetFloat("sk_ppX", 30f);
        // On the floor: the player stands on the ground once its controller moves it.
        SaveDataFacade.SetFloat("sk_ppY", 0f);
        SaveDataFacade.SetFloat("sk_ppZ", -15f);
        int levelUps = 0;
        GameManager._OnPlayerLevelUp += () => levelUps++;

        var world = new GameWorld().Start();

        // The stored 7 replaces the 10 start coins and still stands after the level-up: the reward
        // of 30 for level 3 has not been added by start-up.
        Assert.Equal(7, GameManager._pCoins);
        Assert.Equal(3, GameManager._pPlayerLevel);
        Assert.Equal(5, GameManager._pXp);
        Assert.Equal(1, levelUps);
        Assert.True(IsPlaying("LEVEL_UP"));
        Assert.Contains(eHapticType.SUCCESS, HapticsSeen.All);
        Assert.Equal(new Vector3(30f, 0f, -15f), world._player!.Transform.Position);
    }

    [Fact]
    public void AStoredLevelBelowOneBecomesOne()
    {
        // The value is corrected on load; level -4 would match no row of the level table.
        SaveDataFacade.SetInt("sk_plylvl", -4);
        new GameWorld().Start();
        Assert.Equal(1, GameManager._pPlayerLevel);
    }

    [Fact]
    public void SaveWritesTruncatedTotalsAndThePositionUnlessBlocked()
    {
        var world = new GameWorld().Start();
        // 10 - 7.1 leaves 2.9 coins, and the XP is 0.9. Rounding would give 3 and 1, truncation
        // gives 2 and 0.
        GameManager.AddCoins(-7.1f, false);
        GameManager.AddXp(0.9f, false, false);
        world._player!.Transform.Position = new Vector3(1f, 2f, 3f);
        Assert.Equal(2, GameManager._pCoins);

        SaveDataFacade.Save();
        // The -1 fallback marks a missing key, so a stored 0 cannot be mistaken for a value that
        // was never written.
        Assert.Equal(2, SaveDataFacade.GetInt("skm", -1));
        Assert.Equal(0, SaveDataFacade.GetInt("sk_xp", -1));
        Assert.Equal(1, SaveDataFacade.GetInt("sk_plylvl", -1));
        Assert.Equal(3f, SaveDataFacade.GetFloat("sk_ppZ", -1f));

        // While the block is on, a Save leaves the stored Z at 3 although the player has moved to
        // 9.
        GameManager.SavePlayerPositionAndBlockAppCloseSave(true);
        world._player.Transform.Position = new Vector3(9f, 9f, 9f);
        SaveDataFacade.Save();
        Assert.Equal(3f, SaveDataFacade.GetFloat("sk_ppZ", -1f));
        Assert.True(GameManager._pIsSavePlayerPositionBlocked);

        // Lifting the block writes the position being released (the ferry's landing).
        GameManager.SavePlayerPositionAndBlockAppCloseSave(false);
        Assert.Equal(9f, SaveDataFacade.GetFloat("sk_ppZ", -1f));
        Assert.False(GameManager._pIsSavePlayerPositionBlocked);
    }

    /// <summary>
    /// Columns are the level, the XP needed for the next one, then health, strength and coin reward
    /// at that level. The XP comes from row level + 1: level 2 expects 60, the cost in row 3. Level
    /// 0 therefore finds row 1 and its cost of 0, while its other values, having no row 0, come
    /// from row 6.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 100, 10, 0)]
    [InlineData(2, 60, 120, 12, 20)]
    [InlineData(5, 220, 180, 18, 50)]
    [InlineData(6, 220, 200, 20, 60)]
    // Beyond the table and at level 0 the last row stands in.
    [InlineData(9, 220, 200, 20, 60)]
    [InlineData(0, 0, 200, 20, 60)]
    public void LevelTableLookupsMatchRowsByLevel(int level, int nextXp, int hp, int strength, int coins)
    {
        var data = new GameWorld()._gameData;
        Assert.Equal(nextXp, data.GetNextLevelRequiredXp(level));
        Assert.Equal(hp, data.GetPlayerMaxHealth(level));
        Assert.Equal(strength, data.GetPlayerStrength(level));
        Assert.Equal(coins, data.GetPlayerLevelUpCoinReward(level));
    }

    [Fact]
    public void AnEmptyTableGivesZeroAndTheWrappersGiveZeroWithoutAnInstance()
    {
        // No GameWorld is built, so there are no level rows and no manager to ask; the lookups and
        // wrappers answer 0 instead of throwing.
        var data = DataAsset.CreateInstance<GameData>();
        Assert.Equal(0, data.GetNextLevelRequiredXp(1));
        Assert.Equal(0, data.GetPlayerMaxHealth(1));
        Assert.Equal(0, GameManager.GetPlayerStrength());
        Assert.Equal(0, GameManager.GetPlayerPreviousMaxHealth());
    }

    [Fact]
    public void TheWrappersReadTheCurrentAndPreviousLevel()
    {
        // At level 3 the rows in play all differ: strength 14 comes from row 3, the previous 12
        // from row 2, and the next requirement of 100 from row 4.
        SaveDataFacade.SetInt("sk_plylvl", 3);
        new GameWorld().Start();
        Assert.Equal(14, GameManager.GetPlayerStrength());
        Assert.Equal(12, GameManager.GetPlayerPreviousStrength());
        Assert.Equal(140, GameManager.GetPlayerMaxHealth());
        Assert.Equal(120, GameManager.GetPlayerPreviousMaxHealth());
        Assert.Equal(30, GameManager.GetPlayerLevelUpCoinReward());
        Assert.Equal(100, GameManager.GetNextLevelRequiredXp());
    }

    /// <summary>
    /// One call raises the level by one at most. 100 XP at level 1 pays 30 and leaves 70, which
    /// already covers the 60 for level 3, yet the level stays 2 until another call. AddXp(0) is
    /// enough to run the check again: 70 - 60 = 10. The last call changes nothing, as 10 is below
    /// the 100 for level 4.
    /// </summary>
    [Fact]
    public void OneLevelPerGainTheSurplusWaitsForTheNextGain()
    {
        new GameWorld().Start();
        // Level 1 → 2 costs 30, 2 → 3 costs 60.
        GameManager.AddXp(100, false, false);
        Assert.Equal(2, GameManager._pPlayerLevel);
        Assert.Equal(70, GameManager._pXp);
        GameManager.AddXp(0, false, false);
        Assert.Equal(3, GameManager._pPlayerLevel);
        Assert.Equal(10, GameManager._pXp);
        GameManager.AddXp(0, false, false);
        Assert.Equal(3, GameManager._pPlayerLevel);
    }

    [Fact]
    public void CoinAndXpSoundsShareOneThrottleButEveryGainIsCredited()
    {
        new GameWorld(startCoins: 0).Start();
        int coinEvents = 0;
        GameManager._OnCoinValueChanged += () => coinEvents++;
        Frames(10);

        // All three gains fall in one frame. The first plays its sound and starts the throttle, so
        // the second coin gain and the XP stay silent and share one haptic pulse. The totals and
        // the two coin events are unaffected.
        GameManager.AddCoins(1);
        GameManager.AddCoins(2);
        GameManager.AddXp(1);
        Assert.Equal(3, GameManager._pCoins);
        Assert.Equal(1, GameManager._pXp);
        Assert.Equal(2, coinEvents);
        Assert.True(IsPlaying("ADD_COIN"));
        Assert.False(IsPlaying("XP"));
        Assert.Equal(1, Haptics(eHapticType.LIGHT_IMPACT));

        // Seven frames are enough for the throttle to expire, so the next XP gain sounds and
        // pulses again.
        Frames(7);
        GameManager.AddXp(1);
        Assert.True(IsPlaying("XP"));
        Assert.Equal(2, Haptics(eHapticType.LIGHT_IMPACT));
    }

    [Fact]
    public void DeductCoinsHasNoLowerBound()
    {
        new GameWorld(startCoins: 1).Start();
        // 1 - 3 gives -2: the method does not check what the player can afford, so a caller that
        // needs a limit has to compare with _pCoins first.
        GameManager.DeductCoins(3);
        Assert.Equal(-2, GameManager._pCoins);
    }

    /// <summary>
    /// Columns are the amount, the mover limit and the expected count, which is the smaller of the
    /// two but not below 0. 7 coins use 7 movers with one coin each; 30 coins over 25 movers give
    /// five of them a second coin; 0 and -3 give no movers.
    /// </summary>
    [Theory]
    [InlineData(100, 25, 25)]
    [InlineData(7, 25, 7)]
    [InlineData(30, 25, 25)]
    [InlineData(26, 25, 25)]
    [InlineData(40, 25, 25)]
    [InlineData(0, 25, 0)]
    [InlineData(-3, 25, 0)]
    public void MoverSharesAreWholeCoinsThatAddUpExactly(int amount, int maxMovers, int expectedCount)
    {
        int count = GameManager.GetMoverCount(amount, maxMovers);
        Assert.Equal(expectedCount, count);
        var shares = Enumerable.Range(0, count).Select(i => GameManager.GetMoverShare(amount, count, i)).ToArray();
        Assert.Equal(Math.Max(amount, 0), shares.Sum());
        // Bounds each share so that the remainder is spread out: 40 over 25 allows shares of 1 or
        // 2, not 24 ones and a last share of 16.
        Assert.All(shares, s => Assert.InRange(s, amount / Math.Max(count, 1), amount / Math.Max(count, 1) + 1));

        // Credited through AddCoins one share at a time, the total is exact.
        new GameWorld(startCoins: 0).Start();
        foreach (int s in shares)
        {
            GameManager.AddCoins(s, false);
        }
        Assert.Equal(Math.Max(amount, 0), GameManager._pCoins);
    }

    [Fact]
    public void WithoutAShowingEffectsLayerARewardIsCreditedAtOnceWithOneSound()
    {
        new GameWorld(startCoins: 0).Start();
        Frames(10);
        // No screen is built here, so no movers can fly. The whole 100 is credited within the
        // call, with one sound and one pulse rather than one per share.
        GameManager.AddCoinsByUIMover(100, Vector3.Zero, ScreenLayerEffects.EMoverType.COIN, ScreenLayerEffects.EMoverAction.WORLD_TO_UI);
        Assert.Equal(100, GameManager._pCoins);
        Assert.True(IsPlaying("ADD_COIN"));
        Assert.Equal(1, Haptics(eHapticType.LIGHT_IMPACT));

        // Coin and XP sounds share a throttle, so time has to pass or the XP sound would be
        // swallowed.
        Frames(10);
        GameManager.AddXpByUIMover(10);
        Assert.Equal(10, GameManager._pXp);
        Assert.True(IsPlaying("XP"));
        Assert.Equal(2, Haptics(eHapticType.LIGHT_IMPACT));
    }

    [Fact]
    public void AnItemDropThrowsPickupsOnARingOfQuarterTurns()
    {
        var world = new GameWorld();
        // GameWorld's own row always drops one item. The row that replaces it drops five, also
        // with chance 1, so the random draw cannot alter the count.
        world._gameData._pEnemyItemDropChance.Clear();
        world._gameData._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 5, _chance = 1f });
        world.Start();

        var at = new Vector3(30f, 0f, 15f);
        GameManager.SpawnInventoryPickupAtPositionAndRadius(GlobalDefines.EItem.FANG, at);

        var pickups = Pickup._pActivePickups.ToArray();
        Assert.Equal(5, pickups.Length);
        Assert.All(pickups, p => Assert.Equal(GlobalDefines.EItem.FANG, p._pItem));
        // Offsets are 1.5 out and 1 up, turning 90 degrees per pickup through +X, +Z, -X and -Z.
        // The fifth has come full circle and shares the first one's place.
        var expected = new[] { new Vector3(1.5f, 1f, 0f), new Vector3(0f, 1f, 1.5f), new Vector3(-1.5f, 1f, 0f), new Vector3(0f, 1f, -1.5f), new Vector3(1.5f, 1f, 0f) };
        for (int i = 0; i < 5; i++)
        {
            AssertNear(at + expected[i], pickups[i].Transform.Position);
            // Thrown outward: the pickup faces away from the drop point.
            Assert.True(Vector3.Dot(pickups[i].Transform.Forward, expected[i] with { Y = 0 }) > 0f);
        }
        Assert.Equal(5, world._pools[GlobalDefines.EItem.FANG]._pActiveCount);
    }

    [Theory]
    [InlineData(GlobalDefines.EItem.NULL)]
    [InlineData(GlobalDefines.EItem.NUM_ITEMS)]
    public void KindsOutsideEggToFurHaveNoPickup(GlobalDefines.EItem item)
    {
        new GameWorld().Start();
        // These values have no pool behind them, so the lookup gives null and the spawn has to
        // return without placing anything.
        Assert.Null(GameManager.GetPickupGo(item));
        GameManager.SpawnInventoryPickupAtPositionAndRadius(item, Vector3.Zero);
        Assert.Empty(Pickup._pActivePickups);
    }

    [Fact]
    public void ADrawAboveEveryChanceTakesTheLowestChanceRow()
    {
        var data = DataAsset.CreateInstance<GameData>();
        Assert.Equal(0, data.GetNumOfDropItems());
        // Both chances are so small that the seeded draw lies above them and no row reaches it.
        // The fallback is the row with the smallest chance, hence 5 and not the 7 that was added
        // first.
        data._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 7, _chance = 0.00002f });
        data._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 5, _chance = 0.00001f });
        EngineRandom.InitState(3);
        Assert.Equal(5, data.GetNumOfDropItems());
        // Sorted in place, ascending.
        Assert.Equal(5, data._pEnemyItemDropChance[0]._numItems);
    }

    [Fact]
    public void ADrawIsTakenByTheFirstRowWhoseChanceReachesIt()
    {
        var data = DataAsset.CreateInstance<GameData>();
        // Sorted by chance, the rows split the draws into bands: up to 0.5 gives 1 item, up to
        // 0.85 gives 2, and up to 1 gives 3. Left in this order, the row with chance 1 would come
        // first and take every draw.
        data._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 3, _chance = 1f });
        data._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 1, _chance = 0.5f });
        data._pEnemyItemDropChance.Add(new GameData.EnemyItemDropChance { _numItems = 2, _chance = 0.85f });
        var seen = new HashSet<int>();
        // The fixed seed makes the 200 draws repeatable, so the narrowest band, 15 percent wide,
        // cannot be hit in one run and missed in the next.
        EngineRandom.InitState(11);
        for (int i = 0; i < 200; i++)
        {
            seen.Add(data.GetNumOfDropItems());
        }
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, seen);
    }

    /// <summary>
    /// Builds a world with four virtual cameras, a main camera with its rig and a target group,
    /// assigned before Start so that start-up can use them. The returned array is indexed by
    /// ECamera value, so the order of the field names must match that enum.
    /// </summary>
    private static (GameWorld world, VirtualCamera[] cams, CameraRig rig) WorldWithCameras()
    {
        var world = new GameWorld();
        var cams = new VirtualCamera[4];
        string[] fields = { "_followCam", "_closeUpCam", "_respawnCam", "_boatCam" };
        for (int i = 0; i < 4; i++)
        {
            var go = new SceneObject(fields[i]);
            cams[i] = go.AddComponent<VirtualCamera>();
            go.AddComponent<CameraNoise>();
            GameWorld.Set(world._manager, fields[i], cams[i]);
        }
        var main = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        main.AddComponent<Camera>();
        var rig = main.AddComponent<CameraRig>();
        var group = new SceneObject("TargetGroup").AddComponent<CameraTargetGroup>();
        GameWorld.Set(world._manager, "_cameraTargetGroup", group);
        world.Start();
        return (world, cams, rig);
    }

    [Theory]
    [InlineData(GameManager.ECamera.FOLLOW)]
    [InlineData(GameManager.ECamera.CLOSE_UP)]
    [InlineData(GameManager.ECamera.RESPAWN)]
    [InlineData(GameManager.ECamera.BOAT)]
    public void ActivatingACameraLeavesExactlyThatOneAtPriorityOne(GameManager.ECamera camera)
    {
        var (_, cams, _) = WorldWithCameras();
        GameManager.ActivateCamera(camera);
        Assert.Equal(GameManager.ECamera.FOLLOW == camera ? 1 : 0, cams[0].Priority);
        // Shows that the other cameras were lowered, and not merely that the chosen one was
        // raised.
        Assert.Single(cams, c => c.Priority == 1);
        Assert.Equal(1, cams[(int)camera].Priority);
        Assert.Equal(camera, GameManager._pCurrentCamera);
    }

    [Fact]
    public void TheTargetGroupHoldsThePlayerAndEachTransformOnce()
    {
        var (world, _, _) = WorldWithCameras();
        var group = world._manager._pCameraTargetGroup!;
        // Start-up moves the group to the start marker and adds the player as its first member, so
        // the tile added below is member 1.
        Assert.Equal(world._playerStart.Position, group.Transform.Position);
        Assert.Equal(1, group.MemberCount);
        Assert.True(group.Contains(world._player!.Transform));

        var tile = new SceneObject("Tile").Transform;
        GameManager.AddToCameraTargetGroup(tile);
        // A repeated add leaves one entry, so a single removal takes the tile out again.
        GameManager.AddToCameraTargetGroup(tile);
        Assert.Equal(2, group.MemberCount);
        Assert.Equal(10f, group.Members[1].Radius);
        GameManager.RemoveFromCameraTargetGroup(tile);
        Assert.Equal(1, group.MemberCount);
        GameManager.RemoveAllCameraTargetGroups();
        Assert.Equal(0, group.MemberCount);
    }

    [Fact]
    public void AShakeEndsAfterItsDurationInUnscaledTimeEvenWhilePaused()
    {
        var (_, cams, _) = WorldWithCameras();
        Frames(2);
        GameManager.ShakeCamera(2f, 0.35f, 7f);
        var noise = cams[0].Noise!;
        Assert.Equal(2f, noise.AmplitudeGain);
        Assert.Equal(7f, noise.FrequencyGain);

        // With the time scale at 0, scaled time stands still and only unscaled time can end the
        // shake. 20 frames of 0.0166 s make 0.332 s, short of 0.35; two more make about 0.365 s.
        // The end resets the amplitude alone, and the frequency keeps its 7.
        Time.TimeScale = 0f;
        Frames(20, 0.0166f);
        Assert.Equal(2f, noise.AmplitudeGain);
        Frames(2, 0.0166f);
        Assert.Equal(0f, noise.AmplitudeGain);
        Assert.Equal(7f, noise.FrequencyGain);
        // The time scale is global, so it is put back for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void TheNearestHubIsFoundBySquaredDistanceFirstOnTies()
    {
        var a = new SceneObject("HubA").AddComponent<Hub>();
        var b = new SceneObject("HubB").AddComponent<Hub>();
        a.Transform.Position = new Vector3(-10f, 0f, 0f);
        b.Transform.Position = new Vector3(10f, 0f, 0f);
        new GameWorld().Start();
        // From the origin both hubs are at squared distance 100, and the one created first is
        // kept. From (1, 0, 0) it is 121 against 81, so HubB wins.
        Assert.Same(a, GameManager.GetNearestHub(Vector3.Zero));
        Assert.Same(b, GameManager.GetNearestHub(new Vector3(1f, 0f, 0f)));
    }

    [Fact]
    public void ADeadPlayerRespawnsAtTheNearestHubAfterFourSeconds()
    {
        var hub = new SceneObject("Hub").AddComponent<Hub>();
        var point = new SceneObject("RespawnPoint").Transform;
        point.Position = new Vector3(0f, 0f, 2f);
        GameWorld.Set(hub, "_respawnPoint", point);
        int respawns = 0;
        Player._OnRespawn += () => respawns++;
        var world = new GameWorld().Start();

        // Level 1 has 100 health, so 1000 damage kills in one hit.
        world._player!.TakeDamage(1000, null);
        Assert.True(world._player._pIsDead);
        // At 60 frames a second this is 3.5 s, before the delay ends; the 40 frames that follow
        // bring it to about 4.2 s, just past it.
        Frames(60 * 3 + 30);
        Assert.Equal(0, respawns);
        Frames(40);
        Assert.Equal(1, respawns);
    }

    [Fact]
    public void WithoutAHubADeadPlayerIsNotRespawnedButTheMusicComesBack()
    {
        int respawns = 0;
        Player._OnRespawn += () => respawns++;
        var world = new GameWorld().Start();
        var sound = world._sound;
        // The music has to be on beforehand, or finding it on at the end would prove nothing.
        Assert.NotEqual(eMusicState.NONE, sound._pMusicState);
        Assert.Equal("MUSIC", sound._pCurrentMusicGroup!.musicGroupName);
        Assert.Same(world._player!.Transform, SoundFacade._pAudioListenerFollowTransform);

        world._player.TakeDamage(1000, null);
        Assert.True(IsPlaying("DIE"));
        Frames(10);
        Assert.Equal(eMusicState.NONE, sound._pMusicState);
        // Five more seconds run well past the respawn delay. With no hub there is no respawn, yet
        // the music state must not stay at NONE.
        Frames(60 * 5);
        Assert.Equal(0, respawns);
        Assert.NotEqual(eMusicState.NONE, sound._pMusicState);
    }

    /// <summary>
    /// Allows an error of 1e-4, since positions on a ring can miss exact values by rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
