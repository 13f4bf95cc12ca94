/*
 * Keeps the state of one page and turns it into GUI calls. Show marks the page as showing,
 * recomputes its text and rectangles and refreshes the button labels; OnGUI then draws from those
 * stored values until Hide ends the state. Buttons and text may also change in between, because
 * AddButton, RemoveButton and RefreshText recompute the rectangles they affect. Areas, styles and
 * cell positions come from TolvarDebugMenuManager._pInstance: the layout methods return early
 * without a manager, and the two draw methods rely on OnGUI having checked for one.
 */
using System.Numerics;
using Platform;
using Platform.ImGui;
using TolvarEngine;

/// <summary>One page of the debug menu: a title, an info text from a function (or a custom drawer) and a grid of
/// buttons led by a back button. Pages are plain objects; the menu manager lays them out and shows them.</summary>
public partial class TolvarDebugMenu : DpadUI.IScreen
{
    public const string NEW_LINE = "\n\r";
    public const string TAB = "\t";
    public const string DOUBLE_TAB = "\t\t";

    /// <summary>Draws the info area in place of a text.</summary>
    public delegate void DDrawInfoAreaGUI(Rect infoArea, GuiStyle infoTextStyle);

    public string _debugMenuName;

    /// <summary>
    /// List order is grid order: OnGUI of a button gets its index here as its cell, so removing a
    /// button moves the later ones up by one cell.
    /// </summary>
    internal readonly List<TolvarDebugMenuButton> _debugMenuButtons = new();
    private readonly SimpleIntegerIdGenerator _buttonIdGenerator = new();
    private Func<string>? _refreshTextAreaFunction;
    private DDrawInfoAreaGUI? _drawInfoAreaGUI;
    internal string _debugText = string.Empty;
    /// <summary>
    /// Turns true with the first text from a function or from _pInfoText. Nothing here sets it
    /// back, so from then on DrawInfoText shows the text and no longer calls the custom drawer.
    /// </summary>
    internal bool _hasTextDefined;
    internal Vector2 _infoScrollPosition = Vector2.Zero;
    internal Vector2 _buttonScrollPosition = Vector2.Zero;
    internal Rect _textContentRect;
    internal Rect _buttonRect;
    internal bool _isShowing;
    private Action<TolvarDebugMenu>? _onShownHandlers;
    private Action<TolvarDebugMenu>? _onHiddenHandlers;
    /// <summary>
    /// Index in the manager's navigation stack, 0 for the first page opened, and -1 before the
    /// first Show and after Hide.
    /// </summary>
    internal int _menuDepth = -1;

    public TolvarDebugMenu(string menuName, bool continuouslyRefreshInfoText = false)
    {
        // The name has to be set before AddBackButton runs, because the back button's id is built
        // from it.
        _debugMenuName = menuName;
        _pContinuouslyRefreshInfoText = continuouslyRefreshInfoText;
        AddBackButton();
    }

    public event Action<TolvarDebugMenu>? _onShown
    {
        add => AtomicHandlers.Add(ref _onShownHandlers, value);
        remove => AtomicHandlers.Remove(ref _onShownHandlers, value);
    }

    public event Action<TolvarDebugMenu>? _onHidden
    {
        add => AtomicHandlers.Add(ref _onHiddenHandlers, value);
        remove => AtomicHandlers.Remove(ref _onHiddenHandlers, value);
    }

    public bool _pIsSingleColumn { get; set; }

    public bool _pContinuouslyRefreshInfoText { get; set; }

    public string _pOverrideBackButtonText { get; set; } = string.Empty;

    public bool _pIsShowing => _isShowing;

    public IReadOnlyList<TolvarDebugMenuButton> _pButtons => _debugMenuButtons;

    public string _pDebugText => _debugText;

    public Rect _pTextContentRect => _textContentRect;

    public Rect _pButtonRect => _buttonRect;

    public int _pMenuDepth => _menuDepth;

    /// <summary>The info function's text, or none without a function. Setting shows the given text until the next
    /// refresh takes the function's output again.</summary>
    public string? _pInfoText
    {
        // Runs the function anew and does not return the text on display: on a page without a
        // function this gives null even after a text was set.
        get => _refreshTextAreaFunction?.Invoke();
        set
        {
            var previous = _refreshTextAreaFunction;
            string text = value ?? string.Empty;
            // RefreshText reads its text through the function field, so a fixed function takes its
            // place for one call and the earlier one is then put back. Null becomes an empty text.
            // Without an earlier function the text stays until the next set; with one and
            // continuous refresh, the refresh at the end of OnGUI soon replaces it.
            _refreshTextAreaFunction = () => text;
            RefreshText();
            _refreshTextAreaFunction = previous;
        }
    }

    public int _pColumnCount
    {
        get
        {
            // A single column leaves _pRowCount alone, so with 4 rows the page has 4 wide cells in
            // view and scrolls for more.
            if (_pIsSingleColumn)
            {
                return 1;
            }
            var manager = TolvarDebugMenuManager._pInstance;
            return manager != null ? manager._pButtonColumnCountDefault : TolvarDebugMenuManager.BUTTON_COLUMNS_DEFAULT;
        }
    }

