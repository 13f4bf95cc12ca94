/*
 * Checks which audio listener is enabled when several compete by priority, and how the sound
 * service's own listener is found and moved. The priority tests build listeners with AddListener
 * and read the enabled flag right after each change, with no frame in between. The follow tests
 * need a service and run frames, because the listener takes over its target's position and
 * rotation during the frame.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Presentation.Sound;

public class AudioListenerTests : SoundTestBase
{
    private static AudioListenerPriority AddListener(string name, int priority)
    {
        var obj = new SceneObject(name);
        // The object stays inactive until the private priority is written, so the component goes
        // active with its final value already in place.
        obj.SetActive(false);
        obj.AddComponent<AudioListener>();
        var p = obj.AddComponent<AudioListenerPriority>();
        typeof(AudioListenerPriority).GetField("_priority", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(p, priority);
        obj.SetActive(true);
        return p;
    }

    [Fact]
    public void Only_the_highest_priority_listener_is_enabled_and_disabling_it_hands_over()
    {
        var low = AddListener("Low", 1);
        var high = AddListener("High", 5);
        Assert.False(low._pListener!.Enabled);
        Assert.True(high._pListener!.Enabled);

        // Disabling only the priority component is enough to pass the listener on; the scene
        // object stays active.
        high.Enabled = false;
        Assert.True(low._pListener.Enabled);
        Assert.False(high._pListener.Enabled);

        high.Enabled = true;
        Assert.True(high._pListener.Enabled);
        // The lower one goes first, while the higher holds the listener, so that when the higher
        // one leaves there is nobody to hand over to.
        low.SceneObject.SetActive(false);
        high.SceneObject.SetActive(false);
        Assert.False(low._pListener.Enabled);
        Assert.False(high._pListener.Enabled);
    }

    [Fact]
    public void With_equal_priorities_the_one_registered_first_wins()
    {
        var first = AddListener("First", 2);
        var second = AddListener("Second", 2);
        // Both have priority 2, so only the order of the AddListener calls decides, and a later
        // equal does not take over.
        Assert.True(first._pListener!.Enabled);
        Assert.False(second._pListener!.Enabled);
        Assert.True(AudioSystem.ActiveListener == first._pListener);
    }

    [Fact]
    public void A_priority_component_without_a_listener_logs_and_removes_itself()
    {
        var obj = new SceneObject("Bare");
        var p = obj.AddComponent<AudioListenerPriority>();
        Assert.Contains("There is no AudioListener attached to this object", _log.Errors);
        // The error is logged at once, but the removal is checked a frame later. A destroyed
        // component converts to false, which is what the last assert reads.
        Frame();
        Assert.False(p);
    }

    [Fact]
    public void The_listener_follows_its_target_late_in_the_frame_and_stays_when_the_target_is_destroyed()
    {
        var service = CreateService();
        var listener = service._pListener!;
        Assert.Equal("Listener", listener.SceneObject.Name);
        Assert.True(listener.Transform.Parent == service.Transform);

        var player = new SceneObject("Player");
        player.AddComponent<MakeAudioListenerFollowThisOnAwake>();
        Assert.True(SoundFacade._pAudioListenerFollowTransform == player.Transform);
        player.Transform.Position = new Vector3(3, 0, 4);
        player.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        Frame(DT);
        Assert.Equal(new Vector3(3, 0, 4), listener.Transform.Position);
        Assert.Equal(player.Transform.Rotation, listener.Transform.Rotation);

        EngineObject.Destroy(player);
        // Two frames give the destruction time to take effect and the follow step a run without
        // its target; the listener must keep its last position.
        Frame(DT);
        Frame(DT);
        Assert.Equal(new Vector3(3, 0, 4), listener.Transform.Position);

        SoundFacade.MakeAudioListenerTrackTransform(null);
        Frame(DT);
        Assert.Null(SoundFacade._pAudioListenerFollowTransform);
    }

    [Fact]
    public void A_listener_child_of_the_service_is_adopted_rather_than_made_again()
    {
        string json = """
            { "objects": [ { "name": "Sound",
                "components": [ { "type": "SoundFacade", "fields": { "_mixerProject": { "asset": "mixers/Main" } } } ],
                "children": [ { "name": "Listener", "components": [ { "type": "AudioListener" }, { "type": "AudioListenerPriority" } ] } ] } ] }
            """;
        Zephan.Tests.Framework.TestScenes.Load("WithListener", json);
        Frames(3, DT);
        var service = SoundFacade._pInstance!;
        // Passing true counts inactive children too, so a second listener could not hide by being
        // switched off.
        Assert.Single(service.GetComponentsInChildren<AudioListener>(true));
        Assert.True(service._pListener!.Enabled);
    }
}
