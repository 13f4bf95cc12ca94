/*
 * Tests the animator's run-time behaviour: parameters, transitions, clip events, state behaviours,
 * blends, procedural poses and cloning. Most tests take a character from AnimatorFixture, set
 * parameters, advance the engine in steps of a 60th of a second and then read the current state,
 * the recorded events or the log. Times are chosen to fall clearly before or after a boundary, so
 * changing a length or event time in the fixture means working out the steps here again. Tests
 * that need a special rule build a small controller of their own.
 */
using System.Numerics;

namespace Platform.Tests.Animating;

public sealed class AnimatorTests : EngineTestBase
{
    private const float DT = 1f / 60f;

    /// <summary>
    /// Without a controller argument each call builds a new one, so a test may change its
    /// controller without affecting another. The root object is dropped; tests that look at body
    /// parts call the fixture directly.
    /// </summary>
    private static Animator Make(out AnimEventRecorder events, AnimatorController? controller = null)
    {
        AnimatorFixture.Character(controller ?? AnimatorFixture.CharacterController(), out var a, out events);
        return a;
    }

    [Fact]
    public void Ids_are_stable_and_parameters_start_at_their_defaults()
    {
        Assert.Equal(Animator.StringToHash("MoveSpeed"), Animator.StringToHash("Move" + "Speed"));
        // Names differing in the case of one letter must get different ids. The expected value
        // below exceeds int.MaxValue, so its constant cast compiles only as unchecked and gives a
        // negative id.
        Assert.NotEqual(Animator.StringToHash("IsDead"), Animator.StringToHash("IsDeaD"));
        // The id is part of the contract with stored data and tools: it must not change between runs.
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToHash("a"));

