/*
 * Covers the slot layer above the save data facade: switching slots, creating a slot's group on
 * first access, parsing the remembered slot list and deleting a slot. Event counters show which
 * saves, loads and change notices a switch causes, and restarts separate what has reached storage
 * from what was held in memory. The current slot is kept under SDF_CSI, the slot list under
 * SDF_SIL, and slot values under slot, the index and an underscore.
 */
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class SaveSlotFacadeTests : PersistenceTestBase
{
    private int _saves;
    private int _loads;
    private int _changes;

    public SaveSlotFacadeTests()
    {
        SaveDataFacade._pOnSave += () => _saves++;
        SaveDataFacade._pOnLoaded += () => _loads++;
        SaveSlotFacade._OnCurrentSlotChanged += () => _changes++;
    }

    [Fact]
    public void NoCurrentSlot_AnswersDefaultsAndStoresNothing()
    {
        Assert.Equal(-1, SaveSlotFacade._pCurrentSlot);
        Assert.False(SaveSlotFacade.HasSlotData(0));
        Assert.Equal(5, SaveSlotFacade.GetInt("a", 5));
        SaveSlotFacade.SetInt("a", 1);
        Assert.Empty(StoredSettings.Keys);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// A negative index means no slot. Going from -1 to 0 saves and loads, leaving 2 for -1 saves
    /// without loading, and -1 to -2 does neither, though the change event still fires once.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(2, -1, 1, 0)]
    [InlineData(-1, -2, 0, 0)]
    public void SetCurrentSlot_SavesSwitchesAndLoads(int from, int to, int saves, int loads)
    {
        // The starting slot is planted in storage before the facade is first asked, so no extra
        // switch disturbs the counters.
        StoredSettings.SetInt("SDF_CSI", from);
        SaveSlotFacade.SetCurrentSlot(to);
        Assert.Equal((saves, loads, 1), (_saves, _loads, _changes));
        Assert.Equal(to, SaveSlotFacade._pCurrentSlot);
        CrashAndRestart(false);
        Assert.Equal(to, StoredSettings.GetInt("SDF_CSI", 99));
    }

    [Fact]
    public void SetCurrentSlot_ToTheCurrentDoesNothing()
    {
        SaveSlotFacade.SetCurrentSlot(3);
        SaveSlotFacade.SetCurrentSlot(3);
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void FirstAccess_CreatesTheSlotGroupAndRemembersIt()
    {
        SaveSlotFacade.SetCurrentSlot(0);
        SaveSlotFacade.SetInt("a", 1);
        Assert.Equal(1, StoredSettings.GetInt("slot0_a", 0));
        // Restarting without a save loses slot0_a but keeps the slot list, so the slot still
        // counts as having data.
        CrashAndRestart(false);
        Assert.Equal("0", StoredSettings.GetString("SDF_SIL", ""));
        Assert.False(StoredSettings.HasKey("slot0_a")); // reaches storage at the next save
        Assert.True(SaveSlotFacade.HasSlotData(0));
    }

    [Fact]
    public void SlotList_SkipsBadPiecesWithErrors()
    {
        StoredSettings.SetString("SDF_SIL", "1|x|-3|2");
        Assert.True(SaveSlotFacade.HasSlotData(1));
        Assert.True(SaveSlotFacade.HasSlotData(2));
        Assert.Equal(new[]
        {
            "[SaveSlotFacade] get__pSlotIdxList: Unexpected idxStr: x",
            "[SaveSlotFacade] get__pSlotIdxList: Unexpected idx: -3",
        }, _log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeleteSlotData_RemovesTheStoredKeysAlsoFromAnEarlierRun(bool earlierRun)
    {
        SaveSlotFacade.SetCurrentSlot(1);
        SaveSlotFacade.SetInt("a", 1);
        SaveSlotFacade.SetCurrentSlot(2);
        SaveSlotFacade.SetInt("b", 2);
        // After the restart the groups used above are gone from memory, so the deletion has to
        // find the slot's keys from what the save stored.
        if (earlierRun)
        {
            SaveDataFacade.Save();
            CrashAndRestart(false);
        }
        SaveSlotFacade.DeleteSlotData(1);
        Assert.False(SaveSlotFacade.HasSlotData(1));
        Assert.DoesNotContain(StoredSettings.Keys, k => k.StartsWith("slot1_", StringComparison.Ordinal));
        Assert.Equal(2, SaveSlotFacade._pCurrentSlot);
        Assert.Equal(2, SaveSlotFacade.GetInt("b", 0));
        Assert.Equal("2", StoredSettings.GetString("SDF_SIL", ""));
    }
}
