/*
 * Checks that a save data value caches what it holds, writes through its delegates when an
 * assignment changes it, and shares a group with other values of the same group id, by comparing
 * call counters, the facade's group and the raw stored settings.
 */
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class SaveDataValueTests : PersistenceTestBase
{
    [Fact]
    public void CachesAndWritesOnlyOnChange()
    {
        int reads = 0, writes = 0, saves = 0;
        SaveDataFacade._pOnSave += () => saves++;
        var v = new SaveDataValue<int>("k", (k, d, g) => { reads++; return SaveDataFacade.GetInt(k, d, g); },
            (k, x, g) => { writes++; SaveDataFacade.SetInt(k, x, g); }, 3, "PrAnFa", true);
        Assert.Equal(3, v._pValue);
        Assert.Equal(0, reads);
        v._pValue = 3;
        Assert.Equal(0, writes);
        // The first assignment differs from the cached 3, giving one write and one save; the
        // second changes nothing. The restart below relies on that save.
        v._pValue = 4;
        v._pValue = 4;
        Assert.Equal(1, writes);
        Assert.Equal(1, saves);

        CrashAndRestart(false);
        var back = new SaveDataValue<int>("k", SaveDataFacade.GetInt, SaveDataFacade.SetInt, 0, "PrAnFa");
        Assert.Equal(4, back._pValue);
        back.Delete();
        Assert.Equal(0, back._pValue);
        Assert.False(StoredSettings.HasKey("PrAnFa_k"));
    }

    [Fact]
    public void DefaultFunctionRunsUntilCachedAndGroupIdsShareOneGroup()
    {
        int calls = 0;
        // A second run would give d2. The default is cached but not stored: the group ends with
        // two keys, not three.
        var a = new SaveDataValue<string?>("s", SaveDataFacade.GetString, (k, x, g) => SaveDataFacade.SetString(k, x!, g), () => "d" + ++calls, "G");
        var b = new SaveDataValue<bool>("b", SaveDataFacade.GetBool, SaveDataFacade.SetBool, false, "G");
        Assert.Equal("d1", a._pValue);
        Assert.Equal("d1", a._pValue);
        b._pValue = true;
        Assert.True(SaveDataFacade.FindSaveDataGroup("G")!.GetBool("b", false));
        Assert.Equal(2, ((SaveDataGroup)SaveDataFacade.FindSaveDataGroup("G")!)._pKeyDataList.Count); // "b" and the key list
    }
}
