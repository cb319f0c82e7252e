/*
 * Feeds key presses, releases and polled states in between frames and checks how many key-down and
 * key-up frames a component sees. Each test gets a host and a counter for one key from Make, sends
 * its input, then steps the host, which runs the counter's Update. Input has to be sent before the
 * step that is meant to show it.
 */
using Engine;

namespace Engine.Tests.Keys;

/// <summary>Key presses arrive as events between frames; every one must show as exactly one key-down.</summary>
public class KeyQueueTests
{
    sealed class KeyCounter : MonoBehaviour
    {
        public KeyCode key;
        public int downs, ups;
        /// <summary>
        /// Adds at most one down and one up per frame, so two presses reach a count of two only if
        /// they show in two different frames.
        /// </summary>
        protected internal override void Update()
        {
            if (Engine.Input.GetKeyDown(key)) downs++;
            if (Engine.Input.GetKeyUp(key)) ups++;
        }
    }

    static (HeadlessHost, KeyCounter) Make(KeyCode key)
    {
        var host = new HeadlessHost(1f / 30f);
        var c = new GameObject("counter").AddComponent<KeyCounter>();
        c.key = key;
        return (host, c);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Quick_taps_shorter_than_a_frame_each_count_once(int taps)
    {
        var (host, c) = Make(KeyCode.Space);
        for (int i = 0; i < taps; i++)
        {
            // down and up both between two frames, as a backend's event queue delivers a short tap
            Engine.Input.PressKey(KeyCode.Space);
            Engine.Input.ReleaseKey(KeyCode.Space);
            host.Step();
        }
        // No more input is sent, so these frames let a late release come through and would expose
        // a tap that is counted twice.
        host.Step(3);
        Assert.Equal(taps, c.downs);
        Assert.Equal(taps, c.ups);
        Assert.False(Engine.Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void Two_presses_between_the_same_two_frames_show_in_two_frames()
    {
        var (host, c) = Make(KeyCode.P);
        Engine.Input.TapKey(KeyCode.P);
        Engine.Input.TapKey(KeyCode.P);
        host.Step();
        Assert.Equal(1, c.downs);
        host.Step();
        Assert.Equal(2, c.downs);
        host.Step(2);
        Assert.Equal(2, c.downs);
        Assert.Equal(2, c.ups);
    }

    [Fact]
    public void A_held_key_is_one_press_however_often_its_state_is_polled()
    {
        var (host, c) = Make(KeyCode.W);
        Engine.Input.PressKey(KeyCode.W);
        // The held state is reported again before each of the five steps, and none of these
        // repeats may count as a new press.
        for (int i = 0; i < 5; i++) { Engine.Input.SetKey(KeyCode.W, true); host.Step(); }
        Assert.True(Engine.Input.GetKey(KeyCode.W));
        Engine.Input.SetKey(KeyCode.W, false);
        host.Step(2);
        Assert.Equal(1, c.downs);
        Assert.Equal(1, c.ups);
    }

    [Fact]
    public void A_second_press_without_a_release_counts_the_missed_release()
    {
        var (host, c) = Make(KeyCode.H);
        Engine.Input.PressKey(KeyCode.H);
        host.Step();
        Engine.Input.PressKey(KeyCode.H);
        host.Step();
        Assert.Equal(2, c.downs);
        Assert.Equal(1, c.ups);
        Assert.True(Engine.Input.GetKey(KeyCode.H));
    }
}
