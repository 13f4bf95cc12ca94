/*
 * Links a label and a press to one page of the menu. A button takes its id from its page when
 * constructed but does not add itself, so the caller passes it to AddButton. The page then calls
 * OnShow to refresh the label and OnGUI with the button's list index to draw it and answer a
 * press.
 */
using Platform;
using Platform.ImGui;
using TolvarEngine;

/// <summary>A debug-menu button: a fixed or computed text, and a press action or a page to open.</summary>
public partial class TolvarDebugMenuButton : TolvarDebugMenu.IDpadUIButton, DpadUI.IElement
{
    private readonly TolvarDebugMenu _parentMenu;
    private readonly string _buttonId;

    public string? _buttonText;
    public Func<string>? _getButtonText;
    public Action? _onPress;
    public TolvarDebugMenu? _navigateToOnPress;
    /// <summary>
    /// Written by SetRect alone; OnGUI asks the manager for its cell in each pass and does not
    /// store it here.
    /// </summary>
    private Rect _buttonRect;

    private TolvarDebugMenuButton(TolvarDebugMenu parentMenu)
    {
        _parentMenu = parentMenu;
        _buttonId = parentMenu.GenerateButtonId();
    }

    public TolvarDebugMenuButton(TolvarDebugMenu parentMenu, string buttonText, Action? onPress)
        : this(parentMenu)
    {
        _buttonText = buttonText;
        _onPress = onPress;
    }

    /// <summary>The text is taken from <paramref name="getButtonText"/> at every refresh (none until the first).</summary>
    public TolvarDebugMenuButton(TolvarDebugMenu parentMenu, Func<string> getButtonText, Action? onPress)
        : this(parentMenu)
    {
        _getButtonText = getButtonText;
        _onPress = onPress;
    }

    public TolvarDebugMenuButton(TolvarDebugMenu parentMenu, TolvarDebugMenu navigateToOnPress)
        : this(parentMenu)
    {
        // The name is copied here, so a later rename of the target page does not reach this label.
        _buttonText = navigateToOnPress._debugMenuName;
        _navigateToOnPress = navigateToOnPress;
    }

    public TolvarDebugMenu _pMenu => _parentMenu;

    public string _pButtonId => _buttonId;

    public DpadUI.IScreen? _pScreen => _parentMenu;

    /// <summary>The rectangle given for d-pad navigation.</summary>
    public Rect _pRect => _buttonRect;

    public int _pDepth => 0;

    public bool _pIsVisible => true;

    public void SetRect(Rect rect)
    {
        _buttonRect = rect;
    }

    public void RefreshRect()
    {
    }

    public void OnGainedFocus()
    {
    }

    public void OnLostFocus()
    {
    }

    public virtual void OnShow()
    {
        RefreshButtonText();
    }

    /// <summary>Draws the button in its grid cell and answers its press: the action, else the page to open.</summary>
    public virtual void OnGUI(int buttonIndex)
    {
        var manager = TolvarDebugMenuManager._pInstance;
        if (manager == null)
        {
            return;
        }
        Rect cell = manager.GetButtonPosition(buttonIndex, _parentMenu);
        if (Gui.Button(cell, string.Empty))
        {
            // A press action takes precedence: with both set, the page is not opened. With
            // neither, a press only refreshes the label.
            if (_onPress != null)
            {
                _onPress();
            }
            else if (_navigateToOnPress != null)
            {
                manager.NavigateTo(_navigateToOnPress);
            }
            // Refreshed after the action and before the label is drawn, so a toggle such as
            // "PROFILER [ ]" shows its new state in the same pass.
            RefreshButtonText();
        }
        // The label is drawn over an empty button, which lets the text use the manager's scaled,
        // word-wrapping style.
        Gui.Label(cell, _buttonText, manager._buttonTextStyle);
    }

    public void RefreshButtonText()
    {
        if (_getButtonText != null)
        {
            _buttonText = _getButtonText();
        }
    }

    public override string ToString() => string.Format("{0} [{1}]", _buttonId, GetType().Name);
}
