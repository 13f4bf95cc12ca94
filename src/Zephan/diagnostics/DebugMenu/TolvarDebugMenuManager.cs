/*
 * Awake claims the static instance, and Start then builds the pages, keeps the unscaled font sizes
 * and computes the first layout. Pages are opened and closed through a stack whose last entry is
 * the current page: NavigateTo pushes and shows, NavigateToPrevious hides, pops and shows the page
 * below. Pages and buttons read their areas and cells from here, so RecalculateMenuSizes sets the
 * areas first and then has each open page recompute itself. Initialise must have run before the
 * layout or OnShow is of use.
 */
using Platform;
using Platform.ImGui;
using TolvarEngine;

/// <summary>The debug menu's singleton: the navigation stack of open pages, the class-wide root pages the main
/// page links to, and the screen layout (title, info and button areas, font sizes, scroll-bar sizes) from
/// editor-set screen fractions. It builds its pages at start; nothing in this program opens or draws the menu
/// (a host that does calls <see cref="OnShow"/>, then the top page's <see cref="TolvarDebugMenu.OnGUI"/> in each GUI
/// pass, and <see cref="RecalculateMenuSizes"/> when the screen size changes).</summary>
public partial class TolvarDebugMenuManager : Component
{
    public const string LOG_TAG = "[TolvarDebugMenuManager] ";
    public const string DEBUG_MENU_VERSION = "1.0";
    public const float TEXT_AREA_PADDING = 5.0f;
    public const string DPADUI_BUTTON_NAME_DEFAULT = "Submit";
    public const string DPADUI_BUTTON_NAME = "Submit";
    public const string MONOSPACE_FONT_NAME = "Droid Sans Mono";
    public const string MAIN_MENU_NAME = "MAIN DEBUG MENU";
    public const int BUTTON_COLUMNS_DEFAULT = 6;
    public const int BUTTON_ROWS_DEFAULT = 4;

    private static TolvarDebugMenuManager? s_instance;
    private static readonly List<TolvarDebugMenu> _rootMenus = new();

    static TolvarDebugMenuManager()
    {
        // Without this, the static field would still hold the old manager after a reset, and a new
        // one would take itself for a duplicate in Awake. The root pages stay in their list.
        Engine.Resetting += () => s_instance = null;
    }

    /// <summary>
    /// The screen height at which font and scroll-bar sizes apply unscaled. It is a divisor, so it
    /// must be above zero.
    /// </summary>
    public float _virtualScreenHeight = 768f;
    /// <summary>
    /// The three areas are fractions of the screen and together fill its height: 0.1 + 0.45 + 0.45.
    /// On a screen 1080 pixels high they take 108, 486 and 486 pixels.
    /// </summary>
    public Rect _titleArea = new(0f, 0f, 1f, 0.1f);
    public Rect _infoDisplayArea = new(0f, 0.1f, 1f, 0.45f);
    public Rect _buttonArea = new(0f, 0.55f, 1f, 0.45f);
    /// <summary>
    /// Columns and rows must be at least 1, because the cell arithmetic divides by them; 0 columns
    /// would throw in GetButtonPosition.
    /// </summary>
    public int _buttonColoumns = BUTTON_COLUMNS_DEFAULT;
    public int _buttonRows = BUTTON_ROWS_DEFAULT;
    public float _holdTimeToShowMenu;
    public float _buttonSpacing = 5f;
    public float _scrollBarWidth = 20f;
    public GuiStyle _titleTextStyle = new() { FontSize = 24, Alignment = Platform.UI.ETextAnchor.MiddleCenter };
    public GuiStyle _infoTextStyle = new() { FontSize = 16 };
    public GuiStyle _buttonTextStyle = new() { FontSize = 16, Alignment = Platform.UI.ETextAnchor.MiddleCenter, WordWrap = true };
    public GuiSkin _debugMenuSkin = GuiSkin.CreateDefault();

    [NonSerialized] public Rect _infoTextDisplayArea;
    private GuiFont? _monoSpaceFont;
    private TolvarDebugMenu? _mainMenu;
    private readonly List<TolvarDebugMenu> _navigationStack = new();
    /// <summary>
    /// Font sizes at the virtual height, read from the styles once in Initialise.
    /// RecalculateMenuSizes overwrites the styles' sizes, so scaling from those instead would add
    /// up with each call.
    /// </summary>
    private float _titleTextFontHeight = -1f;
    private float _infoTextFontHeight = -1f;
    private float _buttonTextFont = -1f;
    private Texture2D? _blackTexture;
    private int _screenWidth;
    private int _screenHeight;

    public static TolvarDebugMenuManager? _pInstance => s_instance;

    public static IReadOnlyList<TolvarDebugMenu> _pRootMenus => _rootMenus;

    public Rect _menuTitleArea { get; private set; }

    public Rect _menuInfoDisplayArea { get; private set; }

