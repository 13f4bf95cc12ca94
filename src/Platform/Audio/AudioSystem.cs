using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The audio module: registers the WAV clip loader, keeps the enabled sources and listeners, and late in every
/// frame advances the playing sources by the real frame time times their pitch and passes their gain and pan to the
/// backend. Without a device the backend is <see cref="NullAudioBackend"/>.</summary>
public sealed class AudioSystem : IEngineSystem
{
    private static readonly AudioSystem s_instance = new();
    private static readonly List<AudioSource> s_sources = new();
    private static readonly List<AudioListener> s_listeners = new();
    private static IAudioBackend s_backend = NullAudioBackend.Instance;
    private static bool s_warnedListeners;

    private AudioSystem()
    {
    }

    /// <summary>After the camera rig and other late work, so listeners and sources have moved for the frame.</summary>
    public int Order => 100;

    /// <summary>The backend voices go to; setting null gives the silent one. Playing sources move to the new backend.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            var next = value ?? NullAudioBackend.Instance;
            if (ReferenceEquals(next, s_backend))
            {
                return;
            }
            var playing = s_sources.Where(s => s.IsAlive && s.HasVoice).ToArray();
            foreach (var s in playing)
            {
                s_backend.StopVoice(s);
            }
            s_backend = next;
            foreach (var s in playing)
            {
                next.StartVoice(s);
                if (s.IsPaused)
                {
                    next.PauseVoice(s, true);
                }
            }
        }
    }

    /// <summary>The listener heard through: the first of the enabled listeners, in the order they were enabled.</summary>
    public static AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in s_listeners)
            {
                if (l.IsActiveAndEnabled)
                {
                    return l;
                }
            }
            return null;
        }
    }

    /// <summary>True while the app is covered (a full-screen ad): sources neither advance nor sound, and keep their
    /// own playing and paused state for when it ends.</summary>
    public static bool IsSuspended { get; private set; }

    public static void SetSuspended(bool suspended)
    {
        if (IsSuspended == suspended)
        {
            return;
        }
        IsSuspended = suspended;
        foreach (var s in s_sources)
        {
            if (s.IsAlive && s.HasVoice && !s.IsPaused)
            {
                s_backend.PauseVoice(s, suspended);
            }
        }
    }

    /// <summary>Sources on active objects, enabled (a test and backend view).</summary>
    public static IReadOnlyList<AudioSource> Sources => s_sources;

    // The engine's own module: clips must load by name before any audio type is touched (a scene naming a clip).
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Engine module set-up")]
    internal static void Install()
    {
        Resources.RegisterLoader(".wav", typeof(AudioClip), WavReader.Load);
        Engine.RegisterSystem(s_instance);
    }

    internal static void Add(AudioSource source)
    {
        if (!s_sources.Contains(source))
        {
            s_sources.Add(source);
        }
    }

    internal static void Remove(AudioSource source) => s_sources.Remove(source);

    internal static void Add(AudioListener listener)
    {
        s_listeners.Remove(listener);
        s_listeners.Add(listener);
        int enabled = s_listeners.Count(l => l.IsActiveAndEnabled);
        if (enabled > 1 && !s_warnedListeners)
        {
            s_warnedListeners = true;
            Log.Warning($"There are {enabled} audio listeners enabled; the first one enabled is heard");
        }
    }

    internal static void Remove(AudioListener listener)
    {
        s_listeners.Remove(listener);
        if (s_listeners.Count <= 1)
        {
            s_warnedListeners = false;
        }
    }

    public void OnLateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var backend = s_backend;
        if (IsSuspended)
        {
            backend.EndFrame();
            return;
        }
        // Sources that stop here (clip end) stay in the list; only disable and destroy remove them.
        for (int i = 0; i < s_sources.Count; i++)
        {
            var s = s_sources[i];
            if (!s.IsAlive)
            {
                continue;
            }
            s.Advance(dt);
            if (s.HasVoice && !s.IsPaused)
            {
                backend.UpdateVoice(s);
            }
        }
        s_sources.RemoveAll(static s => !s.IsAlive);
        backend.EndFrame();
    }

    public void OnReset()
    {
        foreach (var s in s_sources)
        {
            if (s.HasVoice)
            {
                s_backend.StopVoice(s);
            }
        }
        s_sources.Clear();
        s_listeners.Clear();
        s_warnedListeners = false;
        IsSuspended = false;
    }
}
