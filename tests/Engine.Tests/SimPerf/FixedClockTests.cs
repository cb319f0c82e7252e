using System.Numerics;
using Engine;

namespace Engine.Tests.SimPerf;

/// <summary>The physics clock's parts of the fixed step: LateFixedUpdate and animators that advance per step.</summary>
public class FixedClockTests
{
    sealed class Recorder : MonoBehaviour
    {
        public static readonly List<string> log = new();
        public NavMeshAgent agent;

        protected internal override void FixedUpdate() => log.Add($"fixed {Time.fixedFrameCount} x={agent.transform.position.X:0.00}");
        protected internal override void LateFixedUpdate() => log.Add($"late {Time.fixedFrameCount} x={agent.transform.position.X:0.00}");
        protected internal override void Update() => log.Add("update");
    }

    [Fact]
    public void Late_fixed_update_closes_every_step_after_the_agents_have_moved()
    {
        new HeadlessHost(0.05f);
        Recorder.log.Clear();
        NavMesh.SetBounds(new Vector2(-50, -50), new Vector2(50, 50));
        var go = new GameObject("walker");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 10f;
        agent.acceleration = 1000f;
        agent.SetDestination(new Vector3(40, 0, 0));
        go.AddComponent<Recorder>().agent = agent;

        Runtime.Frame(0.05f);

        // two steps in a 0.05 s frame (0.02 each), each closed by its LateFixedUpdate after the move, then the frame's Update
        Assert.Equal(5, Recorder.log.Count);
        Assert.StartsWith("fixed 1 x=0.00", Recorder.log[0]);
        Assert.StartsWith("late 1 x=0.20", Recorder.log[1]);
        Assert.StartsWith("fixed 2 x=0.20", Recorder.log[2]);
        Assert.StartsWith("late 2 x=0.40", Recorder.log[3]);
        Assert.Equal("update", Recorder.log[4]);
    }

    static Animator MakeAnimator(AnimatorUpdateMode mode)
    {
        var c = new AnimatorController("c");
        c.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", 1f, loop: true);
        var act = c.AddState("Act", 0.1f, loop: false);
        c.defaultState = idle;
        idle.AddTransition(act).AddCondition(AnimatorConditionMode.If, 0, "Go");
        act.AddExitTimeTransition(idle, 1f);
        var a = new GameObject("a").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        a.updateMode = mode;
        return a;
    }

    /// <summary>Writes the animator's state at the end of every step, before the step's animators run.</summary>
    sealed class StateLog : MonoBehaviour
    {
        public Animator anim;
        public readonly List<string> states = new();
        protected internal override void LateFixedUpdate() => states.Add(anim.GetCurrentAnimatorStateInfo(0).IsName("Act") ? "Act" : "Idle");
    }

    /// <summary>The state seen in each step from the trigger on, at the given frame time.</summary>
    static string StatesAfterTrigger(float frameTime)
    {
        var host = new HeadlessHost(frameTime);
        var a = MakeAnimator(AnimatorUpdateMode.AnimatePhysics);
        var log = a.gameObject.AddComponent<StateLog>();
        log.anim = a;
        host.RunFor(0.1f);
        a.SetTrigger("Go");
        int from = log.states.Count;
        host.RunFor(0.3f);
        return string.Join(" ", log.states.Skip(from).Take(10));
    }

    [Fact]
    public void An_animator_on_the_physics_clock_advances_by_steps_whatever_the_frame_time()
    {
        var at20 = StatesAfterTrigger(1f / 20f);
        // the trigger is taken by the first step's animator update; the 0.1 s state then lasts five or six steps of 0.02 (rounding)
        Assert.Matches("^Idle (Act ){5,6}Idle", at20);
        Assert.Equal(at20, StatesAfterTrigger(1f / 60f));
        Assert.Equal(at20, StatesAfterTrigger(1f / 144f));
    }

    [Fact]
    public void An_animator_on_the_physics_clock_stands_still_while_no_step_runs()
    {
        var host = new HeadlessHost(0.01f);
        var a = MakeAnimator(AnimatorUpdateMode.AnimatePhysics);
        var normal = MakeAnimator(AnimatorUpdateMode.Normal);
        host.Step(); // 0.01 s: no step yet
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(normal.GetCurrentAnimatorStateInfo(0).normalizedTime > 0f);
        host.Step();
        Assert.Equal(0.02f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }
}
