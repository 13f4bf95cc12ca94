/*
 * Plants a line break followed by a fake log prefix in manifest names, entry names, type names,
 * field names and a resource name, then checks the text that comes out. Archive faults are read
 * from the error that LoadFromMemory returns, while scene and resource faults are read from the
 * captured log. In both, the break must appear as visible backslash sequences and not as real
 * control characters.
 */
namespace Platform.Tests.Content;

/// <summary>Names and texts read from archives and content reach error texts and log lines escaped: a line break
/// in them can never start a forged line of its own.</summary>
public class ContentLogLineTests : EngineTestBase
{
    private const string FORGED = "\r\n[Error] forged";
    /// <summary>
    /// Inside JSON the break has to be written as an escape, which the parser turns into the real
    /// characters of FORGED. The same spelling is what the escaped output must show.
    /// </summary>
    private const string FORGED_JSON = "\\r\\n[Error] forged";

    private static string Manifest(string name, params (string Scene, string Entry)[] scenes) =>
        "{ \"format\": 1, \"name\": \"" + name + "\", \"scenes\": [ " +
        string.Join(", ", scenes.Select(s => "{ \"name\": \"" + s.Scene + "\", \"entry\": \"" + s.Entry + "\" }")) + " ] }";

    private static string Scene(string type = "Camera") => "{ \"objects\": [ { \"name\": \"X\", \"components\": [ { \"type\": \"" + type + "\" } ] } ] }";

    [Theory]
    [InlineData("scene listed twice")]
    [InlineData("missing entry")]
    [InlineData("unknown component type")]
    [InlineData("scene of a loaded archive")]
    public void Archive_error_texts_hold_outside_names_escaped(string fault)
    {
        // The first archive must already be loaded under the forged name, so that the second one
        // clashes over Level and its error quotes that name.
        if (fault == "scene of a loaded archive")
        {
            Assert.NotNull(SceneArchive.LoadFromMemory(SceneArchiveTests.Zip(("manifest.json", Manifest("first" + FORGED_JSON, ("Level", "s.json"))), ("s.json", Scene())), out _));
        }
        byte[] data = fault switch
        {
            "scene listed twice" => SceneArchiveTests.Zip(("manifest.json", Manifest("p", ("L" + FORGED_JSON, "s.json"), ("L" + FORGED_JSON, "s.json"))), ("s.json", Scene())),
            "missing entry" => SceneArchiveTests.Zip(("manifest.json", Manifest("p", ("Level", "s" + FORGED_JSON)))),
            "unknown component type" => SceneArchiveTests.Zip(("manifest.json", Manifest("p", ("Level", "s.json"))), ("s.json", Scene("Camera" + FORGED_JSON))),
            _ => SceneArchiveTests.Zip(("manifest.json", Manifest("second", ("Level", "s.json"))), ("s.json", Scene())),
        };
        Assert.Null(SceneArchive.LoadFromMemory(data, out var error));
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\r', error);
        Assert.Contains("\\r\\n[Error] forged", error);
    }

    [Fact]
    public void Content_errors_and_resource_names_are_logged_on_one_line()
    {
        SceneManager.DSceneSource source = n => n == "Yard"
            ? "{ \"objects\": [ { \"name\": \"Y\", \"components\": [ { \"type\": \"Camera\", \"fields\": { \"_x" + FORGED_JSON + "\": 1 } } ] } ] }"
            : null;
        SceneManager.AddSceneSource(source);
        try
        {
            SceneManager.LoadScene("Yard");
        }
        finally
        {
            // Scene sources are registered statically, so this one is removed even if the load
            // throws.
            SceneManager.RemoveSceneSource(source);
        }
        // No JSON parser stands in between here, so the name carries the real control characters.
        Resources.Load<TextResource>("../" + FORGED);

        var lines = _log.Errors.Where(e => e.Contains("forged")).ToList();
        // Exactly two entries are expected, in the order of the calls: the scene's field error,
        // then the resource name.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.True(!l.Contains('\n') && !l.Contains('\r') && l.Contains("\\r\\n[Error] forged"), l));
        Assert.StartsWith("Content error in scene Yard at objects[0].components[0].fields._x\\r\\n", lines[0]);
        Assert.StartsWith("Invalid resource name: ../\\r\\n", lines[1]);
    }
}