    public Rect _menuButtonArea { get; private set; }

    public TolvarDebugMenu? _pMainMenu => _mainMenu;

    public IReadOnlyList<TolvarDebugMenu> _pNavigationStack => _navigationStack;

    public GuiFont? _pMonoSpaceFont => _monoSpaceFont;

    public bool _pIsShowing => _navigationStack.Count > 0;

    public int _pButtonColumnCountDefault => _buttonColoumns;

    public int _pButtonRowCountDefault => _buttonRows;

    public float _pVirtualSizeScale => Input.ScreenHeight / _virtualScreenHeight;

    /// <summary>
    /// Rounded down to whole pixels: a width of 20 on a screen 1080 pixels high is 28.125 and
    /// becomes 28.
    /// </summary>
    public float _pScrollBarWidth => MathF.Floor(Input.ScreenHeight / _virtualScreenHeight * _scrollBarWidth);

    // ---- static ----

    public static void NavigateBack()
    {
        var manager = s_instance;
        if (manager != null && manager._pIsShowing)
        {
            manager.NavigateToPrevious();
        }
    }

    public static void RegisterRootDebugMenu(TolvarDebugMenu newRootMenu)
    {
        // Compares page instances, not names, so two pages of the same name can both be listed;
        // HasRootDebugMenu is the check by name.
        if (!_rootMenus.Contains(newRootMenu))
        {
            _rootMenus.Add(newRootMenu);
        }
    }

    public static bool HasRootDebugMenu(string menuName) => _rootMenus.Exists(m => string.Equals(m._debugMenuName, menuName, StringComparison.Ordinal));

    /// <summary>
    /// Removes the first page of that exact, case-sensitive name; an unknown name is ignored.
    /// </summary>
    public static void UnregisterRootDebugMenu(string menuName)
    {
        int index = _rootMenus.FindIndex(m => string.Equals(m._debugMenuName, menuName, StringComparison.Ordinal));
        if (index >= 0)
        {
            _rootMenus.RemoveAt(index);
        }
    }

    public static void UnregisterRootDebugMenu(TolvarDebugMenu rootMenu) => _rootMenus.Remove(rootMenu);

    /// <summary>Tests start without the root pages of earlier managers.</summary>
    internal static void ClearRootMenus() => _rootMenus.Clear();

    // ---- navigation ----

    public void NavigateTo(TolvarDebugMenu newDebugMenu)
    {
        // Pushed before it is shown, because ShowMenu takes the depth from the page's place in the
        // stack. The page below is not hidden and keeps its showing state.
        _navigationStack.Add(newDebugMenu);
        ShowMenu(newDebugMenu, false);
    }

    public void NavigateToPrevious()
    {
        if (_navigationStack.Count == 0)
        {
            Log.Error(LOG_TAG + "NavigateToPrevious: no page is open");
            return;
        }
        var top = _navigationStack[^1];
        // Hidden while still in the stack, so its hidden handlers still find it there.
        top.Hide();
        _navigationStack.RemoveAt(_navigationStack.Count - 1);
        if (_navigationStack.Count > 0)
        {
            // The page below goes through a full Show again: its text and labels are refreshed,
            // its scrolling restarts and its shown handlers run.
            ShowMenu(_navigationStack[^1], true);
        }
    }

    /// <summary>
    /// Closes page by page, so each page below is shown once more before it is hidden in turn, and
    /// its handlers run for both.
    /// </summary>
    public void ExitAllMenus()
    {
        while (_navigationStack.Count > 0)
        {
            NavigateToPrevious();
        }
    }

    /// <summary>Opens the menu on the main page: its buttons are the profiler switch and one per root page.</summary>
    public void OnShow()
    {
        // The main page exists only after Start, so an earlier call does nothing.
        if (_mainMenu == null)
        {
            return;
        }
        var main = _mainMenu;
        // Rebuilt at each opening, so root pages registered or removed since then are taken into
        // account and links do not pile up.
        main.RemoveAllButtons();
        main.AddButton(new TolvarDebugMenuButton(main, () => MainProfiler._pInstance._pIsEnabled ? "PROFILER [X]" : "PROFILER [ ]",
            () => MainProfiler._pInstance._pIsEnabled = !MainProfiler._pInstance._pIsEnabled));
        foreach (var root in _rootMenus)
        {
            main.AddButton(new TolvarDebugMenuButton(main, root));
        }
        NavigateTo(main);
    }

    private void ShowMenu(TolvarDebugMenu menu, bool isNavigateBack)
    {
        menu.Show(_navigationStack.IndexOf(menu));
    }

    // ---- layout ----

    public Rect GetButtonPosition(int position, TolvarDebugMenu? menu)
    {
        int columns = menu != null ? menu._pColumnCount : _buttonColoumns;
        float w = GetButtonWidth(menu);
        float h = GetButtonHeight(menu);
        return new Rect(_buttonSpacing + (w + _buttonSpacing) * (position % columns), _buttonSpacing + (h + _buttonSpacing) * (position / columns), w, h);
    }

