/*
 * Drives an Animator frame by frame on a headless engine and checks which state it is in and how
 * far that state has played. A test typically builds a HeadlessHost with its frame time in
 * seconds, then a controller and an animator, sets parameters or calls Play, and steps the host.
 * Parameters move the animator to another state only inside a step, while Play switches at once.
 * UnitController supplies a graph that many tests share, and Current turns the state info back
 * into a name. Frame times of 0.125 and 0.25 are exact in binary, so normalized times are compared
 * without a tolerance.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    // the shape a unit's controller has: idle and run loop, attack plays once and returns, death holds
    static AnimatorController UnitController(float attackLength = 0.5f)
    {
        var c = new AnimatorController("Unit");
        var idle = c.AddState("Idle", 1f, loop: true);
        var run = c.AddState("Run", 0.5f, loop: true);
        var attack = c.AddState("Attack", attackLength);
        var die = c.AddState("Die", 1f);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("AttackExtra", AnimatorControllerParameterType.Int);
        c.AddParameter("Die", AnimatorControllerParameterType.Trigger);
        // Both Speed tests are strict, so a Speed of exactly 0.1 satisfies neither and the
        // animator stays in whichever of the two states it is in.
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Speed");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "Speed");
        // Only Idle tests the Attack trigger; set during Run, it stays pending until the animator
        // is back in Idle.
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "Attack");
        attack.AddExitTimeTransition(idle);
        // AddCondition hands back the transition, which lets the flag be set in the same chain.
        // With the flag false, a second Die trigger cannot restart the death from its first pose.
        c.AddAnyStateTransition(die).AddCondition(AnimatorConditionMode.If, 0, "Die").canTransitionToSelf = false;
        return c;
    }

    static Animator MakeAnimator(AnimatorController c)
    {
        // The component is already on its object when the controller is assigned, and several
        // tests set parameters or call Play straight afterwards without a step. Assigning the
        // controller therefore has to put the animator in its default state at once.
        var a = new GameObject("unit").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    static string Current(Animator a)
    {
        // Tries each state name of the controller against the info of layer 0 and gives the first
        // that matches, or null. It needs a controller to be assigned, so the test without one
        // reads the name hash instead.
        var info = a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in a.runtimeAnimatorController.states) if (info.IsName(s.name)) return s.name;
        return null;
    }

    [Fact]
    public void Trigger_takes_effect_at_the_next_update_and_is_consumed()
    {
        var host = new HeadlessHost(0.125f);
        var a = MakeAnimator(UnitController());
        host.Step();
        // Setting the trigger only marks it as pending: until the next step the info still
        // describes Idle with its length of 1, and GetBool reads the pending mark as true.
        a.SetTrigger("Attack");

        var before = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(before.IsName("Idle"));
        Assert.Equal(1f, before.length); // what a hit timed now measures
        Assert.True(a.GetBool("Attack"));

        host.Step();
        var after = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(after.IsName("Attack"));
        Assert.Equal(Animator.StringToHash("Attack"), after.shortNameHash);
        // The step that takes a transition does not also advance the new state, so Attack starts
        // at exactly 0 and first moves in the following step.
        Assert.Equal(0f, after.normalizedTime);
        Assert.Equal(0.5f, after.length);
        Assert.False(after.loop);
        Assert.False(a.GetBool("Attack"));
        // The switch is immediate, with no blend between the two states, so no transition is in
        // progress after it.
        Assert.False(a.IsInTransition(0));
    }

    [Fact]
    public void Attack_plays_once_then_returns_to_idle_by_exit_time()
    {
        var host = new HeadlessHost(0.125f);
        var a = MakeAnimator(UnitController(attackLength: 0.5f));
        a.SetTrigger(Animator.StringToHash("Attack"));
        host.Step();
        Assert.Equal("Attack", Current(a));

        var times = new List<float>();
        // Each frame adds 0.125 / 0.5 = 0.25 of the attack, so three frames give 0.25, 0.5 and
        // 0.75.
        for (int i = 0; i < 3; i++) { host.Step(); times.Add(a.GetCurrentAnimatorStateInfo(0).normalizedTime); }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, times);
        Assert.Equal("Attack", Current(a));

        // The fourth frame brings Attack to 1, and the exit-time transition is taken in that same
        // step, so Attack is not seen resting at its end and Idle begins at 0.
        host.Step();
        Assert.Equal("Idle", Current(a));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        host.Step(20);
        Assert.Equal("Idle", Current(a)); // the trigger was used up
    }

    [Fact]
    public void Non_looping_state_without_exit_holds_at_one_and_any_state_does_not_reenter_itself()
    {
        var host = new HeadlessHost(0.125f);
        var a = MakeAnimator(UnitController());
        a.SetFloat("Speed", 3f);
        host.Step();
        Assert.Equal("Run", Current(a));
        // The animator is in Run, which has no transition of its own to Die; the any-state
        // transition is what takes it there.
        a.SetTrigger("Die");
        host.Step();
        Assert.Equal("Die", Current(a));
        a.SetTrigger("Die");
        // Twenty frames are 2.5 seconds in a state 1 second long: a looping state would read 2.5,
        // this one stops counting at 1. Speed is still 3, but Die has no transition that tests it.
        host.Step(20);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Die"));
        Assert.Equal(1f, info.normalizedTime);
        Assert.True(a.GetBool("Die")); // never consumed: nothing leaves Die on it
    }

    [Fact]
    public void Trigger_set_where_no_transition_tests_it_waits_until_one_does()
    {
        var host = new HeadlessHost(0.125f);
        var a = MakeAnimator(UnitController());
        a.SetFloat("Speed", 1f);
        host.Step();
        a.SetTrigger("Attack");
        // Run has no transition on Attack, so these three steps neither take the trigger nor clear
        // it.
        host.Step(3);
        Assert.Equal("Run", Current(a));
        a.SetFloat("Speed", 0f);
        // One step takes one transition: this one goes from Run to Idle, and although Attack is
        // already pending, it is reached only in the next.
        host.Step();
        Assert.Equal("Idle", Current(a));
        host.Step();
        Assert.Equal("Attack", Current(a));
    }

    [Fact]
    public void Looping_state_counts_passes_in_normalized_time()
    {
        var host = new HeadlessHost(0.25f);
        var a = MakeAnimator(UnitController());
        // Six frames of 0.25 in a state of 1 second give 1.5: one whole pass and half of the
        // second. The whole part is kept, not wrapped away.
        host.Step(6);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // IsName accepts the state's name with its layer in front as well as the bare name.
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.True(info.loop);
        Assert.Equal(1.5f, info.normalizedTime);
    }

    [Fact]
    public void Play_switches_at_once_and_keeps_a_playing_state_without_a_time()
    {
        var host = new HeadlessHost(0.125f);
        var a = MakeAnimator(UnitController());
        a.SetFloat("Speed", 1f); // keeps Run from falling back to Idle
        a.Play("Run");
        Assert.Equal("Run", Current(a));
        host.Step();
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // Without a time, Play on the state already playing leaves it where it is; with one, as in
        // the next call, it jumps there even though the state stays the same.
        a.Play("Run");
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play(Animator.StringToHash("Run"), 0, 0.75f);
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        // The hash of the layer-qualified name finds the state too, and a layer of -1 is accepted
        // in place of a layer number.
        a.Play(Animator.StringToHash("Base Layer.Attack"), -1, 0f);
        Assert.Equal("Attack", Current(a));
    }

    [Fact]
    public void Unknown_names_warn_once_and_change_nothing()
    {
        var host = new HeadlessHost();
        var warnings = new List<string>();
        // The console switch is static and outlives the test, so it is turned back on in the
        // finally block even when an assertion fails.
        Debug.WriteToConsole = false;
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Warning) warnings.Add(m); };
        try
        {
            var a = MakeAnimator(UnitController());
            a.Play("Fly");
            a.Play("Fly");
            a.SetFloat("Nope", 1f);
            a.SetInteger("Speed", 2); // wrong type
            Assert.Equal("Idle", Current(a));
            Assert.Equal(0f, a.GetFloat("Speed"));
            // Four bad calls make three warnings: one for Fly, whose repeat is silent, one for
            // Nope, and one for writing an integer to the float Speed, which keeps its 0.
            Assert.Equal(3, warnings.Count);
            // A layer that does not exist throws, unlike an unknown name, which only warns.
            Assert.Throws<ArgumentOutOfRangeException>(() => a.GetCurrentAnimatorStateInfo(1));
        }
        finally { Debug.WriteToConsole = true; }
    }

    /// <summary>
    /// Each row holds the mode, the threshold, the parameter's value and whether the transition
    /// fires. The rows with equal numbers show that Greater and Less are strict: 2 against 2 fires
    /// neither.
    /// </summary>
    public static TheoryData<AnimatorConditionMode, float, int, bool> IntCases => new()
    {
        { AnimatorConditionMode.Equals, 2, 2, true },
        { AnimatorConditionMode.Equals, 2, 3, false },
        { AnimatorConditionMode.NotEqual, 2, 3, true },
        { AnimatorConditionMode.NotEqual, 2, 2, false },
        { AnimatorConditionMode.Greater, 2, 3, true },
        { AnimatorConditionMode.Greater, 2, 2, false },
        { AnimatorConditionMode.Less, 2, 1, true },
        { AnimatorConditionMode.Less, 2, 2, false },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Integer_conditions(AnimatorConditionMode mode, float threshold, int value, bool moves) =>
        Assert.Equal(moves, Moves(AnimatorControllerParameterType.Int, mode, threshold, a => a.SetInteger("P", value)));

    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions(AnimatorConditionMode mode, float threshold, float value, bool moves) =>
        Assert.Equal(moves, Moves(AnimatorControllerParameterType.Float, mode, threshold, a => a.SetFloat("P", value)));

    // whether a transition on parameter "P" fires at the first update after it was set
    static bool Moves(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, Action<Animator> set)
    {
        // The default frame time will do, because the transition depends on P alone and has no
        // exit time. The animator starts in A, the first state added, and is checked to be there
        // still after the parameter is set, so a move to B can come only from the step.
        var host = new HeadlessHost();
        var c = new AnimatorController();
        var from = c.AddState("A", 1f, loop: true);
        var to = c.AddState("B");
        c.AddParameter("P", type);
        from.AddTransition(to).AddCondition(mode, threshold, "P");
        var a = MakeAnimator(c);
        set(a);
        Assert.Equal("A", Current(a));
        host.Step();
        return Current(a) == "B";
    }

    [Fact]
    public void Bool_conditions_and_exit_time_with_a_condition()
    {
        var host = new HeadlessHost(0.25f);
        var c = new AnimatorController();
        var a0 = c.AddState("A", 1f, loop: true);
        var b = c.AddState("B", 1f, loop: true);
        c.AddParameter("Go", AnimatorControllerParameterType.Bool);
        // This transition needs both the end of a pass and Go. Go is true from the start, yet
        // after three frames A is at 0.75 and stays; the fourth frame completes the pass and lets
        // it leave.
        a0.AddExitTimeTransition(b).AddCondition(AnimatorConditionMode.If, 0, "Go");
        b.AddTransition(a0).AddCondition(AnimatorConditionMode.IfNot, 0, "Go");
        var a = MakeAnimator(c);
        a.SetBool("Go", true);
        host.Step(3);
        Assert.Equal("A", Current(a)); // waits for the end of the pass
        host.Step();
        Assert.Equal("B", Current(a));
        Assert.True(a.GetBool("Go")); // bools are not consumed
        a.SetBool("Go", false);
        // The way back has no exit time, so it fires in the first step after Go turns false,
        // without waiting for B to finish its pass.
        host.Step();
        Assert.Equal("A", Current(a));
    }

    [Fact]
    public void Clip_of_the_current_state_is_sampled_on_every_copy()
    {
        var host = new HeadlessHost(0.125f);
        var swing = new AnimationClip("Swing", 1f);
        // The first curve is bound to the child named Arm and the second to the animated object
        // itself. Both setters act on the object they are handed, which is how one clip can pose
        // several copies.
        swing.SetCurve("Arm", AnimationCurve.Linear(0f, 0f, 1f, 90f), (t, v) => t.localRotation = Quat.Euler(v, 0, 0));
        swing.SetCurve(AnimationCurve.Linear(0f, 0f, 1f, 2f), (go, v) => go.transform.localPosition = new Vector3(0, v, 0));
        var c = new AnimatorController();
        c.AddState("Idle", 1f, loop: true);
        // No length is given, so the state lasts as long as its clip, 1 second, and it does not
        // loop.
        c.AddState("Swing", motion: swing);

        var template = GameObject.CreateTemplate("Unit");
        GameObject.CreateTemplate("Arm", template.transform);
        template.AddComponent<Animator>().runtimeAnimatorController = c;
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        first.GetComponent<Animator>().Play("Swing");
        host.Step(4);
        second.GetComponent<Animator>().Play("Swing");
        host.Step(2);

        // The first copy has played 4 + 2 frames, 0.75 seconds: height 0.75 × 2 = 1.5 and arm
        // angle 0.75 × 90 = 67.5. The second has played 2 frames, 0.25 seconds, hence 0.5. The
        // template they were made from stays unposed.
        Assert.Equal(1.5f, first.transform.localPosition.Y, 4);
        Assert.Equal(0.5f, second.transform.localPosition.Y, 4);
        Assert.Equal(67.5f, Quat.Angle(Quaternion.Identity, first.transform.Find("Arm").localRotation), 2);
        Assert.Equal(0f, template.transform.localPosition.Y);
        host.Step(10);
        Assert.Equal(2f, first.transform.localPosition.Y, 4); // holds the last pose
    }

    [Fact]
    public void Clip_events_fire_once_when_passed()
    {
        var host = new HeadlessHost(0.125f);
        var clip = new AnimationClip("Hit", 0.5f);
        int hits = 0;
        // The event lies exactly on the end of the second frame, so it must not be counted again
        // by the third, which starts there.
        clip.AddEvent(0.25f, _ => hits++);
        var c = new AnimatorController();
        var idle = c.AddState("Idle", 1f, loop: true);
        var hit = c.AddState("Hit", motion: clip);
        hit.AddExitTimeTransition(idle);
        var a = MakeAnimator(c);
        a.Play("Hit");
        // Ten frames run well past the 0.5 second clip; the exit to Idle keeps Hit from playing
        // again, so one hit is the total.
        host.Step(10);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void Disabled_animator_stands_still_and_restarts_from_default_when_enabled_again()
    {
        var host = new HeadlessHost(0.125f);
        var a = MakeAnimator(UnitController());
        a.SetFloat("Speed", 2f);
        host.Step(2);
        Assert.Equal("Run", Current(a));
        // Disabling resets the animator at once, with no step: it is back in the default state and
        // its parameters are at their defaults.
        a.enabled = false;
        Assert.Equal("Idle", Current(a));
        Assert.Equal(0f, a.GetFloat("Speed"));
        // A parameter written while disabled moves nothing yet, but it is kept: the first step
        // after enabling goes to Run because of it.
        a.SetFloat("Speed", 2f);
        host.Step(3);
        Assert.Equal("Idle", Current(a));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.enabled = true;
        host.Step();
        Assert.Equal("Run", Current(a));
    }

    [Fact]
    public void Unscaled_animator_plays_while_the_game_is_paused()
    {
        var host = new HeadlessHost(0.125f);
        var game = MakeAnimator(UnitController());
        var menu = MakeAnimator(UnitController());
        menu.updateMode = AnimatorUpdateMode.UnscaledTime;
        Time.timeScale = 0f;
        // With a time scale of 0 the scaled animator gets no time, while the unscaled one still
        // gets the host's 0.125 per step, 0.25 after two.
        host.Step(2);
        Assert.Equal(0f, game.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(0.25f, menu.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void Speeds_scale_playback_and_state_length()
    {
        var host = new HeadlessHost(0.125f);
        var c = new AnimatorController();
        var s = c.AddState("Run", 1f, loop: true);
        s.speed = 2f;
        s.speedParameter = "Mul";
        // The default of 1 makes the multiplier neutral until the test writes it.
        c.AddParameter("Mul", AnimatorControllerParameterType.Float).defaultFloat = 1f;
        var a = MakeAnimator(c);
        a.speed = 0.5f;
        host.Step();
        // The state's speed, the parameter and the animator's speed multiply: 2 × 1 × 0.5 = 1, so
        // one frame adds 0.125.
        Assert.Equal(0.125f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.SetFloat("Mul", 2f);
        // The reported length follows the parameter without a step. It counts the state's speed
        // and the multiplier but not the animator's own speed: 1 / (2 × 2) = 0.25.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).length);
        host.Step();
        // The overall factor is now 2 × 2 × 0.5 = 2, so the frame adds 0.25 to the earlier 0.125.
        Assert.Equal(0.375f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void StringToHash_is_crc32()
    {
        // This is the standard check value of CRC-32 for these nine digits. It exceeds the largest
        // int, so the cast must be unchecked and the result is negative.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));
    }

    [Fact]
    public void Animator_without_controller_is_inert()
    {
        var host = new HeadlessHost();
        var a = new GameObject("x").AddComponent<Animator>();
        // Without a controller, setting a trigger, playing a state and stepping must all pass
        // without an exception, and the state info carries a hash of 0.
        a.SetTrigger("Attack");
        a.Play("Idle");
        host.Step();
        Assert.Equal(0, a.GetCurrentAnimatorStateInfo(0).shortNameHash);
    }

    [Theory]
    // few parameters are found by a scan, many through the controller's table: the same answers either way
    [InlineData(0)]
    [InlineData(30)]
    public void A_condition_on_a_parameter_added_after_its_transition_works_once_the_parameter_exists(int extraParameters)
    {
        var host = new HeadlessHost(0.125f);
        var c = new AnimatorController("Late");
        for (int i = 0; i < extraParameters; i++) c.AddParameter("Filler" + i, AnimatorControllerParameterType.Float);
        var idle = c.AddState("Idle", 1f, loop: true);
        var run = c.AddState("Run", 1f, loop: true);
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.Greater, 0.5f, "Speed");
        var a = MakeAnimator(c);
        host.Step();
        host.Step();
        Assert.Equal("Idle", Current(a)); // no such parameter yet: the condition does not hold

        // The parameter joins a controller that a live animator has already stepped twice, so the
        // animator must make room for its value, and the failed lookup of Speed in those steps
        // must not stick to the condition.
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        a.SetFloat(Animator.StringToHash("Speed"), 1f);
        Assert.Equal(1f, a.GetFloat("Speed"));
        host.Step();
        Assert.Equal("Run", Current(a));
    }
}