    public int _pRowCount
    {
        get
        {
            var manager = TolvarDebugMenuManager._pInstance;
            return manager != null ? manager._pButtonRowCountDefault : TolvarDebugMenuManager.BUTTON_ROWS_DEFAULT;
        }
    }

    private string _pBackButtonText => string.IsNullOrEmpty(_pOverrideBackButtonText) ? "..." : _pOverrideBackButtonText;

    public string GenerateButtonId() => _debugMenuName + "_Button_" + _buttonIdGenerator._pNew;

    public void AddButton(TolvarDebugMenuButton newButton)
    {
        if (_debugMenuButtons.Contains(newButton))
        {
            return;
        }
        _debugMenuButtons.Add(newButton);
        RefreshButtonRect();
        // Show refreshes only the buttons present at that time. A button added to a showing page
        // needs its OnShow here, or a computed label would stay empty until the button is pressed
        // or the page shown again.
        if (_isShowing)
        {
            newButton.OnShow();
        }
    }

    public void RemoveButton(TolvarDebugMenuButton button)
    {
        if (_debugMenuButtons.Remove(button))
        {
            RefreshButtonRect();
        }
    }

    public void RemoveAllButtons()
    {
        // Back to front, so that a removal does not shift the indices still to be visited.
        for (int i = _debugMenuButtons.Count - 1; i >= 0; i--)
        {
            RemoveButton(_debugMenuButtons[i]);
        }
        // The back button went with the others and is made anew, with a new id; a "Refresh Info"
        // button is not restored.
        AddBackButton();
    }

    public TolvarDebugMenuButton? FindButtonByNavigateTo(TolvarDebugMenu navigateToMenu)
    {
        foreach (var button in _debugMenuButtons)
        {
            if (button != null && button._navigateToOnPress == navigateToMenu)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>
    /// Only stores the function, replacing an earlier one; it first runs at the next refresh, such
    /// as the one in Show. Each call with the flag set adds another refresh button, so pass false
    /// when swapping the function on a page that has one.
    /// </summary>
    public void AddInfoTextFunction(Func<string> textAreaFunction, bool addTextRefreshButton = true)
    {
        _refreshTextAreaFunction = textAreaFunction;
        if (addTextRefreshButton)
        {
            AddButton(new TolvarDebugMenuButton(this, "Refresh Info", RefreshText));
        }
    }

    /// <summary>
    /// The drawer is used only while no text has been defined, so it suits a page without an info
    /// function.
    /// </summary>
    public void AddInfoAreaFunction(DDrawInfoAreaGUI drawInfoAreaGUI)
    {
        _drawInfoAreaGUI = drawInfoAreaGUI;
    }

    public void Show(int menuDepth)
    {
        // On a hidden page this runs while _isShowing is still false, so buttons that a subclass
        // adds here get their OnShow once, from the loop below, and not from AddButton as well.
        OnPreShow();
        _isShowing = true;
        RecalculateSizes();
        for (int i = 0; i < _debugMenuButtons.Count; i++)
        {
            _debugMenuButtons[i]?.OnShow();
        }
        // Set after the sizes and labels: text functions called above still see the old depth,
        // while OnShown and the handlers see the new one.
        _menuDepth = menuDepth;
        OnShown();
        _onShownHandlers?.Invoke(this);
    }

    /// <summary>
    /// The state is cleared before the hooks, so OnHidden and the handlers see a page that is not
    /// showing and has depth -1.
    /// </summary>
    public void Hide()
    {
        _isShowing = false;
        _menuDepth = -1;
        OnHidden();
        _onHiddenHandlers?.Invoke(this);
    }

    /// <summary>Draws the page in the current GUI pass: title, buttons, info area.</summary>
    public virtual void OnGUI()
    {
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager == null)
        {
            return;
        }
        Gui.Label(manager._menuTitleArea, _debugMenuName, manager._titleTextStyle);
        // Presses are answered before the info area is drawn, so a text set by a press appears in
        // the same pass. The continuous refresh comes last, so its text is drawn in the next pass.
        DrawButtons();
        DrawInfoText();
        if (_pContinuouslyRefreshInfoText)
        {
            RefreshText();
        }
    }

    /// <summary>
    /// Runs at every Show and, for open pages, when the manager recalculates its layout. Both
    /// scroll positions go back to the start, as old offsets need not fit the new content.
    /// </summary>
    public virtual void RecalculateSizes()
    {
        _infoScrollPosition = Vector2.Zero;
        _buttonScrollPosition = Vector2.Zero;
        RefreshText();
        RefreshButtonRect();
    }

    protected virtual void OnPreShow()
    {
    }

    protected virtual void OnShown()
    {
    }

    protected virtual void OnHidden()
    {
    }

    /// <summary>Takes the info text from the function and sizes its content rectangle.</summary>
    public virtual void RefreshText()
    {
        // Without a function the old text is kept and only its rectangle is computed again.
        if (_refreshTextAreaFunction != null)
        {
            _debugText = _refreshTextAreaFunction();
            _hasTextDefined = true;
        }
        // A page built without a manager (other subsystems build pages) keeps its text; the layout waits for one.
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager == null)
        {
            return;
        }
        Rect area = manager._infoTextDisplayArea;
        // This size, the display area less the scroll bar, stays in force for a custom drawer; a
        // defined text replaces it below with its own measured size, which may exceed the area and
        // then scrolls.
        _textContentRect = new Rect(area.X, area.Y, area.Width - (manager._pScrollBarWidth + 5f), area.Height);
        if (_hasTextDefined)
        {
            Vector2 size = manager._infoTextStyle.CalcSize(_debugText);
            _textContentRect = new Rect(_textContentRect.X, _textContentRect.Y, size.X + 1f, size.Y);
        }
    }

