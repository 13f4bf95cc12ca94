/*
 * Tests the pieces that bring up and guard the first screens: start-up jobs, the loading bar,
 * overlay requests, the back key and input blocking. MakeFacade builds a ScreenFacade with named
 * probe screens, and MakeJob builds a job that stays inactive until a test has set its fields. A
 * job is then run either directly through StartJob or by activating its object and advancing
 * frames. Several tests pass plain objects as requesters, because requests are told apart by who
 * made them.
 */
using Platform;
using Platform.UI;

namespace Zephan.Tests.Presentation;

public sealed class StartupScreensTests : ZephanTestBase
{
    /// <summary>
    /// The root is inactive while the facade and its screens are put together, so the facade starts
    /// with its screens in place. The closing frame lets that start take effect.
    /// </summary>
    private static ScreenFacade MakeFacade(params string[] screens)
    {
        var root = new SceneObject("UI");
        root.SetActive(false);
        var facade = root.AddComponent<ScreenFacade>();
        foreach (var name in screens)
        {
            ScreenFixture.Make<ProbeScreen>(name, out _, false, root.Transform);
        }
        root.SetActive(true);
        Frame();
        return facade;
    }

    private static T MakeJob<T>(string name) where T : InitialisationObject
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Runs the job at once, without activating its object or waiting for a frame.
    /// </summary>
    private static void StartJob(InitialisationObject job) => ((JobManager.IJob)job).Start();

