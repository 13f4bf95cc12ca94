/*
 * Draws the info area as two halves that scroll separately. OnPreShow splits the manager's area,
 * RefreshText fetches both texts and measures their heights for the width of a half, and
 * DrawInfoText draws from those stored rectangles. OnPreShow has to run before RefreshText, since
 * the text width comes from the left half.
 */
using System.Numerics;
using Platform;
using Platform.ImGui;

/// <summary>A page whose info area shows two texts side by side, each in its own scroll view.</summary>
public class TolvarDebugMenu_TwoInfoColumns : TolvarDebugMenu
{
    private Func<string>? _secondColoumTextFunction;
    internal string _secondColumnDebugInfo = string.Empty;
    /// <summary>
    /// Set once the second text has been fetched; until then only the left column is drawn.
    /// </summary>
    internal bool _hasDefinedSecondColoumn;
    internal Rect _leftSide;
    internal Rect _rightSide;
    internal Vector2 _leftScrollPosition = Vector2.Zero;
    internal Vector2 _rightScrollPosition = Vector2.Zero;
    internal Rect _leftTextContentRect;
    internal Rect _rightTextContentRect;

    public TolvarDebugMenu_TwoInfoColumns(string menuName)
        : base(menuName, false)
    {
    }

    public string _pSecondColumnText => _secondColumnDebugInfo;

    public void AddInfoTextFunction(Func<string> textAreaFunction, Func<string> secondTextAreaFunction, bool addTextRefreshButton = true)
    {
        // Stored before the inherited registration, so a refresh that follows from it finds both
        // functions.
        _secondColoumTextFunction = secondTextAreaFunction;
        AddInfoTextFunction(textAreaFunction, addTextRefreshButton);
    }

    protected override void OnPreShow()
    {
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager == null)
        {
            return;
        }
        Rect area = manager._infoTextDisplayArea;
        _leftSide = new Rect(area.X, area.Y, area.Width / 2f, area.Height);
        _rightSide = new Rect(area.X + area.Width / 2f, area.Y, area.Width / 2f, area.Height);
    }

    public override void RefreshText()
    {
        if (_secondColoumTextFunction != null)
        {
            _secondColumnDebugInfo = _secondColoumTextFunction();
            _hasDefinedSecondColoumn = true;
        }
        // The heights below need the inherited _debugText, so the base refresh comes before
        // measuring.
        base.RefreshText();
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager == null)
        {
            return;
        }
        // Leaves room for the scroll bar and a gap of 5: an area 800 wide gives halves of 400, and
        // with a bar of 20 the text is 375 wide.
        float width = _leftSide.Width - (manager._pScrollBarWidth + 5f);
        _leftTextContentRect = new Rect(_leftSide.X, _leftSide.Y, width, manager._infoTextStyle.CalcHeight(_debugText, width));
        // The origin is that of the left half, yet the text appears on the right: _rightSide
        // places the view, and this rectangle only sets the coordinates inside it. The label uses
        // the same rectangle, so the two agree.
        _rightTextContentRect = new Rect(_leftSide.X, _leftSide.Y, width, manager._infoTextStyle.CalcHeight(_secondColumnDebugInfo, width));
    }

    protected override void DrawInfoText()
    {
        var manager = TolvarDebugMenuManager._pInstance;
        if (!_hasTextDefined || manager == null)
        {
            return;
        }
        // The returned position must be kept, or the user's scrolling would be lost at the next
        // draw.
        _leftScrollPosition = Gui.BeginScrollView(_leftSide, _leftScrollPosition, _leftTextContentRect);
        Gui.Label(_leftTextContentRect, _debugText, manager._infoTextStyle);
        Gui.EndScrollView();
        if (_hasDefinedSecondColoumn)
        {
            _rightScrollPosition = Gui.BeginScrollView(_rightSide, _rightScrollPosition, _rightTextContentRect);
            Gui.Label(_rightTextContentRect, _secondColumnDebugInfo, manager._infoTextStyle);
            Gui.EndScrollView();
        }
    }
}
