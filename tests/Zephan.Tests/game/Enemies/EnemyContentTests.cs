/*
 * Checks the shipped enemy content: the five data assets, and the attack clip in the enemy
 * animator. The second test lets the clip itself raise the hit event, so a clip without that
 * event, or a model without the relay, fails here.
 */
using System.Numerics;
using Platform;

namespace Zephan.Tests.Game.Enemies;

public class EnemyContentTests : ZephanTestBase
{
    [Fact]
    public void EveryEnemyKindLoadsWithItsOwnDrop()
    {
        var kinds = new[] { "Snake", "Eagle", "Dragon", "Wolf", "Lizard" }
            .Select(n => Resources.Load<EnemyData>("game/enemies/" + n + "Data"))
            .ToArray();

        Assert.All(kinds, d =>
        {
            Assert.NotNull(d);
            Assert.True(d!._pMaxHealth > 0 && d._pAttackRange > 0f && d._pRespawnTime > 0f && d._pSenseRange > d._pAttackRange);
        });
        // Compared position by position with the names above: Snake drops FANG, Eagle FEATHER, and
        // so on.
        Assert.Equal(new[] { GlobalDefines.EItem.FANG, GlobalDefines.EItem.FEATHER, GlobalDefines.EItem.HORN,
            GlobalDefines.EItem.FUR, GlobalDefines.EItem.TONGUE }, kinds.Select(d => d!._pItemDrop));
    }

    [Fact]
    public void TheEnemyAnimatorsAttackClipStrikesThroughTheRelay()
    {
        // Sensing only closer than the strike reaches, so the enemy stays idle after it.
        var enemy = EnemyWorld.MakeEnemy(Vector3.Zero, EnemyWorld.Data(senseRange: 1f, attackRange: 1.5f, damage: 6));
        new EnemyWorld().Start();
        var c = FightingCharacter.Make(new Vector3(0f, 0f, 1.5f));
        EnemyWorld.SetTarget(enemy, c);
        // Faces the target straight ahead on +Z, so the strike's angle check passes.
        enemy.Transform.Rotation = Quaternion.Identity;

        enemy.SwitchBehaviour(Enemy.EBehaviour.ATTACK);
        Assert.True(enemy._pAnimator!.GetBool("IsAttacking"));
        // 0.75 s, enough for the clip to reach its hit event; the single 6 shows that it struck
        // once.
        Frames(45);

        Assert.Equal(new[] { 6 }, c._hitsTaken);
        Assert.Equal(Enemy.EBehaviour.IDLE, enemy._pBehaviour);
        Assert.False(enemy._pAnimator.GetBool("IsAttacking"));
        Assert.DoesNotContain(_log.Warnings, w => w.Contains("Parameter"));
    }
}
