/*
 * Checks the movers that carry rewards across the HUD: how their end points are converted, how
 * launch and jump are timed, how they return to their pool, and how coins and XP are credited on
 * landing. Tests either call StartMover on the effects layer directly or go through GameManager's
 * mover methods, then let FlyAll run the flights out. Both routes draw on the fixture's pools, one
 * for each mover type, so pool size and failure policy decide whether a mover can be had.
 */
using System.Numerics;
using Platform;
using static ScreenLayerEffects;

namespace Zephan.Tests.Game.Hud;

public class RewardMoverTests : ZephanTestBase
{
    /// <summary>
    /// Lies ten units along Z in world space, while the two HUD points are screen positions with Z
    /// at zero.
    /// </summary>
    private static readonly Vector3 WORLD = new(0f, 0f, 10f);
    private static readonly Vector3 HUD_A = new(100f, 200f, 0f);
    private static readonly Vector3 HUD_B = new(300f, 700f, 0f);

    private static HudFixture StartHud(int startCoins = 0, int poolSize = 30,
        PrefabPool.EInstantiateFailedPolicy policy = PrefabPool.EInstantiateFailedPolicy.GROW_BY_ONE)
    {
        var hud = new HudFixture(poolSize, policy).Start(new GameWorld(startCoins: startCoins));
        // The layer fills its pools 100 ms apart at registration.
        Assert.True(hud._moverPools.Values.All(p => p._pIsInitialised));
        return hud;
    }

    /// <summary>
    /// Drops the depth that the camera returns in Z, since HUD positions are compared on the plane
    /// Z = 0.
    /// </summary>
    private static Vector3 OnScreen(HudFixture hud, Vector3 world)
    {
        var s = hud._camera.WorldToScreenPoint(world);
        return new Vector3(s.X, s.Y, 0f);
    }

