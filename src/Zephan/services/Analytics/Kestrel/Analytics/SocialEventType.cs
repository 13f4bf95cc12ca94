/*
 * Kinds of social event, each given its name by AdjustEvent, where Undefined becomes "undefined".
 */
namespace Kestrel.Analytics
{
    public enum SocialEventType
    {
        Undefined = 0,
        InviteSent = 1,
        InviteReceived = 2,
        Connection = 3,
        Support = 4,
    }
}
