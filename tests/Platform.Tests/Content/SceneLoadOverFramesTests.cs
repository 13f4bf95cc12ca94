/*
 * Loads scenes made of HookLog components and steps the engine frame by frame, reading the static
 * event list to see which hooks ran and when. A slice of zero milliseconds spreads the building
 * over many frames, while a null slice gives the short three-frame load. The first test watches
 * the old scene, the progress and the preparation callback until the switch, then checks the hook
 * order. The second checks the short load and that a reset in the middle leaves nothing to
 * activate later.
 */
namespace Platform.Tests.Content;

/// <summary>An asynchronous load built over several frames: nothing of the new scene is seen or run until the
/// whole scene is activated at once, creation hooks then see every object, start hooks come before any per-frame
/// hook, and progress rises frame by frame to 0.9.</summary>
public class SceneLoadOverFramesTests : EngineTestBase
{
    private readonly string _content;

    public SceneLoadOverFramesTests()
    {
        _content = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "scenes"));
        Directory.CreateDirectory(Path.Combine(_content, "resources"));
        ContentPaths.Root = _content;
        File.WriteAllText(Path.Combine(_content, "scenes", "Old.json"), """
            { "objects": [ { "name": "OldThing", "components": [ { "type": "HookLog" } ] } ] }
            """);
        // Four roots and one child make five HookLog components. First refers to Last, which is
        // listed after it, so the reference needs the whole scene to be built.
        File.WriteAllText(Path.Combine(_content, "scenes", "Many.json"), """
            { "objects": [
              { "name": "First", "components": [ { "type": "HookLog", "fields": { "_other": { "ref": "Last", "component": "HookLog" } } } ] },
              { "name": "Second", "components": [ { "type": "HookLog" } ], "children": [ { "name": "Child", "components": [ { "type": "HookLog" } ] } ] },
              { "name": "Third", "components": [ { "type": "HookLog" } ] },
              { "name": "Last", "components": [ { "type": "HookLog" } ] }
            ] }
            """);
        HookLog.s_events.Clear();
        // With no time allowed per slice, each frame does only a minimal step, so the number of
        // frames does not depend on the machine's speed.
        Engine.Options.SceneBuildSliceMs = 0;
    }

    public override void Dispose()
    {
        // The callback is static and would otherwise be called for scenes of later tests.
        SceneManager.PrepareBuiltScene = null;
        ContentPaths.Root = null!;
        base.Dispose();
    }

    [Fact]
    public void Objects_are_built_over_frames_unseen_then_activated_whole_with_hooks_in_order()
    {
        SceneManager.LoadScene("Old");
        Frame();
        // Drops the events of OldThing's own start-up, so the list covers only what happens during
        // the load.
        HookLog.s_events.Clear();
        var prepared = new List<(string scene, bool loaded, int found)>();
        SceneManager.PrepareBuiltScene = s =>
        {
            prepared.Add((s.Name, s.IsLoaded, s.RootCount));
            // False on the first call asks for another frame and true on the second lets
            // activation go ahead, so exactly two calls are expected below. Each sees four roots,
            // since Child is not one, in a scene not yet marked as loaded.
            return prepared.Count >= 2;
        };

        var op = SceneManager.LoadSceneAsync("Many")!;
        var progress = new List<float>();
        int frames = 0;
        while (!op.IsDone && frames < 50)
        {
            Frame();
            frames++;
            progress.Add(op.Progress);
            if (!op.IsDone)
            {
                // Nothing of the new scene is findable, has run a hook, or has replaced the old one yet.
                Assert.Null(SceneObject.Find("First"));
                Assert.All(HookLog.s_events, e => Assert.EndsWith("OldThing", e));
                Assert.NotNull(SceneObject.Find("OldThing"));
                Assert.True(SceneManager.IsLoading);
            }
        }

        Assert.True(op.IsDone);
        // Read, one object a frame, the fields, then two frames of preparation.
        Assert.True(frames >= 7, $"loaded in {frames} frames");
        // The last value was read after completion and is left out. Comparing with the sorted list
        // allows equal neighbours but no step back.
        Assert.Equal(progress.Take(progress.Count - 1).OrderBy(p => p), progress.Take(progress.Count - 1));
        Assert.All(progress.Take(progress.Count - 1), p => Assert.InRange(p, 0f, 0.9f));
        Assert.Contains(0.9f, progress);
        Assert.Equal(new[] { ("Many", false, 4), ("Many", false, 4) }, prepared);
        Assert.False(SceneManager.IsLoading);
        Assert.Null(SceneObject.Find("OldThing"));

        // Creation hooks all ran in the activation frame, each seeing the whole scene and its resolved references;
        // no start yet.
        HookLog.s_events.RemoveAll(e => e.EndsWith("OldThing", StringComparison.Ordinal));
        // Each hook finds all 5 components, even the first to run. The order is parent, then
        // children, then the next root, and only First prints a further name, from its resolved
        // reference.
        Assert.Equal(new[] { "awake First 5 Last", "awake Second 5", "awake Child 5", "awake Third 5", "awake Last 5" },
            HookLog.s_events);
        HookLog.s_events.Clear();
        Frame();
        var starts = HookLog.s_events.TakeWhile(e => e.StartsWith("start", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, starts.Count);
        // The first five entries are the starts, so each one after them must be an update.
        // Together that is one start and one update per component.
        Assert.All(HookLog.s_events.Skip(5), e => Assert.StartsWith("update", e));
        Assert.Equal(5, HookLog.s_events.Count(e => e.StartsWith("update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_slice_the_load_keeps_its_three_frames_and_a_reset_drops_a_half_built_scene()
    {
        Engine.Options.SceneBuildSliceMs = null;
        var op = SceneManager.LoadSceneAsync("Many")!;
        Frames(2);
        Assert.False(op.IsDone);
        Frame();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("Last"));

        Engine.Options.SceneBuildSliceMs = 0;
        HookLog.s_events.Clear();
        // Two frames into a sliced load the scene is only partly built. After the reset three more
        // frames run, and a surviving load would show up as an OldThing event.
        var half = SceneManager.LoadSceneAsync("Old")!;
        Frames(2);
        Assert.False(half.IsDone);
        SceneManager.ResetState();
        Assert.False(SceneManager.IsLoading);
        Frames(3);
        Assert.DoesNotContain(HookLog.s_events, e => e.Contains("OldThing"));
    }

    public class HookLog : Component
    {
        /// <summary>
        /// Static, so that it outlives the scene switch and collects from every instance; each test
        /// has to clear it first.
        /// </summary>
        public static readonly List<string> s_events = new();

        [SerializeField] public HookLog? _other;

        protected internal override void Awake()
        {
            // Counting at this moment records how much of the scene was findable when the hook
            // ran.
            int found = EngineObject.FindObjectsOfType<HookLog>().Length;
            s_events.Add($"awake {SceneObject.Name} {found}" + (_other != null ? " " + _other.SceneObject.Name : ""));
        }

        protected internal override void Start() => s_events.Add("start " + SceneObject.Name);

        protected internal override void Update() => s_events.Add("update " + SceneObject.Name);
    }
}
