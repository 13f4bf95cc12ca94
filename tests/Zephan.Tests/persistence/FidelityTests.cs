/*
 * Checks how a device's hardware is turned into a score, and how a low score changes quality
 * settings, cameras, materials and scene objects. Each test first fakes the hardware through
 * Device, then usually calls RunFacade to load a boot scene and let the rating job finish, and
 * only then loads a scene whose components react to the rating. That order matters, because the
 * facade reports low fidelity until its job has run. The overrides, quality settings, registered
 * resources and log are shared state outside the test methods, so results are read back from there
 * or from scene objects looked up by name.
 */
using Platform;
using Zephan.Tests.Framework;

namespace Zephan.Tests.Persistence;

public class FidelityTests : ZephanTestBase
{
    /// <summary>
    /// Sets all three figures together, so that no test mixes its own value with one left at
    /// another setting. It must run before the scores are calculated, since later changes would not
    /// reach a score already taken.
    /// </summary>
    private static void Device(int processors, int memoryMb, int graphicsMb)
    {
        DeviceInfo.ProcessorCountOverride = processors;
        DeviceInfo.SystemMemorySizeOverride = memoryMb;
        DeviceInfo.GraphicsMemorySizeOverride = graphicsMb;
    }

    /// <summary>
    /// Builds one object that carries both the facade and the proxy whose _targetScript points back
    /// at it; the proxy is what gets the rating job run. With two dollar signs only {{fields}} is
    /// filled in, and single braces stay as JSON text. An empty argument leaves the facade's fields
    /// at their defaults.
    /// </summary>
    private static string FacadeObject(string fields = "") => $$"""
        { "name": "Fidelity", "components": [
            { "type": "FidelityFacade", "fields": { {{fields}} } },
            { "type": "InitialisationProxy", "fields": { "_targetScript": { "ref": "Fidelity", "component": "FidelityFacade" } } } ] }
        """;

    /// <summary>A boot scene with the facade's job, run to its end.</summary>
    private static FidelityFacade RunFacade(string fields = "")
    {
        TestScenes.Load("Boot", "{ \"objects\": [ " + FacadeObject(fields) + " ] }");
        // One frame is enough for the job to finish. The assertion below relies on -1 being the
        // score of an unrated facade, so a job that did not run fails here and not in a later,
        // less obvious check.
        Frame();
        var facade = FidelityFacade._pInstance!;
        Assert.NotEqual(-1, facade._pDeviceScore);
        return facade;
    }

    /// <summary>
    /// Between rows a figure earns the score of the row it has reached: 6 processors give 500, with
    /// no blending towards the 1000 of 8 processors. Below the lowest row and above the highest the
    /// score is proportional: 1 processor gives 250 * 1/2 = 125, 4000 MB gives 1000 * 4000/3000 =
    /// 1333.33, and 100 MB of graphics memory gives 250 * 100/128 = 195.3125. The overall score is
    /// the plain mean, so (2000 + 125 + 2000) / 3 = 1375.
    /// </summary>
    [Theory]
    [InlineData(2, 500, 128, 250f, 250f, 250f, 250f)]
    [InlineData(8, 3000, 1024, 1000f, 1000f, 1000f, 1000f)]
    [InlineData(6, 2500, 768, 500f, 500f, 500f, 500f)]
    [InlineData(1, 4000, 100, 125f, 1333.3334f, 195.3125f, 551.21533f)]
    [InlineData(16, 250, 2048, 2000f, 125f, 2000f, 1375f)]
    public void Scores_step_between_benchmark_rows_and_scale_outside_them(int cpu, int ram, int vram, float cpuScore, float ramScore, float vramScore, float overall)
    {
        Device(cpu, ram, vram);
        var analyser = new DeviceAnalyser();
        // Constructing the analyser rates nothing; the overall score stays 0 until CalculateScores
        // is called.
        Assert.Equal(0f, analyser._pOverallScore);
        analyser.CalculateScores();
        Assert.Equal(cpuScore, analyser._pProcessorScore, 3);
        Assert.Equal(ramScore, analyser._pRAMScore, 3);
        Assert.Equal(vramScore, analyser._pGraphicsRAMScore, 3);
        Assert.Equal(overall, analyser._pOverallScore, 3);
    }

    /// <summary>
    /// The third row shows one weak part pulling down a strong device: 127 MB of graphics memory
    /// scores 250 * 127/128 = 248.05, and (1000 + 1000 + 248.05) / 3 = 749.35 is reported as 749.
    /// That still counts as low fidelity while 1000 does not, so the default threshold lies between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(8, 3000, 1024, false, 1000)]
    [InlineData(6, 2500, 768, true, 500)]
    [InlineData(8, 3000, 127, true, 749)]
    [InlineData(2, 500, 128, true, 250)]
    public void The_job_rates_the_device_against_the_threshold(int cpu, int ram, int vram, bool lowFi, int score)
    {
        Device(cpu, ram, vram);
        var facade = RunFacade();
        Assert.Equal(score, facade._pDeviceScore);
        Assert.Equal(lowFi, facade._pIsLowFidelity);
        // The frame rate is applied on strong and weak devices alike; 300 is the value used when
        // the scene sets none.
        Assert.Equal(300, DeviceSettings.TargetFrameRate);
    }

