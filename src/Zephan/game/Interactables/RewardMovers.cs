using System.Numerics;
using Platform;

/// <summary>Item and coin movers of sales and hand-overs, with a landing that never goes missing.</summary>
public static class RewardMovers
{
    /// <summary>Starts a mover without a launch; when none can fly (no effects layer, layer hidden, pool empty) its
    /// landing runs at once, so the item is still paid for and nothing waits on a mover that does not exist.</summary>
    public static void StartOrArriveNow(Vector3 from, Vector3 to, ScreenLayerEffects.EMoverType type,
        ScreenLayerEffects.EMoverAction action, string? icon, Action onArrived)
    {
        var effects = ScreenLayerEffects._pInstance;
        UIFromToMover? mover = null;
        if (effects != null && effects._pIsShowing)
        {
            mover = effects.StartMover(from, to, 0f, 0f, EngineRandom.Range(0.45f, 1f), type, action, onArrived);
        }
        if (mover == null)
        {
            onArrived();
            return;
        }
        if (icon != null)
        {
            mover.SetImage(icon);
        }
    }
}
