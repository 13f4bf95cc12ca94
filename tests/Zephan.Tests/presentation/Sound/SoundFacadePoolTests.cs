/*
 * Checks the pool of players behind the sound service: the order in which players are handed out
 * and returned, the takeover of a busy player when none is free, and the status report. Take
 * borrows a player and starts it on a group made by Group, while Used reads the players in use by
 * place, so tests can assert order as well as counts. Players come back through ReturnToPool or
 * while frames run.
 */
using Platform;

namespace Zephan.Tests.Presentation.Sound;

public class SoundFacadePoolTests : SoundEffectTestBase
{
    private static SoundFacadeSoundEffectInfo Group(string name, int priority) => new() { soundGroupName = name, poolPriority = priority };

    /// <summary>
    /// Needs a pool that can still serve the request, as a null from GetFreeElement is not handled
    /// here. ReturnToPool is given to LoadAudio as the player's way back.
    /// </summary>
    private static SoundFacadePooledElement Take(SoundFacadePool pool, string name, int priority)
    {
        var element = pool.GetFreeElement(priority)!;
        element.LoadAudio(Group(name, priority), 0f, pool.ReturnToPool, null, null, new SoundSpawnBehaviourBase(),
            default, null, false, false);
        return element;
    }

    private static string[] Used(SoundFacadePool pool) =>
        Enumerable.Range(0, pool._pUsedCount).Select(i => pool.GetUsedElement(i).SceneObject.Name).ToArray();

    [Fact]
    public void Players_are_made_once_under_the_service_and_taken_from_the_top_of_the_free_stack()
    {
        var service = CreateService("\"_oneShotPoolSize\": 3, \"_loopingPoolSize\": 2");
        var pool = service._pOneShotPool!;
        Assert.Equal(new[] { "OneShotSFXPool0", "OneShotSFXPool1", "OneShotSFXPool2" },
            service.GetComponentsInChildren<SoundFacadePooledElement>(true).Take(3).Select(e => e.SceneObject.Name).ToArray());
        Assert.Equal(2, service._pLoopingPool!._pPoolSize);
        Assert.True(service.Transform.Find("LoopingSFXPool1") != null);

        // The free stack holds 0, 1, 2 with 2 on top, so a gets player 2, b gets 1 and c gets 0.
        var a = Take(pool, "a", 0);
        var b = Take(pool, "b", 0);
        var c = Take(pool, "c", 0);
        Assert.Equal(new[] { "OneShotSFXPool2", "OneShotSFXPool1", "OneShotSFXPool0" }, Used(pool));

        pool.ReturnToPool(b);
        Assert.Equal(new[] { "OneShotSFXPool2", "OneShotSFXPool0" }, Used(pool));
        pool.ReturnToPool(b); // not in use: ignored
        Assert.Equal(1, pool._pUnusedCount);
        Assert.True(Take(pool, "d", 0) == b);

        // The free stack becomes 2, 0, 1 from the bottom up. The next request takes 1, and the
        // report lists the two left in that same upward order.
        pool.ReturnToPool(a);
        pool.ReturnToPool(c);
        pool.ReturnToPool(b);
        Assert.Equal(0, pool._pUsedCount);
        Assert.Equal(3, pool._pUnusedCount);
        Assert.True(pool.GetFreeElement(0) == b); // the last returned is on top
        Assert.Equal("Unused Elements\nOneShotSFXPool2\nOneShotSFXPool0\n\n\nUsed Elements\nOneShotSFXPool1\n", pool.ReportPools());
    }

