/*
 * Sends messages by name to small recording components and reads back which methods ran. One route
 * is for names that come from content, through SendContentMessage, its upward form and animation
 * clip events; the other is SendMessage, called by code. Listener logs each call under the
 * method's own name, so a refused message shows as an empty list. Forwarder and Recorder cover a
 * send nested inside another and the cost of repeated sends.
 */
namespace Platform.Tests.Core;

/// <summary>Messages named by content (clip events, contact relays) reach only public methods of the game's own
/// types that take their argument; never an engine hook, an engine call, a private method or an accessor. Messages
/// sent by code keep reaching any method of that name.</summary>
public class ContentMessageTests : EngineTestBase
{
    /// <summary>
    /// The refused names differ in kind: non-public methods, engine hooks, engine calls, a property
    /// setter, and a public method whose int parameter fits neither a SceneObject nor a missing
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("Heard", true)]
    [InlineData("HeardWith", true)]
    [InlineData("Hidden", false)]
    [InlineData("Inner", false)]
    [InlineData("Awake", false)]
    [InlineData("OnDestroy", false)]
    [InlineData("OnApplicationQuit", false)]
    [InlineData("OnEnable", false)]
    [InlineData("Update", false)]
    [InlineData("Reset", false)]
    [InlineData("StopAllCoroutines", false)]
    [InlineData("CancelInvoke", false)]
    [InlineData("set_Level", false)]
    [InlineData("TakesNumber", false)]
    public void A_content_message_reaches_only_public_game_methods_that_take_its_argument(string message, bool reached)
    {
        var target = new SceneObject("Target").AddComponent<Listener>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(target.Transform, false);
        // Adding the component already logged its creation hooks; without this the refused hook
        // names would seem to have been reached.
        target._calls.Clear();

        // The message is sent twice, from the child upwards with an argument and directly without
        // one. HeardWith can only take the first, so the check below asks for at least one call
        // and not for an exact number.
        child.SendContentMessageUpwards(message, child);
        target.SceneObject.SendContentMessage(message);

        Assert.Equal(reached, target._calls.Count > 0);
        Assert.All(target._calls, c => Assert.Equal(message, c));
        Assert.True(target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Code_messages_still_reach_any_method_of_their_name()
    {
        var target = new SceneObject("Target").AddComponent<Listener>();
        target._calls.Clear();
        // Neither method is public, and Inner also takes the argument, yet both are reached on
        // this route.
        target.SendMessage("Hidden");
        target.SendMessage("Inner", target.SceneObject);
        Assert.Equal(new[] { "Hidden", "Inner" }, target._calls);
    }

    [Fact]
    public void Clip_events_reach_only_methods_meant_for_messages()
    {
        var controller = DataAsset.CreateInstance<AnimatorController>();
        var state = controller.AddLayer("Base").AddState("Idle", "idle", 1f);
        foreach (var name in new[] { "Awake", "OnDestroy", "OnApplicationQuit", "OnDisable", "Hidden", "Heard" })
        {
            // All six events sit at the middle of the same clip, so if only Heard arrives, the
            // method made the difference and not the timing.
            state.AddEvent(name, 0.5f, normalized: true);
        }
        var o = new SceneObject("Model");
        var listener = o.AddComponent<Listener>();
        o.AddComponent<Animator>().RuntimeAnimatorController = controller;
        listener._calls.Clear();

        // One and a half loops of the clip: each event is due once.
        Frames(45, 1f / 30f);

        // Update is left out because the engine calls it every frame by itself. Any other hook
        // name would have come from an event, since the list was cleared after creation.
        Assert.Equal(new[] { "Heard" }, listener._calls.Where(c => c != "Update"));
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void A_message_sent_from_a_receiver_leaves_the_first_message_its_argument_and_repeats_allocate_nothing()
    {
        var zone = new SceneObject("Zone");
        // The order of adding matters: the forwarder must receive the message before the recorder,
        // so that its nested send falls between the two deliveries.
        var relay = zone.AddComponent<Forwarder>();
        var after = zone.AddComponent<Recorder>();
        var elsewhere = new SceneObject("Elsewhere").AddComponent<Recorder>();
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        relay._to = elsewhere.SceneObject;
        relay._with = second;

        zone.SendContentMessage("Touched", first);

        // The forwarder's own send ran in between; the component after it still gets the first argument.
        Assert.Equal(new[] { first }, after._got);
        Assert.Equal(new[] { second }, elsewhere._got);

        // With no target the forwarder does nothing, so only the outer send is measured.
        relay._to = null;
        // The first rounds may still allocate, for instance for lookups and compilation, so they
        // run before the measurement. They also fill the recorder.
        for (int i = 0; i < 20; i++)
        {
            zone.SendContentMessage("Touched", first);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            zone.SendContentMessage("Touched", first);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public class Forwarder : Component
    {
        public SceneObject? _to;
        public SceneObject? _with;

        /// <summary>
        /// Ignores what it receives and passes on _with, so a mixed-up argument would show in
        /// either recorder.
        /// </summary>
        public void Touched(SceneObject other) => _to?.SendContentMessage("Touched", _with);
    }

    public class Recorder : Component
    {
        public readonly List<SceneObject> _got = new();

        public void Touched(SceneObject other)
        {
            // Stops at two entries, so the list cannot grow during the measured rounds and add
            // allocations of its own.
            if (_got.Count < 2)
            {
                _got.Add(other);
            }
        }
    }

    public class Listener : Component
    {
        public readonly List<string> _calls = new();

        public int Level { get; set; }

        public void Heard() => _calls.Add("Heard");

        public void HeardWith(SceneObject other) => _calls.Add("HeardWith");

        public void TakesNumber(int n) => _calls.Add("TakesNumber");

        /// <summary>
        /// Hides the engine's method with a public one on the game's type, so it looks like a valid
        /// target and would be logged if the name were let through.
        /// </summary>
        public new void StopAllCoroutines() => _calls.Add("StopAllCoroutines");

        public void Reset() => _calls.Add("Reset");

        internal void Inner(SceneObject other) => _calls.Add("Inner");

        protected internal override void Awake() => _calls.Add("Awake");

        protected internal override void OnEnable() => _calls.Add("OnEnable");

        protected internal override void OnDisable() => _calls.Add("OnDisable");

        protected internal override void Update() => _calls.Add("Update");

        protected internal override void OnDestroy() => _calls.Add("OnDestroy");

        protected internal override void OnApplicationQuit() => _calls.Add("OnApplicationQuit");

        private void Hidden() => _calls.Add("Hidden");
    }
}
