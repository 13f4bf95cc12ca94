namespace Platform.UI;

/// <summary>Where a canvas lives: pinned over the screen, pinned to a camera's view, or placed in the world.</summary>
public enum ERenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}
