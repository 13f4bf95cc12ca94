/*
 * Checks how JSON content becomes live objects: scenes with references between objects, templates
 * with overrides, data assets, and what is logged when content is wrong. The constructor writes a
 * crate template, a settings asset and a scene into a fresh content tree and points the static
 * ContentPaths.Root at it, which Dispose clears again. The tests load by file name without
 * extension and read the outcome off Linked, so the type and field names in the JSON must match
 * Linked and TestAsset.
 */
using System.Numerics;

namespace Platform.Tests.Core;

public class ContentTests : EngineTestBase
{
    private readonly string _content;

    public ContentTests()
    {
        _content = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "resources"));
        ContentPaths.Root = _content;
        File.WriteAllText(Path.Combine(_content, "resources", "Crate.json"), """
            { "template": { "name": "Crate", "components": [ { "type": "Linked", "fields": { "_amount": 3, "_self": { "ref": "" }, "_lid": { "ref": "Lid" } } } ],
              "children": [ { "name": "Lid", "position": [0, 1, 0] } ] } }
            """);
        File.WriteAllText(Path.Combine(_content, "resources", "Settings.json"), """
            { "asset": "TestAsset", "fields": { "_speed": 2.5, "_names": ["a", "b"], "_tint": "#FF000080", "_mode": "Fast" } }
            """);
        // Four root objects, each carrying one Linked. Crate1 overrides the template's _amount of
        // 3 with 9, and Broken holds three mistakes on purpose: an unknown component type, an
        // unknown field and text for an int.
        File.WriteAllText(Path.Combine(_content, "scenes", "Yard.json"), """
            { "objects": [
              { "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0],
                "components": [ { "type": "Linked", "fields": { "_amount": 1, "_other": { "ref": "B", "component": "Linked" }, "_settings": { "asset": "Settings" } } } ] },
              { "name": "B", "components": [ { "type": "Linked", "fields": { "_amount": 2 } } ] },
              { "template": "Crate", "name": "Crate1", "overrides": [ { "component": "Linked", "fields": { "_amount": 9, "_other": { "ref": "A" } } }, { "path": "Lid", "active": false } ] },
              { "name": "Broken", "components": [ { "type": "NoSuchType" }, { "type": "Linked", "fields": { "_missing": 1, "_amount": "x" } } ] }
            ] }
            """);
    }

    public override void Dispose()
    {
        ContentPaths.Root = null!;
        base.Dispose();
    }

    [Fact]
    public void SceneLoadsWithReferencesTemplateOverridesAndAssets()
    {
        // The list is static and the clone test adds to it too; a count left over from there would
        // fail the check for 4 below.
        Linked.s_foundInAwake.Clear();
        var scene = SceneManager.LoadScene("Yard");
        Assert.NotNull(scene);
        var a = SceneObject.Find("A")!.GetComponent<Linked>()!;
        var b = SceneObject.Find("B")!.GetComponent<Linked>()!;
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.True(Vector3.Distance(MathX.Right, a.Transform.Forward) < 1e-5f);
        Assert.True(a._other == b);
        Assert.Equal(2.5f, a._settings!._speed);
        Assert.Equal(new[] { "a", "b" }, a._settings._names);
        // The last two hex digits are alpha: 80 is 128 / 255 = 0.502, equal to 0.5 at two
        // decimals.
        Assert.Equal(0.5f, a._settings._tint.A, 2);
        Assert.Equal(TestAsset.EMode.Fast, a._settings._mode);

        var crate = SceneObject.Find("Crate1")!.GetComponent<Linked>()!;
        Assert.Equal(9, crate._amount);
        // An override can point at another object of the scene, while the template's own
        // references, checked next, resolve within this crate.
        Assert.True(crate._other == a);
        Assert.True(crate._self == crate.SceneObject);
        Assert.True(crate._lid!.SceneObject.Transform.Parent == crate.Transform);
        Assert.False(crate._lid.SceneObject.ActiveSelf);

        // Every object of the scene existed before the first creation hook ran.
        Assert.All(Linked.s_foundInAwake, n => Assert.Equal(4, n));
        // A mistake costs only the part it is in: the scene is still returned, and Broken's Linked
        // still counts among the 4.
        Assert.Contains(_log.Errors, e => e.Contains("NoSuchType") && e.Contains("Yard"));
        Assert.Contains(_log.Errors, e => e.Contains("_missing"));
        Assert.Contains(_log.Errors, e => e.Contains("_amount"));
    }

    [Fact]
    public void TemplateCloneKeepsInternalReferencesInsideTheClone()
    {
        var template = Resources.LoadTemplate("Crate")!;
        var clone = EngineObject.Instantiate(template);
        var linked = clone.GetComponent<Linked>()!;
        Assert.True(linked._self == clone);
        Assert.True(linked._lid!.SceneObject.Transform.Parent == clone.Transform);
        Assert.True(linked._hookRan);
        // A template stays dormant: its Awake has not run, while the clone's ran inside
        // Instantiate, before any frame.
        Assert.False(template.GetComponent<Linked>()!._hookRan);
    }

    [Fact]
    public void MalformedSceneIsAnErrorNotACrash()
    {
        File.WriteAllText(Path.Combine(_content, "scenes", "Bad.json"), "{ \"objects\": [ { \"name\": ");
        Assert.Null(SceneManager.LoadScene("Bad"));
        Assert.Contains(_log.Errors, e => e.Contains("Bad"));
        Assert.Null(SceneManager.LoadScene("Missing"));
    }

    [Fact]
    public void AsyncLoadHoldsAtNinetyPercentUntilActivationAllowed()
    {
        var op = SceneManager.LoadSceneAsync("Yard")!;
        op.AllowSceneActivation = false;
        Frames(5);
        // While activation is held, further frames neither finish the load nor create objects; one
        // frame after it is allowed does both.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("A"));
        op.AllowSceneActivation = true;
        Frame();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("A"));
    }

    public class Linked : Component
    {
        public static readonly List<int> s_foundInAwake = new();

        [SerializeField] public int _amount;
        [SerializeField] public Linked? _other;
        [SerializeField] public SceneObject? _self;
        [SerializeField] public Transform? _lid;
        [SerializeField] public TestAsset? _settings;
        public bool _hookRan;

        protected internal override void Awake()
        {
            _hookRan = true;
            // Counts the Linked components that can be found at this moment, itself included. Were
            // hooks run while the scene was still being built, the early entries would be below 4.
            s_foundInAwake.Add(EngineObject.FindObjectsOfType<Linked>().Length);
        }
    }
}

public class TestAsset : DataAsset
{
    public enum EMode
    {
        Slow,
        Fast,
    }

    [SerializeField] public float _speed;
    [SerializeField] public List<string> _names = new();
    [SerializeField] public Color _tint;
    [SerializeField] public EMode _mode;
}
