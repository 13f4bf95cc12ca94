/*
 * Tests the audio mixer: its tree of groups, the volume parameters exposed by name, and the gain
 * that results for a group. Most tests load the mixer from JSON that the constructor writes to a
 * temporary content folder, after pointing the static ContentPaths.Root there; the last one builds
 * its mixer in code. Values are set through parameter names on the mixer and read back either
 * there or as the effective gain of a group.
 */
namespace Platform.Tests.Audio;

public class AudioMixerTests : EngineTestBase
{
    /// <summary>
    /// Seven groups expose a parameter and "Plain" exposes none, which lets a test tell group names
    /// from parameter names. Only Music2 (-6) and Plain (-20) carry an authored volume; the gain
    /// tests rely on the others starting at 0 dB.
    /// </summary>
    private const string MIXER_JSON = """
        { "asset": "AudioMixer", "fields": { "_root": { "name": "Master", "exposedVolume": "MasterVolume", "children": [
            { "name": "Music", "exposedVolume": "MusicMasterVolume", "children": [
                { "name": "Music1", "exposedVolume": "Music1Volume" }, { "name": "Music2", "exposedVolume": "Music2Volume", "volume": -6 } ] },
            { "name": "SFX", "exposedVolume": "SFXMaster", "children": [
                { "name": "GUI", "exposedVolume": "SFXGUIVolume" }, { "name": "Game", "exposedVolume": "SFXGameVolume" }, { "name": "Plain", "volume": -20 } ] } ] } } }
        """;

    private readonly string _content;

    public AudioMixerTests()
    {
        _content = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(_content, "resources", "mixers"));
        ContentPaths.Root = _content;
        File.WriteAllText(Path.Combine(_content, "resources", "mixers", "Main.json"), MIXER_JSON);
    }

    /// <summary>
    /// The content root is static, so it is cleared here to keep it from pointing at this test's
    /// folder afterwards.
    /// </summary>
    public override void Dispose()
    {
        ContentPaths.Root = null!;
        base.Dispose();
    }

    private static AudioMixer LoadMixer() => Resources.Load<AudioMixer>("mixers/Main")!;

    [Fact]
    public void ExposedParametersReadAuthoredValuesUntilSetAndUnknownNamesAnswerFalse()
    {
        var mixer = LoadMixer();
        Assert.NotNull(mixer);
        Assert.Equal(7, mixer.ExposedParameters.Count());
        Assert.True(mixer.GetFloat("Music2Volume", out float authored));
        Assert.Equal(-6f, authored);

        Assert.True(mixer.SetFloat("SFXGUIVolume", -12.5f));
        Assert.True(mixer.GetFloat("SFXGUIVolume", out float set));
        Assert.Equal(-12.5f, set);

        // Values below the range are accepted and clamped, so the call still answers true and -500
        // reads back as -80.
        Assert.True(mixer.SetFloat("MasterVolume", -500f));
        Assert.True(mixer.GetFloat("MasterVolume", out float clamped));
        Assert.Equal(-80f, clamped);

        Assert.False(mixer.SetFloat("NoSuchVolume", 0f));
        Assert.False(mixer.GetFloat("NoSuchVolume", out float none));
        Assert.Equal(0f, none);
        Assert.False(mixer.GetFloat("Plain", out _)); // a group name is not a parameter
    }

    [Fact]
    public void GroupGainMultipliesItsAncestorsAndMinus80IsSilent()
    {
        var mixer = LoadMixer();
        var music1 = mixer.FindGroup("Music1")!;
        var plain = mixer.FindGroup("Master/SFX/Plain")!;
        Assert.Equal(1f, music1.EffectiveGain, 5);
        // Plain has -20 dB and its parents 0 dB, so the product is 0.1 × 1 × 1.
        Assert.Equal(0.1f, plain.EffectiveGain, 4);

        mixer.SetFloat("MusicMasterVolume", -6.0206f);
        mixer.SetFloat("Music1Volume", -6.0206f);
        // -6.0206 dB is a factor of 0.5, applied once by Music and once by Music1: 0.5 × 0.5 =
        // 0.25.
        Assert.Equal(0.25f, music1.EffectiveGain, 3);
        Assert.Equal(0.5f * AudioMath.DbToGain(-6f), mixer.FindGroup("Music2")!.EffectiveGain, 4);

        mixer.SetFloat("MasterVolume", -80f);
        Assert.Equal(0f, music1.EffectiveGain);
        Assert.Equal(0f, plain.EffectiveGain);
        // Silencing the root changes only the computed gain; the group's own level keeps its
        // authored value.
        Assert.Equal(-20f, plain.VolumeDb);
    }

    /// <summary>
    /// A query may be a bare name, a full path or the tail of a path, as "SFX/Game" shows. Matching
    /// is case-sensitive, so "Sfx" finds nothing, and neither does an empty query.
    /// </summary>
    [Theory]
    [InlineData("Master", "Master")]
    [InlineData("GUI", "Master/SFX/GUI")]
    [InlineData("SFX/Game", "Master/SFX/Game")]
    [InlineData("Master/Music/Music2", "Master/Music/Music2")]
    [InlineData("Sfx", null)]
    [InlineData("", null)]
    public void FindGroupByPathOrName(string query, string? path) => Assert.Equal(path, LoadMixer().FindGroup(query)?.Path);

    /// <summary>
    /// The resource name is the mixer's name followed by a group query, with or without the root. A
    /// missing group or mixer gives null and logs no error.
    /// </summary>
    [Fact]
    public void ContentReferencesAGroupAsMixerNameSlashGroupPath()
    {
        var mixer = LoadMixer();
        Assert.True(Resources.Load<AudioMixerGroup>("mixers/Main/Music1") == mixer.FindGroup("Music1"));
        Assert.True(Resources.Load<AudioMixerGroup>("mixers/Main/Master/SFX/GUI") == mixer.FindGroup("GUI"));
        Assert.True(Resources.Load<AudioMixerGroup>("mixers/Main/Nothing") == null);
        Assert.True(Resources.Load<AudioMixerGroup>("mixers/Other/Music1") == null);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void MixerBuiltInCodeRefusesADuplicateParameter()
    {
        var mixer = AudioMixer.Create("Code");
        // The first group becomes the root. The second also passes a null parent and is placed
        // under that root. Its parameter name is already taken, so an error is logged and the
        // parameter is not added, but the group itself is still created with its volume.
        var master = mixer.AddGroup("Master", null, "Vol");
        var child = mixer.AddGroup("Child", null, "Vol", -6f);
        Assert.True(child.Parent == master);
        Assert.Single(mixer.ExposedParameters);
        Assert.Single(_log.Errors);
        Assert.Equal(-6f, child.VolumeDb);
    }
}
