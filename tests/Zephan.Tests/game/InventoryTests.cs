/*
 * Checks the static item counts behind the Inventory component: how they load from the "Inv" text,
 * change through gains and removals, and go back to storage on a save. A test seeds the stored
 * text if it needs one, then calls MakeInventory, because loading happens when the component comes
 * alive. After that it drives the static methods of Inventory and compares the counts, usually
 * through Dump. Log lines and stored text are read back to check errors and saves.
 */
using Platform;
using TolvarEngine.SaveData;
using EItem = GlobalDefines.EItem;

namespace Zephan.Tests.Game;

public class InventoryTests : ZephanTestBase
{
    /// <summary>
    /// The object stays inactive while _items is set, so the component already has its catalogue
    /// when activation starts it. Text for "Inv" must be stored before this call to be loaded.
    /// </summary>
    private static Inventory MakeInventory(params InventoryItemData[] items)
    {
        var go = new SceneObject("Inventory");
        go.SetActive(false);
        var inv = go.AddComponent<Inventory>();
        GameWorld.Set(inv, "_items", items);
        go.SetActive(true);
        return inv;
    }

    private static InventoryItemData ItemData(EItem item, string icon = "", string name = "")
    {
        var d = DataAsset.CreateInstance<InventoryItemData>();
        d._pItem = item;
        d._pIcon = icon;
        d._pDisplayName = name;
        return d;
    }

