/*
 * Pins down when LateCall runs a deferred call relative to ordinary coroutines, and what a
 * throwing condition does to it. Both tests move frames by hand with HeadlessHost.Step and then
 * compare a log or counters with exact values.
 */
using System.Collections;
using Engine;

namespace Game.Tests.SimPerf;

public class LateCallPollingTests
{
    sealed class Ticker : MonoBehaviour
    {
        public List<string> log;
        public string label;

        public IEnumerator Tick()
        {
            while (true)
            {
                log.Add(label + Time.frameCount);
                yield return null;
            }
        }
    }

    /// <summary>Deferred calls fire among the other routines in the order everything was started, in the frame their condition turns true.</summary>
    [Fact]
    public void Calls_fire_in_start_order_among_other_routines()
    {
        var host = new HeadlessHost(0.1f);
        var log = new List<string>();
        var a = new GameObject("a").AddComponent<Ticker>();
        a.log = log; a.label = "a";
        var b = new GameObject("b").AddComponent<Ticker>();
        b.log = log; b.label = "b";
        host.Step();
        a.StartCoroutine(a.Tick());
        // Two frames ahead: of the three steps below, the first finds the condition false, the
        // second true, and the third shows that the call does not repeat.
        int due = Time.frameCount + 2;
        LateCall.Create().Call(() => Time.frameCount >= due, () => log.Add("call" + Time.frameCount));
        b.StartCoroutine(b.Tick());
        // Drops whatever the tickers logged while being started, so the list covers the stepped
        // frames alone.
        log.Clear();

        host.Step(3);

        Assert.Equal(new[] { $"a{due - 1}", $"b{due - 1}", $"a{due}", $"call{due}", $"b{due}", $"a{due + 1}", $"b{due + 1}" }, log);
    }

    /// <summary>A condition that fails on a later frame logs its error once, never fires, and leaves the frame and the other calls running.</summary>
    [Fact]
    public void A_condition_that_throws_later_is_logged_once_and_never_fires()
    {
        var host = new HeadlessHost(0.1f);
        var errors = new List<string>();
        Debug.LogMessageReceived += OnLog;
        try
        {
            int tests = 0, fired = 0, otherFired = 0;
            var failing = LateCall.Create();
            // The count rises before the comparison, so tests 1 and 2 answer false and test 3
            // throws. A count still at 3 after eight steps shows the condition is not asked again.
            failing.Call(() => ++tests >= 3 ? throw new InvalidOperationException("bad condition") : false, () => fired++);
            LateCall.Create().Call(() => Time.time > 0.45f, () => otherFired++);

            host.Step(8);

            Assert.Equal(3, tests);
            Assert.Equal(0, fired);
            Assert.Equal(1, otherFired);
            Assert.Single(errors, e => e.Contains("bad condition"));
        }
        finally { Debug.LogMessageReceived -= OnLog; }

        void OnLog(string message, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }
    }
}
