/*
 * Pins down the life cycle of a ShowHidable panel: its states, the order of its events and
 * callbacks, and the calls it refuses. MakePanel builds a Probe, with or without an animator,
 * whose Log collects state changes and completion hooks in one sequence. The tests drive Show and
 * Hide, step the host where an animation has to play, and compare the log or the state. Frames
 * last 0.05 s and the animation states 0.25 s, so a full animation needs about five frames.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.dialogs;

public class ShowHidableTests
{
    /// <summary>
    /// Writes the completion hooks to the same list as the state events, so that one comparison
    /// proves their relative order.
    /// </summary>
    sealed class Probe : ShowHidable
    {
        public readonly List<string> Log = new();
        protected override void OnShowCompleted() => Log.Add("OnShowCompleted");
        protected override void OnHideCompleted() => Log.Add("OnHideCompleted");
    }

    /// <summary>
    /// Without the Show state the controller has nothing for an animated show to play through,
    /// which is the case tested by Controller_without_a_show_state_stays_in_show_animation.
    /// </summary>
    static AnimatorController PanelController(bool withShowState = true)
    {
        var c = new AnimatorController("panel");
        c.AddState("Idle", 0f);
        if (withShowState) c.AddState("Show", 0.25f, false);
        c.AddState("Hide", 0.25f, false);
        return c;
    }

    /// <summary>
    /// A null controller gives a panel with no Animator and no Anim set, which is enough for calls
    /// that don't animate.
    /// </summary>
    static Probe MakePanel(bool active, AnimatorController controller = null)
    {
        var go = new GameObject("Panel");
        Probe panel;
        if (controller != null)
        {
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = controller;
            panel = go.AddComponent<Probe>();
            panel.Anim = anim;
        }
        else panel = go.AddComponent<Probe>();
        // Records whether the object was active at the moment of the event, so "Hide:off" proves
        // that deactivation came before the Hide event.
        panel.ShowStateChanged += (s, state) =>
            panel.Log.Add($"{state}:{(panel.gameObject.activeSelf ? "on" : "off")}");
        go.SetActive(active);
        return panel;
    }

    [Fact]
    public void Fresh_active_panel_reports_hide_and_refuses_show_until_hidden()
    {
        new HeadlessHost(0.05f);
        var panel = MakePanel(active: true);
        // The state starts as Hide even though the object is active. Show is refused because of
        // the active object, and Hide is accepted for the same reason, which brings the two back
        // in step.
        Assert.Equal(ShowState.Hide, panel.CurrentShowState);

        var e = Assert.Throws<InvalidOperationException>(() => panel.Show(false));
        // The exception carries the name of the game object, which tells a maintainer which panel
        // was misused.
        Assert.Equal("Panel", e.Message);
        Assert.Empty(panel.Log);

        panel.Hide(false);
        Assert.False(panel.gameObject.activeSelf);
        panel.Show(false);
        Assert.Equal(ShowState.Show, panel.CurrentShowState);
    }

    [Fact]
    public void Show_without_animation_activates_first_and_completes_after_the_hook()
    {
        new HeadlessHost(0.05f);
        var panel = MakePanel(active: false, PanelController());
        panel.Show(false, () => panel.Log.Add("completed"));
        // The object is already on at the first event, and the caller's callback runs last, after
        // the panel's own hook.
        Assert.Equal(new[] { "ShowAnimation:on", "Show:on", "OnShowCompleted", "completed" }, panel.Log);
    }

    [Fact]
    public void Hide_without_animation_deactivates_before_the_hide_event()
    {
        new HeadlessHost(0.05f);
        var panel = MakePanel(active: false);
        panel.Show(false);
        panel.Log.Clear();
        panel.Hide(false, () => panel.Log.Add("completed"));
        // OnHideCompleted is absent here: a hide without animation skips that hook, while the
        // animated hide further down does log it.
        Assert.Equal(new[] { "HideAnimation:on", "Hide:off", "completed" }, panel.Log);
    }

    [Fact]
    public void Animated_show_rests_once_the_show_state_has_played_through()
    {
        var host = new HeadlessHost(0.05f);
        var panel = MakePanel(active: false, PanelController());
        bool done = false;
        panel.Show(true, () => done = true);
        Assert.Equal(ShowState.ShowAnimation, panel.CurrentShowState);

        // Three frames, 0.15 s, are less than the 0.25 s of the Show state, so the callback must
        // not have run yet.
        host.RunFor(0.15f);
        Assert.Equal(ShowState.ShowAnimation, panel.CurrentShowState);
        Assert.False(done);

        Assert.True(host.RunUntil(() => done, 1f));
        Assert.Equal(ShowState.Show, panel.CurrentShowState);
        Assert.Equal(new[] { "ShowAnimation:on", "Show:on", "OnShowCompleted" }, panel.Log);
        Assert.True(panel.Anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 0.99f);

        done = false;
        panel.Hide(true, () => done = true);
        // An animated hide keeps the object active until its animation ends; switching it off at
        // once would stop the animation from being seen.
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(host.RunUntil(() => done, 1f));
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(ShowState.Hide, panel.CurrentShowState);
        Assert.Contains("OnHideCompleted", panel.Log);
    }

    [Fact]
    public void Controller_without_a_show_state_stays_in_show_animation()
    {
        var host = new HeadlessHost(0.05f);
        var panel = MakePanel(active: false, PanelController(withShowState: false));
        bool done = false;
        panel.Show(true, () => done = true);
        // Two seconds are eight times the length of a normal show, so a completion that was merely
        // late would have come by now.
        host.RunFor(2f);
        Assert.False(done);
        Assert.Equal(ShowState.ShowAnimation, panel.CurrentShowState);
    }

    [Fact]
    public void Hide_during_show_animation_drops_the_show_completion()
    {
        var host = new HeadlessHost(0.05f);
        var panel = MakePanel(active: false, PanelController());
        bool shown = false, hidden = false;
        panel.Show(true, () => shown = true);
        // Two frames are 0.1 s, so the hide arrives while the show animation is still under way.
        host.Step(2);
        panel.Hide(true, () => hidden = true);
        Assert.True(host.RunUntil(() => hidden, 1f));
        // Runs on for a second after the hide, so that a show completion left pending would still
        // have time to appear and fail the test.
        host.RunFor(1f);
        Assert.False(shown);
        Assert.DoesNotContain("OnShowCompleted", panel.Log);
        Assert.Equal(ShowState.Hide, panel.CurrentShowState);
    }

    [Theory]
    [InlineData(ShowState.ShowAnimation)]
    [InlineData(ShowState.Show)]
    [InlineData(ShowState.HideAnimation)]
    public void Show_is_refused_while_the_object_is_active(ShowState reached)
    {
        var host = new HeadlessHost(0.05f);
        var panel = MakePanel(active: false, PanelController());
        // Show is reached at once by skipping the animation; the other two cases start an animated
        // show.
        panel.Show(animate: reached != ShowState.Show);
        // Half a second lets the 0.25 s show finish, so that the hide starts from a resting panel.
        if (reached == ShowState.HideAnimation) { host.RunFor(0.5f); panel.Hide(true); }
        Assert.Equal(reached, panel.CurrentShowState);
        // A refused call must leave no trace, so both the state and the number of logged events
        // are compared with those before it.
        int events = panel.Log.Count;

        Assert.Throws<InvalidOperationException>(() => panel.Show(false));
        Assert.Equal(reached, panel.CurrentShowState);
        Assert.Equal(events, panel.Log.Count);
    }

    [Fact]
    public void Hide_is_refused_only_when_hidden()
    {
        new HeadlessHost(0.05f);
        var panel = MakePanel(active: false);
        var e = Assert.Throws<InvalidOperationException>(() => panel.Hide(false));
        Assert.Equal(ShowState.Hide, panel.CurrentShowState);
        Assert.Empty(panel.Log);
    }

    [Fact]
    public void Depend_objects_follow_the_panel_and_exit_closes_it()
    {
        var host = new HeadlessHost(0.05f);
        var panel = MakePanel(active: false, PanelController());
        var shade = new GameObject("Shade");
        shade.SetActive(false);
        panel.DependObjects.Add(shade);
        // A destroyed object stays in the list on purpose: Show and Exit must get past the dead
        // entry and still switch the shade.
        var gone = new GameObject("Gone");
        panel.DependObjects.Add(gone);
        EngineObject.DestroyImmediate(gone);

        panel.Show(false);
        Assert.True(shade.activeSelf);
        panel.Exit();
        Assert.True(host.RunUntil(() => panel.CurrentShowState == ShowState.Hide, 1f));
        Assert.False(shade.activeSelf);
    }
}
