using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>Plays the platform's sources through Raylib. Raylib has no 3D sound, so each voice takes the gain and pan
/// the platform computed (<see cref="AudioSource.EffectiveGain"/>, <see cref="AudioSource.EffectivePan"/>) and the
/// source's pitch. Short clips play as sound aliases of one loaded sound per clip (so one clip can sound several times
/// at once); long clips (music) stream. Raylib sounds cannot seek: a sound voice starts at the clip's beginning.
/// Without a sound device the platform keeps its silent backend. Entry points: <see cref="Install"/> after the window
/// opens, <see cref="Update"/> once per drawn frame, <see cref="Shutdown"/> before the window closes.</summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips longer than this stream instead of loading whole.</summary>
    private const float STREAM_LONGER_THAN_SECONDS = 10f;

    private static RaylibAudioBackend? s_instance;

    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _ended = new();

    private RaylibAudioBackend()
    {
    }

    public bool IsAudible => true;

    /// <summary>Opens the sound device and routes sources to it; with no device, logs one line and keeps the silent backend.</summary>
    public static void Install()
    {
        if (s_instance != null)
        {
            return;
        }
        try
        {
            // The device search's own complaints (ALSA's and the window library's warning) would say at length
            // what one line says below.
            bool heldBack = AlsaMessages.HoldBack();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                if (heldBack)
                {
                    AlsaMessages.Release();
                }
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("Audio: no sound device found; the game runs silent");
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Info("Audio: no sound library (" + e.Message + "), playing silently");
            return;
        }
        s_instance = new RaylibAudioBackend();
        AudioSystem.Backend = s_instance;
        Log.Info("Audio: sound device ready");
    }

    /// <summary>Keeps streams fed and loops going; call once per drawn frame.</summary>
    public static void Update() => s_instance?.Pump();

    /// <summary>Stops every voice, unloads every sound, then closes the device.</summary>
    public static void Shutdown()
    {
        var backend = s_instance;
        if (backend == null)
        {
            return;
        }
        s_instance = null;
        // Sources keep their state on the silent backend from here.
        AudioSystem.Backend = null!;
        foreach (var voice in backend._voices.Values)
        {
            voice.Unload();
        }
        backend._voices.Clear();
        foreach (var sound in backend._sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        backend._sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    public void StartVoice(AudioSource source)
    {
        StopVoice(source);
        var clip = source.Clip;
        if (clip == null || clip.Samples == 0)
        {
            return;
        }
        Voice? voice = clip.Length > STREAM_LONGER_THAN_SECONDS ? StartMusic(clip, source) : StartSound(clip);
        if (voice == null)
        {
            return;
        }
        _voices[source] = voice;
        Apply(voice, source);
    }

    public void UpdateVoice(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Apply(voice, source);
        }
    }

    public void SeekVoice(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            return;
        }
        if (voice.IsMusic)
        {
            Raylib.SeekMusicStream(voice.Music, source.Time);
        }
        else if (source.Time <= 0f)
        {
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void PauseVoice(AudioSource source, bool paused)
    {
        if (!_voices.TryGetValue(source, out var voice))
        {
            return;
        }
        voice.Paused = paused;
        if (voice.IsMusic)
        {
            if (paused) Raylib.PauseMusicStream(voice.Music); else Raylib.ResumeMusicStream(voice.Music);
        }
        else
        {
            if (paused) Raylib.PauseSound(voice.Sound); else Raylib.ResumeSound(voice.Sound);
        }
    }

    public void StopVoice(AudioSource source)
    {
        if (_voices.Remove(source, out var voice))
        {
            voice.Unload();
        }
    }

    public void EndFrame() => Pump();

    private void Pump()
    {
        foreach (var (source, voice) in _voices)
        {
            if (!source.IsAlive)
            {
                _ended.Add(source);
                continue;
            }
            if (voice.Paused)
            {
                continue;
            }
            if (voice.IsMusic)
            {
                Raylib.UpdateMusicStream(voice.Music);
            }
            else if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
            {
                // Raylib sounds do not loop by themselves.
                Raylib.PlaySound(voice.Sound);
            }
        }
        foreach (var source in _ended)
        {
            StopVoice(source);
        }
        _ended.Clear();
    }

    private Voice? StartSound(AudioClip clip)
    {
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            sound = clip.FilePath != null ? Raylib.LoadSound(clip.FilePath) : LoadFromSamples(clip);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Error("Audio: clip " + clip.Name + " could not be loaded by the sound device");
                return null;
            }
            _sounds[clip] = sound;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.PlaySound(alias);
        return new Voice { Sound = alias };
    }

    private static Voice? StartMusic(AudioClip clip, AudioSource source)
    {
        var music = clip.FilePath != null ? Raylib.LoadMusicStream(clip.FilePath) : Raylib.LoadMusicStreamFromMemory(".wav", ToWav(clip));
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error("Audio: clip " + clip.Name + " could not be streamed by the sound device");
            return null;
        }
        music.Looping = source.Loop;
        Raylib.PlayMusicStream(music);
        if (source.Time > 0f)
        {
            Raylib.SeekMusicStream(music, source.Time);
        }
        return new Voice { Music = music, IsMusic = true };
    }

    private static Sound LoadFromSamples(AudioClip clip)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", ToWav(clip));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private static void Apply(Voice voice, AudioSource source)
    {
        float volume = Math.Clamp(source.EffectiveGain, 0f, 1f);
        // A pitch of 0 holds the sound; Raylib needs a positive rate, and plays no sound backwards.
        float pitch = Math.Max(Math.Abs(source.Pitch), 0.01f);
        // Raylib's pan is the left level: 1 left, 0.5 centre, 0 right.
        float pan = (1f - Math.Clamp(source.EffectivePan, -1f, 1f)) * 0.5f;
        if (voice.IsMusic)
        {
            voice.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
            Raylib.SetMusicPan(voice.Music, pan);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, volume);
            Raylib.SetSoundPitch(voice.Sound, pitch);
            Raylib.SetSoundPan(voice.Sound, pan);
        }
    }

    /// <summary>A 16-bit PCM WAV image of a clip built in code.</summary>
    private static byte[] ToWav(AudioClip clip)
    {
        var data = clip.Data;
        using var ms = new MemoryStream(44 + data.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data.Length * 2);
        foreach (short s in data)
        {
            w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Paused;

        public void Unload()
        {
            if (IsMusic)
            {
                Raylib.StopMusicStream(Music);
                Raylib.UnloadMusicStream(Music);
            }
            else
            {
                Raylib.StopSound(Sound);
                Raylib.UnloadSoundAlias(Sound);
            }
        }
    }
}
