using Platform;

/// <summary>The footage aids' hold on an animator: one bool or trigger parameter set while the aid is enabled and
/// cleared after; for a character its own animation logic is paused meanwhile.</summary>
internal static class AnimatorOverride
{
    public static void Begin(CharacterBase character, bool isTrigger, string paramName, bool useRootMotion)
    {
        character._pOverrideAnimator = true;
        SetParam(character._pAnimator, isTrigger, paramName, true);
        character._pForceRootMotion = useRootMotion;
    }

    public static void End(CharacterBase character, bool isTrigger, string paramName, bool useRootMotion)
    {
        character._pOverrideAnimator = false;
        SetParam(character._pAnimator, isTrigger, paramName, false);
        if (useRootMotion)
        {
            character._pForceRootMotion = false;
        }
    }

    /// <summary>On: sets the trigger, or the bool to true. Off: resets the trigger, or the bool to false.</summary>
    public static void SetParam(Animator? animator, bool isTrigger, string paramName, bool on)
    {
        if (animator == null)
        {
            return;
        }
        if (isTrigger)
        {
            if (on)
            {
                animator.SetTrigger(paramName);
            }
            else
            {
                animator.ResetTrigger(paramName);
            }
        }
        else
        {
            animator.SetBool(paramName, on);
        }
    }
}
