/*
 * Checks tweens, delays and per-frame callbacks run by TransformCoroutine. Most tests take a host
 * from Host, start an operation on a component from Create, step the host and compare the values
 * the callbacks recorded. An operation does its first piece of work inside the starting call, so a
 * tween reports one value more than the frames stepped up to its end. Per-frame amounts are speed
 * times 0.1. By default the component removes itself when an operation finishes, which also ends
 * its other operations.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui;

public class TransformCoroutineTests
{
    // ten frames a second; one frame has run so the frame step is 0.1 from the first call on
    static HeadlessHost Host()
    {
        var host = new HeadlessHost(0.1f);
        host.Step();
        return host;
    }

    [Fact]
    public void MoveTowards_reports_each_step_then_the_end_then_finishes()
    {
        var host = Host();
        var values = new List<float>();
        var log = new List<string>();
        var tc = TransformCoroutine.Create();
        var go = tc.gameObject;
        Assert.Equal("LateCall", go.name);

        tc.MoveTowards(0, 1, v => { values.Add(v); log.Add("f"); }, () => log.Add("g"), 2);
        Assert.Single(values); // first step inside the call

        // Speed 2 gives 0.2 a frame: 0.2 came from the call itself, and four steps add 0.4 to 1.
        // The finish callback runs in the same frame as the last value, after it, hence "fffffg".
        host.Step(4);
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, values.Select(v => MathF.Round(v, 4)));
        // Compared without rounding: the last value must be the end itself, not a sum of steps
        // close to it.
        Assert.Equal(1f, values[^1]);
        Assert.Equal("fffffg", string.Concat(log));
        host.Step();
        Assert.False(go);
    }

    [Fact]
    public void MoveTowards_between_equal_ends_only_finishes_at_once()
    {
        Host();
        int frames = 0, finished = 0;
        // With no distance to cover, the finish callback runs inside the call and no value is
        // reported.
        TransformCoroutine.Create().MoveTowards(5, 5, _ => frames++, () => finished++);
        Assert.Equal(0, frames);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void MoveTowards_downward_ends_on_the_end_value()
    {
        var host = Host();
        var values = new List<float>();
        // The step is 0.3, so 0.1 is followed by 0 and not by -0.2. A null finish callback is
        // allowed.
        TransformCoroutine.Create().MoveTowards(1, 0, values.Add, null, 3);
        host.Step(5);
        Assert.Equal(new[] { 0.7f, 0.4f, 0.1f, 0f }, values.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void MoveTowardsAngle_goes_the_short_way_and_ends_on_the_end_value()
    {
        var host = Host();
        var values = new List<float>();
        bool done = false;
        // From 350 to 10 the short way is 20 degrees upward, at 6 a frame. Values run past 360
        // without wrapping (362, 368), and the last one is the end value as given, 10 and not 370.
        TransformCoroutine.Create().MoveTowardsAngle(350, 10, values.Add, () => done = true, 60);
        host.Step(5);
        Assert.True(done);
        Assert.Equal(new[] { 356f, 362f, 368f, 10f }, values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Normalized_tweens_end_at_one()
    {
        var host = Host();
        var lerp = new List<float>();
        var move = new List<float>();
        // Speed 5 covers half the remaining gap each frame: 0.55, 0.825, 0.9625, then past 1,
        // which is reported as 1. Aiming at 1.1 is what lets it get there, since halving the gap
        // to 1 would only creep closer.
        TransformCoroutine.Create().LerpNormalized(lerp.Add, null, lerpSpeed: 5);
        // Starts at 0.5 and moves 0.4 a frame: 0.9, then 1 instead of 1.3.
        TransformCoroutine.Create().MoveTowardsNormalized(move.Add, null, speed: 4, startNormalized: 0.5f);
        host.Step(30);
        Assert.Equal(0.55f, lerp[0], 4); // halfway to 1.1
        Assert.Equal(1f, lerp[^1]);
        Assert.True(lerp.Count > 3 && lerp.Count < 10);
        Assert.Equal(new[] { 0.9f, 1f }, move.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void First_operation_to_finish_removes_the_component_and_stops_the_other()
    {
        var host = Host();
        var owner = new GameObject("owner");
        var tc = TransformCoroutine.Create(owner);
        bool first = false, second = false;
        int secondFrames = 0;
        tc.Delay(0.25f, () => first = true);
        // The terminate test never holds, so only the removal of the component can end this
        // operation, and its finish callback must then stay silent.
        tc.CallCoroutineForEveryFrame(() => false, () => secondFrames++, () => second = true);
        host.Step(10);
        Assert.True(first);
        Assert.False(second);
        // The delay ends in the third step. The per-frame callback has run three times by then, or
        // four if it comes before the delay in that frame.
        Assert.InRange(secondFrames, 3, 4);
        Assert.True(owner);
        Assert.Null(owner.GetComponent<TransformCoroutine>());
    }

    [Fact]
    public void Without_autoDestruct_the_component_stays_for_more_work()
    {
        var host = Host();
        var tc = TransformCoroutine.Create(null, autoDestruct: false);
        int done = 0;
        tc.Delay(0.1f, () => done++);
        // This waits on the result of the delay, so it finishes second. With autoDestruct on, the
        // end of the delay would remove the component and done would stop at 1.
        tc.WaitUntil(() => done > 0, () => done++);
        host.Step(3);
        Assert.Equal(2, done);
        Assert.True(tc);
        Assert.True(tc.gameObject);
    }

    [Fact]
    public void Delay_counts_game_seconds_and_waits_while_paused()
    {
        var host = Host();
        bool done = false;
        TransformCoroutine.Create().Delay(0.3f, () => done = true);
        Time.timeScale = 0f;
        host.Step(10);
        Assert.False(done);
        Time.timeScale = 1f;
        // Paused frames add nothing to the delay, so the full 0.3 seconds is still to run; the
        // fourth frame leaves room for rounding.
        host.Step(4);
        Assert.True(done);
    }

    [Fact]
    public void Every_frame_call_without_terminate_test_fails_with_its_message()
    {
        Host();
        var errors = new List<string>();
        Debug.WriteToConsole = false;
        Debug.LogMessageReceived += (m, t) => { if (t == LogType.Exception) errors.Add(m); };
        try
        {
            int calls = 0;
            // A null terminate test is reported as a logged exception, not thrown to the caller,
            // and neither callback runs.
            TransformCoroutine.Create().CallCoroutineForEveryFrame(null, () => calls++, () => calls++);
            Assert.Equal(0, calls);
            Assert.Contains(errors, m => m.Contains("Terminate Action important to Call this Coroutine"));
        }
        finally { Debug.WriteToConsole = true; }
    }

    [Fact]
    public void Manual_stop_skips_the_callback_and_removes_the_component()
    {
        var host = Host();
        var tc = TransformCoroutine.Create();
        bool done = false;
        tc.Delay(0.2f, () => done = true);
        tc.StopCoroutineManually();
        // Half a second passes, well beyond the 0.2 delay, so a stop that failed would show.
        host.Step(5);
        Assert.False(done);
        Assert.False(tc.gameObject);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveTransform_arrives_exactly_and_ticks_each_move(bool local)
    {
        var host = Host();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var t = new GameObject("mover").transform;
        // Passing false keeps the local position at zero, which puts the mover at x = 10 in the
        // world. The parent's offset makes the local target (1) and the world target (11) differ,
        // so mixing up the two spaces fails.
        t.SetParent(parent.transform, false);
        int ticks = 0;
        bool done = false;
        var target = new Vector3(1, 0, 0);
        var tc = TransformCoroutine.Create(t.gameObject);
        if (local) tc.MoveTransformLocal(t, target, () => done = true, () => ticks++, speed: 4);
        else tc.MoveTransform(t, parent.transform.position + target, () => done = true, () => ticks++, speed: 4);
        // The call moves to 0.4 and these steps to 0.8 and 1.0. The mover is then in place but not
        // done: arrival is noticed a frame later, without a tick.
        host.Step(2);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);
        Assert.Equal(3, ticks); // 0.4, 0.8, 1.0, then the arrival test
        Assert.Equal(target, t.localPosition);
    }

    [Fact]
    public void RotateTransform_by_euler_moves_the_angles_straight_and_snaps_within_three_degrees()
    {
        var host = Host();
        var t = new GameObject("r").transform;
        var angles = new List<float>();
        bool done = false;
        // Speed 100 gives 10 degrees a frame, the first inside the call, up to 40.
        TransformCoroutine.Create().RotateTransform(t, new Vector3(0, 42, 0), () => done = true, () => angles.Add(t.eulerAngles.Y), speed: 100, space: Space.Self);
        host.Step(5);
        Assert.True(done);
        Assert.Equal(new[] { 10f, 20f, 30f, 40f }, angles.Select(a => MathF.Round(a, 2)));
        Assert.Equal(42f, t.localEulerAngles.Y, 3); // 2 degrees short: snapped without a tick
    }

    [Fact]
    public void RotateTransform_by_quaternion_turns_at_most_speed_degrees_a_second()
    {
        var host = Host();
        var t = new GameObject("r").transform;
        var target = Quat.Euler(0, 90, 0);
        var angles = new List<float>();
        bool done = false;
        // A step is 40 degrees, so the last one is cut to the 10 that remain. Unlike the euler
        // version, this final turn is ticked.
        TransformCoroutine.Create().RotateTransform(t, target, () => done = true, () => angles.Add(Quat.Angle(Quaternion.Identity, t.rotation)), speed: 400);
        host.Step(4);
        Assert.True(done);
        Assert.Equal(new[] { 40f, 80f, 90f }, angles.Select(a => MathF.Round(a, 1)));
        Assert.Equal(0f, Quat.Angle(target, t.rotation));
    }

    [Fact]
    public void Static_MoveTowards_keeps_a_point_already_there()
    {
        var a = new Vector3(1, 2, 3);
        // A limit of 1 would easily cover this tiny gap, yet the start point comes back: distances
        // this small count as arrived. The next two lines cover a limit longer than the distance,
        // which stops at the target, and a shorter one, which moves z from 3 to 4.
        Assert.Equal(a, TransformCoroutine.MoveTowards(a, a + new Vector3(0.000001f, 0, 0), 1));
        Assert.Equal(new Vector3(1, 2, 5), TransformCoroutine.MoveTowards(a, new Vector3(1, 2, 5), 3));
        Assert.Equal(new Vector3(1, 2, 4), TransformCoroutine.MoveTowards(a, new Vector3(1, 2, 5), 1));
    }
}
