/*
 * Loads the donkey, boat and bot templates from the game's resources and checks that their parts
 * and settings are wired.
 */
using Platform;
using Zephan.Tests.Game;

namespace Zephan.Tests.Game.Companions;

public class CompanionContentTests : ZephanTestBase
{
    [Fact]
    public void DonkeyFerryAndBotTemplatesLoadWithTheirParts()
    {
        var donkey = Resources.LoadTemplate("game/Donkey")!.GetComponent<Donkey>()!;
        Assert.Equal("Saddle", donkey._pMountPoint!.Name);
        // 1024 is 1 << 10, the mask for layer 10, where the tiles lie.
        Assert.Equal(1024, donkey._pValidLayers);
        Assert.False(donkey.GetComponent<CharacterController>()!.Enabled);

        var boat = Resources.LoadTemplate("game/Boat")!.GetComponent<Boat>()!;
        // Agent type 1 is the sea's, so the boat travels on water.
        Assert.Equal(1, boat._pAgent!.AgentTypeId);
        Assert.Equal("Deck", boat._pPlayerPoint!.Name);

        var bot = Resources.LoadTemplate("game/Bot")!.GetComponent<FakePlayer>()!;
        Assert.True(bot.GetComponent<NavAgent>()!.StoppingDistance > 0f);
        Assert.Equal("Mika", bot._pData!._pName);
        Assert.Empty(_log.Errors);
    }
}
