/*
 * Runs a ScreenAnimator against a small controller assembled in code and checks when its tween
 * state returns to NULL. Build wires four states to the SHOW parameter and can leave out the state
 * behaviours, so a test picks which mechanism ends the tween: leaving a state, a clip event or a
 * forced end. The inherited Frame and Frames advance the animator, and an initial Frame settles it
 * in Hidden before a tween begins.
 */
using Platform;

namespace Zephan.Tests.Presentation;

public class ScreenAnimatorTests : ZephanTestBase
{
    /// <summary>Hidden → In (a 0.3 s blend) → Shown, and back through Out; In and Out end the tweens on exit.</summary>
    private static (ScreenAnimator tweener, Animator animator) Build(bool withBehaviours = true)
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.AddParameter("SHOW", EAnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Hidden");
        var tweenIn = layer.AddState("In", "", 0.5f, loop: false);
        layer.AddState("Shown");
        var tweenOut = layer.AddState("Out", "", 0.5f, loop: false);
        if (withBehaviours)
        {
            tweenIn.AddStateMachineBehaviour<ScreenAnimatorStateBehaviour>()._animationType = ScreenAnimatorStateBehaviour.EAnimationType.TWEEN_IN;
            tweenOut.AddStateMachineBehaviour<ScreenAnimatorStateBehaviour>()._animationType = ScreenAnimatorStateBehaviour.EAnimationType.TWEEN_OUT;
        }
        layer.AddTransition("Hidden", "In", 0.3f).AddCondition(EAnimatorConditionMode.If, 0f, "SHOW");
        // No condition here: In plays out and moves on by itself, and leaving it is what lets the
        // attached behaviour end the tween.
        layer.AddTransition("In", "Shown").HasExitTime = true;
        layer.AddTransition("Shown", "Out", 0.3f).AddCondition(EAnimatorConditionMode.IfNot, 0f, "SHOW");
        layer.AddTransition("Out", "Hidden").HasExitTime = true;
        var o = new SceneObject("Screen");
        var animator = o.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        return (o.AddComponent<ScreenAnimator>(), animator);
    }

    [Fact]
    public void ATweenIsSeenRunningInItsFirstFrameAndEndsWhenItsStateIsLeft()
    {
        var (tweener, animator) = Build();
        Frame();
        tweener.BeginAutoTweenIn();
        // Checked before another frame runs, so the flag has to be set by the call and not by the
        // animator entering In.
        Assert.True(tweener._pIsTweeningIn);
        // Sixty frames must outlast the 0.3 s blend and the 0.5 s state.
        Frames(60);
        Assert.False(tweener._pIsTweeningIn);
        Assert.Equal(ScreenAnimator.EAnimState.NULL, tweener._pAnimState);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Shown"));

        tweener.BeginAutoTweenOut();
        Assert.True(tweener._pIsTweeningOut);
        Frames(60);
        Assert.Equal(ScreenAnimator.EAnimState.NULL, tweener._pAnimState);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Hidden"));
    }

    [Fact]
    public void ClipEventsEndOnlyTheirOwnTweenAndForceEndLeavesTheAnimator()
    {
        var (tweener, animator) = Build(withBehaviours: false);
        Frame();
        tweener.BeginAutoTweenIn();
        // An end event for the other direction must be ignored, so the state stays SHOW until the
        // matching event arrives.
        tweener.ANIM_EVENT_EndTweenOut();
        Assert.Equal(ScreenAnimator.EAnimState.SHOW, tweener._pAnimState);
        tweener.ANIM_EVENT_EndTweenIn();
        Assert.Equal(ScreenAnimator.EAnimState.NULL, tweener._pAnimState);
        tweener.BeginAutoTweenOut();
        tweener.ForceEndTween();
        Assert.Equal(ScreenAnimator.EAnimState.NULL, tweener._pAnimState);
        // BeginAutoTweenOut cleared SHOW; the forced end resets the tween state without putting
        // the parameter back.
        Assert.False(animator.GetBool("SHOW"));
    }

    [Fact]
    public void ABehaviourWithoutAScreenAnimatorLogsItsError()
    {
        var (tweener, animator) = Build();
        // The Animator and its behaviours outlive the tweener, so SHOW is set by hand and the In
        // state runs with no ScreenAnimator to report to.
        EngineObject.DestroyImmediate(tweener);
        Frame();
        animator.SetBool("SHOW", true);
        Frames(60);
        Assert.Contains("[ScreenAnimatorStateBehaviour] Expected ScreenAnimator component", _log.Errors);
    }
}
