/*
 * Checks SceneLoader's timing and progress reports, using two tiny scenes that each hold one
 * marker object. Setup opens the first scene, adds a loader and puts a recording listener in place
 * of the usual one; a test then starts a load and runs the host until the listener has finished.
 * The listener shows what was reported, while the second marker shows when the scene really
 * switched. ListenerOverride is static, so each test clears it in a finally block; left set, it
 * would divert the reports of later loads.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.screens;

public class SceneLoaderTests
{
    sealed class RecordingListener : SceneLoader.ISceneLoaderListner
    {
        /// <summary>
        /// Keeps the order of calls of every kind. Progress is logged here without its value, which
        /// goes into Reports, so order and amounts can be checked separately.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<float> Reports = new();
        public bool Finished;
        public bool FinishedWithContinue;
        public float FinishedAt = -1f;

        public void Init(string loadingTxt) => Calls.Add("Init:" + loadingTxt);
        public void UpdateProgress(float progress) { Reports.Add(progress); Calls.Add("Progress"); }
        public void OnFinished(bool CanShowInterstitial = false, bool withContinue = false)
        {
            Calls.Add("Finished");
            Finished = true;
            FinishedWithContinue = withContinue;
            FinishedAt = Time.unscaledTime;
        }
    }

    /// <summary>
    /// One frame of game time. It is also the tolerance in the timing checks, since a switch can be
    /// noticed only on whole frames.
    /// </summary>
    const float FRAME = 1f / 30f;

    /// <summary>
    /// The seed goes to the host, so a test can be repeated with different clock lengths. The
    /// listener is installed before any load starts, because Init is the first call to be recorded.
    /// </summary>
    static (HeadlessHost host, RecordingListener listener) Setup(int seed = 1)
    {
        var host = new HeadlessHost(FRAME, seed);
        SceneManager.Register("LoaderFirst", 140, _ => new GameObject("first marker"));
        SceneManager.Register("LoaderSecond", 141, _ => new GameObject("second marker"));
        host.LoadScene("LoaderFirst");
        new GameObject("SceneLoader").AddComponent<SceneLoader>();
        var listener = new RecordingListener();
        SceneLoader.ListenerOverride = listener;
        return (host, listener);
    }

    /// <summary>
    /// The marker is created by the scene's own builder, so finding it proves the switch
    /// independently of what the loader reports.
    /// </summary>
    static bool SecondLoaded => GameObject.Find("second marker") != null;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Bar_never_moves_backward_and_the_scene_switches_in_no_earlier_than_098_of_the_clock(int seed)
    {
        var (host, listener) = Setup(seed);
        try
        {
            Time.timeScale = 0f; // a paused battle left behind; the load runs at normal speed regardless
            // Unscaled time is used because the time scale is 0 at this point and changes during
            // the test.
            float start = Time.unscaledTime;
            SceneLoader.LoadScene("LoaderSecond");
            Assert.Equal(1f, Time.timeScale);
            // Without additional time the loader picks its own length, so the test accepts a range
            // and calculates with the actual value.
            float clock = SceneLoader.Instance.minTimeLoader;
            Assert.InRange(clock, 0.3f, 0.6f);

            // Holds the first moment the marker is seen. With a clock of 0.5 the earliest accepted
            // switch is 0.49 - 0.033, about 0.457 seconds after the start. If the marker never
            // appears, the -1 remains and fails that check.
            float switchedAt = -1f;
            Assert.True(host.RunUntil(() =>
            {
                if (switchedAt < 0 && SecondLoaded) switchedAt = Time.unscaledTime;
                return listener.Finished;
            }, 5f));

            Assert.Equal("Init:Loading...", listener.Calls[0]);
            Assert.Equal("Finished", listener.Calls[^1]);
            // One single finish, and nothing after it, so a listener may close its panel on that
            // call.
            Assert.Equal(1, listener.Calls.Count(c => c == "Finished"));
            for (int i = 1; i < listener.Reports.Count; i++)
                Assert.True(listener.Reports[i] >= listener.Reports[i - 1],
                    $"report {i}: {listener.Reports[i]} after {listener.Reports[i - 1]}");
            Assert.Equal(1f, listener.Reports[^1]);
            Assert.All(listener.Reports, r => Assert.InRange(r, 0f, 1f));
            // the scene was switched in at the end of the frame whose clock reached 0.98
            Assert.True(switchedAt - start >= 0.98f * clock - FRAME, $"switched at {switchedAt - start}, clock {clock}");
            Assert.False(listener.FinishedWithContinue);
        }
        finally { SceneLoader.ListenerOverride = null; }
    }

    [Fact]
    public void Additional_time_holds_the_switch_until_392_seconds_and_fills_from_the_start_cap()
    {
        var (host, listener) = Setup();
        try
        {
            float start = Time.unscaledTime;
            SceneLoader.LoadScene("LoaderSecond", LoadSceneMode.Single, WithContinue: true, AditionalTime: 4f);
            // The additional time replaces the short clock instead of being added to it, so the
            // switch is due at 0.98 * 4 = 3.92 seconds.
            Assert.Equal(4f, SceneLoader.Instance.minTimeLoader);

            host.RunFor(1f);
            // the load itself is ready in a few frames; the bar waits at the start cap, then follows the clock
            float early = listener.Reports[^1];
            Assert.InRange(early, 0.15f, 0.75f);
            // Brings the total to 3.8 seconds, just short of 3.92, so the scene must still be held
            // back although the bar has moved on.
            host.RunFor(2.8f);
            Assert.False(SecondLoaded);
            Assert.True(listener.Reports[^1] > early);

            Assert.True(host.RunUntil(() => SecondLoaded, 1f));
            Assert.True(Time.unscaledTime - start >= 3.92f - FRAME);
            Assert.True(host.RunUntil(() => listener.Finished, 1f));
            Assert.True(listener.FinishedWithContinue);
            Assert.Equal(1f, listener.Reports[^1]);
        }
        finally { SceneLoader.ListenerOverride = null; }
    }

    [Fact]
    public void Loading_by_build_index_works_the_same()
    {
        var (host, listener) = Setup();
        try
        {
            // 141 is the build index under which Setup registered LoaderSecond.
            SceneLoader.LoadScene(141);
            Assert.True(host.RunUntil(() => listener.Finished, 3f));
            Assert.True(SecondLoaded);
        }
        finally { SceneLoader.ListenerOverride = null; }
    }
}
