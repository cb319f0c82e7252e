/*
 * Pins how game time, fixed steps, timed calls and coroutines advance as the host steps frames of
 * a fixed length. Counter supplies a fixed-step count and a method to invoke by name, and the
 * iterators at the end are small routines the tests start on it. Time-based checks compare counts
 * before and after a run of steps, and the nesting check compares a log of what ran.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class TimeAndRoutineTests
{
    sealed class Counter : MonoBehaviour
    {
        public int fixedSteps, invoked;
        protected internal override void FixedUpdate() => fixedSteps++;
        /// <summary>
        /// Reached through Invoke by the string "Ping", so renaming it breaks the test without a
        /// compile error.
        /// </summary>
        void Ping() => invoked++;
    }

    [Fact]
    public void Time_scale_zero_stops_game_clock_fixed_steps_timed_waits_and_invokes_but_not_frames()
    {
        var host = new HeadlessHost(0.1f);
        var c = new GameObject("c").AddComponent<Counter>();
        bool timed = false, realtime = false;
        int frames = 0;
        c.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => timed = true));
        c.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => realtime = true));
        c.StartCoroutine(EveryFrame(() => frames++));
        c.Invoke("Ping", 0.5f);
        // One frame at normal speed puts 0.1 s of the 0.5 s wait behind, so the timers are under
        // way when the clock stops.
        host.Step();
        Time.timeScale = 0f;
        int steps = c.fixedSteps;
        float t = Time.time;
        // Ten frames of 0.1 s make one real second, twice what the realtime wait needs, while the
        // game clock stands still.
        host.Step(10);
        Assert.Equal(steps, c.fixedSteps);
        Assert.Equal(t, Time.time);
        Assert.False(timed);
        Assert.Equal(0, c.invoked);
        Assert.True(realtime);
        Assert.True(frames >= 10);
        Time.timeScale = 1f;
        // Six more frames bring game time to about 0.7 s, past the 0.5 s mark. The count of 1 also
        // shows that Invoke fires once and doesn't repeat.
        host.Step(6);
        Assert.True(timed);
        Assert.Equal(1, c.invoked);
        Assert.True(c.fixedSteps > steps);
    }

    [Fact]
    public void Fixed_steps_follow_the_game_clock_at_fifty_per_second()
    {
        var host = new HeadlessHost(1f / 30f);
        var c = new GameObject("c").AddComponent<Counter>();
        host.Step(30);
        // Thirty frames of 1/30 s make one second, hence 50 fixed steps; float rounding may leave
        // the last one just short, hence 49.
        Assert.InRange(c.fixedSteps, 49, 50);
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_and_nest()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var log = new List<string>();
        c.StartCoroutine(Outer(log));
        // No step has been taken yet: starting the routine runs Outer up to its yield, and the
        // yielded Inner is run up to its own first yield as well.
        Assert.Equal(new[] { "outer", "inner" }, log);
        host.Step();
        Assert.Equal(new[] { "outer", "inner", "inner2" }, log);
        host.Step();
        // In this step Inner runs off its end, and Outer goes on within the same step instead of
        // one frame later.
        Assert.Equal(new[] { "outer", "inner", "inner2", "outer2" }, log);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_with_the_error_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        var logged = new List<LogType>();
        Debug.LogMessageReceived += (_, t) => logged.Add(t);
        bool after = false, throwNow = false;
        int frames = 0;
        // The condition holds the routine back quietly at first and throws once throwNow is set.
        // The cast to a bool result comes from the false branch.
        c.StartCoroutine(Wait(new WaitUntil(() => throwNow ? throw new InvalidOperationException("broken") : false), () => after = true));
        c.StartCoroutine(EveryFrame(() => frames++));
        host.Step();
        throwNow = true;
        host.Step(3);
        Assert.False(after);
        // Three steps follow the switch but just one exception is logged, so the broken routine
        // isn't asked again.
        Assert.Equal(new[] { LogType.Exception }, logged);
        // One step before the switch and three after it: the other routine misses no frame,
        // although it was started after the one that fails.
        Assert.True(frames >= 4);
    }

    static IEnumerator Outer(List<string> log)
    {
        log.Add("outer");
        yield return Inner(log);
        log.Add("outer2");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner2");
        yield return null;
    }

    static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    static IEnumerator EveryFrame(Action a)
    {
        // Yields before it acts, so starting it counts nothing and each later frame counts one.
        while (true) { yield return null; a(); }
    }
}