    [Fact]
    public void A_facade_made_on_demand_has_no_job_and_stays_unrated()
    {
        Device(8, 3000, 1024);
        // Reading the instance property creates the facade when no scene has supplied one. Such a
        // facade has no proxy beside it, so even three frames leave the score at -1 and the frame
        // rate untouched, and a strong device still reads as low fidelity.
        var facade = FidelityFacade._pInstance!;
        Frames(3);
        Assert.Equal(-1, facade._pDeviceScore);
        Assert.True(facade._pIsLowFidelity);
        Assert.Equal(-1, DeviceSettings.TargetFrameRate);
    }

    [Theory]
    [InlineData(true, "Low", 1)]
    [InlineData(false, "Very Low", 0)]
    public void A_low_fidelity_device_switches_to_the_named_preset_with_or_without_expensive_changes(bool expensive, string preset, int level)
    {
        Device(2, 500, 128);
        // The bool is spelled out by hand because C# would format it as "True", which is not a
        // JSON literal.
        RunFacade($"\"_lowFidelityQuality\": \"{preset}\", \"_isApplyFullLoFiQualitySettings\": {(expensive ? "true" : "false")}, \"_targetFrameRate\": 45");
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(expensive, QualitySettings.LastChangeAppliedExpensiveChanges);
        // The message must appear only when expensive changes are requested, so the same flag
        // serves as the expected value for both the setting and the log.
        Assert.Equal(expensive, _log.Contains($"[FidelityFacade] Changing quality to '{preset}', including expensive changes"));
        Assert.Equal(45, DeviceSettings.TargetFrameRate);
    }

    /// <summary>
    /// Three ways to end with no change: a name that matches no preset, which also logs an error;
    /// the preset already in force; and no preset field at all. Counting changes as well as
    /// comparing the level catches a needless switch to the same level.
    /// </summary>
    [Theory]
    [InlineData("\"_lowFidelityQuality\": \"Potato\"", true)]
    [InlineData("\"_lowFidelityQuality\": \"High\"", false)]
    [InlineData("", false)]
    public void An_unknown_or_current_preset_changes_nothing(string fields, bool error)
    {
        Device(2, 500, 128);
        RunFacade(fields);
        Assert.Equal(QualitySettings.DEFAULT_LEVEL, QualitySettings.GetQualityLevel());
        Assert.Equal(0, QualitySettings.ChangeCount);
        Assert.Equal(error, _log.Contains("[FidelityFacade] Failed to find quality settings: Potato"));
        // A preset that cannot be found does not stop the job, which goes on to set the frame
        // rate.
        Assert.Equal(300, DeviceSettings.TargetFrameRate);
    }

    [Fact]
    public void Forced_low_fidelity_shortens_camera_view_on_a_strong_device()
    {
        Device(8, 3000, 1024);
        // The hardware would score 1000 and pass the threshold, so only the force flag can make
        // this facade report low fidelity.
        var facade = RunFacade("\"_isForceLowFidelity\": true, \"_lowFidelityCameraFarClip\": 80");
        Assert.True(facade._pIsLowFidelity);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        facade.ApplyCameraSettings(camera);
        Assert.Equal(80f, camera.FarClipPlane);
        // A null camera must be accepted silently; an exception here would fail the test.
        facade.ApplyCameraSettings(null);
    }

    // ---- the low-fidelity components ----

    private Material _normal = null!, _other = null!, _lowFi = null!, _lookedUp = null!;

