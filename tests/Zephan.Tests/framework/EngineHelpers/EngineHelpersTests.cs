/*
 * Checks the extension helpers for scene objects, components, delayed calls, shuffling, colours
 * and strings. Scene tests build small object trees and look at names, layers or lifetime
 * afterwards. Timing tests attach a HelperProbe, schedule its Hit method and move time forward by
 * hand with Frame or Frames, so a call can be placed between two exact frames. Error paths are
 * checked through the messages collected in _log.
 */
using Platform;

namespace Zephan.Tests.Framework.EngineHelpers;

public sealed class HelperProbe : Component
{
    /// <summary>
    /// Counts calls of Hit, which the timing tests compare before and after a given frame.
    /// </summary>
    public int _calls;

    public void Hit() => _calls++;
}

/// <summary>
/// Gives the Instantiate test a component type that the template does not carry.
/// </summary>
public sealed class HelperMarker : Component
{
}

public class EngineHelpersTests : ZephanTestBase
{
    /// <summary>
    /// Both branches have a child called C, so a search by name has two candidates. The returned c
    /// is the one under A; the one under B can only be reached through the tree.
    /// </summary>
    private static (SceneObject root, SceneObject a, SceneObject b, SceneObject c) MakeTree()
    {
        // root { A { C }, B { C } }
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform, false);
        var ac = new SceneObject("C");
        ac.Transform.SetParent(a.Transform, false);
        var b = new SceneObject("B");
        b.Transform.SetParent(root.Transform, false);
        var bc = new SceneObject("C");
        bc.Transform.SetParent(b.Transform, false);
        return (root, a, b, ac);
    }

    [Fact]
    public void EnsureComponentAddsOnceAndCallsBackOnlyForANewComponent()
    {
        var obj = new SceneObject("O");
        int calls = 0;
        var first = obj.EnsureComponent<HelperProbe>(_ => calls++);
        // Starts from the component instead of the scene object and must find the same instance,
        // without a second callback.
        var again = first.EnsureComponent<HelperProbe>(_ => calls++);
        Assert.Same(first, again);
        Assert.Equal(1, calls);
        Assert.Single(obj.GetComponents<HelperProbe>());
    }

    [Fact]
    public void InstantiateAnswersTheClonesComponentOrLogs()
    {
        var template = new SceneObject("T", typeof(HelperProbe));
        Assert.NotNull(template.Instantiate<HelperProbe>(template));

        // The clone has no such component, so the result is null and the error names the clone, "T
        // (Clone)", not the template.
        Assert.Null(template.Instantiate<HelperMarker>(template));
        Assert.Contains("Object \"T (Clone)\" does not have component \"Zephan.Tests.Framework.EngineHelpers.HelperMarker\" attached", _log.Errors);

        Resources.Register("ProbeTemplate", template);
        // The receiver may be null because an extension method is a static call, and the template
        // is found by its registered name.
        Assert.NotNull(((EngineObject?)null).Instantiate<HelperProbe>("ProbeTemplate"));
        Assert.Null(((EngineObject?)null).Instantiate<HelperProbe>("Missing"));
        Assert.Contains("Couldn't load prefab \"Missing\" from resources", _log.Errors);
    }

    [Fact]
    public void HardDestroyClearsTheReferenceAndDestroysAtFrameEnd()
    {
        SceneObject? obj = new SceneObject("X");
        // A second reference is needed because the call sets obj to null.
        SceneObject kept = obj;
        Extensions.hardDestroySceneObject(ref obj);
        Assert.Null(obj);
        // Destruction waits for the end of the frame, so the object is still alive until Frame has
        // run.
        Assert.True(kept.IsAlive);
        Frame();
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void FullNamesFollowTheHierarchy()
    {
        var (root, a, _, ac) = MakeTree();
        Assert.Equal("/Root", root.GetFullName());
        Assert.Equal(".Root.A.C", ac.GetFullName('.'));
        Assert.Equal("/Root/A", a.Transform.GetFullName());
    }

    [Fact]
    public void FindChildDeepPrefersDirectChildrenThenLowerSubtrees()
    {
        var (root, a, b, ac) = MakeTree();
        // No direct child is called C, so the search goes down and finds the one under A, the
        // first branch.
        Assert.Same(ac.Transform, root.Transform.FindChildDeep("C"));
        Assert.Same(b.Transform, root.Transform.FindChildDeep("B"));
        Assert.Same(ac.Transform, root.Transform.FindChildDeep("A/C"));
        var directC = new SceneObject("C");
        directC.Transform.SetParent(root.Transform, false);
        // The new C was added last but is a direct child, so it wins over the deeper C under the
        // earlier A.
        Assert.Same(directC.Transform, root.Transform.FindChildDeep("C"));
        // The search covers only what lies below the given transform, so a sibling is not found.
        Assert.Null(a.Transform.FindChildDeep("B"));
    }

    [Fact]
    public void LayersAndTagsReachInactiveDescendants()
    {
        var (root, a, b, ac) = MakeTree();
        // With A inactive, its child C is inactive in the hierarchy too. A walk over active
        // objects only would miss both.
        a.SetActive(false);
        root.SetLayerRecursively(5);
        root.SetTagRecursively("Player");
        Assert.All(new[] { root, a, b, ac }, o => Assert.Equal((5, "Player"), (o.Layer, o.Tag)));
        Assert.Empty(_log.Infos);

        // Layers run from 0 to 31, so 32 is out of range and is reported in the log.
        root.SetLayerRecursively(32);
        Assert.Contains("Layer: 32", _log.Infos);
    }

    /// <summary>
    /// Zero and negative counts call at once, before any frame has passed. A count of 2 calls on
    /// the second frame and not on the first.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void AfterFramesCallsOnTheNthFrame(int frames, int callFrame)
    {
        var probe = new SceneObject("P").AddComponent<HelperProbe>();
        Frame();
        probe.Invoke_AfterFrames(probe.Hit, frames);
        for (int frame = 0; frame <= 3; frame++)
        {
            if (frame > 0)
            {
                Frame();
            }
            // Frame 0 is checked without moving time, and the later rounds show that the call is
            // not repeated.
            Assert.Equal(frame >= callFrame ? 1 : 0, probe._calls);
        }
    }

    [Fact]
    public void TimeScaleIndependentDelayIgnoresScaleAndPause()
    {
        var probe = new SceneObject("P").AddComponent<HelperProbe>();
        probe.Invoke_TimeScaleIndependent(probe.Hit, 0f);
        Assert.Equal(1, probe._calls);

        // A scale of 0 stops game time, so only real time can bring the call. Five frames of 0.09
        // make 0.45, short of 0.5, and the sixth reaches 0.54.
        Time.TimeScale = 0f;
        probe.Invoke_TimeScaleIndependent(probe.Hit, 0.5f);
        Frames(5, 0.09f);
        Assert.Equal(1, probe._calls);
        Frame(0.09f);
        Assert.Equal(2, probe._calls);
    }

    [Fact]
    public void ByNameDelayedCallsRunOnGameTimeAndCancel()
    {
        var probe = new SceneObject("P").AddComponent<HelperProbe>();
        probe.Invoke(probe.Hit, 0.1f);
        // Five frames add up to about the delay itself and must not trigger the call yet; two more
        // take it clearly past.
        Frames(5, 0.02f);
        Assert.Equal(0, probe._calls);
        Frames(2, 0.02f);
        Assert.Equal(1, probe._calls);

        probe.InvokeRepeating(probe.Hit, 0.1f);
        // Eleven frames make 0.22 seconds, enough for two calls 0.1 apart, which raises the count
        // from 1 to 3.
        Frames(11, 0.02f);
        Assert.Equal(3, probe._calls);
        probe.CancelInvoke(probe.Hit);
        Frames(20, 0.02f);
        Assert.Equal(3, probe._calls);
    }

    /// <summary>
    /// The shuffle joins all elements in one cycle, so none keeps its place. Two elements can
    /// therefore only swap, and three have just two possible orders. An ordinary shuffle would
    /// sometimes return the input and fail for some of the seeds.
    /// </summary>
    [Fact]
    public void ShuffleIsASingleCycle()
    {
        for (int seed = 0; seed < 30; seed++)
        {
            EngineRandom.InitState(seed);
            var two = new List<int> { 1, 2 };
            two.Shuffle();
            Assert.Equal(new[] { 2, 1 }, two);

            var three = new[] { 1, 2, 3 };
            three.Shuffle();
            Assert.True(three.SequenceEqual(new[] { 2, 3, 1 }) || three.SequenceEqual(new[] { 3, 1, 2 }), string.Join(",", three));
        }
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal(new[] { 7 }, one);
    }

    /// <summary>
    /// Each channel is multiplied by 255 and cut off, not rounded: 0.5 gives 127.5 and so 7F.
    /// Values are not clamped, so 2 gives 510, written as the three digits 1FE. Alpha is left out
    /// of the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "#FF0000")]
    [InlineData(0.2f, 0.4f, 0.6f, "#336699")]
    [InlineData(0.5f, 0.5f, 0.5f, "#7F7F7F")]
    [InlineData(2f, 0f, 0f, "#1FE0000")]
    public void RgbHashTruncatesEachChannel(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, new Color(r, g, b, 0.3f).ToRGBHash());
    }

    [Fact]
    public void StringJoinAndCollectionHelpers()
    {
        Assert.Equal("NULL", ((int[]?)null).StringJoin(", "));
        Assert.Equal("NULL", ((List<int>?)null).StringJoin(", "));
        Assert.Equal("", Array.Empty<int>().StringJoin(", "));
        Assert.Equal("1, 2, 3", new[] { 1, 2, 3 }.StringJoin(", "));
        Assert.Equal("a|b", new List<string> { "a", "b" }.StringJoin("|"));
        // A null collection gives "NULL", but a null element inside one throws.
        Assert.Throws<NullReferenceException>(() => new string?[] { "a", null }.StringJoin(","));

        var list = new List<int> { 1 };
        // Called by class name, this Add appends to the given list itself.
        Extensions.Add(list, new[] { 2, 3 });
        Assert.Equal(new[] { 1, 2, 3 }, list);

        var seen = new List<string>();
        new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }.EnumerateDictionary((k, v) => seen.Add(k + v));
        Assert.Equal(new[] { "x1", "y2" }, seen);
    }
}