    /// <summary>
    /// Keeps the dictionary's own enumeration order, so the expected strings check the order of
    /// entries as well as their amounts.
    /// </summary>
    private static string Dump() => string.Join(",", Inventory._pItemDict.Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Parts are split by "|" and each holds an item number and an amount around "~", so "0~3" is
    /// three EGG. A part without "~" is skipped silently and loading goes on. An unreadable number,
    /// a repeated item or an amount too large for an int logs an error and ends the load, but
    /// entries read before it stay. A negative amount is accepted as it is.
    /// </summary>
    [Theory]
    [InlineData("0~3|2~0", "EGG=3,FANG=0", false)]
    [InlineData("0~3|x~1|2~2", "EGG=3", true)]
    [InlineData("0~3|5|2~2", "EGG=3,FANG=2", false)]
    [InlineData("0~1|0~2", "EGG=1", true)]
    [InlineData("", "", false)]
    [InlineData("4~-2|1~99999999999", "HORN=-2", true)]
    public void TheStoredTextLoadsUpToItsFirstBadPart(string stored, string expected, bool isError)
    {
        SaveDataFacade.SetString("Inv", stored);
        MakeInventory();
        Assert.Equal(expected, Dump());
        Assert.Equal(isError, _log.Errors.Any(e => e.StartsWith("[Inventory]  Error loading data ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// EGG keeps first place although more are gained after FANG, and FANG keeps its entry at zero,
    /// which is why the text ends in "2~0".
    /// </summary>
    [Fact]
    public void SaveWritesPairsInTheOrderOfFirstGain()
    {
        MakeInventory();
        Inventory.AddToInventory(EItem.EGG);
        Inventory.AddToInventory(EItem.FANG);
        Inventory.AddToInventory(EItem.EGG);
        Inventory.AddToInventory(EItem.EGG);
        Inventory.RemoveFromInventory(EItem.FANG, 1);
        SaveDataFacade.Save();
        Assert.Equal("0~3|2~0", SaveDataFacade.GetString("Inv", null));

        // A new component reads it back.
        MakeInventory();
        Assert.Equal("EGG=3,FANG=0", Dump());
    }

    [Fact]
    public void AnEmptyInventoryWritesNothingSoAnOlderTextStays()
    {
        MakeInventory();
        // Stored after the component has loaded, so the counts stay empty and the save has nothing
        // to write over it.
        SaveDataFacade.SetString("Inv", "5~2");
        SaveDataFacade.Save();
        Assert.Equal("5~2", SaveDataFacade.GetString("Inv", null));
    }

    /// <summary>
    /// Wanting 5 with 3 held takes all 3 and answers 2; wanting 5 with 7 held leaves 2 and answers
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0, 2)]
    [InlineData(7, 5, 2, 0)]
    [InlineData(5, 5, 0, 0)]
    public void ModifyTakesWhatItCanAndAnswersWhatIsMissing(int have, int want, int left, int missing)
    {
        MakeInventory();
        for (int i = 0; i < have; i++)
        {
            Inventory.AddToInventory(EItem.FANG);
        }
        Assert.Equal(missing, Inventory.Modify(ItemData(EItem.FANG), want));
        Assert.Equal(left, Inventory.GetNumOfItems(EItem.FANG));
    }

    [Theory]
    [InlineData(3, 5, 0)]
    [InlineData(3, 2, 1)]
    public void RemoveNeverGoesBelowZero(int have, int remove, int left)
    {
        MakeInventory();
        for (int i = 0; i < have; i++)
        {
            Inventory.AddToInventory(EItem.EGG);
        }
        Inventory.RemoveFromInventory(EItem.EGG, remove);
        Assert.Equal(left, Inventory.GetNumOfItems(EItem.EGG));
    }

    /// <summary>
    /// With no entry for HORN, Modify answers 0 rather than the 3 wanted, and creates no entry.
    /// Both calls still raise the event, hence two changes.
    /// </summary>
    [Fact]
    public void ChangesWithoutAnEntryChangeNothingButStillNotify()
    {
        MakeInventory();
        int changes = 0;
        Inventory._OnItemAmountChanged += () => changes++;
        Inventory.RemoveFromInventory(EItem.EGG, 5);
        Assert.Equal(0, Inventory.Modify(ItemData(EItem.HORN), 3));
        Assert.Equal(2, changes);
        Assert.Empty(Inventory._pItemDict);
        Assert.Equal(0, Inventory.GetNumOfItems(EItem.EGG));
    }

    [Fact]
    public void AGainNotifiesAndLogsTheItemsName()
    {
        MakeInventory();
        int changes = 0;
        Inventory._OnItemAmountChanged += () => changes++;
        Inventory.AddToInventory(EItem.EGG);
        Assert.Equal(1, changes);
        Assert.Equal(1, Inventory.GetNumOfItems(EItem.EGG));
        Assert.Contains("[Inventory]  AddToInventory: item=EGG", _log.Infos);
    }

    /// <summary>
    /// The second catalogue is ignored: HORN is listed there alone, so its lookup gives null and
    /// logs an error.
    /// </summary>
    [Fact]
    public void IconsAndNamesComeFromTheFirstInventorysCatalogue()
    {
        MakeInventory(ItemData(EItem.FUR, "fur_icon", "Fur"), ItemData(EItem.EGG, "egg_icon", "Egg"));
        MakeInventory(ItemData(EItem.HORN, "horn_icon", "Horn"));
        Assert.Equal("egg_icon", Inventory.GetItemIcon(EItem.EGG));
        Assert.Equal("Fur", Inventory.GetItemName(EItem.FUR));
        Assert.Empty(_log.Errors);

        Assert.Null(Inventory.GetItemIcon(EItem.HORN));
        Assert.Contains("[Inventory]  item missing from inventory list", _log.Errors);
    }

    /// <summary>
    /// The count is static and survives, but writing it needs a living component, so the save
    /// leaves "Inv" absent.
    /// </summary>
    [Fact]
    public void TheCountsOutliveTheComponent()
    {
        var inv = MakeInventory();
        Inventory.AddToInventory(EItem.TONGUE);
        EngineObject.DestroyImmediate(inv.SceneObject);
        Assert.Equal(1, Inventory.GetNumOfItems(EItem.TONGUE));
        SaveDataFacade.Save();
        // The destroyed component no longer saves.
        Assert.Null(SaveDataFacade.GetString("Inv", null));
    }
}