    public float GetButtonWidth(TolvarDebugMenu? menu)
    {
        int columns = menu != null ? menu._pColumnCount : _buttonColoumns;
        // There is a gap on both sides of each column, hence columns + 1 gaps: (1235 - 5 * 7) / 6
        // = 200.
        return (_menuButtonArea.Width - _buttonSpacing * (columns + 1)) / columns;
    }

    public float GetButtonHeight(TolvarDebugMenu? menu)
    {
        int rows = menu != null ? menu._pRowCount : _buttonRows;
        return (_menuButtonArea.Height - _buttonSpacing * (rows + 1)) / rows;
    }

    public bool IsDpadUIButtonPressed(TolvarDebugMenuButton button) => false;

    public void OnRenderDpadUIButton(TolvarDebugMenuButton button, Rect buttonRect)
    {
    }

    public void OnDpadUIButtonsChanged(TolvarDebugMenu menu)
    {
    }

    /// <summary>Areas, font sizes and scroll-bar sizes for the present screen; then every open page's sizes.</summary>
    public void RecalculateMenuSizes()
    {
        float w = Input.ScreenWidth;
        float h = Input.ScreenHeight;
        _menuTitleArea = ToPixels(_titleArea, w, h);
        _menuInfoDisplayArea = ToPixels(_infoDisplayArea, w, h);
        _menuButtonArea = ToPixels(_buttonArea, w, h);
        var info = _menuInfoDisplayArea;
        _infoTextDisplayArea = new Rect(info.X + TEXT_AREA_PADDING, info.Y + TEXT_AREA_PADDING, info.Width - 2f * TEXT_AREA_PADDING, info.Height - 2f * TEXT_AREA_PADDING);
        float scale = h / _virtualScreenHeight;
        // Rounded down: at a height of 1080 the scale is 1.40625, so a title size of 24 becomes 33
        // and an info size of 16 becomes 22.
        _titleTextStyle.FontSize = (int)MathF.Floor(scale * _titleTextFontHeight);
        _infoTextStyle.FontSize = (int)MathF.Floor(scale * _infoTextFontHeight);
        _buttonTextStyle.FontSize = (int)MathF.Floor(scale * _buttonTextFont);
        float bar = _pScrollBarWidth;
        _debugMenuSkin.VerticalScrollbar.FixedWidth = bar;
        _debugMenuSkin.VerticalScrollbarThumb.FixedWidth = bar;
        _debugMenuSkin.VerticalSlider.FixedWidth = bar;
        _debugMenuSkin.VerticalSliderThumb.FixedWidth = bar;
        _debugMenuSkin.HorizontalScrollbar.FixedHeight = bar;
        _debugMenuSkin.HorizontalScrollbarThumb.FixedHeight = bar;
        _debugMenuSkin.HorizontalSlider.FixedHeight = bar;
        _debugMenuSkin.HorizontalSliderThumb.FixedHeight = bar;
        // Loops over a copy, because a page's info function runs in here and could open or close
        // pages, which would break a loop over the stack itself.
        foreach (var page in _navigationStack.ToArray())
        {
            page.RecalculateSizes();
        }
        _screenWidth = (int)w;
        _screenHeight = (int)h;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        // The first manager stays and a later one removes itself. The check in Start keeps the
        // duplicate from building pages, and the one in OnDestroy keeps it from clearing the live
        // instance.
        if (s_instance != null && s_instance != this)
        {
            Log.Error(LOG_TAG + "Singleton instance already exists");
            Destroy(this);
            return;
        }
        s_instance = this;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (s_instance == this)
        {
            Initialise();
        }
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private void Initialise()
    {
        _monoSpaceFont = GuiFont.CreateDynamicFontFromOSFont(MONOSPACE_FONT_NAME, _infoTextStyle.FontSize);
        _infoTextStyle.Font = _monoSpaceFont;
        _mainMenu = new TolvarDebugMenu_MainMenu(MAIN_MENU_NAME);
        // The pages are built before the areas are computed, so their button rectangles are
        // provisional; Show computes them again.
        RegisterRootPages();
        _blackTexture = new Texture2D(1, 1);
        _blackTexture.SetPixel(0, 0, Color.Black);
        _blackTexture.Apply();
        // The base sizes must be read before RecalculateMenuSizes scales the styles for the first
        // time.
        _titleTextFontHeight = _titleTextStyle.FontSize;
        _infoTextFontHeight = _infoTextStyle.FontSize;
        _buttonTextFont = _buttonTextStyle.FontSize;
        RecalculateMenuSizes();
    }

    private static Rect ToPixels(Rect fractions, float w, float h) => new(fractions.X * w, fractions.Y * h, fractions.Width * w, fractions.Height * h);
}
