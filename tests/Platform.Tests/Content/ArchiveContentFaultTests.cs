/*
 * Writes a small content folder with a Box template and a Home scene, then packs one suspect scene
 * object at a time into an in-memory zip and loads it through SceneArchive and SceneManager. The
 * faults split in two: an unfit component type name makes LoadFromMemory return null with an error
 * text, while a value of the wrong kind gets through and is logged as a content error once the
 * scene is built. Each packed scene also holds a sound object, Good, listed after the suspect one,
 * so its presence shows that building went on. The nested Holder and Refusing classes are the
 * components that the JSON names.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Platform.Tests.Content;

/// <summary>Archive scenes that pass the archive check but hold values of the wrong kind, or records that content
/// cannot create: each is a content error at its place with that object or field skipped, and the frame that
/// builds the scene goes on. Also what the archive check itself covers.</summary>
public class ArchiveContentFaultTests : EngineTestBase
{
    private readonly string _content;

    public ArchiveContentFaultTests()
    {
        // ContentPaths.Root is static, so it must point at this test's own folder before any scene
        // or template is looked up.
        _content = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "resources"));
        ContentPaths.Root = _content;
        // The override cases depend on this shape: a Holder on the root to address by component,
        // and a child Lid to address by path.
        File.WriteAllText(Path.Combine(_content, "resources", "Box.json"), """
            { "template": { "name": "Box", "components": [ { "type": "Holder" } ], "children": [ { "name": "Lid" } ] } }
            """);
        // The object's name tells which Home was loaded when an archive offers a scene of the same
        // name.
        File.WriteAllText(Path.Combine(_content, "scenes", "Home.json"), """{ "objects": [ { "name": "FromBuild" } ] }""");
    }

    public override void Dispose()
    {
        // The root is static and would otherwise still point at this test's folder when the next
        // test starts.
        ContentPaths.Root = null!;
        base.Dispose();
    }

    /// <summary>
    /// The scene name is pasted into the JSON unescaped, so it must already be valid inside a JSON
    /// string. The entry name must stay equal to the one Archive packs.
    /// </summary>
    private static string Manifest(string scene = "Level") =>
        "{ \"format\": 1, \"name\": \"pack\", \"scenes\": [ { \"name\": \"" + scene + "\", \"entry\": \"s.json\" } ] }";

    /// <summary>
    /// The suspect object is raw JSON at index 0, which is why each expected place starts with
    /// objects[0]. Good follows at index 1 with a _count of 4.
    /// </summary>
    private static byte[] Archive(string firstObject, string scene = "Level") =>
        SceneArchiveTests.Zip(("manifest.json", Manifest(scene)),
            ("s.json", "{ \"objects\": [ " + firstObject + ", { \"name\": \"Good\", \"components\": [ { \"type\": \"Holder\", \"fields\": { \"_count\": 4 } } ] } ] }"));

    /// <summary>
    /// The columns are a label, the suspect object, the place the error must name, and whether the
    /// object survives. Only an unreadable template loses the whole object; a bad override or field
    /// costs just that part.
    /// </summary>
    [Theory]
    [InlineData("template not a text", """{ "template": 5 }""", "objects[0]", false)]
    [InlineData("override not an object", """{ "template": "Box", "overrides": [ 5 ] }""", "objects[0].overrides[0]", true)]
    [InlineData("path not a text", """{ "template": "Box", "overrides": [ { "path": 5, "active": false } ] }""", "objects[0].overrides[0]", true)]
    [InlineData("active not a flag", """{ "template": "Box", "overrides": [ { "path": "Lid", "active": "yes" } ] }""", "objects[0].overrides[0]", true)]
    [InlineData("name not a text", """{ "template": "Box", "overrides": [ { "name": [ 1 ] } ] }""", "objects[0].overrides[0]", true)]
    [InlineData("record without a parameterless constructor", """{ "name": "Bad", "components": [ { "type": "Holder", "fields": { "_pinned": [ {} ], "_count": 2 } } ] }""", "objects[0].components[0].fields._pinned", true)]
    [InlineData("record field of the wrong kind", """{ "name": "Bad", "components": [ { "type": "Holder", "fields": { "_entries": [ { "_weight": "heavy" } ] } } ] }""", "objects[0].components[0].fields._entries", true)]
    public void A_scene_that_passes_the_check_but_reads_wrongly_loads_over_frames_with_a_content_error(string fault, string firstObject, string place, bool objectKept)
    {
        // Passing here is part of the case: the fault must get past the archive check and appear
        // only while the scene is built.
        Assert.NotNull(SceneArchive.LoadFromMemory(Archive(firstObject), out var error));
        Assert.Null(error);
        var op = SceneManager.LoadSceneAsync("Level")!;
        // The cap of 20 frames turns a load that never finishes into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            Frame();
        }

        Assert.True(op.IsDone, fault);
        // Holder starts with a _count of 0, so 4 shows that Good's fields were applied too, after
        // the fault before it.
        Assert.Equal(4, SceneObject.Find("Good")!.GetComponent<Holder>()!._count);
        Assert.Contains(_log.Errors, e => e.StartsWith("Content error in scene Level at " + place + ":", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Kind == ELogType.Exception);
        // Two roots mean the suspect object and Good; one means Good alone. Lid is a child and
        // does not count.
        Assert.Equal(objectKept, SceneManager.GetActiveScene().RootCount == 2);
        if (fault == "active not a flag")
        {
            // The text "yes" must not be taken for a flag, so Lid stays active.
            Assert.True(SceneObject.Find("Lid")!.ActiveSelf);
        }
        if (fault == "record without a parameterless constructor")
        {
            // Only the field that cannot be read is skipped.
            var bad = SceneObject.Find("Bad")!.GetComponent<Holder>()!;
            // In the JSON _count comes after _pinned, so a value of 2 shows that reading went on
            // past the bad field, while _pinned keeps its empty initial list.
            Assert.Empty(bad._pinned);
            Assert.Equal(2, bad._count);
        }
    }

    [Fact]
    public void A_component_whose_creation_throws_is_skipped_and_its_object_kept()
    {
        // Refusing is a known component type, so the archive passes; its constructor throws only
        // when the scene is built. The Holder after it shows that the remaining components are
        // still added.
        Assert.NotNull(SceneArchive.LoadFromMemory(Archive("""{ "name": "Bad", "components": [ { "type": "Refusing" }, { "type": "Holder" } ] }"""), out _));
        Assert.NotNull(SceneManager.LoadScene("Level"));
        var bad = SceneObject.Find("Bad")!;
        Assert.NotNull(bad.GetComponent<Holder>());
        Assert.Null(bad.GetComponent<Refusing>());
        Assert.Contains(_log.Errors, e => e.StartsWith("Content error in scene Level at objects[0].components[0]: Refusing could not be created", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case puts an unfit name at a different depth: in a reference inside a list of records,
    /// in a plain reference, in an override or in a child. System.IO.File does exist but is no
    /// component, and 5 is not even a text; both give the same error.
    /// </summary>
    [Theory]
    [InlineData("reference's component", """{ "name": "A", "components": [ { "type": "Holder", "fields": { "_entries": [ { "_other": { "ref": "Good", "component": "NoSuchKind" } } ] } } ] }""")]
    [InlineData("reference's component of a non-component", """{ "name": "A", "components": [ { "type": "Holder", "fields": { "_other": { "ref": "Good", "component": "System.IO.File" } } } ] }""")]
    [InlineData("override's component", """{ "template": "Box", "overrides": [ { "component": "NoSuchKind", "fields": { } } ] }""")]
    [InlineData("override's component not a text", """{ "template": "Box", "overrides": [ { "component": 5, "fields": { } } ] }""")]
    [InlineData("reference's component in an override", """{ "template": "Box", "overrides": [ { "component": "Holder", "fields": { "_other": { "ref": "Good", "component": "NoSuchKind" } } } ] }""")]
    [InlineData("component in a child", """{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchKind" } ] } ] }""")]
    public void Every_type_name_of_an_archive_is_checked_before_it_loads(string where, string firstObject)
    {
        Assert.Null(SceneArchive.LoadFromMemory(Archive(firstObject), out var error));
        Assert.Contains("names the unknown component type", error);
        // A refused archive must leave nothing behind: it is not listed, and its scene name cannot
        // be loaded.
        Assert.Empty(SceneArchive.AllLoaded);
        Assert.False(SceneManager.CanLoad("Level"), where);
    }

    [Fact]
    public void An_archive_that_names_only_known_types_everywhere_passes()
    {
        // This is the counterpart to the refused cases, with an engine type and a test type as
        // names. The reference points forward from Box to Good, so it can only be resolved once
        // both objects exist.
        string ok = """{ "template": "Box", "overrides": [ { "component": "Transform", "fields": { } }, { "component": "Holder", "fields": { "_other": { "ref": "Good", "component": "Holder" } } } ] }""";
        Assert.NotNull(SceneArchive.LoadFromMemory(Archive(ok), out var error));
        Assert.Null(error);
        Assert.NotNull(SceneManager.LoadScene("Level"));
        Assert.True(SceneObject.Find("Box")!.GetComponent<Holder>()!._other == SceneObject.Find("Good")!.GetComponent<Holder>());
    }

    [Fact]
    public void Names_not_found_are_looked_up_again_only_after_an_assembly_loads()
    {
        // The first miss may cause a scan itself, so the count is read after it. The 499 names
        // that follow are all different, so remembering single missed names would not be enough to
        // keep the count still.
        Assert.Null(TypeRegistry.Find("NoSuchKind0"));
        int scans = TypeRegistry.ScanCount;
        for (int i = 1; i < 500; i++)
        {
            Assert.Null(TypeRegistry.Find("NoSuchKind" + i));
        }
        Assert.Equal(scans, TypeRegistry.ScanCount);

        // The new assembly makes earlier misses doubtful, so the next lookup scans exactly once
        // more. The unique name keeps repeated runs in one process apart.
        AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LoadedLater" + Guid.NewGuid().ToString("N")), AssemblyBuilderAccess.Run);
        Assert.Null(TypeRegistry.Find("NoSuchKind1"));
        Assert.Equal(scans + 1, TypeRegistry.ScanCount);
        Assert.Equal(typeof(Holder), TypeRegistry.Find(nameof(Holder)));
    }

    [Fact]
    public void An_archive_scene_named_like_a_build_scene_is_refused_and_the_build_scene_loads()
    {
        // The content itself is sound; only the clash with Home.json in the scenes folder gets it
        // refused.
        Assert.Null(SceneArchive.LoadFromMemory(Archive("""{ "name": "FromArchive" }""", "Home"), out var error));
        Assert.Contains("\"Home\" has the name of a build scene", error);
        Assert.NotNull(SceneManager.LoadScene("Home"));
        Assert.NotNull(SceneObject.Find("FromBuild"));
        Assert.Null(SceneObject.Find("FromArchive"));
    }

    /// <summary>
    /// The fields cover the kinds of value the cases feed in: a number, two lists of records and a
    /// reference to another component.
    /// </summary>
    public class Holder : Component
    {
        [SerializeField] internal int _count = 0;
        [SerializeField] internal List<Pinned> _pinned = new();
        [SerializeField] internal List<Entry> _entries = new();
        [SerializeField] internal Holder? _other = null;
    }

    public class Refusing : Component
    {
        public Refusing() => throw new InvalidOperationException("not from content");
    }

    /// <summary>
    /// Its only constructor needs an argument, so the empty record in "_pinned": [ {} ] cannot be
    /// created from content.
    /// </summary>
    public class Pinned
    {
        public Pinned(int at) => _at = at;

        public int _at;
    }

    /// <summary>
    /// This record has an implicit parameterless constructor, so it can be created; the faults lie
    /// in its values, such as "heavy" for the number _weight.
    /// </summary>
    public class Entry
    {
        public float _weight;
        public Holder? _other;
    }
}
