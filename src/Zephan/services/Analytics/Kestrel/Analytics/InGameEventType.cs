/*
 * In-game sub-kind carried in KestrelGameEvent.inGameEventType; Undefined is zero, so an event
 * that does not set the field reads as Undefined.
 */
namespace Kestrel.Analytics
{
    public enum InGameEventType
    {
        Undefined = 0,
        ItemCollected = 1,
        ShopEntered = 2,
        SkillUpgraded = 3,
        CharacterUpdated = 4,
        PowerUp = 5,
        FeatureUnlocked = 6,
        GiftSent = 7,
        Achievement = 8,
        UIInteraction = 9,
        GiftReceived = 10,
        ItemInteraction = 11,
        PokerMove = 12,
    }
}
