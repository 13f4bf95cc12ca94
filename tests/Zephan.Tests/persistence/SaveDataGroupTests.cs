/*
 * Checks the record a save group keeps of its keys and their types, and how it recovers when that
 * record is damaged. The record is text of key:TYPE entries joined by semicolons, stored under
 * SDGKLK with the group's prefix, next to the values. Tests either work through a group and read
 * that text, or plant a text first and then create the group, which parses it. Later tests check
 * deletion, and what is left after a crash.
 */
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class SaveDataGroupTests : PersistenceTestBase
{
    [Fact]
    public void KeyList_IsWrittenWithEveryNewKey()
    {
        var g = SaveDataFacade.CreateSaveDataGroup("G");
        g.SetInt("a", 1);
        Assert.Equal(1, StoredSettings.GetInt("G_a", 0));
        // Storing the list puts its own key on record, but only after this text was made.
        // SDGKLK:STRING therefore appears with the next new key, ahead of b.
        Assert.Equal("a:INT", StoredSettings.GetString("G_SDGKLK", ""));
        g.SetString("b", "x");
        Assert.Equal("a:INT;SDGKLK:STRING;b:STRING", StoredSettings.GetString("G_SDGKLK", ""));

        SaveDataFacade.SetInt("a", 1);
        SaveDataFacade.SetString("b", "x");
        Assert.Equal("a:INT;SDGKLK:STRING;b:STRING", StoredSettings.GetString("SDGKLK", ""));
        // Writing the list goes to the store in memory and does not flush.
        Assert.Equal(0, StoredSettings.FlushCount);
    }

    [Fact]
    public void TypeMismatch_ReRecordsTheKeyAtTheEnd()
    {
        var g = SaveDataFacade.CreateSaveDataGroup("G");
        g.SetFloat("a", 1.5f);
        g.SetInt("b", 3);
        Assert.Equal(7, g.GetInt("a", 7)); // the store holds a float: an int read gives the default, silently
        Assert.Empty(_log.Errors);
        // Writing with another type logs the mismatch, drops the old FLOAT record and adds a new
        // one at the end. A read with the wrong type above did neither.
        g.SetInt("a", 2);
        Assert.Equal(new[] { "[SaveDataGroup(G)] EnsureKeyData: Value type mismatch for key: a(FLOAT != INT)" }, _log.Errors);
        Assert.Equal(2, g.GetInt("a", 0));
        Assert.EndsWith(";a:INT", StoredSettings.GetString("G_SDGKLK", ""));
    }

    /// <summary>
    /// A repeated key keeps its later type, with an error. An entry whose value is missing from the
    /// store goes silently, and one with an unknown type goes with an error. That leaves a and the
    /// list's own key.
    /// </summary>
    [Fact]
    public void StoredList_IsReadBackAndCleaned()
    {
        StoredSettings.SetInt("G_a", 1);
        StoredSettings.SetString("G_s", "v");
        StoredSettings.SetString("G_SDGKLK", "a:INT;a:FLOAT;gone:INT;s:WEIRD;SDGKLK:STRING");
        var g = (SaveDataGroup)SaveDataFacade.CreateSaveDataGroup("G");
        // Ordinal order puts capitals before small letters, so SDGKLK comes before a.
        Assert.Equal(new[] { "SDGKLK", "a" }, g._pKeyDataList.Select(k => k._key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(SaveDataGroup.EValueType.FLOAT, g._pKeyDataList.Single(k => k._key == "a")._valueType);
        Assert.Contains("[SaveDataGroup(G)] EnsureKeyData: Value type mismatch for key: a(INT != FLOAT)", _log.Errors);
        Assert.Contains("[SaveDataGroup(G)] DeserializeKeyList: Failed to find value type data for deserialized value type: WEIRD", _log.Errors);
        Assert.DoesNotContain("gone", StoredSettings.GetString("G_SDGKLK", ""));
        Assert.Equal("v", g.GetString("s", null)); // a value the list lost is still found in the store
    }

    /// <summary>
    /// "broken" has no type part, which spoils the parse. That costs one logged error but no
    /// values: a is still found in the store, and the next new key writes a clean list.
    /// </summary>
    [Fact]
    public void UnreadableKeyList_LeavesTheGroupUsableAndTheValuesKept()
    {
        StoredSettings.SetInt("G_a", 5);
        StoredSettings.SetString("G_SDGKLK", "a:INT;broken;b:INT");
        var g = SaveDataFacade.CreateSaveDataGroup("G");
        Assert.Single(_log.Errors);
        Assert.StartsWith("[SaveDataGroup(G)] DeserializeKeyList:", _log.Errors.Single());
        Assert.Equal(5, g.GetInt("a", 0));
        g.SetInt("c", 1);
        Assert.Equal(1, g.GetInt("c", 0));
        Assert.DoesNotContain("broken", StoredSettings.GetString("G_SDGKLK", ""));
    }

    [Fact]
    public void StoreOnlyKey_BecomesKnownAsUnknownAndDeleteAllRemovesIt()
    {
        StoredSettings.SetInt("direct", 4);
        StoredSettings.SetInt("untouched", 4);
        // Asking for a key that the store has but the record lacks adds it, with type UNKNOWN as
        // its type was never stated.
        Assert.True(SaveDataFacade.HasKey("direct"));
        Assert.Equal("direct:UNKNOWN", StoredSettings.GetString("SDGKLK", ""));
        SaveDataFacade.SetInt("direct", 5); // adopts the type without another write of the list
        Assert.Equal("direct:UNKNOWN", StoredSettings.GetString("SDGKLK", ""));
        SaveDataFacade.SetInt("other", 1);
        // Removes the keys on record, including the list itself. "untouched" was never asked for
        // through the facade, so it is not on record and stays.
        SaveDataFacade.DeleteAll();
        Assert.Equal(new[] { "untouched" }, StoredSettings.Keys);
    }

    /// <summary>
    /// A caller may still hold a group after its deletion. Reads through it then give the default,
    /// writes store nothing, and each attempt logs an error: one for the read and one for the
    /// write. Creating the name again gives a new, empty group.
    /// </summary>
    [Fact]
    public void DeletedGroup_RefusesEveryOperation()
    {
        var g = SaveDataFacade.CreateSaveDataGroup("G");
        g.SetInt("a", 1);
        Assert.Same(g, SaveDataFacade.FindSaveDataGroup("G"));
        SaveDataFacade.DeleteSaveDataGroup("G");
        Assert.False(StoredSettings.HasKey("G_a"));
        Assert.False(StoredSettings.HasKey("G_SDGKLK"));
        Assert.Null(SaveDataFacade.FindSaveDataGroup("G"));
        Assert.Equal(5, g.GetInt("a", 5));
        g.SetInt("a", 2);
        Assert.False(StoredSettings.HasKey("G_a"));
        Assert.Equal(2, _log.Errors.Count(e => e == "[SaveDataGroup(G)] Group has been deleted: G"));
        var fresh = SaveDataFacade.CreateSaveDataGroup("G");
        Assert.NotSame(g, fresh);
        Assert.False(fresh.HasKey("a"));
    }

    /// <summary>
    /// Null stands for the global group, so the same checks run with and without a key prefix.
    /// </summary>
    public static IEnumerable<object?[]> Groups() => new[] { new object?[] { null }, new object?[] { "G" } };

    [Theory]
    [MemberData(nameof(Groups))]
    public void EveryValueType_SurvivesAFlushAndARestart(string? groupId)
    {
        var when = new DateTime(2025, 7, 1, 9, 30, 15);
        // Write and Check look the group up by id each time, because a group object from before
        // the restart belongs to the old run.
        void Write()
        {
            var g = groupId == null ? null : SaveDataFacade.FindOrCreateSaveDataGroup(groupId);
            SaveDataFacade.SetBool("b", true, g);
            SaveDataFacade.SetInt("i", -7, g);
            SaveDataFacade.SetLong("l", long.MinValue, g);
            SaveDataFacade.SetULong("u", ulong.MaxValue, g);
            SaveDataFacade.SetFloat("f", 0.1f, g);
            SaveDataFacade.SetDouble("d", 1.0 / 3.0, g);
            // Holds both separators of the key list, to show that values are not mixed up with it.
            SaveDataFacade.SetString("s", "egg;fur:x", g);
            // The extra 400 milliseconds are lost in storing, so Check expects the whole second.
            SaveDataFacade.SetDateTime("t", when.AddMilliseconds(400), g);
        }
        void Check()
        {
            var g = groupId == null ? null : SaveDataFacade.FindOrCreateSaveDataGroup(groupId);
            Assert.True(SaveDataFacade.GetBool("b", false, g));
            Assert.Equal(-7, SaveDataFacade.GetInt("i", 0, g));
            Assert.Equal(long.MinValue, SaveDataFacade.GetLong("l", 0, g));
            Assert.Equal(ulong.MaxValue, SaveDataFacade.GetULong("u", 0, g));
            Assert.Equal(0.1f, SaveDataFacade.GetFloat("f", 0, g));
            Assert.Equal(1.0 / 3.0, SaveDataFacade.GetDouble("d", 0, g));
            Assert.Equal("egg;fur:x", SaveDataFacade.GetString("s", null, g));
            Assert.Equal(when, SaveDataFacade.GetDateTime("t", DateTime.MinValue, g));
        }
        Write();
        Check();
        SaveDataFacade.Save();
        CrashAndRestart(false);
        Check();
        var group = groupId == null ? null : SaveDataFacade.FindOrCreateSaveDataGroup(groupId);
        // Eight values plus the list's own key.
        Assert.Equal(9, ((SaveDataGroup)(group ?? FindGlobal()))._pKeyDataList.Count);
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The second value of "kept" came after the save, so the crash brings back 1 and not 3, and
    /// "lost" was never on disk.
    /// </summary>
    [Fact]
    public void UnflushedWrites_AreLostInACrash()
    {
        SaveDataFacade.SetInt("kept", 1);
        SaveDataFacade.Save();
        SaveDataFacade.SetInt("lost", 2);
        SaveDataFacade.SetInt("kept", 3);
        CrashAndRestart(false);
        Assert.Equal(1, SaveDataFacade.GetInt("kept", 0));
        Assert.False(SaveDataFacade.HasKey("lost"));
    }

    private static ISaveDataGroup FindGlobal()
    {
        // Called for its side effect: using the facade makes sure the global group exists before
        // it is read below. The key is not stored, so it adds no record that would upset the
        // count.
        SaveDataFacade.HasKey("x");
        return SaveDataFacade._pGlobalData!;
    }
}
