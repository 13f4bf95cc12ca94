using Platform;
using Platform.ImGui;

public partial class ScreenFlow
{
    /// <summary>Immediate-GUI boxes: the screens of a running change (or the current one), then the history from the
    /// newest entry down. <paramref name="topY"/> is not used.</summary>
    public void DebugRender(float leftX, float topY, float columnWidth, float lineHeight)
    {
        if (_pIsTransitioning)
        {
            float y = (int)lineHeight / 2;
            Gui.Box(new Rect(leftX, y, columnWidth, lineHeight), NameOf(_screenTransition._pScreenIn));
            Gui.Box(new Rect(leftX, y + lineHeight, columnWidth, lineHeight), NameOf(_screenTransition._pScreenOut));
        }
        else
        {
            Gui.Box(new Rect(leftX, lineHeight, columnWidth, lineHeight), NameOf(_pCurrentScreen));
        }
        float historyY = 3f * lineHeight;
        for (int i = _screenHistory.Count - 1; i >= 0; i--)
        {
            var entry = _screenHistory[i];
            Gui.Box(new Rect(leftX, historyY, columnWidth, lineHeight), entry != null ? entry.Name : "null");
            historyY += lineHeight;
        }
    }

    private static string NameOf(ScreenBase? screen) => screen != null ? screen.Name : string.Empty;
}
