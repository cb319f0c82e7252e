/*
 * Checks the clip player Engine.Animation: starting and stopping clips by name, the wrap modes,
 * automatic play and copies made from a template. Rise builds a clip that lifts its object from 0
 * to 1 over its length, so the height shows directly how much of the clip has played. Player puts
 * such a clip on a new object, and the tests then step a HeadlessHost and read the height and the
 * clip's state.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public class LegacyAnimationTests
{
    static AnimationClip Rise(string name, float length, WrapMode mode)
    {
        var clip = new AnimationClip(name, length, mode);
        clip.SetCurve(AnimationCurve.Linear(0f, 0f, length, 1f), (go, v) => go.transform.localPosition = new Vector3(0, v, 0));
        return clip;
    }

    static Engine.Animation Player(AnimationClip clip, bool autoPlay = false)
    {
        var go = new GameObject("p");
        // Lifecycle calls wait until this scope closes on return, so the player is enabled with
        // its clip and playAutomatically already set.
        using (Runtime.DeferLifecycle())
        {
            var anim = go.AddComponent<Engine.Animation>();
            anim.playAutomatically = autoPlay;
            anim.clip = clip;
            anim.AddClip(clip, clip.name);
            return anim;
        }
    }

    [Fact]
    public void Once_clip_ends_stopped_at_its_last_pose()
    {
        var host = new HeadlessHost(0.125f);
        var anim = Player(Rise("Rise", 0.5f, WrapMode.Once));
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("Rise"));
        Assert.True(anim.IsPlaying("Rise"));
        host.Step(2);
        Assert.Equal(0.5f, anim["Rise"].normalizedTime);
        Assert.Equal(0.25f, anim["Rise"].time);
        Assert.Equal(0.5f, anim.transform.localPosition.Y, 4);
        // At the end the object keeps its last pose, height 1, although the clip's own time goes
        // back to 0.
        host.Step(2);
        Assert.False(anim.isPlaying);
        Assert.False(anim.IsPlaying("Rise"));
        Assert.Equal(1f, anim.transform.localPosition.Y, 4);
        Assert.Equal(0f, anim["Rise"].time);
    }

    [Theory]
    [InlineData(WrapMode.Loop, true, 0.25f)]
    [InlineData(WrapMode.ClampForever, true, 1f)]
    [InlineData(WrapMode.PingPong, true, 0.75f)]
    [InlineData(WrapMode.Once, false, 1f)]
    public void Wrap_modes_past_the_end(WrapMode mode, bool playing, float pose)
    {
        var host = new HeadlessHost(0.125f);
        // The clip's Default mode leaves the choice to the player's wrapMode. Ten frames are 1.25
        // seconds of a 1 second clip: Loop is at 0.25 again, PingPong is on its way back at 0.75,
        // and the other two rest at 1.
        var anim = Player(Rise("Rise", 1f, WrapMode.Default));
        anim.wrapMode = mode;
        anim.Play("Rise");
        host.Step(10);
        Assert.Equal(playing, anim.isPlaying);
        Assert.Equal(pose, anim.transform.localPosition.Y, 4);
    }

    [Fact]
    public void Play_auto_stop_speed_and_unknown_names()
    {
        var host = new HeadlessHost(0.125f);
        var anim = Player(Rise("Idle", 1f, WrapMode.Loop), autoPlay: true);
        var other = Rise("Other", 1f, WrapMode.Once);
        anim.AddClip(other, "Other");
        host.Step();
        Assert.True(anim.IsPlaying("Idle")); // played by itself when enabled

        anim["Other"].speed = 2f;
        anim.Play("Other");
        // Play stops the clip that was running at once, before any step.
        Assert.False(anim.IsPlaying("Idle"));
        host.Step();
        // At speed 2 a frame of 0.125 seconds advances the clip by 0.25.
        Assert.Equal(0.25f, anim["Other"].normalizedTime);

        Debug.WriteToConsole = false;
        try { Assert.False(anim.Play("Missing")); }
        finally { Debug.WriteToConsole = true; }
        Assert.Null(anim["Missing"]);

        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(2, anim.GetClipCount());
    }

    [Fact]
    public void Copies_keep_their_clips_and_play_independently()
    {
        var host = new HeadlessHost(0.125f);
        var template = GameObject.CreateTemplate("t");
        var anim = template.AddComponent<Engine.Animation>();
        anim.playAutomatically = false;
        // The clip is added to the template alone; each copy gets it together with a playing state
        // of its own.
        anim.AddClip(Rise("Rise", 1f, WrapMode.Once), "Rise");
        var a = EngineObject.Instantiate(template).GetComponent<Engine.Animation>();
        var b = EngineObject.Instantiate(template).GetComponent<Engine.Animation>();
        a.Play("Rise");
        host.Step(2);
        Assert.Equal(0.25f, a.transform.localPosition.Y, 4);
        Assert.Equal(0f, b.transform.localPosition.Y);
        Assert.False(b.isPlaying);
    }
}
