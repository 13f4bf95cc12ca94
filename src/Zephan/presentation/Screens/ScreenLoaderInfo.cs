using Platform;

/// <summary>One screen template for the screen loader, and whether to show it once loading ends.</summary>
public class ScreenLoaderInfo
{
    public ScreenBase? screenBase;
    public bool immediatelyShowOnLoad;

    public ScreenLoaderInfo()
    {
    }

    public ScreenLoaderInfo(ScreenBase? screenBase)
    {
        this.screenBase = screenBase;
    }
}
