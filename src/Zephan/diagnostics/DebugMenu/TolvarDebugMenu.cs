using System.Numerics;
using TolvarEngine;

/// <summary>One page of the debug menu: a title, an info text from a function and a grid of buttons led by a back
/// button. Pages are plain objects; the menu manager shows them.</summary>
public class TolvarDebugMenu
{
    public const string NEW_LINE = "\n\r";
    public const string TAB = "\t";
    public const string DOUBLE_TAB = "\t\t";

    public string _debugMenuName;

    internal readonly List<TolvarDebugMenuButton> _debugMenuButtons = new();
    private readonly SimpleIntegerIdGenerator _buttonIdGenerator = new();
    private Func<string>? _refreshTextAreaFunction;
    internal string _debugText = string.Empty;
    internal bool _hasTextDefined;
    internal Vector2 _infoScrollPosition = Vector2.Zero;
    internal Vector2 _buttonScrollPosition = Vector2.Zero;
    internal bool _isShowing;
    internal int _menuDepth = -1;

    public TolvarDebugMenu(string menuName, bool continuouslyRefreshInfoText = false)
    {
        _debugMenuName = menuName;
        _pContinuouslyRefreshInfoText = continuouslyRefreshInfoText;
        AddBackButton();
    }

    public bool _pIsSingleColumn { get; set; }

    public bool _pContinuouslyRefreshInfoText { get; set; }

    public string _pOverrideBackButtonText { get; set; } = string.Empty;

    public bool _pIsShowing => _isShowing;

    /// <summary>The info function's text, or none without a function.</summary>
    public string? _pInfoText => _refreshTextAreaFunction?.Invoke();

    private string _pBackButtonText => string.IsNullOrEmpty(_pOverrideBackButtonText) ? "..." : _pOverrideBackButtonText;

    public string GenerateButtonId() => _debugMenuName + "_Button_" + _buttonIdGenerator._pNew;

    public void AddButton(TolvarDebugMenuButton newButton)
    {
        if (_debugMenuButtons.Contains(newButton))
        {
            return;
        }
        _debugMenuButtons.Add(newButton);
        // The button area is laid out by the menu manager when it shows the page.
        if (_isShowing)
        {
            newButton.OnShow();
        }
    }

    public void AddInfoTextFunction(Func<string> textAreaFunction, bool addTextRefreshButton = true)
    {
        _refreshTextAreaFunction = textAreaFunction;
        if (addTextRefreshButton)
        {
            AddButton(new TolvarDebugMenuButton(this, "Refresh Info", RefreshText));
        }
    }

    /// <summary>Takes the info text from the function.</summary>
    public virtual void RefreshText()
    {
        if (_refreshTextAreaFunction != null)
        {
            _debugText = _refreshTextAreaFunction();
            _hasTextDefined = true;
        }
    }

    private void AddBackButton()
    {
        AddButton(new TolvarDebugMenuButton(this, () => _pBackButtonText, NavigateBack));
    }

    // Going back is the menu manager's; without one no page is open, so there is nothing to leave.
    private static void NavigateBack()
    {
    }
}
