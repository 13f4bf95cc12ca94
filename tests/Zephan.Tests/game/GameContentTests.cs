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
        Assert.Equal(Enumerable.Range(0, 6).Select(i => (GlobalDefines.EItem)i), kinds);
    }
}
