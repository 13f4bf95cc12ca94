namespace Platform;

/// <summary>A sound: 16-bit PCM samples, interleaved by channel. Loaded by resource name from WAV files
/// (<see cref="AudioSystem"/> registers the loader), or built in code.</summary>
public sealed class AudioClip : EngineObject
{
    private readonly short[] _data;

    private AudioClip(string name, short[] data, int channels, int frequency, string? filePath)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        FilePath = filePath;
    }

    /// <summary>Samples per channel.</summary>
    public int Samples => _data.Length / Channels;

    public int Channels { get; }

    /// <summary>Sample rate, Hz.</summary>
    public int Frequency { get; }

    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    public EAudioClipLoadType LoadType => EAudioClipLoadType.DecompressOnLoad;

    /// <summary>The file it was read from, or null for a clip built in code.</summary>
    public string? FilePath { get; }

    /// <summary>The interleaved samples (read only; the backend uploads them).</summary>
    public ReadOnlySpan<short> Data => _data;

    /// <summary>A clip built in code; <paramref name="data"/> is interleaved, its length a multiple of the channels.</summary>
    public static AudioClip Create(string name, int samplesPerChannel, int channels, int frequency, short[]? data = null)
    {
        if (channels < 1 || channels > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        }
        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency));
        }
        samplesPerChannel = Math.Max(0, samplesPerChannel);
        var samples = new short[samplesPerChannel * channels];
        if (data != null)
        {
            Array.Copy(data, samples, Math.Min(data.Length, samples.Length));
        }
        return new AudioClip(name, samples, channels, frequency, null);
    }

    internal static AudioClip FromFile(string name, short[] data, int channels, int frequency, string path) =>
        new(name, data, channels, frequency, path);
}