    /// <summary>
    /// A bare name disables and a leading dash re-enables for that requester. The case "a a -a"
    /// shows that a repeated request counts once, since one withdrawal clears it; "-c" shows that
    /// withdrawing a request that was not made changes nothing.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("a", false)]
    [InlineData("a b", false)]
    [InlineData("a b -a", false)]
    [InlineData("a b -a -b", true)]
    [InlineData("a a -a", true)]
    [InlineData("-c", true)]
    public void Start_up_screens_show_only_while_no_requester_disables_them(string steps, bool expectShown)
    {
        var facade = MakeFacade("Home");
        var requesters = new Dictionary<string, object> { ["a"] = new(), ["b"] = new(), ["c"] = new() };
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('-'))
            {
                ScreenFlowInit.ReenableAll(requesters[step[1..]]);
            }
            else
            {
                ScreenFlowInit.DisableAll(requesters[step]);
            }
        }
        var job = MakeJob<ScreenFlowInit>("Init");
        ScreenFixture.SetField(job, "_screenName", "Home");
        StartJob(job);
        Assert.Equal(InitialisationState.FINISHED, job._pInitialisationState);
        Assert.Equal(expectShown, facade._pCurrentScreen != null);
    }

    [Fact]
    public void Without_a_facade_the_start_up_jobs_log_and_finish()
    {
        var init = MakeJob<ScreenFlowInit>("Init");
        var loader = MakeJob<ScreenLoader>("Loader");
        init.SceneObject.SetActive(true);
        loader.SceneObject.SetActive(true);
        Frames(5);
        Assert.Equal(InitialisationState.FINISHED, init._pInitialisationState);
        Assert.Equal(InitialisationState.FINISHED, loader._pInitialisationState);
        Assert.Contains("[ScreenFlowInit] Screen Facade not found!", _log.Errors);
        Assert.Contains("[ScreenLoader] Screen Facade not found!", _log.Errors);
    }

    [Fact]
    public void The_screen_loader_loads_one_template_a_frame_then_shows_the_first_marked_found()
    {
        var facade = MakeFacade();
        var a = ScreenFixture.Make<ProbeScreen>("A", out _, false);
        var b = ScreenFixture.Make<OtherProbeScreen>("B", out _, false);
        var loader = MakeJob<ScreenLoader>("Loader");
        loader.persistAcrossScenes = false;
        loader.screensToLoad.Add(new ScreenLoaderInfo(a));
        // Marked to be shown but empty: it uses up a frame, adds no screen and is passed over, so
        // B is the first marked entry that can be shown.
        loader.screensToLoad.Add(new ScreenLoaderInfo(null) { immediatelyShowOnLoad = true });
        loader.screensToLoad.Add(new ScreenLoaderInfo(b) { immediatelyShowOnLoad = true });
        loader.SceneObject.SetActive(true);
        // Waits for loading to begin, so that the frames counted below start with the first entry.
        for (int i = 0; i < 5 && !loader._pIsLoading; i++)
        {
            Frame();
        }
        Assert.True(loader._pIsLoading);

        // Three entries: three frames of loading (the empty one loads nothing), a fourth closes and shows.
        Frame();
        Assert.Single(facade._pScreens);
        Frame();
        Assert.Single(facade._pScreens);
        Frame();
        Assert.Equal(2, facade._pScreens.Count);
        Assert.Null(facade._pCurrentScreen);
        Assert.Equal(InitialisationState.INITIALISING, loader._pInitialisationState);
        Frame();
        Assert.Equal(InitialisationState.FINISHED, loader._pInitialisationState);
        Assert.Equal("B", facade._pCurrentScreen!.SceneObject.Name);
        // The facade shows an instance made from the template, not the template itself.
        Assert.NotSame(b, facade._pCurrentScreen);
    }

    /// <summary>
    /// The progress source is not handed to the screen. It only has to exist in the scene before
    /// the screen is shown, since the screen finds it itself.
    /// </summary>
    private static (ScreenLoading loading, Slider slider, FakeSceneLoader progressSource) MakeLoadingScreen()
    {
        var obj = new SceneObject("Loading");
        var sliderObj = new SceneObject("Bar");
        sliderObj.Transform.SetParent(obj.Transform, false);
        var slider = sliderObj.AddComponent<Slider>();
        var loading = obj.AddComponent<ScreenLoading>();
        ScreenFixture.SetField(loading, "_loadingSlider", slider);
        return (loading, slider, new SceneObject("Loader").AddComponent<FakeSceneLoader>());
    }

    /// <summary>
    /// A reading above 0.9 is not copied to the bar, so at 0.95 the new slider keeps its starting
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 0.9f)]
    [InlineData(0.95f, 0f)]
    public void The_loading_bar_follows_progress_up_to_nine_tenths(float progress, float expected)
    {
        var (loading, slider, progressSource) = MakeLoadingScreen();
        progressSource.Progress = progress;
        loading.ShowScreen(new ScreenFlow(), false, null);
        Frame();
        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void The_loading_bar_filled_by_the_game_stays_full_when_the_finished_loader_reports_zero()
    {
        var (loading, slider, progressSource) = MakeLoadingScreen();
        progressSource.Progress = 0.6f;
        loading.ShowScreen(new ScreenFlow(), false, null);
        Frame();
        // Fills the bar by hand from 0.6, as the game would; the zero reading in the next frame
        // must not pull it back.
        slider.Value = 1f;
        progressSource.Progress = 0f;
        Frame();
        Assert.Equal(1f, slider.Value, 3);
    }

    [Fact]
    public void Overlay_requests_show_the_popup_once_and_end_it_when_all_withdraw()
    {
        var facade = MakeFacade("Main", "Popup");
        facade.ShowScreen("Main");
        var popup = facade.FindScreen("Popup")!;
        var requests = new ScreenOverlayRequests(popup);
        object x = new();
        object y = new();
        requests.RequestState(true, x, 0, true);
        requests.RequestState(true, y, 0, true);
        Assert.True(popup._pIsShowing);
        // One flow for Main and one for the popup: the second request adds no further flow.
        Assert.Equal(2, facade._pActiveScreenFlows.Count);
        requests.RequestState(false, x, 0, true);
        Assert.True(popup._pIsShowing);
        requests.RequestState(false, y, 0, true);
        Assert.False(popup._pIsShowing);
        Assert.Single(facade._pActiveScreenFlows);
    }

    [Fact]
    public void The_back_key_reaches_every_subscriber_unless_blocked_and_a_second_handler_goes()
    {
        var handler = new SceneObject("Back").AddComponent<BackButtonHandler>();
        var seen = new List<string>();
        // The first subscriber sets the shared flag, and the second is still called and sees True:
        // the flag passes information on but does not stop the round.
        BackButtonHandler._pOnDeviceBackButtonPressed += (ref bool h) => { seen.Add("1:" + h); h = true; };
        BackButtonHandler._pOnDeviceBackButtonPressed += (ref bool h) => seen.Add("2:" + h);
        Input.TapKey(EKeyCode.Escape);
        Frames(2);
        Assert.Equal(new[] { "1:False", "2:True" }, seen);

        object source = new();
        // The block belongs to its source, so the same object lifts it below. The blocked press
        // leaves the count at 2, and the press after that adds two more.
        BackButtonHandler.BlockBackButton(true, source);
        Input.TapKey(EKeyCode.Escape);
        Frames(2);
        Assert.Equal(2, seen.Count);
        BackButtonHandler.BlockBackButton(false, source);
        Input.TapKey(EKeyCode.Escape);
        Frames(2);
        Assert.Equal(4, seen.Count);

        var duplicate = new SceneObject("Back2").AddComponent<BackButtonHandler>();
        Frame();
        // The reference itself is not null here; an engine object converts to false once it is
        // destroyed.
        Assert.False(duplicate);
        Assert.Same(handler, BackButtonHandler._pInstance);
        Assert.Contains("[BackButtonHandler] Instance already exists", _log.Errors);
    }

    [Fact]
    public void Input_blocking_switches_the_event_system_by_source_and_retries_without_one()
    {
        object x = new();
        UIInputBlocker.RequestInputBlocked(true, x, 5);
        Assert.Contains("[UIInputBlocker] SetInputBlocked: No current EventSystem", _log.Errors);
        Assert.False(UIInputBlocker._pIsInputBlocked);

        var es = new SceneObject("Events").AddComponent<EventSystem>();
        object y = new();
        UIInputBlocker.RequestInputBlocked(true, y, 0);
        Assert.True(UIInputBlocker._pIsInputBlocked);
        Assert.False(es.Enabled);

        // Found by its source alone, whatever the priority.
        UIInputBlocker.RequestInputBlocked(false, x, 0);
        Assert.True(UIInputBlocker._pIsInputBlocked);
        // x asked at priority 5 and withdrew at 0. Had that withdrawal missed a standing request,
        // input would still be blocked after y withdraws.
        UIInputBlocker.RequestInputBlocked(false, y, 0);
        Assert.False(UIInputBlocker._pIsInputBlocked);
        Assert.True(es.Enabled);
    }

    /// <summary>
    /// A component, so that it can sit in the scene where the loading screen looks; tests set
    /// Progress between frames.
    /// </summary>
    private sealed class FakeSceneLoader : Component, ISceneLoadProgress
    {
        public float Progress;

        public float _pLoadingProgress => Progress;
    }
}
