/*
 * Ends a ScreenAnimator's running show or exit when the animator leaves the state this is attached
 * to. ScreenAnimator clears its own state only if it matches, so a TWEEN_IN exit that arrives
 * during an EXIT tween changes nothing.
 */
using Platform;

/// <summary>On an animator state: leaving the state ends the screen's show (TWEEN_IN) or exit (TWEEN_OUT).</summary>
public class ScreenAnimatorStateBehaviour : StateMachineBehaviour
{
    public const string LOG_TAG = "[ScreenAnimatorStateBehaviour] ";

    public enum EAnimationType
    {
        NULL = 0,
        TWEEN_IN = 1,
        TWEEN_OUT = 2,
    }

    [SerializeField] public EAnimationType _animationType = EAnimationType.NULL;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var screenAnimator = animator.GetComponent<ScreenAnimator>();
        if (screenAnimator == null)
        {
            Log.Error(LOG_TAG + "Expected ScreenAnimator component");
            return;
        }
        // NULL matches no case, so a behaviour left at its default type ends nothing.
        switch (_animationType)
        {
            case EAnimationType.TWEEN_IN:
                screenAnimator.ANIM_EVENT_EndTweenIn();
                break;
            case EAnimationType.TWEEN_OUT:
                screenAnimator.ANIM_EVENT_EndTweenOut();
                break;
        }
    }
}
