/*
 * Tests the intro flight, in which IntroController moves the camera rig along a path. StartIntro
 * switches the rig's own controls off and takes the first step at once; later frames carry the rig
 * on. Completion and cancelling both put the rig back where it stood and switch its controls on
 * again. Make wires a rig, a path and a recorder of states with 0.1 second frames, while the
 * second class covers intros that have nothing to fly.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.scene;

public class IntroControllerTests
{
    sealed class Rig
    {
        public HeadlessHost Host;
        public CameraController Camera;
        public IntroController Intro;
        public List<IntroController.State> States = new();
    }

    /// <summary>
    /// Lies well off the flight line, so a rig that was not put back cannot pass for one that was.
    /// </summary>
    static readonly Vector3 Home = new(0, 20, -30);

    /// <summary>
    /// The path is 20 units long, from x -10 to 10. startSpeed applies to its first point and the
    /// last is fixed at 10, so the default gives a constant 1 unit per frame.
    /// </summary>
    static Rig Make(float startSpeed = 10f)
    {
        var rig = new Rig { Host = new HeadlessHost(0.1f) };
        rig.Camera = new GameObject("rig").AddComponent<CameraController>();
        // The bounds hold both Home and the whole path, so clamping cannot alter the positions
        // checked.
        rig.Camera.XBound = new Vector2(-100, 100);
        rig.Camera.YBound = new Vector2(-100, 100);
        rig.Camera.ZBound = new Vector2(-100, 100);
        rig.Camera.transform.SetPositionAndRotation(Home, Quat.Euler(30, 0, 0));
        var path = CustomPathTests.MakePath(
            (new Vector3(-10, 5, 0), 90, startSpeed),
            (new Vector3(10, 5, 0), 90, 10));
        rig.Intro = new GameObject("intro").AddComponent<IntroController>();
        rig.Intro.CameraController = rig.Camera;
        rig.Intro.Paths = new[] { path };
        rig.Intro.StateChanged += s => rig.States.Add(s);
        return rig;
    }

    [Fact]
    public void Flight_follows_the_path_then_restores_the_rig_and_completes()
    {
        var r = Make();
        r.Intro.StartIntro();
        Assert.Equal(IntroController.State.Playing, r.Intro.CurrentState);
        Assert.False(r.Camera.Active);
        // the first step runs at once: the rig sits on the path's first point
        Assert.Equal(new Vector3(-10, 5, 0), r.Camera.transform.position);

        // 10 units/s; each frame places the rig, then advances by that frame's time
        r.Host.Step(5);
        // The first of the five frames still places the rig on the start and only then advances,
        // so the fifth shows 4 units of travel: -10 + 4 = -6.
        Assert.Equal(-6f, r.Camera.transform.position.X, 3);
        Assert.Equal(IntroController.State.Playing, r.Intro.CurrentState);

        r.Host.Step(20);
        Assert.Equal(IntroController.State.Completed, r.Intro.CurrentState);
        Assert.True(r.Camera.Active);
        Assert.Equal(Home, r.Camera.transform.position);
        Assert.Equal(new[] { IntroController.State.Playing, IntroController.State.Completed }, r.States);
    }

    [Fact]
    public void Cancel_mid_flight_returns_the_rig_at_once()
    {
        var r = Make();
        r.Intro.StartIntro();
        r.Host.Step(3);
        r.Intro.CancelIntro();
        Assert.Equal(IntroController.State.Canceled, r.Intro.CurrentState);
        Assert.True(r.Camera.Active);
        Assert.Equal(Home, r.Camera.transform.position);
        // Thirty frames would be enough to finish the flight, so a rig still at Home and no
        // Completed state show that cancelling really ended it.
        r.Host.Step(30);
        Assert.Equal(Home, r.Camera.transform.position);
        Assert.Equal(new[] { IntroController.State.Playing, IntroController.State.Canceled }, r.States);
    }

    /// <summary>
    /// Speed is read at the current point of the path, so a zero at the start gives no advance and
    /// the next frame reads the same zero. Fifty frames is more than twice what a normal flight
    /// needs.
    /// </summary>
    [Fact]
    public void Zero_speed_at_the_start_stalls_until_skipped()
    {
        var r = Make(startSpeed: 0f);
        r.Intro.StartIntro();
        r.Host.Step(50);
        Assert.Equal(IntroController.State.Playing, r.Intro.CurrentState);
        Assert.Equal(new Vector3(-10, 5, 0), r.Camera.transform.position);
    }

    [Fact]
    public void Paused_clock_holds_the_flight()
    {
        var r = Make();
        r.Intro.StartIntro();
        r.Host.Step(2);
        Time.timeScale = 0f;
        // The last running frame advanced the distance after placing the rig, so one paused frame
        // is needed to show that step. Only then is the position a steady reference.
        r.Host.Step();
        var at = r.Camera.transform.position;
        r.Host.Step(10);
        Assert.Equal(at, r.Camera.transform.position);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }
}

public class IntroWithoutPathsTests
{
    /// <summary>
    /// No path is assigned and no frame is stepped: Playing and Completed are both reported within
    /// StartIntro, in that order, and the rig is not moved.
    /// </summary>
    [Fact]
    public void An_intro_with_no_paths_completes_at_once_with_the_rig_in_place()
    {
        new HeadlessHost(0.1f);
        var rig = new GameObject("rig").AddComponent<CameraController>();
        rig.transform.position = new Vector3(1, 20, -3);
        var intro = new GameObject("intro").AddComponent<IntroController>();
        intro.CameraController = rig;
        var states = new List<IntroController.State>();
        intro.StateChanged += states.Add;
        intro.StartIntro();
        Assert.Equal(IntroController.State.Completed, intro.CurrentState);
        Assert.Equal(new[] { IntroController.State.Playing, IntroController.State.Completed }, states);
        Assert.True(rig.Active);
        Assert.Equal(new Vector3(1, 20, -3), rig.transform.position);
    }

    [Fact]
    public void A_one_point_path_ends_the_flight_at_once_and_completes()
    {
        new HeadlessHost(0.1f);
        var rig = new GameObject("rig").AddComponent<CameraController>();
        var intro = new GameObject("intro").AddComponent<IntroController>();
        intro.CameraController = rig;
        // A path of one point has length zero, so there is no distance to fly and the intro
        // completes before any frame runs.
        intro.Paths = new[] { CustomPathTests.MakePath((new Vector3(5, 5, 5), 0, 3)) };
        intro.StartIntro();
        Assert.Equal(IntroController.State.Completed, intro.CurrentState);
        Assert.True(rig.Active);
    }
}
