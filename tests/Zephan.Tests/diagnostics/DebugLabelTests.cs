/*
 * Checks the frame rate tracker, the pooled floating labels and the frame rate display. The label
 * tests register a template under the pool's prefab name before drawing, and then inspect the pool
 * or the active clones. Time is advanced by hand for the tracker, so its results do not depend on
 * the speed of the machine.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class DebugLabelTests : ZephanTestBase
{
    private static void RegisterTemplate(bool withText)
    {
        var template = new SceneObject("DebugFloatingText");
        var label = template.AddComponent<DebugFloatingText>();
        // Leaving the text out gives a label whose _uiText stays unset, which drawing has to cope
        // with.
        if (withText)
        {
            label._uiText = template.AddComponent<Text>();
        }
        Resources.Register(DebugFloatingTextPool.PREFAB_NAME, template);
    }

    [Theory]
    [InlineData(0.5f, 1, 0.0, 2f)] // never reset: the first update measures one frame
    [InlineData(0f, 1, 0.0, 2f)]
    [InlineData(-1f, 1, 0.0, 2f)]
    [InlineData(0.5f, 16, 0.53, 32f)] // the nominal period, not the time that passed
    public void The_tracker_divides_the_frames_counted_by_its_period(float period, int frames, double seconds, float expected)
    {
        var tracker = new FrameRateTracker(period);
        if (seconds > 0)
        {
            tracker.Reset();
            // All but one of the updates happen before time moves on, so the last one completes
            // the period. With 16 frames the result is 16 / 0.5 = 32, whereas dividing by the 0.53
            // seconds that passed would give about 30.2.
            for (int i = 0; i < frames - 1; i++)
            {
                tracker.Update();
            }
            Time.AdvanceRealTime(seconds);
        }
        else
        {
            Time.AdvanceRealTime(0.001);
        }
        tracker.Update();
        Assert.Equal(expected, tracker._pCurrentFps);
        // Periods of 0 and -1 are replaced by 0.5, so a single frame reads as 1 / 0.5 = 2.
        Assert.Equal(0.5f, tracker._pMeasurePeriod);
    }

    [Fact]
    public void Labels_last_one_frame_and_the_pool_doubles_when_they_run_out()
    {
        RegisterTemplate(true);
        for (int i = 0; i < 30; i++)
        {
            DebugFloatingText.Draw(new Vector3(i, 0, 0), Vector3.Zero, "t" + i, Color.Red, null);
        }
        var pool = DebugFloatingTextPool._pInstance;
        // Thirty labels do not fit in 16, so doubling ends at 32 with two to spare.
        Assert.Equal(32, pool._pPoolSize);
        Assert.Equal(30, pool._pActiveCount);
        Frame();
        // Nothing was drawn again before this frame, so every label went back to the pool.
        Assert.Equal(0, pool._pActiveCount);
    }

    [Fact]
    public void A_label_sits_along_the_cameras_up_and_faces_the_way_the_camera_looks()
    {
        RegisterTemplate(true);
        var camera = new SceneObject("Camera").Transform;
        // The quarter turn about Z takes the camera's up away from the world's up. An offset added
        // along the world axes would then miss the expected place.
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        DebugFloatingText.Draw(new Vector3(1, 2, 3), new Vector3(0, 1, 0), "hello", Color.Green, camera);

        var label = DebugFloatingTextPool._pInstance.ActiveLabels().Single();
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + camera.Up, label.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(camera.Forward, label.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(camera.Up, label.Transform.Up) < 1e-4f);
        Assert.Equal(("hello", Color.Green), (label._uiText!.Value, label._uiText.Color));
    }

    [Fact]
    public void Without_a_template_or_a_text_labels_draw_quietly()
    {
        DebugFloatingText.Draw(Vector3.Zero, Vector3.Zero, "x", Color.White, null);
        Assert.Empty(_log.Errors);

        // The second half runs on a newly booted engine, this time with a template that lacks a
        // text. The label must still be placed.
        Engine.Boot(new EngineOptions());
        RegisterTemplate(false);
        DebugFloatingText.Draw(new Vector3(0, 5, 0), Vector3.Zero, "x", Color.White, null);
        Assert.Equal(new Vector3(0, 5, 0), DebugFloatingTextPool._pInstance.ActiveLabels().Single().Transform.Position);
    }

    [Fact]
    public void The_frame_rate_readout_hides_its_ui_root_when_created()
    {
        var root = new SceneObject("FpsRoot");
        var obj = new SceneObject("Fps");
        // The object is inactive while the component is added, so _uiRoot is already set when
        // activation starts the component.
        obj.SetActive(false);
        obj.AddComponent<DebugFPSDisplay>()._uiRoot = root;
        obj.SetActive(true);
        Assert.False(root.ActiveSelf);
        Assert.Equal("0", obj.GetComponent<DebugFPSDisplay>()!._pCurrentFpsString);
    }
}

internal static class DebugLabelPoolExtensions
{
    /// <summary>
    /// Finds the labels in use by going through the scene, not the pool. The name suffix leaves out
    /// the registered template, and the active check leaves out clones waiting for reuse.
    /// </summary>
    public static IEnumerable<DebugFloatingText> ActiveLabels(this DebugFloatingTextPool pool) =>
        Platform.EngineObject.FindObjectsOfType<DebugFloatingText>().Where(l => l.SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal) && l.SceneObject.ActiveSelf);
}
