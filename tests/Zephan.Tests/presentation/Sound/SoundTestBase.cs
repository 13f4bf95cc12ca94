using Platform;
using Zephan.Tests.Framework;

namespace Zephan.Tests.Presentation.Sound;

/// <summary>A sound service built from a scene in JSON over the game's mixer, with short clips made in code.</summary>
public abstract class SoundTestBase : ZephanTestBase
{
    protected const float DT = 0.25f;

    protected SoundTestBase()
    {
        // 1 s at 100 Hz: long enough to be playing over a few frames, short enough to end in a test.
        Resources.Register("test/beepA", AudioClip.Create("beepA", 100, 1, 100));
        Resources.Register("test/beepB", AudioClip.Create("beepB", 100, 1, 100));
        Resources.Register("test/long", AudioClip.Create("long", 1000, 1, 100));
    }

    protected const string MUSIC_GROUPS = """
        [ { "musicGroupName": "MUSIC", "audioClips": [ { "asset": "test/long" } ], "volume": 0.6, "pan": 0.25 },
          { "musicGroupName": "BOSS", "audioClips": [ { "asset": "test/beepB" } ] } ]
        """;

    /// <summary>Loads a scene holding the service (extra fields appended to its component) and runs frames until it
    /// has initialised.</summary>
    protected static SoundFacade CreateService(string extraFields = "", string extraObjects = "", bool withMixer = true)
    {
        string mixer = withMixer
            ? """
              "_mixerProject": { "asset": "mixers/Main" },
              "_mixerGroupMusicTrack1": { "asset": "mixers/Main/Music1" },
              "_mixerGroupMusicTrack2": { "asset": "mixers/Main/Music2" },
              """
            : string.Empty;
        string fields = mixer + "\"_music\": " + MUSIC_GROUPS + (extraFields.Length > 0 ? ", " + extraFields : string.Empty);
        string json = "{ \"objects\": [ { \"name\": \"Sound\", \"components\": [ { \"type\": \"SoundFacade\", \"fields\": { "
            + fields + " } } ] }" + (extraObjects.Length > 0 ? ", " + extraObjects : string.Empty) + " ] }";
        TestScenes.Load("SoundScene", json);
        var service = EngineObject.FindObjectOfType<SoundFacade>()!;
        for (int i = 0; i < 5 && !service._pIsInitialised; i++)
        {
            Frame(DT);
        }
        Assert.True(service._pIsInitialised);
        return service;
    }

    protected static float Db(SoundFacade service, string parameter)
    {
        Assert.True(service._pMixer!.GetFloat(parameter, out float db));
        return db;
    }
}
