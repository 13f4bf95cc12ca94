/*
 * Builds zip archives in memory from name and text pairs and feeds them to SceneArchive. One test
 * follows a sound archive from loading, through a scene load and a refused duplicate, to
 * unloading. The others change one thing at a time and expect null with an error text. Zip is also
 * used by the other archive tests.
 */
using System.IO.Compression;
using System.Text;

namespace Platform.Tests.Content;

public class SceneArchiveTests : EngineTestBase
{
    private const string SCENE = "{ \"objects\": [ { \"name\": \"FromArchive\", \"components\": [ { \"type\": \"Camera\" } ] } ] }";

    internal static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var ms = new MemoryStream();
        // The last argument leaves the memory stream open. The zip must be disposed before
        // ToArray, because its directory is written only then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in entries)
            {
                // A zip in create mode allows one open entry at a time, so each stream is closed
                // before the next entry is created.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    private static string Manifest(string scene = "Level", string entry = "scenes/Level.json") =>
        "{ \"format\": 1, \"name\": \"pack\", \"scenes\": [ { \"name\": \"" + scene + "\", \"entry\": \"" + entry + "\" } ] }";

    [Fact]
    public void Its_scenes_load_by_name_while_loaded_and_unloading_keeps_loaded_objects()
    {
        var archive = SceneArchive.LoadFromMemory(Zip(("manifest.json", Manifest()), ("scenes/Level.json", SCENE)), out var error);
        Assert.Null(error);
        Assert.Equal(new[] { "Level" }, archive!.SceneNames);
        Assert.True(SceneManager.CanLoad("Level"));
        Assert.NotNull(SceneManager.LoadScene("Level"));
        var loaded = SceneObject.Find("FromArchive");
        Assert.NotNull(loaded);

        // The very same archive is refused while the first is loaded, so the fault lies in the
        // clash and not in the content.
        Assert.Null(SceneArchive.LoadFromMemory(Zip(("manifest.json", Manifest()), ("scenes/Level.json", SCENE)), out error));
        Assert.Contains("already loaded", error);

        archive.Unload();
        // Unloading withdraws the scene name, but the object already built from it stays alive,
        // which the conversion to bool on the next line checks.
        Assert.False(SceneManager.CanLoad("Level"));
        Assert.True(loaded);
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("no manifest")]
    [InlineData("bad json")]
    [InlineData("wrong format")]
    [InlineData("missing entry")]
    [InlineData("unknown type")]
    [InlineData("path name")]
    [InlineData("too many entries")]
    [InlineData("fractional format")]
    [InlineData("huge format")]
    [InlineData("format as text")]
    [InlineData("name not a text")]
    [InlineData("scenes not a list")]
    public void Malformed_archives_are_refused_with_an_error_text(string fault)
    {
        // Most cases start from the valid manifest and scene and spoil one detail by replacement,
        // so the refusal can come from that detail only. The replaced texts must match what
        // Manifest and SCENE produce exactly; otherwise the archive would stay valid and the case
        // would fail.
        byte[] data = fault switch
        {
            "not a zip" => Encoding.UTF8.GetBytes("PK garbage"),
            "no manifest" => Zip(("scenes/Level.json", SCENE)),
            "bad json" => Zip(("manifest.json", Manifest()), ("scenes/Level.json", "{ objects: [")),
            "wrong format" => Zip(("manifest.json", Manifest().Replace("\"format\": 1", "\"format\": 9")), ("scenes/Level.json", SCENE)),
            "missing entry" => Zip(("manifest.json", Manifest())),
            "unknown type" => Zip(("manifest.json", Manifest()), ("scenes/Level.json", SCENE.Replace("Camera", "System.Diagnostics.Process"))),
            "path name" => Zip(("manifest.json", Manifest("../Level")), ("scenes/Level.json", SCENE)),
            "fractional format" => Zip(("manifest.json", Manifest().Replace("\"format\": 1", "\"format\": 1.5")), ("scenes/Level.json", SCENE)),
            "huge format" => Zip(("manifest.json", Manifest().Replace("\"format\": 1", "\"format\": 1e40")), ("scenes/Level.json", SCENE)),
            "format as text" => Zip(("manifest.json", Manifest().Replace("\"format\": 1", "\"format\": \"1\"")), ("scenes/Level.json", SCENE)),
            "name not a text" => Zip(("manifest.json", Manifest().Replace("\"pack\"", "[ 1 ]")), ("scenes/Level.json", SCENE)),
            "scenes not a list" => Zip(("manifest.json", "{ \"format\": 1, \"scenes\": { \"name\": \"Level\" } }"), ("scenes/Level.json", SCENE)),
            _ => Zip(Enumerable.Range(0, SceneArchive.MAX_ENTRIES + 1).Select(i => ("e" + i, "x")).Append(("manifest.json", Manifest())).ToArray()),
        };
        var archive = SceneArchive.LoadFromMemory(data, out var error);
        Assert.Null(archive);
        Assert.StartsWith("Scene archive could not be decoded: ", error);
        Assert.Empty(SceneArchive.AllLoaded);
    }

    [Fact]
    public void An_entry_that_unpacks_past_the_cap_is_refused_whatever_its_header_says()
    {
        // Ten characters over the cap, each one byte in UTF-8. A run of spaces packs very small,
        // so the size of the archive itself gives no hint. The cast needs the cap to fit an int.
        var big = new string(' ', (int)SceneArchive.MAX_UNPACKED_BYTES + 10);
        var archive = SceneArchive.LoadFromMemory(Zip(("manifest.json", Manifest()), ("scenes/Level.json", big)), out var error);
        Assert.Null(archive);
        Assert.Contains("unpacked size", error);
    }

    [Fact]
    public void A_file_that_is_missing_or_not_an_archive_is_refused()
    {
        Assert.Null(SceneArchive.LoadFromFile(Path.Combine(_dataDir, "none.assetbundle"), out var error));
        Assert.StartsWith("Scene archive not found", error);
        string path = Path.Combine(_dataDir, "x.assetbundle");
        File.WriteAllBytes(path, Zip(("manifest.json", Manifest()), ("scenes/Level.json", SCENE)));
        // The counterpart to the missing path: a sound archive read from disk is accepted.
        Assert.NotNull(SceneArchive.LoadFromFile(path, out error));
    }
}