    /// <summary>
    /// Compares by distance, so small rounding in the conversion or on the last frame of a flight
    /// passes, up to half a pixel-sized unit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(Vector3.Distance(expected, actual), 0f, 0.5f);
    }

    [Theory]
    [InlineData(EMoverAction.WORLD_TO_UI)]
    [InlineData(EMoverAction.UI_TO_WORLD)]
    [InlineData(EMoverAction.UI_TO_UI)]
    public void EachActionConvertsOnlyItsWorldEndToTheScreenPointOverIt(EMoverAction action)
    {
        var hud = StartHud();
        var (from, to, start, end) = action switch
        {
            EMoverAction.WORLD_TO_UI => (WORLD, HUD_A, OnScreen(hud, WORLD), HUD_A),
            EMoverAction.UI_TO_WORLD => (HUD_A, WORLD, HUD_A, OnScreen(hud, WORLD)),
            _ => (HUD_A, HUD_B, HUD_A, HUD_B),
        };
        // The position is taken inside the callback because the mover goes back to its pool after
        // landing. The variable is declared before the call so that the lambda can capture it; the
        // callback runs on a later frame, when it has been assigned.
        Vector3? landedAt = null;
        UIFromToMover? mover = null;
        mover = hud._effects.StartMover(from, to, 0f, 0f, 1f, EMoverType.COIN, action, () => landedAt = mover!.Transform.Position);

        Assert.NotNull(mover);
        AssertNear(start, mover!.Transform.Position);
        HudFixture.FlyAll(hud);
        Assert.NotNull(landedAt);
        AssertNear(end, landedAt!.Value);
    }

    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0.4f, 0.5f, true)]
    public void TheLaunchRunsOnlyWithBothAnUpwardVelocityAndADuration(float upVelocity, float upDuration, bool launches)
    {
        var hud = StartHud();
        // Distances and heights are scaled by the HUD unit, so the limits below hold whatever its
        // size.
        float unit = UIFromToMover._pHudUnit;
        // Half a HUD unit at one unit a second: the jump itself takes 0.5 s.
        var to = HUD_A + new Vector3(0.5f * unit, 0f, 0f);
        int landed = 0;
        var mover = hud._effects.StartMover(HUD_A, to, upVelocity, upDuration, 1f, EMoverType.ORB, EMoverAction.UI_TO_UI, () => landed++)!;

        // A quarter of a second in, a launched mover is still rising, while a bare jump stays
        // within a tenth of a unit of its starting height.
        Frames(15);
        float rise = mover.Transform.Position.Y - HUD_A.Y;
        if (launches)
        {
            Assert.True(rise > 0.2f * unit, "rise " + rise);
        }
        else
        {
            Assert.InRange(rise, -0.1f * unit - 1f, 0.1f * unit + 1f);
        }
        // A launch holds the jump back by 0.5 s up plus 0.25 s settling; the bare jump takes 0.5 s.
        Frames(18);
        Assert.Equal(launches ? 0 : 1, landed);
        Frames(12);
        Assert.Equal(launches ? 0 : 1, landed);
        HudFixture.FlyAll(hud);
        Assert.Equal(1, landed);
    }

    [Fact]
    public void AMoverReportsOnlyOnLandingThenPlaysItsEffectAndGoesBackToItsPool()
    {
        // With a single mover in the pool, the second request below has to return the same
        // instance.
        var hud = StartHud(poolSize: 1);
        int landed = 0;
        var mover = hud._effects.StartMover(HUD_A, HUD_B, 0.3f, 0.5f, 1f, EMoverType.INVENTORY_ITEM, EMoverAction.UI_TO_UI, () => landed++)!;
        mover.SetImage("FANG_icon");
        Assert.Equal("FANG_icon", mover.SceneObject.GetComponent<Platform.UI.Image>()!.Sprite);
        Assert.Equal(1, hud.ActiveMovers(EMoverType.INVENTORY_ITEM));
        Frames(60);
        Assert.Equal(0, landed);

        HudFixture.FlyAll(hud);
        Assert.Equal(1, landed);
        Assert.Equal(0, hud.ActiveMovers(EMoverType.INVENTORY_ITEM));
        // Inactive children are searched too, because the landed mover is back in the pool. Single
        // also demands that just one effect is playing.
        var pfx = hud._moverPools[EMoverType.INVENTORY_ITEM].Transform.GetComponentsInChildren<ParticleSystem>(true)
            .Single(p => p.IsPlaying);
        // The effect has been moved out from under the mover to be its sibling, so it can play on
        // while the mover is pooled.
        Assert.Same(mover.Transform.Parent, pfx.Transform.Parent);

        // Handed out again, the mover takes its effect back.
        var again = hud._effects.StartMover(HUD_A, HUD_B, 0f, 0f, 1f, EMoverType.INVENTORY_ITEM, EMoverAction.UI_TO_UI);
        Assert.Same(mover, again);
        Assert.Same(mover.Transform, pfx.Transform.Parent);
    }

    [Fact]
    public void AnEmptyPoolOrAnUnknownTypeGivesNoMoverAndNoCompletion()
    {
        // FAIL stops the pool from growing, so the second coin request finds nothing to hand out.
        var hud = StartHud(poolSize: 1, policy: PrefabPool.EInstantiateFailedPolicy.FAIL);
        int landed = 0;
        // The callbacks add 1, 10 and 100, so the final sum tells which of them ran: 1 means only
        // the first.
        Assert.NotNull(hud._effects.StartMover(HUD_A, HUD_B, 0f, 0f, 1f, EMoverType.COIN, EMoverAction.UI_TO_UI, () => landed++));
        Assert.Null(hud._effects.StartMover(HUD_A, HUD_B, 0f, 0f, 1f, EMoverType.COIN, EMoverAction.UI_TO_UI, () => landed += 10));
        Assert.Null(hud._effects.StartMover(HUD_A, HUD_B, 0f, 0f, 1f, (EMoverType)7, EMoverAction.UI_TO_UI, () => landed += 100));
        HudFixture.FlyAll(hud);
        Assert.Equal(1, landed);
    }

    /// <summary>
    /// Up to 25 coins fly one to a mover; above that the count stays at 25 and the shares grow. For
    /// 26 coins the 25 shares must still sum to 26, and 100 coins average 4 a mover. The pool of 30
    /// is larger than the cap, so it does not set the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(25, 25)]
    [InlineData(26, 25)]
    [InlineData(40, 25)]
    [InlineData(100, 25)]
    public void ACoinRewardFliesAsWholeSharesAndCreditsExactlyItsAmount(int amount, int movers)
    {
        var hud = StartHud(startCoins: 0);
        int changes = 0;
        GameManager._OnCoinValueChanged += () => changes++;

        GameManager.AddCoinsByUIMover(amount, HUD_A, EMoverType.COIN, EMoverAction.UI_TO_UI);
        Assert.Equal(movers, hud.ActiveMovers(EMoverType.COIN));
        // Nothing is credited at launch; the total moves as the shares land.
        Assert.Equal(0, GameManager._pCoins);

        HudFixture.FlyAll(hud);
        Assert.Equal(amount, GameManager._pCoins);
        // One change event for each landing, and none for an amount of zero.
        Assert.Equal(movers, changes);
        Assert.Equal(amount.ToString(), hud._coinText.Value);
    }

    [Fact]
    public void AnXpRewardFliesOrbsFromThePlayerToTheLevelText()
    {
        var hud = StartHud();
        // 20 XP stays below the 30 that level 1 needs, so no level-up popup interferes with the
        // totals.
        GameManager.AddXpByUIMover(20);
        Assert.Equal(20, hud.ActiveMovers(EMoverType.ORB));
        HudFixture.FlyAll(hud);
        Assert.Equal(20, GameManager._pXp);
        Assert.Equal("20/30", hud._xpText.Value);
    }

    [Fact]
    public void WhileTheEffectsLayerIsHiddenARewardIsCreditedAtOnce()
    {
        var hud = StartHud();
        // Removing the layer leaves nothing to fly the movers, so the credit has to happen inside
        // the call.
        hud._game.RemoveLayer(hud._effects);
        Assert.False(hud._effects._pIsShowing);
        // A zero amount must pass through this path as well, without changing the total.
        GameManager.AddCoinsByUIMover(0, HUD_A, EMoverType.COIN, EMoverAction.UI_TO_UI);
        GameManager.AddCoinsByUIMover(30, HUD_A, EMoverType.COIN, EMoverAction.UI_TO_UI);
        Assert.Equal(30, GameManager._pCoins);
        Assert.Equal(0, hud.AllActiveMovers);
    }
}
