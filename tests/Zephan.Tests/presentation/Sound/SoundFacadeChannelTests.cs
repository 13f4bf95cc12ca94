/*
 * Checks the volume channels of the sound service: linear volume in, decibels out on the mixer,
 * muting, and storage between runs. Tests change a channel through the static SoundFacade calls
 * and read the mixer parameter back with Db. Settings are stored under sfv_ and sfm_ plus the
 * channel number, for volume and mute. Storing works only with _saveLevels on, and happens when
 * the service is destroyed or on a full save.
 */
using Platform;
using TolvarEngine.SaveData;

namespace Zephan.Tests.Presentation.Sound;

public class SoundFacadeChannelTests : SoundTestBase
{
    /// <summary>
    /// Decibels are 20 * log10(volume) after clamping to 0.0001 to 1. So 0 is stored as 0.0001 and
    /// gives -80, 2 is stored as 1 and gives 0, and 0.5 gives -6.0206.
    /// </summary>
    [Theory]
    [InlineData(eVolumeChannels.SFX_GUI, "SFXGUIVolume", 0f, 0.0001f, -80f)]
    [InlineData(eVolumeChannels.MASTER, "MasterVolume", 2f, 1f, 0f)]
    [InlineData(eVolumeChannels.MUSIC_MASTER, "MusicMasterVolume", 0.5f, 0.5f, -6.0206f)]
    [InlineData(eVolumeChannels.SFX_GAME, "SFXGameVolume", 0.1f, 0.1f, -20f)]
    public void SetVolumeLevel_clamps_the_linear_volume_and_writes_its_decibels(eVolumeChannels channel, string parameter, float volume, float stored, float db)
    {
        var service = CreateService();
        SoundFacade.SetVolumeLevel(channel, volume);

        Assert.Equal(stored, SoundFacade.GetVolumeLevel(channel), 5);
        Assert.Equal(db, Db(service, parameter), 3);
    }

    [Fact]
    public void A_channel_stays_silent_while_any_request_or_the_user_mutes_it_and_keeps_its_volume()
    {
        var service = CreateService();
        object hud = new(), ad = new();
        SoundFacade.SetVolumeLevel(eVolumeChannels.SFX_MASTER, 0.5f);

        // A request is identified by its owner and number. Taking back the one from hud leaves the
        // one from ad in force, so the channel stays at -80 until that is withdrawn too.
        SoundFacade.RequestMuteChannel(eVolumeChannels.SFX_MASTER, true, hud, 0);
        SoundFacade.RequestMuteChannel(eVolumeChannels.SFX_MASTER, true, ad, 3);
        SoundFacade.RequestMuteChannel(eVolumeChannels.SFX_MASTER, false, hud, 0);
        Assert.Equal(-80f, Db(service, "SFXMaster"));
        SoundFacade.RequestMuteChannel(eVolumeChannels.SFX_MASTER, false, ad, 3);
        Assert.Equal(-6.0206f, Db(service, "SFXMaster"), 3);

        // The user mute is kept apart from the requests: adding and withdrawing a request
        // afterwards must not lift it.
        SoundFacade.UserMuteChannel(eVolumeChannels.SFX_MASTER, true);
        SoundFacade.RequestMuteChannel(eVolumeChannels.SFX_MASTER, true, hud, 0);
        SoundFacade.RequestMuteChannel(eVolumeChannels.SFX_MASTER, false, hud, 0);
        Assert.True(SoundFacade.IsChannelMutedByUser(eVolumeChannels.SFX_MASTER));
        Assert.Equal(-80f, Db(service, "SFXMaster"));
        // Muting changes only the mixer; the stored volume stays 0.5, which is why unmuting can
        // restore -6.0206 dB.
        Assert.Equal(0.5f, SoundFacade.GetVolumeLevel(eVolumeChannels.SFX_MASTER));

        SoundFacade.UserMuteChannel(eVolumeChannels.SFX_MASTER, false);
        Assert.Equal(-6.0206f, Db(service, "SFXMaster"), 3);
        Assert.Equal(0f, Db(service, "SFXGUIVolume")); // other channels untouched
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(12)]
    public void A_channel_outside_0_to_4_logs_an_error_and_changes_nothing(int channel)
    {
        var service = CreateService();
        // Drops the messages from start-up so that only the errors of the calls below are left to
        // look at.
        _log.Clear();

        SoundFacade.SetVolumeLevel((eVolumeChannels)channel, 0.5f);
        SoundFacade.UserMuteChannel((eVolumeChannels)channel, true);
        SoundFacade.RequestMuteChannel((eVolumeChannels)channel, true, new object(), 0);

        Assert.Equal(0f, SoundFacade.GetVolumeLevel((eVolumeChannels)channel));
        Assert.False(SoundFacade.IsChannelMutedByUser((eVolumeChannels)channel));
        // One error for each of the five calls above, the two getters included.
        Assert.Equal(5, _log.Errors.Count(e => e.StartsWith("SoundFacade: no volume channel", StringComparison.Ordinal)));
        // The two music track parameters are left out, because they rest at -80 dB while no music
        // plays; the others must still read 0.
        foreach (var p in service._pMixer!.ExposedParameters.Where(p => !p.StartsWith("Music", StringComparison.Ordinal) || p == "MusicMasterVolume"))
        {
            Assert.Equal(0f, Db(service, p));
        }
    }

