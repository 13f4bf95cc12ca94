/// <summary>The menu's first page: two empty columns; its buttons are rebuilt each time the menu opens.</summary>
public class TolvarDebugMenu_MainMenu : TolvarDebugMenu_TwoInfoColumns
{
    public TolvarDebugMenu_MainMenu(string menuName)
        : base(menuName)
    {
        AddInfoTextFunction(() => string.Empty, () => string.Empty, false);
    }
}
