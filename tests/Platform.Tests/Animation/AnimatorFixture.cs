/*
 * Builds the character and controller that the animator tests share, without content files.
 * CharacterController makes a one-layer state machine in code, Character makes the named body
 * parts and attaches an animator playing a given controller, and State turns the animator's
 * current state back into a name for assertions. The lengths and event times set here are what the
 * tests' step counts are worked out from.
 */
using System.Numerics;

namespace Platform.Tests.Animating;

/// <summary>A primitive-built character with a small locomotion and combat controller built in code.</summary>
public static class AnimatorFixture
{
    public static AnimatorController CharacterController()
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.Name = "Character";
        c.AddParameter("MoveSpeed", EAnimatorControllerParameterType.Float);
        c.AddParameter("IsAttacking", EAnimatorControllerParameterType.Bool);
        c.AddParameter("IsDead", EAnimatorControllerParameterType.Bool);
        c.AddParameter("Respawn", EAnimatorControllerParameterType.Trigger);
        c.AddParameter("Count", EAnimatorControllerParameterType.Int).DefaultInt = 2;
        var l = c.AddLayer("Base Layer");
        l.AddState("Idle", "idle");
        // Normalized, so half of the 1 s loop; the attack event below is in seconds, 0.25 s into
        // its loop.
        l.AddState("Walk", "walk", 1f).AddEvent("OnFootStep", 0.5f, normalized: true);
        l.AddState("Attack", "attack", 1f).AddEvent("OnAttack", 0.25f);
        l.AddState("Dead", "death", 0.5f, loop: false);
        l.AddState("Respawn", "respawn", 1f, loop: false);
        // Both comparisons are strict, so at exactly 0.1 neither fires and the character stays in
        // the state it is in.
        l.AddTransition("Idle", "Walk").AddCondition(EAnimatorConditionMode.Greater, 0.1f, "MoveSpeed");
        l.AddTransition("Walk", "Idle").AddCondition(EAnimatorConditionMode.Less, 0.1f, "MoveSpeed");
        l.AddTransition("Idle", "Attack").AddCondition(EAnimatorConditionMode.If, 0f, "IsAttacking");
        l.AddTransition("Attack", "Idle").AddCondition(EAnimatorConditionMode.IfNot, 0f, "IsAttacking");
        l.AddAnyStateTransition("Dead").AddCondition(EAnimatorConditionMode.If, 0f, "IsDead");
        // Both conditions must hold: while IsDead is still true the trigger alone does not leave
        // Dead, and it stays set.
        l.AddTransition("Dead", "Respawn").AddCondition(EAnimatorConditionMode.If, 0f, "Respawn")
            .AddCondition(EAnimatorConditionMode.IfNot, 0f, "IsDead");
        l.AddTransition("Respawn", "Idle").HasExitTime = true;
        return c;
    }

    public static SceneObject Character(AnimatorController controller, out Animator animator, out AnimEventRecorder events)
    {
        var root = new SceneObject("Model");
        var body = new SceneObject(ProceduralMotions.BODY);
        body.Transform.SetParent(root.Transform, false);
        foreach (var name in new[] { ProceduralMotions.HEAD, ProceduralMotions.ARM_L, ProceduralMotions.ARM_R, ProceduralMotions.LEG_L, ProceduralMotions.LEG_R })
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(body.Transform, false);
            // A nonzero offset lets a test see that a motion turns a part without moving it.
            part.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        }
        // The recorder sits on the animator's own object, because that is where clip events are
        // delivered.
        events = root.AddComponent<AnimEventRecorder>();
        animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return root;
    }

    /// <summary>
    /// Gives "?" when no known state is current, so a failed assertion shows that instead of
    /// throwing.
    /// </summary>
    public static string State(Animator a) =>
        new[] { "Idle", "Walk", "Attack", "Dead", "Respawn" }.FirstOrDefault(n => a.GetCurrentStateInfo(0).IsName(n)) ?? "?";
}