    [Fact]
    public void Channel_operations_without_a_service_or_without_a_mixer_are_ignored()
    {
        SoundFacade.SetVolumeLevel(eVolumeChannels.MASTER, 0.5f);
        SoundFacade.UserMuteChannel(eVolumeChannels.MASTER, true);
        // Without a service the getter answers 0, not the full volume of 1 that a fresh service
        // reports.
        Assert.Equal(0f, SoundFacade.GetVolumeLevel(eVolumeChannels.MASTER));
        Assert.False(SoundFacade.IsChannelMutedByUser(eVolumeChannels.MASTER));
        Assert.False(SoundFacade._pExists);

        // Now the service exists but has no mixer: the volume set is still ignored, and the
        // missing track groups are logged.
        CreateService(withMixer: false);
        Assert.True(SoundFacade._pExists);
        SoundFacade.SetVolumeLevel(eVolumeChannels.MASTER, 0.5f);
        Assert.Equal(0f, SoundFacade.GetVolumeLevel(eVolumeChannels.MASTER));
        Assert.Contains("mixerMusicTrack1 has not been set on SoundFacade", _log.Errors);
        Assert.Contains("mixerMusicTrack2 has not been set on SoundFacade", _log.Errors);
        Assert.Contains("Initialising Sound Facade", _log.Infos);
    }

    [Fact]
    public void A_fresh_install_keeps_full_volumes_and_leaves_the_mixer_values_alone()
    {
        // The scene is loaded without running a frame, so the mixer can be changed before the
        // service initialises itself in the frames below.
        TestScenesWithoutFrames();
        var service = EngineObject.FindObjectOfType<SoundFacade>()!;
        service._pMixer!.SetFloat("SFXMaster", -12f);
        Frames(3, DT);

        Assert.True(service._pIsInitialised);
        // Full volume would have been written as 0 dB, so the surviving -12 shows that start-up
        // does not write a channel with nothing stored.
        Assert.Equal(-12f, Db(service, "SFXMaster"));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(1f, SoundFacade.GetVolumeLevel((eVolumeChannels)i));
            Assert.False(SoundFacade.IsChannelMutedByUser((eVolumeChannels)i));
        }
        Assert.Equal(-80f, Db(service, "Music1Volume"));
        Assert.Equal(-80f, Db(service, "Music2Volume"));
    }

    private static void TestScenesWithoutFrames() =>
        Zephan.Tests.Framework.TestScenes.Load("Fresh", """
            { "objects": [ { "name": "Sound", "components": [ { "type": "SoundFacade", "fields": {
                "_saveLevels": true, "_mixerProject": { "asset": "mixers/Main" } } } ] } ] }
            """);

    [Fact]
    public void Stored_levels_load_at_start_up_and_any_mute_above_0_reads_as_muted()
    {
        // The number in the key is the channel: 2 is SFX_MASTER, 1 MUSIC_MASTER and 3 SFX_GUI. The
        // mute of 5 and the volume of 7 are out of range on purpose.
        StoredSettings.SetInt("sfm_2", 5);
        StoredSettings.SetFloat("sfv_1", 0.25f);
        StoredSettings.SetFloat("sfv_3", 7f);
        var service = CreateService("\"_saveLevels\": true");

        Assert.True(SoundFacade.IsChannelMutedByUser(eVolumeChannels.SFX_MASTER));
        Assert.Equal(-80f, Db(service, "SFXMaster"));
        Assert.Equal(0.25f, SoundFacade.GetVolumeLevel(eVolumeChannels.MUSIC_MASTER));
        // 20 * log10(0.25) is -12.0412.
        Assert.Equal(-12.0412f, Db(service, "MusicMasterVolume"), 3);
        Assert.Equal(1f, SoundFacade.GetVolumeLevel(eVolumeChannels.SFX_GUI));

        // Destroying the service writes the levels back in clean form: the mute of 5 becomes 1 and
        // the volume of 7 becomes 1. Channel 0, which had no entry, is stored as 0.
        EngineObject.DestroyImmediate(service.SceneObject);
        Assert.Equal(1, StoredSettings.GetInt("sfm_2"));
        Assert.Equal(0, StoredSettings.GetInt("sfm_0"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("sfv_1"));
        Assert.Equal(1f, StoredSettings.GetFloat("sfv_3"));
        Assert.False(SoundFacade._pExists);
    }

    [Fact]
    public void Levels_are_also_stored_by_the_full_save_so_a_killed_process_keeps_them()
    {
        CreateService("\"_saveLevels\": true");
        SoundFacade.SetVolumeLevel(eVolumeChannels.SFX_GAME, 0.3f);
        SoundFacade.UserMuteChannel(eVolumeChannels.MASTER, true);

        // The service is still alive here, so the values can only have been written by the save
        // and not by its destruction.
        SaveDataFacade.Save();

        Assert.Equal(0.3f, StoredSettings.GetFloat("sfv_4"));
        Assert.Equal(1, StoredSettings.GetInt("sfm_0"));
    }

    [Fact]
    public void Without_saveLevels_nothing_is_read_or_stored()
    {
        // A stored mute that must be ignored: the channel below still reads as unmuted.
        StoredSettings.SetInt("sfm_0", 1);
        var service = CreateService();
        Assert.False(SoundFacade.IsChannelMutedByUser(eVolumeChannels.MASTER));
        SoundFacade.SetVolumeLevel(eVolumeChannels.SFX_GUI, 0.5f);
        SaveDataFacade.Save();
        // Both occasions for storing, the save and the destruction, have passed before the key is
        // looked for.
        EngineObject.DestroyImmediate(service.SceneObject);
        Assert.False(StoredSettings.HasKey("sfv_3"));
    }
}
