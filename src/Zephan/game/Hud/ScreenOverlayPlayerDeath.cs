/*
 * Fades the death popup in when it is shown; FadeOut reverses this and ends the screen's flow once
 * transparent.
 */
using Platform;
using Platform.UI;

/// <summary>The death popup: fades in, and fades out after the respawn.</summary>
public class ScreenOverlayPlayerDeath : ScreenBase<ScreenOverlayPlayerDeath>
{
    private const float FADE_SECONDS = 1f;

    [SerializeField] private CanvasGroup? _canvasGroup = null;

    public void FadeOut()
    {
        var group = _canvasGroup;
        if (group == null)
        {
            // With no group to fade, the flow ends at once; otherwise the popup would stay up.
            EndFlow();
            return;
        }
        // Stops a fade-in that is still running, which would otherwise raise Alpha against this
        // fade.
        Tweens.Kill(group);
        Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 0f, FADE_SECONDS, group)
            .SetUpdate(true)
            .OnComplete(() => EndFlow());
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        var group = _canvasGroup;
        if (group != null)
        {
            Tweens.Kill(group);
            group.Alpha = 0f;
            Tweens.Fade(() => group.Alpha, a => group.Alpha = a, 1f, FADE_SECONDS, group).SetUpdate(true);
        }
    }
}
