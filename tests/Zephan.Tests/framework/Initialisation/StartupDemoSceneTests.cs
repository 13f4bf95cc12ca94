/*
 * Loads the start-up scene from its JSON file, runs three frames and compares the captured info
 * log with one exact sequence of messages. The log is the only record of order here, so the test
 * depends on the static debug flag being on from load to finish and off again afterwards.
 */
using Platform;

namespace Zephan.Tests.Framework;

/// <summary>The start-up demo scene (beside this file: its jobs are test components) comes up in order, headless.</summary>
public class StartupDemoSceneTests : ZephanTestBase
{
    public override void Dispose()
    {
        // The flag is static and would outlive this test, so it is cleared even when an assertion
        // fails.
        InitialisationFacade.DO_DEBUG = false;
        base.Dispose();
    }

    [Fact]
    public void Start_up_demo_jobs_finish_in_dependency_and_number_order()
    {
        InitialisationFacade.DO_DEBUG = true;
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "framework", "Initialisation", "StartupDemo.json"));
        TestScenes.Load("StartupDemo", json);
        var facade = InitialisationFacade._pInstance!;
        bool finished = false;
        // Subscribed before the first frame runs, so the finish cannot be missed.
        facade._pOnFinished += () => finished = true;

        Frames(3);

        Assert.True(finished);
        Assert.Empty(_log.Errors);
        var infos = _log.Infos.ToList();
        // The last message holds a measured time, so it is left out here and checked by its prefix
        // below.
        Assert.Equal(new[]
        {
            "Added new init job [1 Settings]", "Added new init job [2 Sound]", "Added new init job [2.1 Screens]",
            "Added new init job [Clock]", "Added new init job [World]",
            "Checking for un-assigned children.",
            "Added new init job [1 Settings]", "Added new init job [2 Sound]", "Added new init job [2.1 Screens]",
            // frame 1
            "Starting job '1 Settings'", "Job '1 Settings' started", "Starting job 'Clock'", "Job 'Clock' started",
            // frame 2
            "Job '1 Settings' finished",
            "Starting job '2 Sound'", "Job '2 Sound' started", "Job '2 Sound' finished",
            "Starting job '2.1 Screens'", "Job '2.1 Screens' started", "Job '2.1 Screens' finished",
            // frame 3
            "Job 'Clock' finished", "Starting job 'World'", "Job 'World' started", "Job 'World' finished",
        }, infos.Take(infos.Count - 1));
        Assert.StartsWith("All jobs finished. Time taken: [", infos[^1]);
    }
}
