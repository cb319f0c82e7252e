/*
 * Checks that Application.SetBackground sends focus and pause notices to behaviours on active
 * objects, and only when the state really changes.
 */
using Engine;

namespace Engine.Tests.Core;

public class BackgroundTests
{
    sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);
        protected internal override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    [Fact]
    public void Going_to_the_background_and_back_tells_live_behaviours_once_per_change()
    {
        var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Recorder>();
        var off = new GameObject("off").AddComponent<Recorder>();
        // Its recorder sits on an inactive object and so must hear nothing.
        off.gameObject.SetActive(false);
        host.Step();

        Application.SetBackground(true);
        Application.SetBackground(true); // still away: no second notice
        Assert.True(Application.isInBackground);
        Assert.False(Application.isFocused);
        Application.SetBackground(false);

        // Focus is reported before pause in both directions; two real changes make four calls, and
        // the repeated SetBackground(true) adds none.
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False" }, r.Calls);
        Assert.Empty(off.Calls);
    }

    [Fact]
    public void An_engine_reset_starts_in_the_foreground()
    {
        new HeadlessHost();
        Application.SetBackground(true);
        // Building a new host resets the engine's static state, which clears the background flag
        // set just before.
        new HeadlessHost();
        Assert.False(Application.isInBackground);
        Assert.True(Application.isFocused);
    }
}
