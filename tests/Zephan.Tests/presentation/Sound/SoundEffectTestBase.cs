/*
 * Gives the effect tests a service set up with a fixed list of sound groups. CreateEffects joins
 * GROUPS with optional extra fields and passes the JSON text to CreateService.
 */
namespace Zephan.Tests.Presentation.Sound;

/// <summary>A service with a handful of effect groups over the test clips (1 s each).</summary>
public abstract class SoundEffectTestBase : SoundTestBase
{
    /// <summary>
    /// JSON members without enclosing braces, since they are merged into the service's fields.
    /// Tests depend on these numbers, and on PITCHY and LOUDER having two clips to draw from.
    /// </summary>
    protected const string GROUPS = """
        "_soundEffectGroups": [
          { "soundGroupName": "NOCK", "audioClips": [ { "asset": "test/beepA" } ], "mixer": { "asset": "mixers/Main/Game" }, "volume": 0.6 },
          { "soundGroupName": "PITCHY", "audioClips": [ { "asset": "test/beepA" }, { "asset": "test/beepB" } ], "pitch": 1.2 },
          { "soundGroupName": "LOUDER", "audioClips": [ { "asset": "test/beepA" }, { "asset": "test/beepB" } ], "volume": 0.5 },
          { "soundGroupName": "DONKEY_WALK", "audioClips": [ { "asset": "test/beepB" } ], "space": 1, "rolloffMode": 1, "minDistance": 2, "maxDistance": 40, "spread": 30, "dopplerLevel": 0.5, "reverbZoneMix": 0.7, "pan": -0.5 },
          { "soundGroupName": "EMPTY" },
          { "soundGroupName": "EMPTY2" },
          { "soundGroupName": "P0", "audioClips": [ { "asset": "test/long" } ] },
          { "soundGroupName": "P0B", "audioClips": [ { "asset": "test/long" } ] },
          { "soundGroupName": "P1", "audioClips": [ { "asset": "test/long" } ], "poolPriority": 1 }
        ]
        """;

    /// <summary>
    /// Extra fields must be bare members such as "_loopingPoolSize": 1; the comma is added only
    /// when there are some, to keep the JSON valid.
    /// </summary>
    protected static SoundFacade CreateEffects(string extraFields = "") =>
        CreateService(GROUPS + (extraFields.Length > 0 ? ", " + extraFields : string.Empty));
}
