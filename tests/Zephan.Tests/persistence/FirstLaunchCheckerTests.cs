/*
 * Checks how the app decides whether this is its first launch, including across simulated crashes
 * and normal quits. A FirstLaunchChecker makes the decision as soon as it becomes active, and the
 * static property then keeps that answer for the rest of the run. The flag for later runs goes
 * into StoredSettings, which only a flush makes permanent, so the way a run ends affects the next
 * answer.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

public class FirstLaunchCheckerTests : PersistenceTestBase
{
    [Fact]
    public void FirstRun_IsDecidedOnceAndTheFlagReachesStorageAtTheNextFlush()
    {
        BootApp();
        new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);
        // The flag is already readable in this run, although it has not been flushed yet.
        Assert.Equal(1, StoredSettings.GetInt("FLC_HDFL", 0));

        CrashAndRestart(); // not flushed: the next run is a first launch again
        new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);

        QuitAndRestart();
        new SceneObject("Main").AddComponent<FirstLaunchChecker>();
        Assert.False(FirstLaunchChecker._pIsFirstLaunch);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ReadBeforeAnyChecker_LogsAndKeepsItsAnswer()
    {
        // With no checker present the property logs an error and answers true. That answer then
        // sticks: the checker added below has an alternative key that would say otherwise, yet the
        // result does not change.
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);
        Assert.Equal("[FirstLaunchChecker] Missing singleton instance.  Please ensure placement in Main scene.", _log.Errors.Single());
        StoredSettings.SetInt("old_install", 1);
        var o = new SceneObject("Main");
        // The object is inactive while the component is added, so the key can be set before the
        // checker wakes and decides. On an active object the decision would be made inside
        // AddComponent, before the assignment.
        o.SetActive(false);
        o.AddComponent<FirstLaunchChecker>()._altCheckPrefsKey = "old_install";
        o.SetActive(true);
        Assert.True(FirstLaunchChecker._pIsFirstLaunch);
    }

    [Fact]
    public void AlternativeKey_MeansLaunchedBefore()
    {
        StoredSettings.SetInt("old_install", 1);
        var o = new SceneObject("Main");
        o.SetActive(false);
        o.AddComponent<FirstLaunchChecker>()._altCheckPrefsKey = "old_install";
        o.SetActive(true);
        Assert.False(FirstLaunchChecker._pIsFirstLaunch);
        // A second checker only logs an error.
        new SceneObject("Again").AddComponent<FirstLaunchChecker>();
        Assert.Contains("[FirstLaunchChecker] Instance already exists", _log.Errors);
    }
}
