using TolvarEngine.SaveData;

/// <summary>Rewards owed: what has been paid for (an item sold, a quest met, a level reached) is stored at once, so
/// every save stores the rewards still on their way as if they had landed. The HUD still counts up as they land.</summary>
public partial class GameManager
{
    private static readonly List<OwedReward> _owedRewards = new();

    /// <summary>Owes coins and XP until <see cref="Settle"/>; settle it in the step that credits them.</summary>
    internal static OwedReward Owe(int coins, int xp)
    {
        var owed = new OwedReward { _coins = coins, _xp = xp };
        _owedRewards.Add(owed);
        return owed;
    }

    internal static OwedReward OweItem(GlobalDefines.EItem item)
    {
        var owed = new OwedReward { _item = item, _items = 1 };
        _owedRewards.Add(owed);
        return owed;
    }

    /// <summary>The reward is credited now, or will never be: saves stop counting it.</summary>
    internal static void Settle(OwedReward? owed)
    {
        if (owed != null)
        {
            _owedRewards.Remove(owed);
        }
    }

    /// <summary>Some reward is still on its way.</summary>
    internal static bool _pIsAnythingOwed => _owedRewards.Count > 0;

    internal static int GetOwedItems(GlobalDefines.EItem item)
    {
        int n = 0;
        for (int i = 0; i < _owedRewards.Count; i++)
        {
            var owed = _owedRewards[i];
            if (owed._item == item)
            {
                n += owed._items;
            }
        }
        return n;
    }

    /// <summary>Coins, XP and level as they will be once every owed reward has landed, in the order owed: XP that
    /// lands levels up as <see cref="AddXp"/> does, one level per credit, and a level-up the popup will show brings
    /// that level's coins.</summary>
    private static void GetTotalsWithOwed(out float coins, out float xp, out int level)
    {
        coins = _coins;
        xp = _xp;
        level = _playerLevel;
        var data = _instance != null && _instance._gameData != null ? _instance._gameData : null;
        bool popupPays = ScreenOverlayLevelUp._pPaysNextLevelUp;
        for (int i = 0; i < _owedRewards.Count; i++)
        {
            var owed = _owedRewards[i];
            coins += owed._coins;
            if (owed._xp == 0)
            {
                continue;
            }
            xp += owed._xp;
            int required = data != null ? data.GetNextLevelRequiredXp(level) : 0;
            if (xp >= required)
            {
                xp -= required;
                level += 1;
                // The popup shows one level-up at a time: a level reached while it shows brings no coins of its own.
                if (popupPays)
                {
                    coins += data != null ? data.GetPlayerLevelUpCoinReward(level) : 0;
                    popupPays = false;
                }
            }
        }
    }

    private static void SaveTotals()
    {
        GetTotalsWithOwed(out float coins, out float xp, out int level);
        // Fractions of coins and XP are dropped at every save.
        SaveDataFacade.SetInt(SAVE_KEY_COINS, (int)coins);
        SaveDataFacade.SetInt(GlobalDefines.SK_XP, (int)xp);
        SaveDataFacade.SetInt(GlobalDefines.SK_PLAYER_LEVEL, level);
    }
}