        var a = Make(out _);
        Assert.Equal(2, a.GetInteger("Count"));
        a.SetFloat(Animator.StringToHash("MoveSpeed"), 0.5f);
        Assert.Equal(0.5f, a.GetFloat("MoveSpeed"));
        a.SetBool("IsAttacking", true);
        Assert.True(a.GetBool(Animator.StringToHash("IsAttacking")));
    }

    /// <summary>
    /// The two writes to "Nope" must leave a single warning, or a call made every frame would flood
    /// the log. The Bool write to the Float parameter is refused, so MoveSpeed still reads 0.
    /// </summary>
    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_and_change_nothing()
    {
        var a = Make(out _);
        a.SetFloat("Nope", 1f);
        a.SetFloat("Nope", 2f);
        a.SetBool("MoveSpeed", true);
        Assert.Equal(0f, a.GetFloat("MoveSpeed"));
        Assert.Single(_log.Warnings, w => w.Contains("'Nope' does not exist"));
        Assert.Single(_log.Warnings, w => w.Contains("'MoveSpeed'") && w.Contains("not a Bool"));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_one_transition_that_takes_it_and_waits_until_then()
    {
        var a = Make(out _);
        a.SetTrigger("Respawn");
        Frames(3);
        // Idle has no transition on the trigger: it stays set.
        Assert.True(a.IsTriggerSet("Respawn"));
        Assert.Equal("Idle", AnimatorFixture.State(a));

        // Any State leads to Dead, where the trigger is still kept because IsDead blocks the way
        // to Respawn. Clearing IsDead lets that transition be taken, and taking it clears the
        // trigger.
        a.SetBool("IsDead", true);
        Frame();
        Assert.Equal("Dead", AnimatorFixture.State(a));
        Assert.True(a.IsTriggerSet("Respawn"));
        a.SetBool("IsDead", false);
        Frame();
        Assert.Equal("Respawn", AnimatorFixture.State(a));
        Assert.False(a.IsTriggerSet("Respawn"));

        a.SetTrigger("Respawn");
        a.ResetTrigger("Respawn");
        Assert.False(a.IsTriggerSet("Respawn"));
    }

    /// <summary>
    /// Each row gives the type, mode, threshold, value and whether A moves to B. Rows with the
    /// value equal to the threshold pin Greater and Less as strict. Bool rows ignore the threshold
    /// and write 1 as true and 0 as false.
    /// </summary>
    [Theory]
    [InlineData(EAnimatorControllerParameterType.Float, EAnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(EAnimatorControllerParameterType.Float, EAnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(EAnimatorControllerParameterType.Float, EAnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(EAnimatorControllerParameterType.Float, EAnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(EAnimatorControllerParameterType.Int, EAnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(EAnimatorControllerParameterType.Int, EAnimatorConditionMode.Equals, 3f, 4f, false)]
    [InlineData(EAnimatorControllerParameterType.Int, EAnimatorConditionMode.NotEqual, 3f, 4f, true)]
    [InlineData(EAnimatorControllerParameterType.Int, EAnimatorConditionMode.Greater, 3f, 3f, false)]
    [InlineData(EAnimatorControllerParameterType.Int, EAnimatorConditionMode.Less, 3f, 2f, true)]
    [InlineData(EAnimatorControllerParameterType.Bool, EAnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(EAnimatorControllerParameterType.Bool, EAnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(EAnimatorControllerParameterType.Bool, EAnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(EAnimatorControllerParameterType.Bool, EAnimatorConditionMode.IfNot, 0f, 1f, false)]
    public void Conditions_test_their_parameter(EAnimatorControllerParameterType type, EAnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.AddParameter("P", type);
        var l = c.AddLayer("Base Layer");
        l.AddState("A");
        l.AddState("B");
        l.AddTransition("A", "B").AddCondition(mode, threshold, "P");
        var a = new SceneObject("o").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        switch (type)
        {
            case EAnimatorControllerParameterType.Float: a.SetFloat("P", value); break;
            case EAnimatorControllerParameterType.Int: a.SetInteger("P", (int)value); break;
            default: a.SetBool("P", value != 0f); break;
        }
        // B has no way out, so once reached it is still current when the state is read.
        Frames(2);
        Assert.Equal(moves, a.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void IsName_takes_the_short_name_or_the_layer_path()
    {
        var a = Make(out _);
        Frame();
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.False(info.IsName("Walk"));
        // "idle" is the state's motion, not its name, and the comparison is case-sensitive.
        Assert.False(info.IsName("idle"));
        Assert.Equal(Animator.StringToHash("Idle"), info.ShortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.FullPathHash);
        // The fixture gives Idle no length, so 2 s is the default.
        Assert.Equal(2f, info.Length);
        // A layer index out of range gives an info that matches no name instead of throwing.
        Assert.False(a.GetCurrentStateInfo(5).IsName("Idle"));
    }

    [Fact]
    public void An_exit_time_of_one_leaves_a_once_state_after_its_length()
    {
        var a = Make(out _);
        a.Play("Respawn");
        // Respawn lasts 1 s, so 30 frames bring it to about half. The 32 after that make 62, two
        // past its end, which leaves room for rounding.
        Frames(30);
        Assert.Equal("Respawn", AnimatorFixture.State(a));
        Assert.InRange(a.GetCurrentStateInfo(0).NormalizedTime, 0.45f, 0.55f);
        Frames(32);
        Assert.Equal("Idle", AnimatorFixture.State(a));
    }

    [Fact]
    public void A_looping_state_tests_an_exit_time_below_one_only_as_each_loop_passes_it()
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.AddParameter("Go", EAnimatorControllerParameterType.Bool);
        var l = c.AddLayer("Base Layer");
        l.AddState("Loop", "", 1f);
        l.AddState("Out");
        var t = l.AddTransition("Loop", "Out");
        t.HasExitTime = true;
        t.ExitTime = 0.5f;
        t.AddCondition(EAnimatorConditionMode.If, 0f, "Go");
        var a = new SceneObject("o").AddComponent<Animator>();
        a.RuntimeAnimatorController = c;

        // The exit point at 0.5 s passes while Go is still false. Go is then set at 0.75 s, and at
        // 1.25 s the state must still be Loop, since the next pass is at 1.5 s. The last step runs
        // to 1.65 s and crosses it.
        Engine.StepSeconds(0.75f, DT);
        a.SetBool("Go", true);
        Engine.StepSeconds(0.5f, DT);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Loop"));
        Engine.StepSeconds(0.4f, DT);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Out"));
    }

    [Fact]
    public void An_any_state_transition_leaves_every_state_and_does_not_restart_its_target()
    {
        var a = Make(out _);
        a.SetFloat("MoveSpeed", 1f);
        Frames(2);
        Assert.Equal("Walk", AnimatorFixture.State(a));
        a.SetBool("IsDead", true);
        Frame();
        Assert.Equal("Dead", AnimatorFixture.State(a));
        // IsDead stays true, so the Any State condition holds in each of these frames. Dead lasts
        // 0.5 s, so a second more brings its normalized time to about 2; restarting would keep it
        // near 0.
        Frames(60);
        Assert.Equal("Dead", AnimatorFixture.State(a));
        // Not restarted: the time kept running past the end of the once state.
        Assert.True(a.GetCurrentStateInfo(0).NormalizedTime > 1.5f);
    }

    [Fact]
    public void Clip_events_reach_the_object_once_per_loop_at_their_time()
    {
        var a = Make(out var events);
        a.SetFloat("MoveSpeed", 1f);
        Frame();
        Assert.Equal("Walk", AnimatorFixture.State(a));
        // Footsteps fall at 0.5, 1.5 and 2.5 s of Walk. The checks are at about 0.4 s (none), 0.6
        // s (one) and 3.2 s (three, the next being due at 3.5 s).
        Engine.StepSeconds(0.4f, DT);
        Assert.Equal(0, events.Count("OnFootStep"));
        Engine.StepSeconds(0.2f, DT);
        Assert.Equal(1, events.Count("OnFootStep"));
        Engine.StepSeconds(2.6f, DT);
        Assert.Equal(3, events.Count("OnFootStep"));
        // Entries carry their frame number, so a duplicate would mean the same event was sent
        // twice in one frame.
        Assert.Equal(events._received.Count, events._received.Distinct().Count());

        // Absolute time: 0.25 s into each loop of the attack.
        a.SetFloat("MoveSpeed", 0f);
        // Walk has no transition to Attack: one frame goes to Idle and the next to Attack, hence
        // two frames. In the 2.1 s that follow, events fall at 0.25 and 1.25 s; the third is due
        // at 2.25 s.
        a.SetBool("IsAttacking", true);
        Frames(2);
        Assert.Equal("Attack", AnimatorFixture.State(a));
        Engine.StepSeconds(2.1f, DT);
        Assert.Equal(2, events.Count("OnAttack"));
    }

    [Fact]
    public void A_long_frame_sends_an_event_for_each_loop_it_covers()
    {
        var a = Make(out var events);
        a.SetBool("IsAttacking", true);
        Frame();
        // Update is called directly to pass one large step. From the start of Attack, 2.5 s covers
        // 0.25, 1.25 and 2.25 s, so three events must come from a single call.
        a.Update(2.5f);
        Assert.Equal(3, events.Count("OnAttack"));
    }

    [Fact]
    public void State_behaviours_hear_enter_once_and_exit_once_at_the_end_of_the_blend()
    {
        CountingStateBehaviour.s_calls.Clear();
        var c = AnimatorFixture.CharacterController();
        var attack = c.Layers[0].States.First(s => s.Name == "Attack");
        var b = attack.AddStateMachineBehaviour<CountingStateBehaviour>();
        // The fixture's transition has no blend set; 0.2 s here gives the test a stretch in which
        // Attack is being left but has not ended.
        c.Layers[0].Transitions.First(t => t.From == "Attack").Duration = 0.2f;
        var a = Make(out _, c);

        a.SetBool("IsAttacking", true);
        Frames(30);
        Assert.Equal(1, b.Count("Enter"));
        a.SetBool("IsAttacking", false);
        // One frame starts the blend: Idle is the next state and Exit has not been called. The 20
        // frames after it, about 0.33 s, outlast the blend, and Exit comes once.
        Frame();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextStateInfo(0).IsName("Idle"));
        Assert.Equal(0, b.Count("Exit(Attack)"));
        Frames(20);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Idle", AnimatorFixture.State(a));
        Assert.Equal(1, b.Count("Exit(Attack)"));
        // Further frames in Idle must add no calls; the full list also proves the order, Enter
        // before Exit.
        Frames(30);
        Assert.Equal(new[] { "b.Enter", "b.Exit(Attack)" }, CountingStateBehaviour.s_calls);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_time_and_an_unknown_state_changes_nothing()
    {
        CountingStateBehaviour.s_calls.Clear();
        var c = AnimatorFixture.CharacterController();
        var b = c.Layers[0].States.First(s => s.Name == "Attack").AddStateMachineBehaviour<CountingStateBehaviour>();
        var a = Make(out _, c);
        Frame();
        // Play acts at once: state, time and Enter are checked with no frame in between. Playing
        // the state that is already current does not call Enter again, and playing Idle calls Exit
        // straight away, without a blend.
        a.Play("Attack", 0, 0.5f);
        Assert.Equal("Attack", AnimatorFixture.State(a));
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1, b.Count("Enter"));
        a.Play("Attack");
        Assert.Equal(1, b.Count("Enter"));
        a.Play("Idle");
        Assert.Equal(1, b.Count("Exit(Attack)"));
        Assert.Equal("Idle", AnimatorFixture.State(a));

        a.Play("Nowhere");
        Assert.Equal("Idle", AnimatorFixture.State(a));
        Assert.Contains(_log.Warnings, w => w.Contains("no state 'Nowhere'"));
    }

    [Fact]
    public void CrossFade_blends_over_the_time_given()
    {
        var a = Make(out _);
        Frame();
        // The duration is in seconds: still blending at 0.2 s, finished at 0.3 s. That is well
        // before Respawn's own exit to Idle at 1 s, so the final state is unambiguous.
        a.CrossFadeInFixedTime("Respawn", 0.25f);
        Assert.True(a.IsInTransition(0));
        Engine.StepSeconds(0.2f, DT);
        Assert.True(a.IsInTransition(0));
        Engine.StepSeconds(0.1f, DT);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Respawn", AnimatorFixture.State(a));
    }

    [Fact]
    public void Procedural_motions_move_the_named_parts_and_rebind_puts_them_back()
    {
        var root = AnimatorFixture.Character(AnimatorFixture.CharacterController(), out var a, out _);
        var body = root.Transform.Find(ProceduralMotions.BODY)!;
        var arm = body.Find(ProceduralMotions.ARM_R)!;
        a.SetFloat("MoveSpeed", 1f);
        // A quarter of the 1 s walk loop, where the limbs are swung out. A dot product below 0.99
        // means a turn of more than about 16 degrees from rest, while the offset from the body
        // must stay as built.
        Engine.StepSeconds(0.25f, DT);
        Assert.True(Quaternion.Dot(arm.LocalRotation, Quaternion.Identity) < 0.99f);
        Assert.Equal(1f, arm.LocalPosition.Y, 5);

        a.SetBool("IsDead", true);
        // Twice the length of the death motion, so this reads the pose held at its end. An up
        // vector with Y near 0 means the body is horizontal.
        Engine.StepSeconds(1f, DT);
        Assert.True(MathF.Abs(body.Up.Y) < 0.05f, "the body lies on the ground");

        // Rebind resets more than the pose: the state returns to Idle and the parameters to their
        // defaults, all before another frame runs. Were IsDead kept, the next frame would lead
        // back to Dead.
        a.Rebind();
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Assert.Equal("Idle", AnimatorFixture.State(a));
        Assert.False(a.GetBool("IsDead"));
    }

    [Fact]
    public void Speed_scales_time_and_a_disabled_animator_stands_still()
    {
        var a = Make(out _);
        a.Play("Respawn");
        // At double speed 0.25 s counts as 0.5 s, half of Respawn. If the disabled animator kept
        // running, 30 frames would add a whole length. Enabled again, another 0.25 s brings it to
        // the exit time and on to Idle.
        a.Speed = 2f;
        Engine.StepSeconds(0.25f, DT);
        Assert.InRange(a.GetCurrentStateInfo(0).NormalizedTime, 0.45f, 0.55f);
        a.Enabled = false;
        Frames(30);
        Assert.InRange(a.GetCurrentStateInfo(0).NormalizedTime, 0.45f, 0.55f);
        a.Enabled = true;
        a.ApplyRootMotion = true;
        Engine.StepSeconds(0.25f, DT);
        Assert.Equal("Idle", AnimatorFixture.State(a));
        Assert.True(a.ApplyRootMotion);
    }

    [Fact]
    public void The_same_inputs_give_the_same_states_events_and_pose()
    {
        string Run()
        {
            // Booting anew gives both runs the same start. The recorded events contain frame
            // numbers, so the strings can match only if the frame count starts over too.
            Engine.Boot(new EngineOptions());
            var root = AnimatorFixture.Character(AnimatorFixture.CharacterController(), out var a, out var events);
            var log = new List<string>();
            for (int f = 0; f < 400; f++)
            {
                // The script walks, attacks, dies and respawns in turn. The trigger comes at frame
                // 345, after IsDead has gone false, so Dead can be left. The 55 frames remaining
                // are fewer than Respawn's 60, so the arm is compared while Respawn is still
                // playing.
                a.SetFloat("MoveSpeed", f is > 20 and < 120 ? 1f : 0f);
                a.SetBool("IsAttacking", f is > 150 and < 260);
                a.SetBool("IsDead", f is > 300 and < 340);
                if (f == 345)
                {
                    a.SetTrigger("Respawn");
                }
                Engine.Step(DT);
                log.Add(AnimatorFixture.State(a));
            }
            var arm = root.Transform.Find("Body/ArmR")!;
            return string.Join(",", log) + "|" + string.Join(",", events._received) + "|" + arm.LocalRotation;
        }
        string first = Run();
        Assert.Equal(first, Run());
        // Two runs in which nothing happened would also be equal; these checks make sure the
        // script got as far as attacking and respawning.
        Assert.Contains("Respawn", first);
        Assert.Contains("OnAttack", first);
    }

    [Fact]
    public void A_cloned_character_plays_on_its_own_and_moves_its_own_parts()
    {
        var root = AnimatorFixture.Character(AnimatorFixture.CharacterController(), out var a, out _);
        Frame();
        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Animator>()!;
        // Set on the copy alone: the original must stay in Idle with its leg unturned, which would
        // fail if the two shared parameters or if the copy's animator still drove the original's
        // parts.
        ca.SetFloat("MoveSpeed", 1f);
        Engine.StepSeconds(0.25f, DT);
        Assert.Equal("Walk", AnimatorFixture.State(ca));
        Assert.Equal("Idle", AnimatorFixture.State(a));
        Assert.True(Quaternion.Dot(copy.Transform.Find("Body/LegL")!.LocalRotation, Quaternion.Identity) < 0.99f);
        Assert.Equal(Quaternion.Identity, root.Transform.Find("Body/LegL")!.LocalRotation);
    }

    [Fact]
    public void No_controller_warns_once_and_reports_no_state()
    {
        var a = new SceneObject("o").AddComponent<Animator>();
        // Two writes and two frames without a controller must leave one warning between them, and
        // the queries below must answer "no" without throwing.
        a.SetBool("IsDead", true);
        a.SetTrigger("Respawn");
        Frames(2);
        Assert.False(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(a.IsInTransition(0));
        Assert.Single(_log.Warnings, w => w.Contains("not playing an animator controller"));
    }
}
