using Platform;
using Zephan.Tests.Framework;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>A start-up job of the real boot that throws as it starts: the boot still reaches the game, with one
/// error for the job and no exception frame after frame.</summary>
public class BootFailingJobTests : ZephanTestBase
{
    [Fact]
    public void A_start_up_job_that_throws_costs_one_error_and_the_boot_still_reaches_the_game()
    {
        ScriptedJob.s_steps.Clear();
        GameRun.Boot("Boot");
        var broken = new SceneObject("BrokenService");
        broken.SetActive(false);
        broken.AddComponent<ScriptedJob>()._throwOnStart = true;
        broken.SetActive(true);

        GameRun.UntilStarted(1200);
        for (int i = 0; i < 60; i++)
        {
            Engine.Step(GameRun.DT);
        }

        Assert.Equal(new[] { "start BrokenService" }, ScriptedJob.s_steps);
        Assert.Equal(new[] { "[JobManager:InitialisationFacade] Update: Job 'BrokenService' failed and is taken as finished: NullReferenceException: no save data" },
            _log.Errors.Where(e => e.Contains("BrokenService", StringComparison.Ordinal) || e.Contains("NullReference", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log.Entries, e => e.Kind == ELogType.Exception);
    }
}