    protected virtual void DrawButtons()
    {
        var manager = TolvarDebugMenuManager._pInstance!;
        _buttonScrollPosition = Gui.BeginScrollView(manager._menuButtonArea, _buttonScrollPosition, _buttonRect);
        Gui.Enabled = true;
        // By index: a press may rebuild this page's buttons.
        for (int i = 0; i < _debugMenuButtons.Count; i++)
        {
            _debugMenuButtons[i]?.OnGUI(i);
        }
        Gui.Enabled = false;
        Color colour = Gui.Color;
        Gui.Color = new Color(colour.R, colour.G, colour.B, 0.5f);
        // The cells left over are filled with disabled, half-transparent blanks. With 6 columns, 4
        // rows and 8 buttons, these are cells 8 to 23; with 24 buttons or more there are none.
        // Colour and enabled state are put back afterwards, since they would otherwise carry over
        // to whatever is drawn next.
        int cells = _pColumnCount * _pRowCount;
        for (int i = _debugMenuButtons.Count; i < cells; i++)
        {
            Gui.Button(manager.GetButtonPosition(i, this), string.Empty);
        }
        Gui.Color = colour;
        Gui.Enabled = true;
        Gui.EndScrollView();
    }

    protected virtual void DrawInfoText()
    {
        var manager = TolvarDebugMenuManager._pInstance!;
        GuiLayout.BeginArea(manager._infoTextDisplayArea);
        _infoScrollPosition = GuiLayout.BeginScrollView(_infoScrollPosition);
        if (_hasTextDefined)
        {
            GuiLayout.Label(_debugText, manager._infoTextStyle, GuiLayout.Width(_textContentRect.Width), GuiLayout.Height(_textContentRect.Height));
        }
        else
        {
            _drawInfoAreaGUI?.Invoke(_textContentRect, manager._infoTextStyle);
        }
        GuiLayout.EndScrollView();
        GuiLayout.EndArea();
    }

    // ---- d-pad: nothing hands the menu to a d-pad navigator, so the page offers no elements ----

    public int _pElementCount => 0;

    /// <summary>
    /// With an element count of 0 there is no valid index, so a caller that keeps to the count does
    /// not meet this null.
    /// </summary>
    public DpadUI.IElement GetElement(int i) => null!;

    public DpadUI.IElement? _pInitialFocusElement => null;

    public int _pDepth => _menuDepth;

    public bool _pIsBlocking => true;

    public bool _pIsScrollingHorizontal => false;

    public bool _pIsScrollingVertical => true;

    public bool GetBlockingElementDepth(out int blockingElementDepth)
    {
        blockingElementDepth = -1;
        return false;
    }

    public void OnElementGainedFocus(DpadUI.IElement element)
    {
    }

    public void OnElementLostFocus(DpadUI.IElement element)
    {
    }

    public void OnRenderDpadUIButton(IDpadUIButton button, Rect buttonRect)
    {
    }

    public void OnRemoveDpadUIButton(IDpadUIButton button)
    {
    }

    /// <summary>
    /// Computes the scroll view's content rectangle as the smallest one around all button cells. It
    /// starts from cell 0 whether or not a button is there, so an empty list still gives one cell.
    /// </summary>
    private void RefreshButtonRect()
    {
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager == null)
        {
            return;
        }
        Rect bounds = manager.GetButtonPosition(0, this);
        for (int i = 1; i < _debugMenuButtons.Count; i++)
        {
            Rect cell = manager.GetButtonPosition(i, this);
            bounds = Rect.MinMaxRect(MathF.Min(bounds.XMin, cell.XMin), MathF.Min(bounds.YMin, cell.YMin),
                MathF.Max(bounds.XMax, cell.XMax), MathF.Max(bounds.YMax, cell.YMax));
        }
        // The content is made narrower than the cells it spans, leaving room for the vertical
        // scroll bar. Cells spanning 1225 pixels with a bar of 20 give 1200.
        bounds.Width -= manager._pScrollBarWidth + 5f;
        _buttonRect = bounds;
    }

    private void AddBackButton()
    {
        // The label is a function, so an override text set after construction is picked up at the
        // next label refresh.
        AddButton(new TolvarDebugMenuButton(this, () => _pBackButtonText, TolvarDebugMenuManager.NavigateBack));
    }
}
