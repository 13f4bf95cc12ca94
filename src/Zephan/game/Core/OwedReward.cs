/// <summary>A reward already earned but not yet credited: coins, XP or items on a mover in flight, or waiting for
/// their flight to start. Saves count it as landed; whoever credits it settles it in the same step, so it is never
/// counted twice.</summary>
public sealed class OwedReward
{
    internal int _coins;
    internal int _xp;
    internal GlobalDefines.EItem _item = GlobalDefines.EItem.NULL;
    internal int _items;
}
