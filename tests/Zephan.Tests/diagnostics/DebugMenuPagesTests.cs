/*
 * Tests the built-in debug pages: system info, build info, scene hierarchy, scene loader and asset
 * report, plus the object browser. The constructor adds a manager, which registers the root pages;
 * a test fetches one with Root, shows it with Open where needed, and drives it with Press. Results
 * are read back from button texts, the page name and the debug text. Root menus and asset
 * snapshots are static, so they are cleared both before and after each test.
 */
using System.Numerics;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Diagnostics;

public sealed class DebugMenuPagesTests : ZephanTestBase
{
    private const string NL = TolvarDebugMenu.NEW_LINE;
    private readonly TolvarDebugMenuManager _manager;

    public DebugMenuPagesTests()
    {
        // Must come before the manager is added, or the pages it registers would be lost and Root
        // would find nothing.
        TolvarDebugMenuManager.ClearRootMenus();
        AssetLogger.ClearSavedSnapshots();
        _manager = new SceneObject("DebugMenu").AddComponent<TolvarDebugMenuManager>();
        Frame();
    }

    public override void Dispose()
    {
        TolvarDebugMenuManager.ClearRootMenus();
        AssetLogger.ClearSavedSnapshots();
        base.Dispose();
    }

    /// <summary>
    /// Single throws when the name is missing or registered twice, so a wrong registration fails
    /// here and not later in the test.
    /// </summary>
    private static T Root<T>(string name) where T : TolvarDebugMenu =>
        (T)TolvarDebugMenuManager._pRootMenus.Single(m => m._debugMenuName == name);

    // Computed texts (the back button's) are taken as a shown page would.
    private static string[] Texts(TolvarDebugMenu page)
    {
        foreach (var b in page._pButtons)
        {
            b.RefreshButtonText();
        }
        // A button without text yields an empty string, which keeps the array comparable.
        return page._pButtons.Select(b => b._buttonText ?? string.Empty).ToArray();
    }

    private static void Press(TolvarDebugMenu page, string text)
    {
        // Matches the exact current text and takes the first hit; First throws if there is none.
        // Computed texts must therefore have been refreshed before, and a button whose label
        // changed has to be pressed by its new label.
        var button = page._pButtons.First(b => b._buttonText == text);
        button._onPress!();
        // A press may change the button's own label, such as [ON] to [OFF]. If the press rebuilt
        // the page, this refreshes the old button, which does no harm.
        button.RefreshButtonText();
    }

    /// <summary>
    /// Goes through the manager, so that the page is on the stack and has been shown before its
    /// texts are read.
    /// </summary>
    private TolvarDebugMenu Open(TolvarDebugMenu page)
    {
        _manager.NavigateTo(page);
        return page;
    }

    [Fact]
    public void The_manager_registers_its_pages_in_order()
    {
        Assert.Equal(new[] { "SYSTEM INFO", "BUILD INFO", "SCENE HIERARCHY", "SCENE LOADER", "ASSET REPORT" },
            TolvarDebugMenuManager._pRootMenus.Select(m => m._debugMenuName));
        Assert.IsType<TolvarDebugMenu_SystemInfo>(TolvarDebugMenuManager._pRootMenus[0]);
    }

