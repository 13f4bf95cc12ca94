using System.Numerics;
using Platform;
using Platform.UI;

namespace Zephan.Tests.Game.EndToEnd;

/// <summary>Fights on the real map: the health bar follows the level, and a fight at a fence never freezes.</summary>
public class FightSceneTests : ZephanTestBase
{
    [Fact]
    public void ALevelUpShowsTheNewMaximumOnTheBarAtOnceAndKeepsTheHealth()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var player = GameManager._pPlayer!;
        var text = player.GetComponentInChildren<HealthBar>(true)!._pHealthText!;
        player.TakeDamage(7, GameManager._pEnemies.First(e => !e._pIsDead));
        Frames(30);
        int health = (int)player._pHealth;
        int before = GameManager.GetPlayerMaxHealth();
        Assert.Equal($"{health}/{before}", text.Value);

        GameManager.PlayerLevelUp();

        int after = GameManager.GetPlayerMaxHealth();
        Assert.True(after > before);
        Assert.Equal($"{health}/{after}", text.Value);
        Assert.Equal(health, (int)player._pHealth);
    }

    [Fact]
    public void AnEnemyBehindThePlayerAtALockedTilesFenceKeepsStrikingAndThePlayerStaysOnTheGround()
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var locked = GameRun.Tile("L");
        float fence = locked._pPosition.Z - GlobalDefines.CHUNK_SIZE * 0.5f;
        var player = GameManager._pPlayer!;
        player.SetHealth(10_000);
        // Pressed against the fence, facing it: an enemy coming from the south is behind the player.
        player.PlaceAt(new Vector3(locked._pPosition.X - 2f, 0f, fence - 1.5f));
        GameRun.BeginDrag(new Vector2(0f, 30f));
        Frames(30);
        GameRun.EndDrag();
        var enemy = GameManager._pEnemies.OrderBy(e => Vector3.DistanceSquared(e.Transform.Position, player.Transform.Position)).First();
        enemy.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, -1.2f);

        int hits = 0;
        float last = player._pHealth;
        for (int i = 0; i < 20 * 60; i++)
        {
            Frame();
            if (player._pHealth < last)
            {
                hits++;
                last = player._pHealth;
            }
            Assert.InRange(player.Transform.Position.Y, -0.5f, 0.5f);
            Assert.True(player.Transform.Position.Z < fence);
        }

        Assert.True(hits >= 5, $"only {hits} strikes in 20 s");
        Assert.True(OpenGround.IsOpen(player.Transform.Position));
    }

    [Theory]
    [InlineData(6f)] // idle before the bites, not yet sitting
    [InlineData(11f)] // already sitting when the first bite lands: it stands up
    public void ThePlayerBittenFromBehindForFifteenSecondsNeverSitsAndShowsItsBarAfterEveryBite(float idleFirst)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        var locked = GameRun.Tile("L");
        float fence = locked._pPosition.Z - GlobalDefines.CHUNK_SIZE * 0.5f;
        var player = GameManager._pPlayer!;
        var bar = player.GetComponentInChildren<HealthBar>(true)!.SceneObject;
        // The player alone: no bot to draw the enemy away.
        foreach (var bot in EngineObject.FindObjectsOfType<FakePlayer>(true))
        {
            bot.SceneObject.SetActive(false);
        }
        player.SetHealth(10_000);
        player.PlaceAt(new Vector3(locked._pPosition.X - 2f, 0f, fence - 1.5f));
        GameRun.BeginDrag(new Vector2(0f, 30f));
        Frames(30);
        GameRun.EndDrag();
        Frames((int)(idleFirst * 60));
        Assert.Equal(idleFirst >= 10f, player._pIsSitting);
        var enemy = GameManager._pEnemies.OrderBy(e => Vector3.DistanceSquared(e.Transform.Position, player.Transform.Position)).First();
        enemy.Transform.Position = player.Transform.Position + new Vector3(0f, 0f, -1.2f);

        int hits = 0;
        float last = player._pHealth;
        float sinceHit = float.MaxValue;
        for (int i = 0; i < 15 * 60; i++)
        {
            Frame();
            sinceHit += GameRun.DT;
            if (player._pHealth < last)
            {
                hits++;
                last = player._pHealth;
                sinceHit = 0f;
            }
            // Behind the player: not fought, yet no rest either.
            Assert.Null(player._pClosestEnemy);
            if (hits > 0)
            {
                Assert.False(player._pIsSitting, $"sitting {i * GameRun.DT:0.00} s into the bites");
            }
            // Shown at the bite and for its cooldown after it (less a frame for the order of the hooks).
            if (sinceHit < 1f - 2f * GameRun.DT)
            {
                Assert.True(bar.ActiveSelf, $"bar hidden {sinceHit:0.00} s after a bite");
            }
        }
        Assert.True(hits >= 4, $"only {hits} bites in 15 s");
    }
}
