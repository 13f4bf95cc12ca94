/*
 * Loads animator controllers from JSON content files and plays them, so the path from file to
 * running state machine is tested as a whole. The constructor writes a fade clip and a controller
 * into a temporary content directory and points the static content root at it; each test then
 * loads by name, without the extension, and Dispose clears the root. One test plays the good part
 * of the controller through a full show and hide. The other reads the engine log for the faults
 * planted in the same file and in a second, worse one.
 */
using Platform.UI;

namespace Platform.Tests.Animating;

public sealed class AnimatorContentTests : EngineTestBase
{
    private readonly string _resources;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so both files are written afresh
    /// every time. The root must be set before the first Resources.Load, which finds
    /// "ScreenController" under its resources directory.
    /// </summary>
    public AnimatorContentTests()
    {
        _resources = Path.Combine(_dataDir, "content", "resources");
        Directory.CreateDirectory(_resources);
        ContentPaths.Root = Path.Combine(_dataDir, "content");
        File.WriteAllText(Path.Combine(_resources, "FadeIn.json"), """
            { "asset": "AnimationClip", "fields": { "_bindings": [
              { "Path": "", "Property": "CanvasGroup.Alpha", "Curve": { "Keys": [ { "Time": 0, "Value": 0 }, { "Time": 0.5, "Value": 1 } ] } } ] } }
            """);
        // Three of the six transitions are faulty on purpose: one leads to a state that does not
        // exist, one tests a parameter that does not exist, and one has neither condition nor exit
        // time. The last would have no rule for when to leave Shown, so the playing test also
        // relies on it being dropped.
        File.WriteAllText(Path.Combine(_resources, "ScreenController.json"), """
            { "asset": "AnimatorController", "fields": {
              "_parameters": [ { "_name": "SHOW", "_type": "Bool" }, { "_name": "Level", "_type": "Int", "_defaultInt": 4 } ],
              "_layers": [ { "_name": "Base Layer", "_defaultState": "Hidden",
                "_states": [
                  { "_name": "Hidden", "_length": 0.5 },
                  { "_name": "In", "_clip": { "asset": "FadeIn" }, "_loop": false,
                    "_events": [ { "_name": "OnFootStep", "_time": 0.5, "_normalized": true } ],
                    "_behaviours": [ { "_type": "CountingStateBehaviour", "_fields": { "_label": "in" } } ] },
                  { "_name": "Shown" } ],
                "_transitions": [
                  { "_from": "Hidden", "_to": "In", "_conditions": [ { "_parameter": "SHOW", "_mode": "If" } ] },
                  { "_from": "In", "_to": "Shown", "_hasExitTime": true, "_exitTime": 1, "_duration": 0.1 },
                  { "_from": "Any State", "_to": "Hidden", "_conditions": [ { "_parameter": "SHOW", "_mode": "IfNot" } ] },
                  { "_from": "Shown", "_to": "Nowhere", "_conditions": [ { "_parameter": "SHOW", "_mode": "If" } ] },
                  { "_from": "Shown", "_to": "Hidden", "_conditions": [ { "_parameter": "Missing", "_mode": "If" } ] },
                  { "_from": "Shown", "_to": "Hidden" } ] } ] } }
            """);
    }

    public override void Dispose()
    {
        // The root is static and outlives this instance; left set, it would keep pointing at this
        // test's directory.
        ContentPaths.Root = null!;
        base.Dispose();
    }

    [Fact]
    public void A_controller_from_content_plays_its_clip_events_and_behaviours()
    {
        // The call list is static, so entries from earlier tests would break the exact comparison
        // below.
        CountingStateBehaviour.s_calls.Clear();
        var controller = Resources.Load<AnimatorController>("ScreenController")!;
        Assert.NotNull(controller);
        var obj = new SceneObject("Screen");
        var group = obj.AddComponent<CanvasGroup>();
        var events = obj.AddComponent<AnimEventRecorder>();
        var a = obj.AddComponent<Animator>();
        a.RuntimeAnimatorController = controller;
        Assert.Equal(4, a.GetInteger("Level"));

        // SHOW starts false, so the condition of the Any State transition to Hidden holds already;
        // being its target, Hidden simply stays current.
        Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Hidden"));
        a.SetBool("SHOW", true);
        Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("In"));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).Length);
        // The clip raises Alpha from 0 to 1 in 0.5 s, so 0.2 s gives about 0.4. The event sits at
        // half the clip, 0.25 s: not reached here, passed once 0.1 s more has run.
        Engine.StepSeconds(0.2f, 1f / 60f);
        Assert.InRange(group.Alpha, 0.35f, 0.45f);
        Assert.Equal(0, events.Count("OnFootStep"));
        Engine.StepSeconds(0.1f, 1f / 60f);
        Assert.Equal(1, events.Count("OnFootStep"));

        // About 0.55 s in: past the exit time at 0.5 s, but inside the 0.1 s blend, which ends
        // near 0.6 s. The next step reaches 0.65 s.
        Engine.StepSeconds(0.25f, 1f / 60f);
        Assert.True(a.IsInTransition(0));
        Engine.StepSeconds(0.1f, 1f / 60f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Shown"));
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(new[] { "in.Enter", "in.Exit" }, CountingStateBehaviour.s_calls);

        a.SetBool("SHOW", false);
        Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Hidden"));

        // A copy of the controller builds its own behaviours from the same data.
        var copy = EngineObject.Instantiate(controller);
        Assert.Single(copy.Layers[0].States[1].Behaviours);
        Assert.NotSame(controller.Layers[0].States[1].Behaviours[0], copy.Layers[0].States[1].Behaviours[0]);
    }

    [Fact]
    public void Faults_in_a_controller_are_logged_and_the_faulty_parts_left_out()
    {
        var controller = Resources.Load<AnimatorController>("ScreenController")!;
        Assert.Contains(_log.Errors, e => e.Contains("unknown state \"Nowhere\""));
        Assert.Contains(_log.Errors, e => e.Contains("unknown parameter \"Missing\""));
        Assert.Contains(_log.Errors, e => e.Contains("Shown -> Hidden has neither conditions nor an exit time"));

        // One state carries three faults: an unknown motion, a behaviour type that is a component
        // and not a state behaviour, and an unknown field. Loading must still return a controller
        // whose state A can play, even though the layer names no default state.
        File.WriteAllText(Path.Combine(_resources, "Bad.json"), """
            { "asset": "AnimatorController", "fields": { "_layers": [ { "_states": [
              { "_name": "A", "_motion": "moonwalk", "_behaviours": [ { "_type": "Animator" }, { "_type": "CountingStateBehaviour", "_fields": { "_nope": 5 } } ] } ] } ] } }
            """);
        var bad = Resources.Load<AnimatorController>("Bad")!;
        Assert.NotNull(bad);
        Assert.Contains(_log.Errors, e => e.Contains("unknown motion \"moonwalk\""));
        Assert.Contains(_log.Errors, e => e.Contains("unknown behaviour type \"Animator\""));
        Assert.Contains(_log.Errors, e => e.Contains("_nope"));
        var a = new SceneObject("o").AddComponent<Animator>();
        a.RuntimeAnimatorController = bad;
        Frames(3);
        Assert.True(a.GetCurrentStateInfo(0).IsName("A"));
        Assert.True(controller.Layers[0].States.Count == 3);
    }
}
