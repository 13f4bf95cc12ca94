using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.EndToEnd;

public class StoredStateTests : ZephanTestBase
{
    private static PrefabPool FangPool() =>
        EngineObject.FindObjectsOfType<PrefabPool>(true).Single(p => p.SceneObject.Name == "FangPickupPool");

    [Fact]
    public void ADropOfItemsHomesToThePlayerFillsTheInventoryAndIsReadBackFromInv()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var pool = FangPool();

        GameManager.SpawnInventoryPickupAtPositionAndRadius(GlobalDefines.EItem.FANG, GameManager._pPlayerPosition + new Vector3(1f, 0f, 0f));
        int dropped = pool._pActiveCount;
        Assert.InRange(dropped, 1, 3);
        for (int i = 0; i < 600 && (pool._pActiveCount > 0 || Inventory.GetNumOfItems(GlobalDefines.EItem.FANG) < dropped); i++)
        {
            Engine.Step(GameRun.DT);
        }
        Assert.Equal(dropped, Inventory.GetNumOfItems(GlobalDefines.EItem.FANG));
        Assert.Equal(0, pool._pActiveCount);
        Assert.NotEqual(Vector3.Zero, ScreenGame.GetInvHudItemPosition(GlobalDefines.EItem.FANG));
        Assert.Equal(dropped.ToString(), ScreenGame._pInvHudItems[GlobalDefines.EItem.FANG].Transform.Find("Amount")!.GetComponent<Platform.UI.Text>()!.Value);