    /// <summary>
    /// Registers the materials under their names, so that "asset" references in scene JSON resolve
    /// to these instances. Call it before loading a scene that names them. The look-up asset gets a
    /// single row, Normal to LookedUp, and deliberately none for Other.
    /// </summary>
    private void Materials()
    {
        _normal = new Material { Name = "Normal" };
        _other = new Material { Name = "Other" };
        _lowFi = new Material { Name = "LowFi" };
        _lookedUp = new Material { Name = "LookedUp" };
        foreach (var m in new[] { _normal, _other, _lowFi, _lookedUp })
        {
            Resources.Register(m.Name, m);
        }
        var lookUp = DataAsset.CreateInstance<LowFidelityMaterialLookUp>();
        // The rows are private, so they are set by reflection using the field's name as text.
        // Renaming _rows still compiles but makes GetField return null, and this line then throws.
        typeof(LowFidelityMaterialLookUp).GetField("_rows", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(lookUp, new[] { new LowFidelityMaterialLookUp.Row { _normalMaterial = _normal, _loFiMaterial = _lookedUp } });
        Resources.Register("LowFidelityMaterialLookUp", lookUp);
    }

    /// <summary>
    /// Nests by passing another result of this method as children, which is how the swap test gets
    /// its grandchild; the empty default gives an empty list.
    /// </summary>
    private static string Rendered(string name, string material, string children = "") => $$"""
        { "name": "{{name}}", "components": [ { "type": "MeshRenderer", "fields": { "_materials": [ { "asset": "{{material}}" } ] } } ], "children": [ {{children}} ] }
        """;

    private static Material? MaterialOf(string name) => SceneObject.Find(name)!.GetComponent<Renderer>()!.SharedMaterial;

    /// <summary>
    /// The tree is Root (Normal), Child (Other), GrandChild (Normal). Without _affectChildren only
    /// Root changes. A specific normal material limits the swap to renderers using it, so Child
    /// keeps Other while GrandChild below it is still reached. With no low-fidelity material the
    /// replacement comes from the look-up asset; Other has no row there, so in the fourth case
    /// Child ends with a null material. On a strong device nothing changes.
    /// </summary>
    [Theory]
    [InlineData("\"_lowFiMaterial\": { \"asset\": \"LowFi\" }", false, "LowFi", "Other", "Normal")]
    [InlineData("\"_lowFiMaterial\": { \"asset\": \"LowFi\" }, \"_affectChildren\": true", false, "LowFi", "LowFi", "LowFi")]
    [InlineData("\"_lowFiMaterial\": { \"asset\": \"LowFi\" }, \"_specificNormalMaterial\": { \"asset\": \"Normal\" }, \"_affectChildren\": true", false, "LowFi", "Other", "LowFi")]
    [InlineData("\"_affectChildren\": true", false, "LookedUp", null, "LookedUp")]
    [InlineData("\"_specificNormalMaterial\": { \"asset\": \"Normal\" }, \"_affectChildren\": true", false, "LookedUp", "Other", "LookedUp")]
    [InlineData("\"_lowFiMaterial\": { \"asset\": \"LowFi\" }, \"_affectChildren\": true", true, "Normal", "Other", "Normal")]
    public void Material_swap_modes(string fields, bool strongDevice, string root, string? child, string grandChild)
    {
        Materials();
        if (strongDevice)
        {
            Device(8, 3000, 1024);
        }
        else
        {
            Device(2, 500, 128);
        }
        RunFacade();
        string tree = $$"""
            { "name": "Root", "components": [
                { "type": "MeshRenderer", "fields": { "_materials": [ { "asset": "Normal" } ] } },
                { "type": "LowFidelityMaterialSwap", "fields": { {{fields}} } } ],
              "children": [ {{Rendered("Child", "Other", Rendered("GrandChild", "Normal"))}} ] }
            """;
        // The facade has already rated the device in the boot scene, and the swap happens during
        // this load, as no frame is run before the materials are checked.
        TestScenes.Load("Game", "{ \"objects\": [ " + tree + " ] }");
        Assert.Equal(root, MaterialOf("Root")?.Name);
        Assert.Equal(child, MaterialOf("Child")?.Name);
        Assert.Equal(grandChild, MaterialOf("GrandChild")?.Name);
    }

    [Fact]
    public void Object_swap_and_deactivation_act_when_created_on_a_low_fidelity_device()
    {
        Device(2, 500, 128);
        RunFacade();
        // Cheap starts inactive, so finding it active proves the swap turned it on. Parts lists
        // only its Light, so its Camera has to stay enabled and the object has to remain findable.
        TestScenes.Load("Game", """
            { "objects": [
              { "name": "Normal" }, { "name": "Cheap", "active": false },
              { "name": "Swapper", "components": [ { "type": "SwapObjectOnLowFidelity", "fields": {
                  "normalObject": { "ref": "Normal" }, "lowFiObject": { "ref": "Cheap" } } } ] },
              { "name": "Whole", "components": [ { "type": "DeactivateOnLowFidelity" } ] },
              { "name": "Parts", "components": [ { "type": "Camera" }, { "type": "Light" },
                  { "type": "DeactivateOnLowFidelity", "fields": { "_components": [ { "ref": "Parts", "component": "Light" } ] } } ] },
              { "name": "Sleep", "components": [ { "type": "SetScreenSleepTimeout", "fields": { "_sleepTimeout": "NEVER_SLEEP" } } ] } ] }
            """);
        Assert.False(SceneObject.Find("Normal") != null);
        Assert.True(SceneObject.Find("Cheap")!.ActiveSelf);
        Assert.True(SceneObject.Find("Parts")!.GetComponent<Camera>()!.Enabled);
        Assert.False(SceneObject.Find("Parts")!.GetComponent<Light>()!.Enabled);
        Assert.Equal(DeviceSettings.SLEEP_NEVER, DeviceSettings.SleepTimeout);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Components_created_before_the_job_ran_take_the_low_fidelity_path()
    {
        Device(8, 3000, 1024);
        // Early is created in the same load as the facade, before any frame has let the job run,
        // so it sees the unrated state and deactivates itself. The later rating as a strong device
        // does not bring it back.
        TestScenes.Load("Boot", "{ \"objects\": [ " + FacadeObject() + ", { \"name\": \"Early\", \"components\": [ { \"type\": \"DeactivateOnLowFidelity\" } ] } ] }");
        Frame();
        Assert.False(FidelityFacade._pInstance!._pIsLowFidelity);
        Assert.Null(SceneObject.Find("Early"));
    }
}
