/*
 * Pins down when components receive their hooks: on adding, activating, cloning, stepping a frame,
 * destroying and quitting. Most tests attach a Recorder, drive the engine, and compare the shared
 * call list with the expected order. The small components at the end supply what Recorder cannot:
 * spawning during an update, holding references to be cloned, and throwing. That list is static,
 * so it is emptied before each test and again wherever setup has already filled it.
 */
namespace Platform.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this clears what the previous one recorded.
    /// </summary>
    public LifecycleTests() => Recorder.s_calls.Clear();

    private static List<string> Calls => Recorder.s_calls;

    [Fact]
    public void AddRunsCreationAndEnableAtOnceThenStartBeforeFirstUpdate()
    {
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        // Both hooks have run by the time AddComponent returns; Start waits for the next frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Calls);
        Frame();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Calls);
    }

    [Fact]
    public void InactiveObjectDefersCreationHookUntilActivated()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        Frame();
        Assert.Empty(Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Calls);
        o.SetActive(false);
        Assert.Equal("r.OnDisable", Calls[^1]);
    }

    [Fact]
    public void DestroyInsideCreationHookStillRunsDestructionHook()
    {
        var o = new SceneObject("a");
        // Switched off first so that the action can be assigned before Awake runs; on an active
        // object Awake would be over when AddComponent returned.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.OnAwakeAction = self => EngineObject.Destroy(self.SceneObject);
        o.SetActive(true);
        // Destroy is deferred: the component is still alive after its Awake asked for destruction,
        // and gone once a frame has passed.
        Assert.True(r);
        Frame();
        Assert.False(r);
        // The variable still holds the C# object; the engine's own comparison is what makes a
        // destroyed one equal null.
        Assert.True(r == null);
        Assert.Contains("r.OnDestroy", Calls);
    }

    [Fact]
    public void ComponentMadeMidFrameStartsBeforeItsFirstUpdate()
    {
        var spawner = new SceneObject("s").AddComponent<SpawnOnUpdate>();
        Frame();
        // Spawned during the update pass, the newcomer gets Start and LateUpdate in this same
        // frame, but its first Update only in the next.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.LateUpdate" }, Calls);
        Frame();
        Assert.Equal(1, Calls.Count(c => c == "late.Start"));
        Assert.Contains("late.Update", Calls);
        Assert.True(spawner);
    }

    [Fact]
    public void CloneCopiesFieldsRunsHooksAndRemapsInternalReferences()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var holder = root.AddComponent<RefHolder>();
        holder._child = child.AddComponent<Recorder>();
        holder._outside = new SceneObject("outside");
        holder._numbers = new List<int> { 1, 2 };
        // Drops the hooks of the child Recorder made above, so the final check sees just those of
        // its clone.
        Calls.Clear();

        var clone = EngineObject.Instantiate(root);

        Assert.Equal("root (Clone)", clone.Name);
        var cloneHolder = clone.GetComponent<RefHolder>()!;
        // A reference into the cloned tree is redirected to the matching part of the clone, one
        // that leads outside is kept as it is, and a list is copied so that the two holders do not
        // share it.
        Assert.True(cloneHolder._child != holder._child);
        Assert.True(cloneHolder._child!.SceneObject.Transform.Parent == clone.Transform);
        Assert.True(cloneHolder._outside == holder._outside);
        Assert.NotSame(holder._numbers, cloneHolder._numbers);
        Assert.Equal(holder._numbers, cloneHolder._numbers);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Calls);
    }

    [Fact]
    public void HookExceptionIsLoggedAndFrameGoesOn()
    {
        new SceneObject("bad").AddComponent<Throws>();
        new SceneObject("good").AddComponent<Recorder>();
        Frame();
        Assert.Contains(_log.Entries, e => e.Kind == ELogType.Exception && e.Text.Contains("boom"));
        Assert.Contains("r.Update", Calls);
    }

    [Fact]
    public void QuitRunsEveryQuitHookBeforeAnyDestruction()
    {
        new SceneObject("a").AddComponent<Recorder>()._label = "a";
        new SceneObject("b").AddComponent<Recorder>()._label = "b";
        Frame();
        Calls.Clear();
        Engine.Quit();
        int lastQuit = Calls.FindLastIndex(c => c.EndsWith("Quit"));
        // FindIndex gives -1 when nothing matches, so the comparison below also fails if quitting
        // destroys nothing.
        int firstDestroy = Calls.FindIndex(c => c.EndsWith("OnDestroy"));
        Assert.Equal(2, Calls.Count(c => c.EndsWith("Quit")));
        Assert.True(lastQuit < firstDestroy);
    }

    [Fact]
    public void DestroyedObjectCountsAsNone()
    {
        var o = new SceneObject("a");
        var c = o.AddComponent<Recorder>();
        // Destroying the object takes its components with it at once, without waiting for a frame.
        EngineObject.DestroyImmediate(o);
        Assert.True(o == null);
        Assert.False(c);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void FindByTypeSkipsInactiveUnlessAsked()
    {
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        inactive.AddComponent<RefHolder>();
        Assert.Null(EngineObject.FindObjectOfType<RefHolder>());
        Assert.NotNull(EngineObject.FindObjectOfType<RefHolder>(includeInactive: true));
    }

    [Fact]
    public void KeptAcrossLoadsWorksForChildObjects()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // Marking a child keeps its whole tree, which is why the parent survives the unloading
        // too.
        EngineObject.DontDestroyOnLoad(child);
        var other = new SceneObject("other");
        SceneManager.CreateScene("next");
        // ToArray takes a snapshot first, since unloading can change the scene count and indices
        // the query reads.
        foreach (var s in Enumerable.Range(0, SceneManager.SceneCount).Select(SceneManager.GetSceneAt).ToArray())
        {
            SceneManager.UnloadSceneAsync(s);
        }
        Assert.True(child);
        Assert.True(parent);
        Assert.False(other);
    }

    public class SpawnOnUpdate : Component
    {
        /// <summary>
        /// Limits the spawning to one; a second newcomer in the next frame would add another
        /// "late.Start" and break the count of 1.
        /// </summary>
        private bool _done;

        protected internal override void Update()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            new SceneObject("late").AddComponent<Recorder>()._label = "late";
            // Label set after the creation hook ran: rename the recorded calls.
            for (int i = 0; i < Recorder.s_calls.Count; i++)
            {
                Recorder.s_calls[i] = Recorder.s_calls[i].Replace("r.", "late.");
            }
        }
    }

    /// <summary>
    /// Its serialized fields cover three cases for Instantiate: a reference inside the tree, one
    /// outside it, and a collection.
    /// </summary>
    public class RefHolder : Component
    {
        [SerializeField] public Recorder? _child;
        [SerializeField] public SceneObject? _outside;
        [SerializeField] public List<int> _numbers = new();
    }

    public class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
