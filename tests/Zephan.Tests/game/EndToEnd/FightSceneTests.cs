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

    [Theory]
    [InlineData(false, 180f)] // standing, from behind
    [InlineData(false, 240f)] // standing, from the side (a little behind: not fought)
    [InlineData(true, 180f)] // sitting, from behind
    [InlineData(true, 135f)] // sitting, from the other side
    public void AnEnemyThatReachesThePlayersBackWhileThePlayerFightsAnotherBitesOnceTheFightEnds(bool sitting, float bearing)
    {
        GameRun.Boot();
        GameRun.UntilStarted();
        foreach (var bot in EngineObject.FindObjectsOfType<FakePlayer>(true))
        {
            bot.SceneObject.SetActive(false);
        }
        var fought = GameManager._pEnemies.Single(e => e.SceneObject.Name == "SNAKE_1");
        var biter = GameManager._pEnemies.Single(e => e.SceneObject.Name == "SNAKE_2");
        var player = GameManager._pPlayer!;
        player.SetHealth(10_000);
        fought.SceneObject.SetActive(false);
        biter.SceneObject.SetActive(false);
        player.PlaceAt(GameRun.Tile("W0")._pPosition + new Vector3(0f, 0f, -3f));
        // Facing north, then idle: for 11 s it sits down.
        GameRun.BeginDrag(new Vector2(0f, 30f));
        GameRun.EndDrag();
        Frames(sitting ? 11 * 60 : 60);
        Assert.Equal(sitting, player._pIsSitting);
        fought.SceneObject.SetActive(true);
        biter.SceneObject.SetActive(true);
        Frames(2);

        // One enemy close in front, fought; the other reaches the player's back while that fight goes on.
        Vector3 at = player.Transform.Position;
        float r = bearing * MathF.PI / 180f;
        fought.Transform.Position = at + new Vector3(0f, 0f, 1.2f);
        biter.Transform.Position = at + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 1.2f;
        // While the player strikes, the enemy behind holds its attack back; wait for one of the player's punches
        // that finds it in its attack.
        float foughtHealth = fought._pHealth;
        bool met = false;
        for (int i = 0; i < 600 && !met && !fought._pIsDead; i++)
        {
            Frame();
            bool isBehind = Vector3.Dot(biter.Transform.Position - player.Transform.Position, player.Transform.Forward) < 0f;
            met = fought._pHealth < foughtHealth && biter._pBehaviour == Enemy.EBehaviour.ATTACK && isBehind;
            foughtHealth = fought._pHealth;
        }
        Assert.True(met, "the fixture never met both fights at once");
        // The fought enemy is gone (a bot's kill, say): nothing in front any more.
        fought.SceneObject.SetActive(false);
        Frame();
        Assert.Null(player._pClosestEnemy);

        float before = player._pHealth;
        for (int i = 0; i < 4 * 60 && player._pHealth >= before; i++)
        {
            Frame();
            // In its attack it strikes, or it leaves the attack: never an attack that stands there.
            Assert.True(biter._pBehaviour != Enemy.EBehaviour.ATTACK || biter._pAnimator!.GetBool(GlobalDefines.ANIM_IS_ATTACKING),
                $"in its attack without striking {i * GameRun.DT:0.00} s after the fight ended");
        }
        Assert.True(player._pHealth < before, "no bite landed in 4 s");
        Assert.Null(player._pClosestEnemy);
    }
}
