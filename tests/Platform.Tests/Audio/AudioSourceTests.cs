/*
 * Tests AudioSource playback, its computed gain and pan, the choice of the active listener, and
 * the calls a backend receives. Helpers build scene objects with a source or a listener, and tests
 * then move time on with Frame, Frames or Engine.Step and read the source's state. Clips are
 * created in memory, so no sound files are needed. RecordingBackend takes the place of the real
 * output and notes calls as text; it is installed in the static AudioSystem.Backend, so a test
 * that uses it sets that back to null at the end.
 */
using System.Numerics;

namespace Platform.Tests.Audio;

public class AudioSourceTests : EngineTestBase
{
    /// <summary>
    /// At 1000 samples a second one sample is one millisecond, so the times used in the tests fall
    /// on whole samples.
    /// </summary>
    private const int RATE = 1000;

    private static AudioClip Clip(float seconds, string name = "clip") => AudioClip.Create(name, (int)(seconds * RATE), 1, RATE);

    private static AudioListener Listener(Vector3 position, string name = "Listener")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o.AddComponent<AudioListener>();
    }

    /// <summary>
    /// The clip is assigned after the component is added to an active object, so play on awake
    /// finds no clip and the source stays stopped until a test calls Play.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, Vector3 position = default)
    {
        var o = new SceneObject("Source");
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// The position is seconds × pitch: 0.4 s at pitch 2 gives 0.8. Past the end of the 1 s clip a
    /// looping source keeps the remainder, so 0.75 s at pitch 2 is 1.5 and wraps to 0.5, while one
    /// that does not loop stops at position 0.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 0.5f, 0.5f, true)]
    [InlineData(2f, false, 0.4f, 0.8f, true)]
    [InlineData(2f, false, 0.5f, 0f, false)] // reaching the end exactly ends it
    [InlineData(1f, false, 1.25f, 0f, false)] // ends at the clip end and rewinds
    [InlineData(2f, false, 0.75f, 0f, false)]
    [InlineData(1f, true, 1.25f, 0.25f, true)] // wraps
    [InlineData(2f, true, 0.75f, 0.5f, true)]
    [InlineData(0.5f, false, 1.5f, 0.75f, true)]
    public void PlaybackAdvancesWithRealTimeTimesPitch(float pitch, bool loop, float seconds, float time, bool playing)
    {
        var s = Source(Clip(1f));
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();
        Assert.True(s.IsPlaying);
        Engine.Step(seconds); // one frame of that length: a clip is not played faster by shorter frames
        Assert.Equal(time, s.Time, 3);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void TimeScaleDoesNotSlowPlayback()
    {
        var s = Source(Clip(10f));
        // Playback follows unscaled time, so it runs on while game time stands still. Thirty
        // default frames add up to 0.5 s.
        Time.TimeScale = 0f;
        s.Play();
        Frames(30);
        Assert.Equal(0.5f, s.Time, 3);
    }

    /// <summary>
    /// Play is called from a component's Update in the first frame. That frame's 0.1 s must not
    /// count, because the sound did not exist when the frame began; the position is 0 after it and
    /// 0.1 after the next.
    /// </summary>
    [Fact]
    public void PlayStartedInsideAFrameBeginsAdvancingNextFrame()
    {
        var o = new SceneObject("Starter");
        var s = o.AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        o.AddComponent<PlayOnFirstUpdate>();
        Frame(0.1f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Frame(0.1f);
        Assert.Equal(0.1f, s.Time, 4);
    }

    [Fact]
    public void StopPauseSeekAndClipChange()
    {
        var clipA = Clip(2f, "a");
        var s = Source(clipA);
        s.Time = 5f;
        Assert.Equal(2f, s.Time); // clamped to the clip
        s.Time = 0.5f;
        s.Play(); // from the set position when stopped
        Frame(0.25f);
        Assert.Equal(0.75f, s.Time, 4);

        s.Pause();
        Assert.False(s.IsPlaying);
        // Time that passes while paused is not added, so the position is still 0.75 afterwards and
        // UnPause goes on from there.
        Frame(0.5f);
        Assert.Equal(0.75f, s.Time, 4);
        s.UnPause();
        Frame(0.25f);
        Assert.Equal(1f, s.Time, 4);

        s.Play(); // restarts while playing
        Assert.Equal(0f, s.Time);
        s.Clip = clipA; // the same clip changes nothing
        Assert.True(s.IsPlaying);
        // Assigning a different clip stops playback, unlike assigning the current one again.
        s.Clip = Clip(1f, "b");
        Assert.False(s.IsPlaying);

        s.Play();
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void NoClipOrDisabledSourcePlaysNothing()
    {
        var s = Source(null);
        s.Play();
        Assert.False(s.IsPlaying);

        s.Clip = Clip(1f);
        s.Play();
        // Deactivating the object stops the source at once, without a frame in between. A Play
        // call while it is inactive is refused with a warning.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Contains("Can not play a disabled audio source", _log.Warnings);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndDestroyedSourcesLeaveTheSystem()
    {
        var o = new SceneObject("Later");
        // The object is inactive before the source is added, so the clip can be set before the
        // source is first enabled. Activating it then starts playback with no call to Play.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        Assert.False(s.IsPlaying);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        Assert.Contains(s, AudioSystem.Sources);

        var backend = new RecordingBackend();
        // The source is already playing when the backend is installed, and the new backend must
        // still be told to start its voice.
        AudioSystem.Backend = backend;
        Assert.Equal("start Later", backend.Calls.Single());
        EngineObject.Destroy(o);
        // Destroy does not have to act at once, so a frame is run before the source is expected to
        // be gone and its voice stopped.
        Frame();
        Assert.DoesNotContain(s, AudioSystem.Sources);
        Assert.Equal("stop Later", backend.Calls.Last());
        // Assigning null selects the silent default backend, so the property does not read back as
        // null.
        AudioSystem.Backend = null!;
        Assert.Same(NullAudioBackend.Instance, AudioSystem.Backend);
    }

    [Fact]
    public void BackendGetsStartUpdateSeekPauseAndStopPerSource()
    {
        var backend = new RecordingBackend();
        AudioSystem.Backend = backend;
        try
        {
            // The clip lasts 0.1 s. The first frame plays 0.05 s, the seek moves back to 0.02, and
            // the paused frame adds nothing. After resuming, 0.02 + 0.1 passes the end, which
            // causes the stop.
            var s = Source(Clip(0.1f));
            s.Play();
            Frame(0.05f);
            s.Time = 0.02f;
            s.Pause();
            Frame(0.05f);
            s.UnPause();
            Frame(0.1f); // ends
            Frame(0.1f);
            Assert.Equal(new[] { "start Source", "update Source", "seek Source", "pause Source", "resume Source", "stop Source" }, backend.Calls);
            // EndFrame comes once per frame, also for the frame spent paused and the one after the
            // clip has ended.
            Assert.Equal(4, backend.Frames);
        }
        finally
        {
            // Runs even when an assertion fails, so the recording backend does not stay installed
            // for later tests.
            AudioSystem.Backend = null!;
        }
    }

    [Fact]
    public void GainIsVolumeTimesGroupChainTimesBlendedRolloff()
    {
        var mixer = AudioMixer.Create("M");
        var master = mixer.AddGroup("Master", null, "MasterVolume");
        var sfx = mixer.AddGroup("SFX", master, "SFXVolume");
        Listener(Vector3.Zero);
        var s = Source(Clip(1f), new Vector3(0, 0, 10));
        s.Volume = 0.8f;
        s.OutputAudioMixerGroup = sfx;
        Assert.Equal(0.8f, s.EffectiveGain, 4); // not positional: distance does not matter

        mixer.SetFloat("MasterVolume", -6.0206f);
        Assert.Equal(0.4f, s.EffectiveGain, 3);
        mixer.SetFloat("MasterVolume", 0f);

        s.SpatialBlend = 1f; // logarithmic, min 1: 1/10
        Assert.Equal(0.08f, s.EffectiveGain, 4);
        s.SpatialBlend = 0.5f;
        // Blend mixes full gain with the falloff: half of 1 plus half of 0.1 is 0.55, times volume
        // 0.8 gives 0.44.
        Assert.Equal(0.8f * (0.5f + 0.5f * 0.1f), s.EffectiveGain, 4);

        s.SpatialBlend = 1f;
        s.RolloffMode = EAudioRolloffMode.Linear;
        // With the source at distance 10, the linear falloff is (18 - 10) / (18 - 2) = 0.5. The
        // custom mode checked below gives the same value.
        s.MinDistance = 2f;
        s.MaxDistance = 18f;
        Assert.Equal(0.8f * 0.5f, s.EffectiveGain, 4);
        s.RolloffMode = EAudioRolloffMode.Custom;
        Assert.Equal(0.8f * 0.5f, s.EffectiveGain, 4);

        s.Mute = true;
        Assert.Equal(0f, s.EffectiveGain);
        s.Mute = false;
        mixer.SetFloat("SFXVolume", -80f);
        Assert.Equal(0f, s.EffectiveGain);
    }

    /// <summary>
    /// The result runs from the stereo pan at blend 0 to the listener-relative pan at blend 1. The
    /// source is fully to the right (1), so blend 0.5 with stereo pan 0 gives 0.5, and at blend 1 a
    /// stereo pan of -0.5 has no effect.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(1f, -0.5f, 1f)]
    public void PanBlendsStereoPanTowardsTheListenerRelativeDirection(float blend, float stereoPan, float pan)
    {
        Listener(Vector3.Zero);
        var s = Source(Clip(1f), new Vector3(5, 0, 0)); // to the listener's right
        s.PanStereo = stereoPan;
        s.SpatialBlend = blend;
        Assert.Equal(pan, s.EffectivePan, 3);
    }

    [Fact]
    public void ListenerOrientationDecidesLeftAndRight()
    {
        var listener = Listener(Vector3.Zero);
        var s = Source(Clip(1f), new Vector3(0, 0, 5));
        s.SpatialBlend = 1f;
        Assert.Equal(0f, s.EffectivePan, 3);
        listener.Transform.Rotation = MathX.Euler(new Vector3(0, 90, 0)); // now facing +x, the source at +z is to the left
        Assert.Equal(-1f, s.EffectivePan, 3);
    }

    [Fact]
    public void FirstEnabledListenerIsHeardAndNoListenerIsSilence()
    {
        var s = Source(Clip(1f), new Vector3(0, 0, 4));
        s.SpatialBlend = 1f;
        Assert.True(AudioSystem.ActiveListener == null);
        Assert.Equal(0f, s.EffectiveGain);

        // The source at z 4 is 1 away from Near, which gives full gain, and 8 away from Far, which
        // gives 1/8. The gain therefore shows which listener is heard. Enabling the second
        // listener logs the single warning.
        var near = Listener(new Vector3(0, 0, 3), "Near");
        var far = Listener(new Vector3(0, 0, -4), "Far");
        Assert.True(AudioSystem.ActiveListener == near);
        Assert.Equal(1f, s.EffectiveGain, 4);
        Assert.Single(_log.Warnings);

        near.Enabled = false;
        Assert.True(AudioSystem.ActiveListener == far);
        Assert.Equal(1f / 8f, s.EffectiveGain, 4);
        near.Enabled = true; // enabled again: now after the other
        Assert.True(AudioSystem.ActiveListener == far);
        EngineObject.DestroyImmediate(far.SceneObject);
        Assert.True(AudioSystem.ActiveListener == near);
    }

    /// <summary>
    /// NaN becomes full volume instead of passing through; an ordinary comparison with the limits
    /// would let it slip by.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void VolumeIsClampedToZeroToOne(float set, float volume)
    {
        var s = Source(null);
        s.Volume = set;
        Assert.Equal(volume, s.Volume);
    }

    /// <summary>
    /// Starts the source from inside the frame loop, in the first frame only, so later frames do
    /// not restart it.
    /// </summary>
    private sealed class PlayOnFirstUpdate : Component
    {
        protected internal override void Update()
        {
            if (Time.FrameCount == 1)
            {
                GetComponent<AudioSource>()!.Play();
            }
        }
    }

    /// <summary>
    /// Notes voice calls as "verb name" in the order they arrive, so a test can compare the whole
    /// sequence. Frame ends are only counted, which keeps them out of that sequence.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public int Frames;
        private readonly HashSet<AudioSource> _updated = new();

        public bool IsAudible => true;

        public void StartVoice(AudioSource source) => Calls.Add("start " + source.Name);

        // Only the first update of a voice is noted, so the list stays readable.
        public void UpdateVoice(AudioSource source)
        {
            if (_updated.Add(source))
            {
                Calls.Add("update " + source.Name);
            }
        }

        public void SeekVoice(AudioSource source) => Calls.Add("seek " + source.Name);

        public void PauseVoice(AudioSource source, bool paused) => Calls.Add((paused ? "pause " : "resume ") + source.Name);

        public void StopVoice(AudioSource source) => Calls.Add("stop " + source.Name);

        public void EndFrame() => Frames++;
    }
}
