/*
 * Checks a helper that waits for a condition and then runs an action. A test builds a HeadlessHost
 * with 0.1 second frames, gets a LateCall from Create, hands a condition and an action to Call,
 * and advances time with Step. The condition is tested a first time inside Call, then once a
 * frame, so expected counts start at one before the host has moved. After firing, the helper is
 * expected to remove itself.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.ui;

public class LateCallTests
{
    [Fact]
    public void Condition_that_already_holds_fires_inside_call_and_leaves_no_object()
    {
        var host = new HeadlessHost(0.1f);
        int fired = 0;
        var call = LateCall.Create();
        var go = call.gameObject;
        Assert.Equal("LateCall", go.name);

        call.Call(() => true, () => fired++);

        Assert.Equal(1, fired);
        host.Step();
        // The variable still holds a reference here; the conversion to bool tells whether the
        // engine object behind it is alive.
        Assert.False(go);
        Assert.Null(GameObject.Find("LateCall"));
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Call_on_a_given_object_removes_only_its_own_component()
    {
        var host = new HeadlessHost(0.1f);
        var owner = new GameObject("owner");
        var call = LateCall.Create(owner);
        Assert.Same(owner, call.gameObject);
        bool fired = false;
        call.Call(() => Time.time >= 0.25f, () => fired = true);

        // Two steps bring the clock to about 0.2, short of 0.25; the third reaches 0.3 and fires.
        host.Step(2);
        Assert.False(fired);
        host.Step();
        Assert.True(fired);
        // One more frame lets the removal finish before the component is looked up; the owner must
        // outlive it.
        host.Step();
        Assert.True(owner);
        Assert.False(call);
        Assert.Null(owner.GetComponent<LateCall>());
    }

    [Fact]
    public void Create_with_a_destroyed_object_makes_its_own()
    {
        var host = new HeadlessHost(0.1f);
        var gone = new GameObject("gone");
        EngineObject.DestroyImmediate(gone);
        // A destroyed object is still a non-null reference, so Create has to treat it like the
        // null passed below and build a new object.
        var call = LateCall.Create(gone);
        Assert.NotSame(gone, call.gameObject);
        Assert.Equal("LateCall", call.gameObject.name);
        var fromNone = LateCall.Create(null);
        Assert.Equal("LateCall", fromNone.gameObject.name);
        Assert.NotSame(call.gameObject, fromNone.gameObject);
    }

    [Fact]
    public void Condition_is_tested_once_per_frame_and_action_runs_once()
    {
        var host = new HeadlessHost(0.1f);
        int tests = 0, fired = 0;
        LateCall.Create().Call(() => ++tests >= 4, () => fired++);
        Assert.Equal(1, tests);
        // One test inside Call plus two frames gives 3. The next frame makes it 4 and fires, and
        // the remaining four frames must not test again.
        host.Step(2);
        Assert.Equal(3, tests);
        Assert.Equal(0, fired);
        host.Step(5);
        Assert.Equal(4, tests);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Game_clock_condition_waits_while_paused_but_is_still_polled()
    {
        var host = new HeadlessHost(0.1f);
        int tests = 0;
        bool fired = false;
        float at = Time.time + 0.3f;
        LateCall.Create().Call(() => { tests++; return Time.time >= at; }, () => fired = true);
        Time.timeScale = 0f;
        host.Step(10);
        Assert.False(fired);
        // One test inside Call plus ten paused frames: polling goes on although game time stands
        // still.
        Assert.Equal(11, tests);
        Time.timeScale = 1f;
        // The wait needs about three frames of 0.1; the fourth leaves room for float rounding.
        host.Step(4);
        Assert.True(fired);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroyed_or_deactivated_host_cancels_silently(bool destroy)
    {
        var host = new HeadlessHost(0.1f);
        var errors = new List<string>();
        // Everything but plain logs is collected, so a warning fails the test too.
        Debug.LogMessageReceived += (m, t) => { if (t != LogType.Log) errors.Add(m); };
        var owner = new GameObject("owner");
        bool open = false, fired = false;
        LateCall.Create(owner).Call(() => open, () => fired = true);
        host.Step();
        if (destroy) EngineObject.Destroy(owner); else owner.SetActive(false);
        host.Step();
        // The condition turns true only after the owner is gone or inactive, so a poll that
        // survived would show up as a fired action. Reactivating the owner must not resume the
        // wait either.
        open = true;
        if (!destroy) owner.SetActive(true);
        host.Step(3);
        Assert.False(fired);
        Assert.Empty(errors);
    }

    [Fact]
    public void Missing_condition_never_fires_and_stays_in_place()
    {
        var host = new HeadlessHost(0.1f);
        bool fired = false;
        var call = LateCall.Create();
        call.Call(null, () => fired = true);
        host.Step(3);
        Assert.False(fired);
        Assert.True(call.gameObject);
    }

    [Fact]
    public void Failing_action_still_removes_the_helper_object()
    {
        var host = new HeadlessHost(0.1f);
        Debug.WriteToConsole = false;
        try
        {
            var call = LateCall.Create();
            var go = call.gameObject;
            // The condition already holds, so the action throws during Call. The exception must
            // not escape Call, or the test would end here before checking the removal.
            call.Call(() => true, () => throw new InvalidOperationException("boom"));
            host.Step();
            Assert.False(go);
        }
        finally { Debug.WriteToConsole = true; }
    }
}
