public partial class ScreenFacade
{
    /// <summary>Each active flow's debug boxes, side by side in columns of 180 from x = 25.</summary>
    public void DebugRender()
    {
        float x = 25f;
        for (int i = 0; i < _activeScreenFlows.Count; i++)
        {
            _activeScreenFlows[i].DebugRender(x, 25f, 180f, 25f);
            x += 180f;
        }
    }
}