        GameRun.QuitAndRestart();
        Assert.Equal("2~" + dropped, StoredSettings.GetString(Inventory.SAVE_KEY));
        GameRun.UntilStarted();
        Assert.Equal(dropped, Inventory.GetNumOfItems(GlobalDefines.EItem.FANG));
        Assert.NotEqual(Vector3.Zero, ScreenGame.GetInvHudItemPosition(GlobalDefines.EItem.FANG));
        Assert.Empty(_log.Errors);
    }

    /// <summary>Keys of the framework, sound and analytics services that a run of this scene may write.</summary>
    private static readonly string[] SERVICE_KEYS =
    {
        "AOCE_ACT", "AOCE_SAOL", "SSFC_INS", "SSFC_CSLN", "SSFC_PSLN", "FLC_HDFL", "SDF_CSI", "SDF_SIL", "SDGKLK", "vibrate",
        "PrAnFa_SDGKLK", "PrAnFa_CuLeNu", "PrAnFa_CuLeAt", "PrAnFa_CuPlLe", "com.kestrelstudios.analytics.timeinapp",
        "sfv_0", "sfv_1", "sfv_2", "sfv_3", "sfv_4", "sfm_0", "sfm_1", "sfm_2", "sfm_3", "sfm_4",
    };

    [Fact]
    public void TheGameWritesExactlyTheKeysOfItsWorldManagerTilesEnemiesInteractablesAndInventory()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        Inventory.AddToInventory(GlobalDefines.EItem.EGG);
        Engine.Quit();

        // One key pair per tile, x then z with no separator, in the invariant culture.
        string[] tiles = { "t_00", "t_150", "t_300", "t_015", "t_1515", "t_1530", "t_3015", "t_4515", "t_030", "t_3030", "t_-150", "t_-300", "t_900", "t_1050", "t_1200" };
        // Enemies by x, y then z of their placed position; interactables by x then z; the donkey's met flag.
        string[] enemies = { "e_0015", "e_15030", "e_45015", "e_49019", "e_12000", "e_1160-4" };
        string[] interactables = { "inter_16-4.5", "inter_25-5", "inter_33.52.5", "inter_230", "inter_3232", "inter_954" };
        var expected = new[] { "skm", "sk_xp", "sk_plylvl", "sk_ppX", "sk_ppY", "sk_ppZ", "Inv", "dnk", "fc_s" }
            .Concat(tiles.SelectMany(t => new[] { t + "_iul", t + "_cc" }))
            .Concat(enemies.SelectMany(e => new[] { e + "h", e + "x", e + "y", e + "z" }))
            .Concat(interactables.Select(i => i + "_ul"))
            .OrderBy(k => k, StringComparer.Ordinal);
        var gameKeys = StoredSettings.Keys
            .Where(k => !SERVICE_KEYS.Contains(k) && !k.StartsWith("SAFETIMER", StringComparison.Ordinal) && !k.StartsWith("TEC", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(expected, gameKeys);
        Assert.Equal(10, StoredSettings.GetInt("skm", -1));
        Assert.Equal(1, StoredSettings.GetInt("t_00_iul", -1));
        Assert.Equal(0, StoredSettings.GetInt("t_300_iul", -1));
        Assert.Equal(20, StoredSettings.GetInt("t_300_cc", -1));
        Assert.Equal("0~1", StoredSettings.GetString("Inv"));
    }

    [Fact]
    public void ABoughtTileAndALevelUpAreCheckpointedAtOnceAndOutliveACrash()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var tile = GameRun.Tile("W1");
        Assert.False(tile._pIsUnlocked);

        // East into the next open tile, then north into the first one the start coins buy.
        GameRun.BeginDrag(new System.Numerics.Vector2(120f, 0f));
        Engine.StepFrames(100, GameRun.DT);
        Input.PointerMove(GameRun.ScreenCentre + new System.Numerics.Vector2(0f, 120f));
        int checkpointsBefore = -1;
        for (int i = 0; i < 900 && !tile._pIsUnlocked; i++)
        {
            checkpointsBefore = TolvarEngine.SaveData.SaveCheckpoints._pCount;
            Engine.Step(GameRun.DT);
        }
        Assert.True(tile._pIsUnlocked, "the tile never unlocked");
        // The frame that opened the tile ended with a checkpoint.
        Assert.Equal(checkpointsBefore + 1, TolvarEngine.SaveData.SaveCheckpoints._pCount);

        GameRun.CrashAndRestart();
        GameRun.UntilStarted();
        Assert.True(GameRun.Tile("W1")._pIsUnlocked);
        Assert.Equal(0, GameManager._pCoins);

        GameManager.PlayerLevelUp();
        Engine.Step(GameRun.DT);
        GameRun.CrashAndRestart();
        GameRun.UntilStarted();
        Assert.Equal(2, GameManager._pPlayerLevel);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void WithADataFolderThatIsARegularFileTheGamePlaysOnInMemoryAfterOneError()
    {
        string notAFolder = Path.Combine(_dataDir, "plain-file");
        File.WriteAllText(notAFolder, "not a folder");
        DataFolders.Override(notAFolder);
        StoredSettings.Close();
        GameRun.Boot();
        GameRun.UntilStarted();
        GameManager.AddCoins(5f, false);
        Engine.StepSeconds(12f, GameRun.DT);
        Assert.Equal(15, GameManager._pCoins);
        Engine.Quit();

        Assert.True(_log.Errors.Count() == 1, string.Join("\n", _log.Errors));
        Assert.Contains("plain-file", _log.Errors.Single());
        Assert.Equal("not a folder", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void ACheckpointOfTheRunningGameAllocatesNextToNothingOnTheMainThread()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        long allocated = 0;
        int writesBefore = 0;
        for (int pass = 0; pass < 15; pass++)
        {
            // Each pass has something to write, as a checkpoint during play does.
            GameManager.AddCoins(1f, false);
            Engine.Step(GameRun.DT);
            if (pass == 5)
            {
                writesBefore = StoredSettings.WriteCount;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            TolvarEngine.SaveData.SaveCheckpoints.TakeCheckpoint();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The first passes make the store's reused buffers and key texts.
            if (pass >= 5)
            {
                allocated += after - before;
            }
            StoredSettings.WaitForWriter();
        }
        // A snapshot of this map is several KB and the listeners' keys as many again: ten passes must not make them.
        Assert.InRange(allocated, 0, 1024);
        // Every pass reached the disk (the app-open length is flushed on its own first, so some passes write twice).
        Assert.InRange(StoredSettings.WriteCount - writesBefore, 10, 20);
        Assert.Empty(_log.Errors);
    }
}
