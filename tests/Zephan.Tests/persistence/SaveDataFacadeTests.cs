/*
 * Checks the static front of the save data: saving and loading, named groups, and the exchange of
 * the back-end that holds the values. Calls without a group go to the global group, and a named
 * group puts its id and an underscore before its keys. Save first lets the listeners write their
 * values and then saves the groups. The tests look underneath, at StoredSettings or at a back-end
 * held in memory, to see what was really stored.
 */
using Platform;
using TolvarEngine;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class SaveDataFacadeTests : PersistenceTestBase
{
    [Fact]
    public void Save_RaisesListenersInOrderThenFlushesOncePerGroup()
    {
        var order = new List<string>();
        Action a = () => order.Add("a");
        SaveDataFacade._pOnSave += a;
        // Notes the flush count while the listeners run; 0 in the first save shows that flushing
        // waits until they are done.
        SaveDataFacade._pOnSave += () => order.Add("b:" + StoredSettings.FlushCount);
        SaveDataFacade._pOnSave += a;
        SaveDataFacade.CreateSaveDataGroup("G1");
        SaveDataFacade.CreateSaveDataGroup("G2");
        SaveDataFacade.Save();
        Assert.Equal(new[] { "a", "b:0", "a" }, order);
        // One flush each for the global group, G1 and G2.
        Assert.Equal(3, StoredSettings.FlushCount);

        // Removing a delegate takes away its last occurrence, so the a before b stays and the one
        // after it goes.
        SaveDataFacade._pOnSave -= a;
        order.Clear();
        SaveDataFacade.Save();
        Assert.Equal(new[] { "a", "b:3" }, order);
    }

    /// <summary>
    /// The failure is logged and the next listeners still run. The value set after it survives the
    /// crash, so the flush took place as well.
    /// </summary>
    [Fact]
    public void Save_AThrowingListenerDoesNotStopTheOthersOrTheFlush()
    {
        bool later = false;
        SaveDataFacade._pOnSave += () => throw new InvalidOperationException("boom");
        SaveDataFacade._pOnSave += () => SaveDataFacade.SetInt("later", 1);
        SaveDataFacade._pOnSave += () => later = true;
        SaveDataFacade.Save();
        Assert.True(later);
        Assert.Single(_log.Errors);
        CrashAndRestart(false);
        Assert.Equal(1, SaveDataFacade.GetInt("later", 0));
    }

    /// <summary>
    /// Loading raises the event once and writes nothing to disk.
    /// </summary>
    [Fact]
    public void Load_RaisesLoaded()
    {
        int loaded = 0;
        SaveDataFacade._pOnLoaded += () => loaded++;
        SaveDataFacade.Load();
        Assert.Equal(1, loaded);
        Assert.Equal(0, StoredSettings.FlushCount);
    }

    [Fact]
    public void NamedGroups_AreSeparateFromTheGlobalGroup()
    {
        // The name "global" does not lead to the facade's own global group, so nothing is found
        // until a group of that name is created.
        Assert.Null(SaveDataFacade.FindSaveDataGroup("global"));
        var g = SaveDataFacade.CreateSaveDataGroup("global");
        g.SetInt("a", 1);
        Assert.True(StoredSettings.HasKey("global_a"));
        Assert.False(SaveDataFacade.HasKey("a"));

        // Creating a group that exists logs an error and gives back the existing one; the back-end
        // passed in is ignored.
        var again = SaveDataFacade.CreateSaveDataGroup("global", new SaveDataBackend_Prefs());
        Assert.Same(g, again);
        Assert.Equal(new[] { "[SaveDataFacade] CreateSaveDataGroup: Group already exists:global" }, _log.Errors);

        var other = new SaveDataBackend_Prefs();
        // Same rule when the back-end differs from the group's own: the caller gets the group
        // unchanged, with an error. The null checked below means it still uses the default
        // back-end.
        Assert.Same(g, SaveDataFacade.FindOrCreateSaveDataGroup("global", other));
        Assert.Contains("[SaveDataFacade] FindOrCreateSaveDataGroup: Found group with wrong back-end", _log.Errors);
        Assert.Null(((SaveDataGroup)g)._pNonDefaultBackend);

        _log.Clear();
        SaveDataFacade.DeleteSaveDataGroup("nothing");
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Keeps values as objects in a public dictionary that tests can fill and inspect, and counts
    /// saves. It defines no date methods, so those come from the interface.
    /// </summary>
    private sealed class MemoryBackend : ISaveDataBackend
    {
        public readonly Dictionary<string, object> Values = new();
        public int Saves;

        public string _pSaveDataBackendId => "Memory";
        public bool HasKey(string key) => Values.ContainsKey(key);
        public bool GetBool(string key, bool d) => Values.TryGetValue(key, out var v) ? (bool)v : d;
        /// <summary>
        /// A value of another type gives the default here, whereas the bool, long, ulong, float and
        /// double readers would throw on the cast.
        /// </summary>
        public int GetInt(string key, int d) => Values.TryGetValue(key, out var v) && v is int i ? i : d;
        public long GetLong(string key, long d) => Values.TryGetValue(key, out var v) ? (long)v : d;
        public ulong GetULong(string key, ulong d) => Values.TryGetValue(key, out var v) ? (ulong)v : d;
        public float GetFloat(string key, float d) => Values.TryGetValue(key, out var v) ? (float)v : d;
        public double GetDouble(string key, double d) => Values.TryGetValue(key, out var v) ? (double)v : d;
        public string? GetString(string key, string? d) => Values.TryGetValue(key, out var v) ? v as string : d;
        public void SetBool(string key, bool value) => Values[key] = value;
        public void SetInt(string key, int value) => Values[key] = value;
        public void SetLong(string key, long value) => Values[key] = value;
        public void SetULong(string key, ulong value) => Values[key] = value;
        public void SetFloat(string key, float value) => Values[key] = value;
        public void SetDouble(string key, double value) => Values[key] = value;
        public void SetString(string key, string value) => Values[key] = value;
        public void DeleteKey(string key) => Values.Remove(key);
        public void Load() { }
        public void Save() => Saves++;
    }

    [Fact]
    public void SetBackend_RebuildsTheGlobalRecordsFromTheNewBackend()
    {
        SaveDataFacade.SetInt("prefs", 1);
        var memory = new MemoryBackend();
        memory.Values["m"] = 4;
        // The group learns its keys from this list of name:type entries, so m needs an entry here
        // to be on record after the switch.
        memory.Values["SDGKLK"] = "m:INT";
        SaveDataFacade.SetBackend(memory);
        Assert.Equal(4, SaveDataFacade.GetInt("m", 0));
        // The value stays in the old store, but the global group no longer looks there.
        Assert.False(SaveDataFacade.HasKey("prefs"));
        SaveDataFacade.SetBackend(memory); // the same backend: nothing happens
        SaveDataFacade.Save();
        // One save reached the new back-end and none the settings store.
        Assert.Equal(1, memory.Saves);
        Assert.Equal(0, StoredSettings.FlushCount);
        var g = SaveDataFacade.CreateSaveDataGroup("own", memory);
        g.SetInt("x", 2);
        Assert.Equal(2, memory.Values["own_x"]);
    }

    [Fact]
    public void PrefsBackend_StoresBoolsAsIntsAndNumbersAsText()
    {
        ISaveDataBackend b = new SaveDataBackend_Prefs();
        b.SetBool("b", true);
        b.SetDouble("d", 2.5);
        b.SetLong("l", -3);
        Assert.Equal(1, StoredSettings.GetInt("b", 0));
        Assert.Equal("2.5", StoredSettings.GetString("d", ""));
        Assert.Equal("-3", StoredSettings.GetString("l", ""));
        StoredSettings.SetString("l", "x");
        Assert.Equal(9, b.GetLong("l", 9));
        Assert.Equal("Prefs", b._pSaveDataBackendId);
        // The cast is needed because GetDateTime is implemented in the interface itself and can be
        // reached only through it.
        Assert.Equal(new DateTime(2000, 1, 2), ((ISaveDataBackend)new SaveDataBackend_Prefs()).GetDateTime("none", new DateTime(2000, 1, 2)));
    }
}
