using Platform;

/// <summary>The footage aids' hold on a character's animator: one bool or trigger parameter set while the aid is
/// enabled, the character's own animation logic paused meanwhile.</summary>
internal static class AnimatorOverride
{
    public static void Begin(CharacterBase character, bool isTrigger, string paramName, bool useRootMotion)
    {
        character._pOverrideAnimator = true;
        var animator = character._pAnimator;
        if (animator != null)
        {
            if (isTrigger)
            {
                animator.SetTrigger(paramName);
            }
            else
            {
                animator.SetBool(paramName, true);
            }
        }
        character._pForceRootMotion = useRootMotion;
    }

    public static void End(CharacterBase character, bool isTrigger, string paramName, bool useRootMotion)
    {
        character._pOverrideAnimator = false;
        var animator = character._pAnimator;
        if (animator != null)
        {
            if (isTrigger)
            {
                animator.ResetTrigger(paramName);
            }
            else
            {
                animator.SetBool(paramName, false);
            }
        }
        if (useRootMotion)
        {
            character._pForceRootMotion = false;
        }
    }
}
