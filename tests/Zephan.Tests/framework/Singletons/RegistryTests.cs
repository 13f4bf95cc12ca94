/*
 * Checks the lookups by name and by id, SceneObjectReference and MonoObjectWithId, along with
 * UpdateForwarder and RunFromMain. Scenes are written as inline JSON or built from SceneObject
 * calls, and the results are read through the static lookups and the log that the base class
 * captures. The registries are static, so clashes depend on creation order: the first object to
 * claim a name or id keeps it.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework;

public class RegistryTests : ZephanTestBase
{
    [Fact]
    public void Scene_object_reference_finds_by_name_or_override_and_refuses_a_clash()
    {
        TestScenes.Load("Refs", """
            { "objects": [
              { "name": "Door", "components": [ { "type": "SceneObjectReference" } ] },
              { "name": "Other", "components": [ { "type": "SceneObjectReference", "fields": { "_nameOverride": "Door" } } ] },
              { "name": "Lamp", "components": [
                  { "type": "FoundProbe" },
                  { "type": "SceneObjectReference", "fields": { "_nameOverride": "Light", "_component": { "ref": "Lamp", "component": "Transform" } } } ] } ] }
            """);

        Assert.Equal("Door", SceneObjectReference.FindSceneObject("Door")!.Name);
        // "Other" claims the same name through its override. It comes later in the scene, so it is
        // refused with an error and the first "Door" stays.
        Assert.Contains("[SceneObjectReference] Already registered reference named 'Door'", _log.Errors);
        Assert.True(SceneObjectReference.FindSceneObject("") == null);
        Assert.True(SceneObjectReference.FindSceneObject("Nope") == null);
        // The held component is a transform, so a probe comes from the object itself.
        Assert.Equal("Lamp", SceneObjectReference.FindComponent<FoundProbe>("Light")!.Name);
        // A Transform is itself a Component, so here the held component already fits and is
        // answered directly.
        Assert.IsType<Transform>(SceneObjectReference.FindComponent<Component>("Light"));
    }

    [Fact]
    public void Destroying_a_refused_duplicate_keeps_the_first_entry_and_destroying_the_first_removes_it()
    {
        var first = new SceneObject("Door", typeof(SceneObjectReference));
        var duplicate = new SceneObject("Door", typeof(SceneObjectReference));

        // The duplicate was never registered under the name, so destroying it must not remove the
        // entry of the first.
        EngineObject.DestroyImmediate(duplicate);
        Assert.Same(first, SceneObjectReference.FindSceneObject("Door"));

        EngineObject.DestroyImmediate(first);
        Assert.True(SceneObjectReference.FindSceneObject("Door") == null);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Objects_with_ids_keep_a_given_id_and_a_clashing_copy_gets_a_new_one()
    {
        TestScenes.Load("Ids", """
            { "objects": [
              { "name": "A", "components": [ { "type": "MonoObjectWithId", "fields": { "_id": "fixed-id" } } ] },
              { "name": "B", "components": [ { "type": "MonoObjectWithId", "fields": { "_id": "fixed-id" } } ] },
              { "name": "C", "components": [ { "type": "MonoObjectWithId" } ] } ] }
            """);
        var a = SceneObject.Find("A")!.GetComponent<MonoObjectWithId>()!;
        var b = SceneObject.Find("B")!.GetComponent<MonoObjectWithId>()!;
        var c = SceneObject.Find("C")!.GetComponent<MonoObjectWithId>()!;

        Assert.Equal("fixed-id", a._pId);
        Assert.Same(a, MonoObjectWithId.GetObjectWithId("fixed-id"));
        // A came first and keeps "fixed-id". B carries the same id and gets a fresh one in the
        // usual GUID form, under which it can be found, and C, which had none, gets one as well.
        Assert.NotEqual("fixed-id", b._pId);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", b._pId);
        Assert.Same(b, MonoObjectWithId.GetObjectWithId(b._pId));
        Assert.Same(c, MonoObjectWithId.GetObjectWithId(c._pId));

        // A new id is dated by the device clock, which tests and the engine set, not the OS clock.
        var deviceNow = new DateTime(2031, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // The override must be in place before D is created, because the time is taken when the
        // component receives its id.
        DeviceClock.Override(() => deviceNow);
        try
        {
            var d = new SceneObject("D").AddComponent<MonoObjectWithId>();
            var created = typeof(MonoObjectWithId).GetField("_createdAtTicks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            // The field is private, so it is read by reflection. It holds local time, hence the
            // conversion of the UTC value before comparing.
            Assert.Equal(deviceNow.ToLocalTime().Ticks, (long)created.GetValue(d)!);
        }
        finally
        {
            // The override is static, so without this reset later tests would keep seeing the
            // fixed time.
            DeviceClock.Override(null);
        }

        // Destroying an object removes its id from the lookup and logs a warning, whose text is
        // matched exactly, double space included.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.True(MonoObjectWithId.GetObjectWithId("fixed-id") == null);
        Assert.Contains("[ScriptableObjectWithId]  Unexpected object destroyed. fixed-id", _log.Warnings);
    }

    [Fact]
    public void Update_forwarder_calls_every_frame_and_persists()
    {
        int calls = 0;
        var forwarder = new SceneObject("Fwd").AddComponent<UpdateForwarder>();
        forwarder.OnUpdateFunction = () => calls++;
        Frames(3);

        Assert.Equal(3, calls);
        // The forwarder's object has moved to the persistent scene, so a scene change does not end
        // its calls.
        Assert.Equal("DontDestroyOnLoad", forwarder.SceneObject.Scene!.Name);
    }

    [Fact]
    public void Run_from_main_reports_until_a_marker_has_run()
    {
        // Reading the property is what logs the warning, so this line must come before the log
        // check.
        Assert.False(RunFromMain._pDidRunFromMain);
        Assert.Contains("[RunFromMain] Did not run from Main", _log.Warnings);

        new SceneObject("Main", typeof(RunFromMain));
        Assert.True(RunFromMain._pDidRunFromMain);
    }
}
