/*
 * Checks when a tutorial target counts as finished and when it counts as visible. Most tests build
 * a FakeFtueTarget or an enemy through the TutorialWorld helpers, step frames past the target's
 * one-second delay, raise a hook or deal damage, and then read _pIsFinished. Objects must exist
 * before the frames run, because the delay is counted in stepped frames. The visibility test
 * instead places a main camera and reads IsVisible.
 */
using System.Numerics;
using Platform;
using Zephan.Tests.Game.Enemies;
using static Zephan.Tests.Game.Tutorial.TutorialWorld;
using ECondition = FtueInteractable.EFinishCondition;

namespace Zephan.Tests.Game.Tutorial;

public class FtueInteractableTests : ZephanTestBase
{
    /// <summary>
    /// The first row finishes with no hook raised, because the object was already unlocked when the
    /// target began to listen. The mismatched rows prove that a hook other than the condition's own
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData(ECondition.UNLOCK, true, "", true)]
    [InlineData(ECondition.UNLOCK, false, "unlock", true)]
    [InlineData(ECondition.ENTER, false, "enter", true)]
    [InlineData(ECondition.INTERACT_PRESS, false, "press", true)]
    [InlineData(ECondition.ENTER, false, "press", false)]
    [InlineData(ECondition.INTERACT_PRESS, false, "unlock", false)]
    [InlineData(ECondition.UNLOCK, false, "", false)]
    public void ATargetListensFromOneSecondOnToItsOwnHookBesideOtherListeners(ECondition condition, bool unlockedBefore,
        string raised, bool finished)
    {
        var fake = Fake("T", condition, Vector3.Zero);
        fake._isUnlocked = unlockedBefore;
        // These handlers are assigned before the target subscribes. Two raises must give a count
        // of 2; a target that replaced the delegates instead of adding to them would lose the
        // second one.
        int earlier = 0;
        fake._OnFtueInteractableEnter = () => earlier++;
        fake._OnFtueInteractableUnlock = () => earlier++;
        fake._OnFtueInteractablePress = () => earlier++;
        var target = fake.GetComponent<FtueInteractable>()!;
        // Frame 30 is half a second in, so this raise must go unheard. The next 32 frames bring
        // the total to 62, just past one second.
        Frames(30);
        Raise(fake, raised);
        Assert.False(target._pIsFinished);

        Frames(32);
        Raise(fake, raised);
        Frames(1);

        Assert.Equal(finished, target._pIsFinished);
        Assert.Equal(raised == "" ? 0 : 2, earlier);
        target.Reset();
        Assert.False(target._pIsFinished);
    }

    private static void Raise(FakeFtueTarget fake, string hook)
    {
        switch (hook)
        {
            case "enter":
                fake.Enter();
                break;
            case "unlock":
                fake.Unlock();
                // Clearing the flag keeps the early raise from leaving an unlocked state behind,
                // which would finish an UNLOCK target when it starts listening.
                fake._isUnlocked = false;
                break;
            case "press":
                fake.Press();
                break;
        }
    }

    [Fact]
    public void AnUnlockTargetWhoseObjectHasNoLockedStateLogsAndNeverFinishes()
    {
        var fake = Fake("QUEST_GIVER_1", ECondition.UNLOCK, Vector3.Zero);
        fake._refusesUnlockedQuestion = true;
        Frames(62);

        Assert.False(fake.GetComponent<FtueInteractable>()!._pIsFinished);
        Assert.Contains(_log.Errors, e => e.StartsWith(FtueInteractable.DEBUG_LOG_PREFIX, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADeadTargetFinishesWhenItsEnemyDiesOrAtOnceWhenAlreadyDead(bool killedBeforeStart)
    {
        // The sense range of 1 is shorter than the 2 units between the enemy at z 4 and the
        // attacker at z 6.
        var enemy = EnemyWorld.MakeEnemy(new Vector3(4f, 0f, 4f), EnemyWorld.Data(senseRange: 1f));
        var target = Target(enemy.SceneObject, "SNAKE_1", ECondition.DEAD);
        new EnemyWorld().Start();
        if (killedBeforeStart)
        {
            enemy.TakeDamage(100, FightingCharacter.Make(new Vector3(4f, 0f, 6f)));
        }
        Frames(62);
        Assert.Equal(killedBeforeStart, target._pIsFinished);

        // In the false case this blow kills, and the target must finish within the call, with no
        // frame stepped. In the true case it hits a dead enemy and the target must stay finished.
        enemy.TakeDamage(100, FightingCharacter.Make(new Vector3(4f, 0f, 6f)));
        Assert.True(target._pIsFinished);
    }

    /// <summary>
    /// The camera stands at height 16 and z -12, pitched 50 degrees down. The point at z 5 lies
    /// about 43 degrees below the horizon, close to the view's centre, while z -100 is behind the
    /// camera. The last row repeats the visible spot without a renderer, so position alone isn't
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 5f, true)]
    [InlineData(true, 0f, -100f, false)]
    [InlineData(false, 0f, 5f, false)]
    public void ATargetIsVisibleWhenItsRendererIsInTheMainCameraView(bool withRenderer, float x, float z, bool visible)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        cam.Transform.Position = new Vector3(0f, 16f, -12f);
        cam.Transform.EulerAngles = new Vector3(50f, 0f, 0f);
        cam.AddComponent<Camera>();
        var fake = Fake("T", ECondition.ENTER, new Vector3(x, 0f, z), withRenderer);
        var target = fake.GetComponent<FtueInteractable>()!;
        Frames(2);

        Assert.Equal(visible, target.IsVisible());
        Assert.Equal(new Vector3(x, 0f, z), target._pPosition);
    }
}
