using Platform;
using Zephan.Tests.Game;

namespace Zephan.Tests.Game.Companions;

public class CompanionContentTests : ZephanTestBase
{
    [Fact]
    public void DonkeyFerryAndBotTemplatesLoadWithTheirParts()
    {
        var donkey = Resources.LoadTemplate("game/Donkey")!.GetComponent<Donkey>()!;
        Assert.Equal("Saddle", GameWorld.Get<Transform>(donkey, "_mountPoint").Name);
        Assert.Equal(1024, GameWorld.Get<int>(donkey, "_validLayers"));
        Assert.False(donkey.GetComponent<CharacterController>()!.Enabled);

        var boat = Resources.LoadTemplate("game/Boat")!.GetComponent<Boat>()!;
        Assert.Equal(1, GameWorld.Get<NavAgent>(boat, "_agent").AgentTypeId);
        Assert.Equal("Deck", GameWorld.Get<Transform>(boat, "_playerPoint").Name);

        var bot = Resources.LoadTemplate("game/Bot")!.GetComponent<FakePlayer>()!;
        Assert.True(bot.GetComponent<NavAgent>()!.StoppingDistance > 0f);
        Assert.Equal("Mika", GameWorld.Get<CharacterData>(bot, "_data")._pName);
        Assert.Empty(_log.Errors);
    }
}