    [Fact]
    public void System_info_shows_two_device_columns_and_its_sub_pages()
    {
        // The overrides are set before the page opens, so that the text it shows contains them.
        DeviceInfo.DeviceModelOverride = "Test Phone";
        DeviceInfo.ProcessorCountOverride = 4;
        var page = (TolvarDebugMenu_SystemInfo)Open(Root<TolvarDebugMenu_SystemInfo>("SYSTEM INFO"));

        // Each entry is written as "name: value" plus NEW_LINE, the last one included. The first
        // column ends with SupportsGyroscope and the second starts with SupportsImageEffects.
        Assert.StartsWith("DeviceModel: Test Phone" + NL + "DeviceName: ", page._pDebugText);
        Assert.Contains(NL + "ProcessorCount: 4" + NL, page._pDebugText);
        Assert.EndsWith(NL + "SupportsGyroscope: False" + NL, page._pDebugText);
        Assert.StartsWith("SupportsImageEffects: True" + NL, page._pSecondColumnText);
        Assert.EndsWith("GraphicsShaderLevel: " + DeviceInfo.GraphicsShaderLevel + NL, page._pSecondColumnText);
        Assert.Equal(new[] { "...", "QUALITY", "DEVICE ANALYSER" }, Texts(page));

        // Button 0 is the back button, so index 1 is QUALITY and index 2 the device analyser.
        // Links are followed here through their target page instead of a press.
        var quality = page._pButtons[1]._navigateToOnPress!;
        Assert.Equal(new[] { "...", "Refresh Info" }.Concat(QualitySettings.Names), Texts(quality));
        // Each quality name has its own button, and pressing the second one must select level 1.
        Press(quality, QualitySettings.Names[1]);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.LastChangeAppliedExpensiveChanges);
        Assert.Equal("Level:\t" + QualitySettings.Names[1], quality._pInfoText);
    }

    [Fact]
    public void The_device_score_is_taken_once_and_shown_in_whole_numbers()
    {
        var analyser = Root<TolvarDebugMenu_SystemInfo>("SYSTEM INFO")._pButtons[2]._navigateToOnPress!;
        DeviceInfo.ProcessorCountOverride = 3;
        // The first read computes the score with 3 processors. The count then changes to 16, and
        // an unchanged text proves that the score was kept and not computed again.
        string first = analyser._pInfoText!;
        DeviceInfo.ProcessorCountOverride = 16;

        Assert.Equal(first, analyser._pInfoText);
        // The scores must be digits without a decimal point, and lines are separated by \n
        // followed by \r, in that order.
        Assert.Matches(@"^OVERALL SCORE: \d+\n\rProcessor Score: \d+\n\rRAM Score: \d+\n\rGraphics RAM Score: \d+$", first);
        Assert.Equal(new[] { "...", "Refresh Info" }, Texts(analyser));
    }

    [Fact]
    public void Build_info_falls_back_to_the_defaults()
    {
        TesselBuildInfo.Initialize(string.Empty);
        var page = Open(Root<TolvarDebugMenu>("BUILD INFO"));

        // Compares the whole text, with the entries in alphabetical order. Adding, renaming or
        // moving an entry on the page means changing this string too.
        Assert.Equal(
            "AppName: ZEPHAN" + NL + "BambooVersion: 0" + NL + "BuildDate: 1985-08-26 01:20:00" + NL + "BuildId: Internal" + NL
            + "BundleId: " + NL + "BundleVersion: 0" + NL + "Certificate: " + NL + "Defines: " + NL + "DeviceCapabilities: " + NL
            + "OsVersion: " + NL + "Platform: Web" + NL + "ProjectCode: ZEPHAN" + NL + "SplitApk: False" + NL
            + "Title: Project Title" + NL + "Version: 0" + NL,
            page._pDebugText);
        Assert.Equal(new[] { "..." }, Texts(page));
    }

    [Fact]
    public void The_hierarchy_lists_visible_roots_by_name_and_walks_objects()
    {
        var a = new SceneObject("A");
        // As a child of A, "c" must be missing from the root list and appear once A is opened.
        new SceneObject("c").Transform.SetParent(a.Transform);
        new SceneObject("b");
        new SceneObject("hidden") { HideFlags = EHideFlags.HideAndDontSave };
        var page = (TolvarDebugMenu_SceneHierarchy)Open(Root<TolvarDebugMenu>("SCENE HIERARCHY"));

        // The scene holds other objects, such as the one carrying the menu, so the list is cut
        // down to the test's names. "c" and "hidden" stay in the filter so that listing them by
        // mistake would fail the test.
        var ours = Texts(page).Where(t => t is "A" or "b" or "c" or "hidden").ToArray();
        Assert.Equal(new[] { "A", "b" }, ours);

        Press(page, "A");
        Assert.Equal("SCENE HIERARCHY: /A", page._debugMenuName);
        // After the back button come the active switch, the step up, the child objects and then
        // the components, marked with "# ".
        Assert.Equal(new[] { "...", "[ON]", "^", "c", "# Transform" }, Texts(page));
        Press(page, "[ON]");
        Assert.False(a.ActiveSelf);
        Assert.Equal("[OFF]", page._pButtons[1]._buttonText);

        // A has no parent, so stepping up clears the current object and brings back the root list
        // and the plain page name.
        Press(page, "^");
        Assert.Null(page._pCurrentObject);
        Assert.Equal("SCENE HIERARCHY", page._debugMenuName);
    }

    [Fact]
    public void A_component_opens_in_the_browser_at_one_level_and_a_gone_object_is_harmless()
    {
        var a = new SceneObject("A");
        var page = (TolvarDebugMenu_SceneHierarchy)Open(Root<TolvarDebugMenu>("SCENE HIERARCHY"));
        page.SetCurrentObject(a);
        var browser = page._pComponentMenu;
        // Leaves an earlier target in the browser. The depth of 1 checked below then shows that
        // opening a component replaces it instead of stacking on top.
        browser.SetTarget("/x", typeof(int), 1);

        Press(page, "# Transform");
        Assert.Same(browser, _manager._pNavigationStack[^1]);
        Assert.Equal(1, browser._pDepthCount);
        Assert.Equal("/A/Transform (Transform)", browser._debugMenuName);
        Assert.Equal("A (Transform)", browser._pDebugText);

        // The page and the browser still refer to the destroyed object. The page must read it as
        // switched off with no children or components, the browser must show "null", and both
        // buttons must remain usable.
        EngineObject.DestroyImmediate(a);
        page.RefreshButtons();
        Assert.Equal(new[] { "...", "[OFF]", "^" }, Texts(page));
        Press(page, "[OFF]");
        browser.RefreshText();
        Assert.Equal("null", browser._pDebugText);
        Press(page, "^");
        Assert.Null(page._pCurrentObject);
    }

    /// <summary>
    /// Has a public field, a private field and a property. The browser is expected to offer both
    /// fields but not the property, which has no field of its own.
    /// </summary>
    private sealed class Sample
    {
        public Vector3 _offset = new(1, 2, 3);
        private readonly List<int> _items = new() { 4, 5, 6 };

        public int _pCount => _items.Count;
    }

    /// <summary>
    /// Every case starts with the back and refresh buttons. An int adds nothing, a list adds one
    /// button per element and an object one per field.
    /// </summary>
    public static TheoryData<string, string[]> BrowserCases => new()
    {
        { "int", new[] { "...", "Refresh Info" } },
        { "list", new[] { "...", "Refresh Info", "Element 0", "Element 1", "Element 2" } },
        { "object", new[] { "...", "Refresh Info", "_offset", "_items" } },
    };

    [Theory]
    [MemberData(nameof(BrowserCases))]
    public void The_browser_offers_fields_or_elements(string kind, string[] buttons)
    {
        var browser = new TolvarDebugMenu_SystemObject("COMPONENT");
        // The cases carry a plain word, and the target is built here from it.
        switch (kind)
        {
            case "int": browser.SetTarget("/n", typeof(int), 7); break;
            case "list": browser.SetTarget("/l", typeof(List<int>), new List<int> { 1, 2, 3 }); break;
            default: browser.SetTarget("/s", typeof(Sample), new Sample()); break;
        }
        Assert.Equal(buttons, Texts(browser));
    }

    [Fact]
    public void The_browser_steps_in_and_out_and_keeps_value_targets()
    {
        var browser = new TolvarDebugMenu_SystemObject("COMPONENT");
        browser.SetTarget("/s", typeof(Sample), new Sample());
        // Setting a target from outside starts afresh, so a second call leaves the depth at 1 and
        // not 2.
        browser.SetTarget("/s", typeof(Sample), new Sample());
        Assert.Equal(1, browser._pDepthCount);

        Press(browser, "_offset");
        // The path grows by "." and the field name, or by "[index]" for a list element, followed
        // by the type name in brackets.
        Assert.Equal("/s._offset (Vector3)", browser._debugMenuName);
        // The step back out appears after the back and refresh buttons once the browser is below
        // its first level.
        Assert.Equal("<--", browser._pButtons[2]._buttonText);
        // A boxed field value stays inspectable after a collection.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        browser.RefreshText();
        Assert.Equal(new Vector3(1, 2, 3).ToString(), browser._pDebugText);

        // Going back needs the Sample, to which the test keeps no variable, so the browser must
        // still be able to reach it after the collection.
        Press(browser, "<--");
        Press(browser, "_items");
        // Elements count from 0: in { 4, 5, 6 } element 2 is 6.
        Press(browser, "Element 2");
        Assert.Equal(("/s._items[2] (Int32)", "6"), (browser._debugMenuName, browser._pDebugText));
        browser.Reset();
        Assert.Equal((string.Empty, "null"), (browser._debugMenuName, browser._pDebugText));
    }

    [Fact]
    public void The_scene_loader_lists_the_build_and_loads_by_index()
    {
        var page = Root<TolvarDebugMenu>("SCENE LOADER");
        // There is one button per build scene, in build order, labelled with the file name without
        // folder and extension. The call also refreshes the texts that Press searches.
        Assert.Equal(new[] { "..." }.Concat(SceneManager.BuildScenes.Select(Path.GetFileNameWithoutExtension)), Texts(page));

        Press(page, "Empty");
        // The new scene is checked as active after a frame has run, not straight after the press.
        Frame();
        Assert.Equal("Empty", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_asset_page_shows_saves_and_compares_reports()
    {
        var page = Open(Root<TolvarDebugMenu>("ASSET REPORT"));
        Assert.Equal(new[] { "...", "Show asset report", "Save asset report to file", "Unload unused assets",
            "Save snapshot 1", "Diff with snapshot 1", "Save snapshot 2", "Diff with snapshot 2", "Save snapshot 3", "Diff with snapshot 3" },
            Texts(page));

        Press(page, "Show asset report");
        Assert.StartsWith("Texture2D:   ", page._pDebugText);
        // No snapshot is saved yet, so the comparison must replace the report shown before with an
        // empty text.
        Press(page, "Diff with snapshot 1");
        Assert.Equal(string.Empty, page._pDebugText);

        Press(page, "Save snapshot 1");
        // Labels count snapshots from 1 and storage counts from 0. The save button for snapshot 1
        // is at index 4, after the back button and three report actions.
        var stamp = AssetLogger.GetSavedSnapshot(0)!._timeStamp;
        // The label now carries the time on a second line, so Press would no longer find this
        // button as "Save snapshot 1".
        Assert.Equal("Save snapshot 1\n" + stamp.ToString("G"), page._pButtons[4]._buttonText);
        Press(page, "Diff with snapshot 1");
        Assert.Contains("<color=#7F7F7F>", page._pDebugText);
    }

    [Fact]
    public void A_saved_report_lands_in_the_data_folder_and_a_failed_write_is_not_reported_as_saved()
    {
        // A fixed time makes the file name predictable: day-month-year, then hours, minutes and
        // seconds separated by dots, giving 09-03-24_14.05.07.
        var when = new DateTime(2024, 3, 9, 14, 5, 7);
        string expected = Path.Combine(Path.GetFullPath(_dataDir), "asset_report_09-03-24_14.05.07.txt");

        Assert.Equal("File saved to \"" + expected + "\"", TolvarDebugMenuManager.SaveAssetReport(when));
        Assert.StartsWith("Texture2D:   ", File.ReadAllText(expected));

        // A folder in the file's place makes the write fail.
        File.Delete(expected);
        // The file has to be deleted first, since a folder cannot be created where a file of that
        // name exists.
        Directory.CreateDirectory(expected);
        Assert.Equal("File could not be saved to \"" + expected + "\"", TolvarDebugMenuManager.SaveAssetReport(when));
        Assert.Contains(_log.Errors, e => e.Contains("Asset report could not be written"));
    }

    [Fact]
    public void Unloading_reports_the_count_once_the_release_is_done()
    {
        var page = Root<TolvarDebugMenu>("ASSET REPORT");
        MakeGarbage();
        Press(page, "Unload unused assets");
        // Still empty right after the press: the count can be reported once the unload has
        // finished, which takes the frame below.
        Assert.Equal(string.Empty, page._pDebugText);

        Frame();

        var match = System.Text.RegularExpressions.Regex.Match(page._pDebugText, @"^Assets unloaded: (\d+)$");
        Assert.True(match.Success, page._pDebugText);
        // A lower bound is used because objects left by other code may be unloaded together with
        // the three textures.
        Assert.True(int.Parse(match.Groups[1].Value) >= 3);
    }

    /// <summary>
    /// Without inlining, the textures' references end with this method's frame. Inlined, they might
    /// linger in the caller and keep the textures from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MakeGarbage()
    {
        for (int i = 0; i < 3; i++)
        {
            _ = new Texture2D(1, 1);
        }
    }

    [Fact]
    public void Pages_and_buttons_answer_as_d_pad_screens_and_elements()
    {
        var page = new TolvarDebugMenu("P");
        var button = page._pButtons[0];
        // The nested button adds "_3" to its owner's id and shares the owner's page, but keeps a
        // rectangle of its own.
        var nested = new TolvarDebugMenuButton.DpadUINestedButton(button, "3");
        button.SetRect(new Rect(1, 2, 3, 4));
        nested.SetRect(new Rect(5, 6, 7, 8));
        // A page has depth -1 until it is shown; navigating to it gives the depth of 0 expected
        // below.
        _manager.NavigateTo(page);

        DpadUI.IScreen screen = page;
        Assert.Equal((0, 0, true, false, true), (screen._pDepth, screen._pElementCount, screen._pIsBlocking, screen._pIsScrollingHorizontal, screen._pIsScrollingVertical));
        // With nothing to report, the method returns false and sets the out value to -1.
        Assert.False(screen.GetBlockingElementDepth(out int depth));
        Assert.Equal(-1, depth);
        DpadUI.IElement element = button;
        Assert.Equal((page, new Rect(1, 2, 3, 4), 0, true), ((TolvarDebugMenu)element._pScreen!, element._pRect, element._pDepth, element._pIsVisible));
        Assert.Equal(("P_Button_0_3", page, new Rect(5, 6, 7, 8)), (nested._pButtonId, (TolvarDebugMenu)nested._pScreen!, nested._pRect));
    }
}
