using Platform;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>Runs queued work inside the frame's update pass, where pickups, hand-ins and sales change the inventory.</summary>
public sealed class InUpdate : Component
{
    public readonly List<Action> _pending = new();

    protected override void Update()
    {
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var a in now)
        {
            a();
        }
    }
}
