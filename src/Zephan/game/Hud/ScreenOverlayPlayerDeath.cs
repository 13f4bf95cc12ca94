// Skeleton: drop this pragma once every field below is used.
#pragma warning disable CS0169, CS0414, CS0649

using Platform;
using Platform.UI;

/// <summary>The death popup: fades in, and fades out after the respawn.</summary>
public class ScreenOverlayPlayerDeath : ScreenBase<ScreenOverlayPlayerDeath>
{
    [SerializeField] private CanvasGroup? _canvasGroup = null;

    public void FadeOut()
    {
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
    }
}
