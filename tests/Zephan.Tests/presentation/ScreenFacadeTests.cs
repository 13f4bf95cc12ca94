/*
 * Checks ScreenFacade as the owner of many screens and flows: registration, popups, the current
 * screen and location, template loading, the back key and point mapping. MakeFacade builds the
 * facade on an inactive root so that a test can add children and set private fields first;
 * activating the root and running a frame then registers them together. Child makes screens
 * without a tweener, so their shows and exits finish within the call, and the reopening test
 * attaches one to spread the closing over frames.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Presentation;

public sealed class ScreenFacadeTests : ZephanTestBase
{
    private static ScreenFacade MakeFacade(out SceneObject root)
    {
        root = new SceneObject("UI");
        // The root stays inactive until the screens exist, so the facade meets them as one batch.
        // A test has to activate it and run a frame before using the facade.
        root.SetActive(false);
        var facade = root.AddComponent<ScreenFacade>();
        return facade;
    }

    private static T Child<T>(SceneObject root, string name, int depth) where T : ScreenBase
    {
        var s = ScreenFixture.Make<T>(name, out _, false, root.Transform);
        // Writing the field sets the depth before registration without going through SetDepth and
        // its event.
        ScreenFixture.SetField(s, "_screenDepth", depth);
        return s;
    }

    [Fact]
    public void A_registration_batch_sorts_screens_by_depth_and_keeps_the_first_of_a_class()
    {
        var facade = MakeFacade(out var root);
        var deep = Child<ProbeScreen>(root, "Deep", 10);
        var shallow = Child<OtherProbeScreen>(root, "Shallow", 1);
        var second = Child<ProbeScreen>(root, "Second", 5);
        root.SetActive(true);
        Frame();

        // Children end up ordered by depth: 1, 5, 10. The class slot goes by registration order
        // instead: Deep was added before Second, so it keeps ProbeScreen although Second is
        // shallower and sorts ahead of it.
        Assert.Equal(new[] { "Shallow", "Second", "Deep" }, root.Transform.Children.Select(c => c.Name));
        Assert.Same(deep, facade.GetScreenInstance<ProbeScreen>());
        Assert.Single(_log.Errors, "[ScreenFacade] Different Zephan.Tests.Presentation.ProbeScreen singleton already registered!");

        // Inside a batch a new depth does not move the screen. Shallow stays at index 0 with depth
        // 20, and the sort on ending the batch puts it last, at index 2.
        facade.BeginRegisteringScreens();
        shallow.SetDepth(20);
        Assert.Equal("Shallow", root.Transform.GetChild(0).Name);
        facade.EndRegisteringScreens();
        Assert.Equal("Shallow", root.Transform.GetChild(2).Name);

        // Registering a known screen again adds no entry. Second lost the class slot but is still
        // registered and can be found by name.
        facade.RegisterScreen(deep);
        Assert.Equal(3, facade._pScreens.Count);
        Assert.Same(second, facade.FindScreen("Second"));
    }

    [Fact]
    public void Popups_open_in_flows_of_their_own_up_to_the_pool_size()
    {
        var facade = MakeFacade(out var root);
        var main = Child<ProbeScreen>(root, "Main", 0);
        var popups = Enumerable.Range(0, 4).Select(i => Child<OtherProbeScreen>(root, "Popup" + i, 100)).ToArray();
        root.SetActive(true);
        Frame();
        facade.ShowScreen("Main");
        Assert.Same(main, facade._pCurrentScreen);
        Assert.Equal("Main", facade._pCurrentLocation);

        bool ended = false;
        facade.ShowPopupOverlay(popups[0], null, () => ended = true);
        Assert.Same(popups[0], facade._pCurrentScreen);
        // The location joins the main screen and the open popup with a dot. Closing the popup
        // shortens it again and moves the longer one to the previous location.
        Assert.Equal("Main.Popup0", facade._pCurrentLocation);
        Assert.True(facade.IsScreenOnTop(popups[0]));

        popups[0].EndFlow();
        Assert.True(ended);
        Assert.Same(main, facade._pCurrentScreen);
        Assert.Equal("Main", facade._pCurrentLocation);
        Assert.Equal("Main.Popup0", facade._pPreviousLocation);

        int calls = 0;
        for (int i = 0; i < 4; i++)
        {
            // Three popups get a flow and run their show callback, which makes 3 calls. The fourth
            // finds the pool used up, so it stays hidden and neither of its callbacks runs. The
            // main flow and three popup flows make up the 4 active ones.
            facade.ShowPopupOverlay(popups[i], () => calls++, () => calls++);
        }
        Assert.Equal(3, calls);
        Assert.False(popups[3]._pIsShowing);
        Assert.Contains("ScreenFacade: ShowScreenInNewFlow: Failed to create new flow", _log.Errors);
        Assert.Equal(4, facade._pActiveScreenFlows.Count);
    }

    [Fact]
    public void A_popup_reopened_while_it_closes_shows_again_and_every_flow_comes_back()
    {
        var facade = MakeFacade(out var root);
        var main = Child<ProbeScreen>(root, "Main", 0);
        // This popup has a tweener, so closing takes time and the test can reopen it midway.
        var popup = ScreenFixture.Make<OtherProbeScreen>("Popup", out var tween, true, root.Transform);
        ScreenFixture.SetField(popup, "_screenDepth", 100);
        root.SetActive(true);
        Frame();
        facade.ShowScreen(main);
        int ends = 0;
        facade.ShowPopupOverlay(popup, null, () => ends++);
        tween.Finish();
        Frame();
        popup.EndFlow();
        Assert.Equal(ScreenBase.ScreenTweenType.TweenOut, popup._pCurrentTweenType);

        // Reopening completes the close in progress at once, so the first end callback has run
        // before the next line. The popup then starts again in a flow of its own.
        facade.ShowPopupOverlay(popup, null, () => ends++);
        Assert.Equal(1, ends);
        tween.Finish();
        // The additional frame lets a late end of the old flow show itself; it must not hide the
        // popup or take away the new flow, so two flows remain.
        Frame();
        Frame();
        Assert.True(popup._pIsShowing);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Same(popup, facade._pCurrentScreen);
        Assert.Equal(2, facade._pActiveScreenFlows.Count);

        popup.EndFlow();
        tween.Finish();
        Frame();
        Frame();
        Assert.Equal(2, ends);
        Assert.Same(main, facade._pCurrentScreen);
        Assert.Single(facade._pActiveScreenFlows);

        // Shown in the main flow: refused without taking a flow.
        facade.ShowPopupOverlay(main);
        Assert.Single(facade._pActiveScreenFlows);
        // The message appears exactly once, so the earlier reopening was not refused on the same
        // grounds.
        Assert.Single(_log.Errors, "ShowScreen: 'Main' already has a different screen flow set, ie already shown in a different flow!");
        Assert.Same(main, facade._pCurrentScreen);
    }

    [Fact]
    public void A_layer_shown_as_a_popup_never_becomes_the_current_screen()
    {
        var facade = MakeFacade(out var root);
        var main = Child<ProbeScreen>(root, "Main", 0);
        var layer = Child<OtherProbeScreen>(root, "Layer", 50);
        // A screen marked as a layer still takes a flow and appears in the location, but the
        // current screen stays with Main.
        ScreenFixture.SetField(layer, "_isLayer", true);
        root.SetActive(true);
        Frame();
        facade.ShowScreen(main);
        facade.ShowPopupOverlay(layer);
        Assert.Same(main, facade._pCurrentScreen);
        Assert.Equal("Main.Layer", facade._pCurrentLocation);
    }

    [Fact]
    public void Loading_a_template_gives_an_inactive_registered_instance()
    {
        var facade = MakeFacade(out var root);
        var canvasObj = new SceneObject("MainCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        ScreenFixture.SetField(facade, "_mainCanvas", canvas);
        root.SetActive(true);
        Frame();
        var template = ScreenFixture.Make<ProbeScreen>("Shop", out _, false);
        template.SceneObject.SetActive(true);
        // The template asks for the secondary canvas while none is set, so the load logs an error
        // and falls back to the main canvas as parent.
        ScreenFixture.SetField(template, "_isUseSecondaryRootCanvas", true);

        var instance = facade.LoadScreenPrefab(template)!;
        Assert.NotSame(template, instance);
        // The instance carries the template's plain name, which the lookup by name below depends
        // on.
        Assert.Equal("Shop", instance.SceneObject.Name);
        Assert.False(instance.SceneObject.ActiveSelf);
        // The template was active before the load and must remain so; only the copy is switched
        // off.
        Assert.True(template.SceneObject.ActiveSelf);
        Assert.Same(canvasObj.Transform, instance.Transform.Parent);
        Assert.Contains("[ScreenFacade] No secondary canvas", _log.Errors);
        Assert.Same(instance, facade.FindScreen("Shop"));
    }

    [Fact]
    public void The_back_key_reaches_the_current_screen_only_while_unhandled()
    {
        bool handleFirst = false;
        // The handler shares the handled flag by reference and reads handleFirst at each press.
        // The first press reaches Main; the second is already claimed, so Main's list still holds
        // a single "back".
        BackButtonHandler._pOnDeviceBackButtonPressed += (ref bool handled) => handled |= handleFirst;
        var facade = MakeFacade(out var root);
        var main = Child<ProbeScreen>(root, "Main", 0);
        root.SetActive(true);
        Frame();
        facade.ShowScreen(main);

        BackButtonHandler.RaiseBackButton();
        handleFirst = true;
        BackButtonHandler.RaiseBackButton();
        Assert.Equal(new[] { "back" }, main.Calls);
    }

    [Fact]
    public void Screen_points_map_onto_the_main_canvas_only_with_a_camera()
    {
        var facade = MakeFacade(out var root);
        var canvas = new SceneObject("MainCanvas").AddComponent<Canvas>();
        canvas.RenderMode = ERenderMode.ScreenSpaceCamera;
        ScreenFixture.SetField(facade, "_mainCanvas", canvas);
        root.SetActive(true);
        Frame();
        // Without a camera the mapping reports failure and gives zero; once the field is set, the
        // same point maps to (10, 20, 0).
        Assert.False(facade.ScreenToCanvasWorldPoint(new Vector2(10, 20), out var none));
        Assert.Equal(Vector3.Zero, none);

        ScreenFixture.SetField(facade, "_uiCamera", canvas);
        Assert.True(facade.ScreenToCanvasWorldPoint(new Vector2(10, 20), out var p));
        Assert.Equal(new Vector3(10, 20, 0), p);
    }
}
