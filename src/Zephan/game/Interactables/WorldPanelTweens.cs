using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>The tweens of the world-space panels and their rows (interactable panels, speech bubbles).</summary>
internal static class WorldPanelTweens
{
    public const float FADE_DURATION = 0.25f;

    private const float PULSE = 0.2f;
    private const float PULSE_DURATION = 0.15f;

    /// <summary>A panel starts invisible and shrunk to nothing.</summary>
    public static void HideAtOnce(Transform t, CanvasGroup? group)
    {
        if (group != null)
        {
            group.Alpha = 0f;
        }
        t.LocalScale = Vector3.Zero;
    }

    /// <summary>Fades the group and scales the panel to 1 (show) or 0 (hide), replacing any tween under way.</summary>
    public static void FadeAndScale(Transform t, CanvasGroup? group, float to)
    {
        t.TweenKill();
        if (group != null)
        {
            Tweens.Kill(group);
            Tweens.Fade(() => group.Alpha, a => group.Alpha = a, to, FADE_DURATION, group);
        }
        t.TweenScale(to, FADE_DURATION);
    }

    /// <summary>A row's pulse as an item lands on it, with a small camera shake.</summary>
    public static void Pulse(Transform t)
    {
        t.LocalScale = Vector3.One;
        t.TweenKill();
        t.TweenPunchScale(new Vector3(PULSE), PULSE_DURATION, 10, 1f).OnComplete(() => t.LocalScale = Vector3.One);
        GameManager.ShakeCamera(0.25f, 0.1f, 5f);
    }
}
