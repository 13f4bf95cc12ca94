/*
 * Checks how WAV files become AudioClip objects through Resources.Load. The constructor builds a
 * temporary content folder with "sounds" and "resources" inside and points the static
 * ContentPaths.Root at it, so a test has to put its file there before it loads by name. Files come
 * either from the repository's real sounds, or from Wav, which builds small ones byte by byte.
 * Failures are judged by a null result together with the text in the error log.
 */
namespace Platform.Tests.Audio;

public class AudioClipLoadingTests : EngineTestBase
{
    private readonly string _content;

    public AudioClipLoadingTests()
    {
        _content = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "sounds"));
        Directory.CreateDirectory(Path.Combine(_content, "resources"));
        ContentPaths.Root = _content;
    }

    /// <summary>
    /// Clears the static root before the base class cleans up, so a later test cannot resolve names
    /// against this test's folder.
    /// </summary>
    public override void Dispose()
    {
        ContentPaths.Root = null!;
        base.Dispose();
    }

    /// <summary>
    /// Walks up from the folder of the running test program until a parent holds
    /// content/sounds/add_coin.wav, so it does not depend on how deep the build output lies. Throws
    /// when the drive root is passed without a match.
    /// </summary>
    private static string RepositorySounds()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string sounds = Path.Combine(dir.FullName, "content", "sounds");
            if (File.Exists(Path.Combine(sounds, "add_coin.wav")))
            {
                return sounds;
            }
        }
        throw new InvalidOperationException("content/sounds not found above the test program");
    }

    [Theory]
    [InlineData("add_coin.wav", 44100)]
    [InlineData("music.wav", 22050)]
    public void GameSoundLoadsByResourceNameUnderContent(string file, int rate)
    {
        string source = Path.Combine(RepositorySounds(), file);
        File.Copy(source, Path.Combine(_content, "sounds", file));
        string name = "sounds/" + Path.GetFileNameWithoutExtension(file);

        var clip = Resources.Load<AudioClip>(name);
        Assert.NotNull(clip);
        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // 44 is the header size of a plain WAV: 12 bytes of RIFF header, 24 of format chunk and 8
        // of data chunk header. The rest is 2 bytes per 16-bit mono sample.
        Assert.Equal((new FileInfo(source).Length - 44) / 2, clip.Samples);
        Assert.Equal((float)clip.Samples / rate, clip.Length, 5);
        Assert.True(Resources.Load(name, typeof(EngineObject)) == clip); // an untyped load gives the same clip
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void StereoWithExtraChunksReadsInterleavedSamples()
    {
        // Six values over two channels make three samples, as Samples counts per channel while
        // Data keeps left and right interleaved.
        var bytes = Wav(channels: 2, rate: 8000, bits: 16, new short[] { 1, -1, 2, -2, 3, -3 }, extraChunk: true);
        File.WriteAllBytes(Path.Combine(_content, "resources", "stereo.wav"), bytes);
        var clip = Resources.Load<AudioClip>("stereo")!;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(3, clip.Samples);
        Assert.Equal(new short[] { 1, -1, 2, -2, 3, -3 }, clip.Data.ToArray());
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("8bit")]
    [InlineData("nodata")]
    public void BadFileLogsAnErrorAndLoadsNothing(string kind)
    {
        // The "nodata" case keeps 36 bytes, the 12-byte RIFF header plus the 24-byte format chunk,
        // so the file ends just before its data chunk.
        byte[] bytes = kind switch
        {
            "garbage" => "RIFX not a wave at all"u8.ToArray(),
            "8bit" => Wav(1, 8000, 8, new short[] { 0, 0 }, false),
            _ => Wav(1, 8000, 16, Array.Empty<short>(), false)[..36],
        };
        File.WriteAllBytes(Path.Combine(_content, "sounds", "bad.wav"), bytes);
        Assert.True(Resources.Load<AudioClip>("sounds/bad") == null);
        Assert.Single(_log.Errors);
        Assert.StartsWith("Resource sounds/bad.wav could not be loaded", _log.Errors.Single());
    }

    [Fact]
    public void NamesCannotLeaveTheContentFolder()
    {
        Assert.True(Resources.Load<AudioClip>("../sounds/x") == null);
        Assert.Contains("Invalid resource name: ../sounds/x", _log.Errors);
    }

    /// <summary>
    /// Builds a PCM file in memory. The RIFF size field is left at 0, so loading these files must
    /// not depend on it. Samples are written as 16-bit values whatever bits says; with 8, only the
    /// format fields change.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, short[] samples, bool extraChunk)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The chunk size says 3 although 4 bytes follow, because RIFF pads odd chunks without
            // counting the pad byte. A reader that skips only 3 bytes would miss the start of the
            // format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }
}