    /// <summary>
    /// expectedPlace is an index among the players in use, or -1 for no player. With priorities 2,
    /// 1, 1 and a request of 5 the lowest is 1, first met at place 1; with 1, 1, 1 and a request of
    /// 1 nothing is strictly below, so the result is null.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, 0, -1)]
    [InlineData(new[] { 0, 0, 0 }, 1, 0)]
    [InlineData(new[] { 2, 1, 1 }, 5, 1)]
    [InlineData(new[] { 2, 1, 0 }, 2, 2)]
    [InlineData(new[] { 1, 1, 1 }, 1, -1)]
    public void A_full_pool_gives_the_first_player_of_the_lowest_priority_below_the_request(int[] priorities, int request, int expectedPlace)
    {
        var pool = CreateService("\"_oneShotPoolSize\": 3")._pOneShotPool!;
        var called = new List<string?>();
        for (int i = 0; i < priorities.Length; i++)
        {
            var e = pool.GetFreeElement(priorities[i])!;
            e.LoadAudio(Group("g" + i, priorities[i]), 0f, pool.ReturnToPool, g => called.Add(g.soundGroupName), null, new SoundSpawnBehaviourBase(), default, null, false, false);
        }
        var expected = expectedPlace >= 0 ? pool.GetUsedElement(expectedPlace) : null;

        var taken = pool.GetFreeElement(request);

        Assert.True(taken == expected);
        Assert.Equal(3, pool._pUsedCount);
        if (taken != null)
        {
            Assert.False(taken._pStartedPlaying);
            Assert.True(pool.GetUsedElement(expectedPlace) == taken); // keeps its place
            // The groups have no clips, so untouched players end within these frames. NotEmpty
            // proves that callbacks do arrive; without it the check that follows could pass for
            // nothing.
            Frames(4, DT);
            Assert.NotEmpty(called);
            Assert.DoesNotContain("g" + expectedPlace, called); // the taken-over caller is never told
        }
    }

    [Fact]
    public void With_every_one_shot_player_in_use_at_priority_0_only_a_higher_request_plays()
    {
        var service = CreateEffects();
        // Fills the 32 places. No frame runs before the requests below, so none of these players
        // can end first.
        for (int i = 0; i < 32; i++)
        {
            service._pOneShotPool!.GetFreeElement(0)!.LoadAudio(Group("x" + i, 0), 0f, null, null, null, new SoundSpawnBehaviourBase(), default, null, false, false);
        }
        var first = service._pOneShotPool!.GetUsedElement(0);

        Assert.Null(service.PlayOneShotSFX("P0"));
        Assert.Empty(_log.Errors); // a one-shot gives up silently
        Assert.True(service.PlayOneShotSFX("P1") == first._pAudioSource);
        Assert.Equal("P1", first._pSoundEffectInfo!.soundGroupName);
    }

    [Fact]
    public void A_player_returned_during_the_walk_lets_the_next_one_wait_a_frame()
    {
        var service = CreateEffects();
        var pool = service._pOneShotPool!;
        int ended = 0;
        service.PlayOneShotSFX("EMPTY", 0f, _ => ended++);
        service.PlayOneShotSFX("EMPTY2", 0f, _ => ended++);
        Assert.Equal(2, pool._pUsedCount);

        // The first return closes up the places during the walk, so the second player is not
        // reached until the next frame: 2 in use, then 1, then 0.
        Frame(DT);
        Assert.Equal(1, pool._pUsedCount);
        Assert.Equal(1, ended);
        Frame(DT);
        Assert.Equal(0, pool._pUsedCount);
        Assert.Equal(2, ended);
        Assert.True(pool.GetFreeElement(0) != null);
    }

    [Fact]
    public void The_report_names_the_free_players_then_those_in_use_and_is_logged_once_when_asked()
    {
        var service = CreateEffects();
        typeof(SoundFacade).GetField("_debugReportPoolStatus", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(service, true);
        service.PlayOneShotSFX("P0");
        service.PlayOneShotSFX("P1");

        string report = service._pOneShotPool!.ReportPools();
        var parts = report.Split("\n\n\nUsed Elements\n");
        Assert.StartsWith("Unused Elements\nOneShotSFXPool0\n", report);
        // The heading is taken off: 31 lines less 1 leaves the 30 free players of 32.
        Assert.Equal(30, parts[0].Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1);
        Assert.Equal("OneShotSFXPool31\nOneShotSFXPool30\n", parts[1]);

        // The second frame would log the report again if the first had not used up the request.
        Frame(DT);
        Frame(DT);
        Assert.Equal(new[] { report }, _log.Infos.Where(t => t.StartsWith("Unused Elements\n", StringComparison.Ordinal)));
    }
}
