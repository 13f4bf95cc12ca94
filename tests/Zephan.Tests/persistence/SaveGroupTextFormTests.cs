/*
 * Exercises the text form of a save data group, one key|TYPE|value entry per line. Values set
 * through a group are exported and imported into another group or checked line by line, while
 * malformed entries, type clashes and keys of unknown type are checked through the messages in the
 * log. The groups come from the static facade and store under their id plus an underscore, so the
 * tests can also plant or inspect raw settings.
 */
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Persistence;

public class SaveGroupTextFormTests : PersistenceTestBase
{
    private static SaveDataGroup Group(string id) => (SaveDataGroup)SaveDataFacade.FindOrCreateSaveDataGroup(id);

    [Fact]
    public void EveryType_RoundTripsThroughText()
    {
        var g = Group("A");
        g.SetInt("i", 12);
        g.SetFloat("f", 0.1f);
        // The value contains the separator itself, so it survives only when the import splits off
        // the key and type and keeps the rest whole.
        g.SetString("s", "p|q");
        g.SetBool("b", true);
        g.SetLong("l", -9);
        g.SetULong("u", ulong.MaxValue);
        g.SetDouble("d", 0.1 + 0.2);
        // The text form keeps whole seconds: the 900 milliseconds are gone from the value expected
        // after the import.
        g.SetDateTime("t", new DateTime(2024, 2, 29, 23, 59, 58, 900));
        string text = g.ExportText();
        Assert.Contains("u|ULONG|18446744073709551615\n", text);
        Assert.Contains("b|BOOL|True\n", text);
        Assert.StartsWith("i|INT|12\n", text);

        var copy = Group("B");
        copy.ImportText(text);
        Assert.Empty(_log.Errors);
        Assert.Equal(12, copy.GetInt("i", 0));
        Assert.Equal(0.1f, copy.GetFloat("f", 0));
        Assert.Equal("p|q", copy.GetString("s", null));
        Assert.True(copy.GetBool("b", false));
        Assert.Equal(-9, copy.GetLong("l", 0));
        Assert.Equal(ulong.MaxValue, copy.GetULong("u", 0));
        Assert.Equal(0.1 + 0.2, copy.GetDouble("d", 0));
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 58), copy.GetDateTime("t", DateTime.MinValue));
        Assert.Equal(g._pKeyDataList.Select(k => k._key).Where(k => k != "SDGKLK"), copy._pKeyDataList.Select(k => k._key).Where(k => k != "SDGKLK"));
    }

    [Theory]
    [InlineData("a|INT|x", "[SaveDataGroup(G)] SetValue: Failed to parse value as int: x")]
    [InlineData("|INT|1", "[SaveDataGroup] DeserializeEntry: Failed to find key string in entry: |INT|1")]
    [InlineData("a|INT", "[SaveDataGroup] DeserializeEntry: Failed to find value type string in entry: a|INT")]
    [InlineData("a||1", "[SaveDataGroup] DeserializeEntry: Failed to find value type string in entry: a||1")]
    [InlineData("f|FLAG|1", "[SaveDataGroup] DeserializeEntry: Failed to find value type: 'FLAG' for entry 'f|FLAG|1'")]
    [InlineData("a:b|INT|1", "[SaveDataGroup(G)] DeserializeEntry: Invalid save data key refused: a:b")]
    [InlineData("a;b|INT|1", "[SaveDataGroup(G)] DeserializeEntry: Invalid save data key refused: a;b")]
    public void BadEntries_AreRefusedAndTheRestImported(string entry, string firstError)
    {
        var g = Group("G");
        // The bad entry comes first, so reading ok as 3 shows that the import goes on after a
        // failure.
        g.ImportText(entry + "\r\nok|INT|3");
        var errors = _log.Errors.ToList();
        Assert.Equal(firstError, errors[0]);
        Assert.Equal("[SaveDataGroup(G)] Deserialize: Failed to deserialize entry: " + entry, errors[^1]);
        Assert.Equal(3, g.GetInt("ok", 0));
        Assert.Equal(new[] { "G_SDGKLK", "G_ok" }, StoredSettings.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void Import_ReRecordsAKeyOfAnotherType()
    {
        var g = Group("G");
        g.SetString("a", "x");
        g.ImportText("a|INT|12");
        // The mismatch is logged as an error, yet the import still replaces the string with the
        // int 12.
        Assert.Equal("[SaveDataGroup(G)] EnsureKeyData: Value type mismatch for key: a(STRING != INT)", _log.Errors.Single());
        Assert.Equal(12, g.GetInt("a", 0));
    }

    [Fact]
    public void Export_LeavesOutUnknownKeys()
    {
        StoredSettings.SetInt("G_raw", 1);
        var g = Group("G");
        // HasKey makes the group take up raw, which was stored without going through the group and
        // so has no known type. Asking before SetInt puts it at index 0, the number in the last
        // message.
        Assert.True(g.HasKey("raw"));
        g.SetInt("n", 2);
        string text = g.ExportText();
        Assert.DoesNotContain("raw", text.Split('\n').Where(l => !l.StartsWith("SDGKLK")));
        Assert.Contains("[SaveDataGroup(G)] GetValue: Unexpected value type: UNKNOWN", _log.Errors);
        Assert.Contains("[SaveDataGroup(G)] SerializeEntry: Failed to get value string for key: raw", _log.Infos);
        Assert.Contains("[SaveDataGroup(G)] Serialize: Failed to serialize entry: 0: raw", _log.Errors);
    }
}
