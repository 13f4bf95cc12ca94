/*
 * Loads the shipped game data, items, resources and scenes through the engine and checks that they
 * read without errors. The first two tests pin single values; the last two walk the content
 * folders, so a newly added file is covered without a change here. They also read the log, because
 * content can load and still report an error.
 */
using Platform;

namespace Zephan.Tests.Game;

public class GameContentTests : ZephanTestBase
{
    [Fact]
    public void TheGameDataAssetHoldsTheLevelTableAndStartCoins()
    {
        var data = Resources.Load<GameData>("game/GameData");
        Assert.NotNull(data);
        Assert.Equal(10, data!._pStartCoins);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, data._pPlayerLevelUpData.Select(r => r._level));
        // Asks for the XP needed at level 1, the starting row, which the check on later rows
        // skips.
        Assert.Equal(30, data.GetNextLevelRequiredXp(1));
        Assert.Equal(100, data.GetPlayerMaxHealth(1));
        // Every row past the first costs XP, or each gain would level up.
        Assert.All(data._pPlayerLevelUpData.Skip(1), r => Assert.True(r._xp > 0));
        Assert.Equal(3, data._pEnemyItemDropChance.Count);
    }

    [Fact]
    public void ThePlayerDataAndOneItemAssetPerKindLoad()
    {
        var player = Resources.Load<CharacterData>("game/PlayerData");
        Assert.NotNull(player);
        Assert.Equal(5f, player!._pMoveSpeed);
        Assert.True(player._pHealthRechargeTime > 0f);

        var kinds = new[] { "Egg", "Feather", "Fang", "Tongue", "Horn", "Fur" }
            .Select(n => Resources.Load<InventoryItemData>("game/items/Item" + n)!._pItem)
            .ToArray();
        // The names are listed in the order of the enum's values, 0 to 5, so a renumbered kind or
        // an asset with the wrong item shows up as a mismatch.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (GlobalDefines.EItem)i), kinds);
    }

    [Fact]
    public void EveryShippedResourceReadsWithoutAContentError()
    {
        int read = 0;
        // Ordinal order keeps the sequence the same on every machine, so a failure comes at the
        // same file.
        foreach (var path in Directory.EnumerateFiles(ContentPaths.Resources, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Turns a path into a resource name: relative to the root, without extension and with
            // forward slashes, as in game/items/ItemEgg.
            string name = Path.ChangeExtension(Path.GetRelativePath(ContentPaths.Resources, path), null).Replace('\\', '/');
            // A file that is neither a template nor a data asset is a text resource read by code.
            string text = File.ReadAllText(path);
            bool built = text.Contains("\"template\"") || text.Contains("\"asset\"");
            // The test picks the type to load from the text, since a plain text file would not
            // load as an engine object.
            Assert.True(built ? Resources.Load<EngineObject>(name) != null : Resources.Load<TextResource>(name) != null, name + " did not load");
            read++;
        }
        // Guards against a wrong or empty folder, where the loop would check nothing and pass.
        Assert.True(read > 50, read + " files read");
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("Content error", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Kind == ELogType.Exception);
    }

    /// <summary>
    /// Gives one test case for each scene file directly in the folder, so a failure names its
    /// scene.
    /// </summary>
    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.EnumerateFiles(ContentPaths.Scenes, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(path));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void EveryShippedSceneReadsWithoutAContentError(string scene)
    {
        // Booted as the desktop host boots, load-time hooks included.
        EndToEnd.GameRun.Boot(scene);
        Assert.True(SceneManager.GetSceneByName(scene) != null, scene + " did not load");
        // Runs one frame so that exceptions from the scene's first update reach the log before it
        // is checked.
        Frame();
        Assert.DoesNotContain(_log.Errors, e => e.StartsWith("Content error", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Kind == ELogType.Exception);
    }
}
