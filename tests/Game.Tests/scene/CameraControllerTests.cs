/*
 * Tests the camera controller, joystick and drag panel on a small rig put together by Make,
 * without the battle scene. Input enters through direct calls to the handle's or the panel's drag
 * methods. A stick push is recorded in Values and moves the rig only as the host steps, while a
 * drag on the panel turns the rig at once. Frames last 0.1 seconds and MaxSpeed is 10, so a full
 * push moves the rig one unit per frame.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.scene;

public class CameraControllerTests
{
    sealed class Rig
    {
        public HeadlessHost Host;
        public CameraController Camera;
        public JoyStickController Stick;
        public JoyStickHandle Handle;
        public DragPanel Drag;
        public List<Vector2> Values = new();
    }

    static readonly Vector3 StickCentre = new(120, 600, 0);

    static Rig Make()
    {
        var r = new Rig { Host = new HeadlessHost(0.1f) };
        var stickGo = new GameObject("joystick");
        stickGo.transform.position = StickCentre;
        r.Handle = new GameObject("handle").AddComponent<JoyStickHandle>();
        // Passing false keeps the handle's local position of zero, so it starts on the stick's
        // centre. Keeping its world position would leave it at the world origin.
        r.Handle.transform.SetParent(stickGo.transform, false);
        r.Stick = stickGo.AddComponent<JoyStickController>();
        r.Stick.Handle = r.Handle;
        r.Stick.ValueChanged += (_, v) => r.Values.Add(v);
        r.Drag = new GameObject("drag").AddComponent<DragPanel>();
        r.Camera = new GameObject("rig").AddComponent<CameraController>();
        // In the bound vectors X is the low limit and Y the high one. The starting pose set below
        // lies inside them all, so no clamp disturbs it.
        r.Camera.XBound = new Vector2(-10, 10);
        r.Camera.YBound = new Vector2(5, 30);
        r.Camera.ZBound = new Vector2(-20, 0);
        r.Camera.PitchBound = new Vector2(10, 70);
        r.Camera.MaxSpeed = 10f;
        r.Camera.ForwardOffsetAngle = 0f;
        r.Camera.JoyStick = r.Stick;
        r.Camera.DragArea = r.Drag;
        r.Camera.transform.SetPositionAndRotation(new Vector3(0, 10, -10), Quat.Euler(30, 0, 0));
        return r;
    }

    static PointerEventData Move(float dx, float dy) => new(EventSystem.current) { delta = new Vector2(dx, dy) };

    /// <summary>
    /// The drag is 500 long and the radius 50, so the handle stops at 50 while the value keeps the
    /// direction at length 1: 300 / 500 = 0.6.
    /// </summary>
    [Fact]
    public void Drag_beyond_the_radius_keeps_the_handle_on_the_rim()
    {
        var r = Make();
        r.Handle.OnDrag(Move(300, 400));
        var d = r.Handle.Position - StickCentre;
        Assert.Equal(50f, d.Length(), 3);
        Assert.Equal(1f, r.Values[^1].Length(), 4);
        Assert.Equal(0.6f, r.Values[^1].X, 4);
    }

    /// <summary>
    /// A drag of 20 on a radius of 50 reports 0.4. The second release adds nothing, which leaves
    /// two values: the push and one zero.
    /// </summary>
    [Fact]
    public void Release_reports_zero_once()
    {
        var r = Make();
        r.Handle.OnDrag(Move(20, 0));
        Assert.Equal(new Vector2(0.4f, 0), r.Values[^1]);
        r.Handle.OnEndDrag(Move(0, 0));
        r.Handle.OnEndDrag(Move(0, 0));
        Assert.Equal(2, r.Values.Count);
        Assert.Equal(Vector2.Zero, r.Values[^1]);
    }

    [Fact]
    public void Joystick_moves_the_rig_along_its_right_axis_and_the_box_holds_it()
    {
        var r = Make();
        r.Handle.OnDrag(Move(100, 0)); // full right
        // Five frames of 0.1 seconds at speed 10 make 5 units. Fifty more would carry the rig to
        // 55, but the box stops it at 10.
        r.Host.Step(5);
        Assert.Equal(5f, r.Camera.transform.position.X, 3);
        r.Host.Step(50);
        Assert.Equal(10f, r.Camera.transform.position.X, 3);
        Assert.Equal(10f, r.Camera.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(-1f, 0.2f)]
    public void Rig_never_leaves_its_box(float vx, float vy)
    {
        var r = Make();
        // At 200 units per second a full push covers 20 units in a frame, the whole width of the
        // box, so a missing clamp shows at once. The position is checked after each frame, not
        // just at the end.
        r.Camera.MaxSpeed = 200f;
        r.Handle.OnDrag(Move(vx * 50, vy * 50));
        for (int i = 0; i < 40; i++)
        {
            r.Host.Step();
            var p = r.Camera.transform.position;
            Assert.InRange(p.X, -10f, 10f);
            Assert.InRange(p.Y, 5f, 30f);
            Assert.InRange(p.Z, -20f, 0f);
        }
    }

    /// <summary>
    /// Pitch starts at 30 and the first drag of 100 already asks for 130, so it stops at 70.
    /// Dragging the other way runs into the lower limit of 10 in the same manner.
    /// </summary>
    [Fact]
    public void Pitch_is_bounded_and_yaw_is_free()
    {
        var r = Make();
        r.Camera.PitchSpeed = 1f;
        r.Camera.YawSpeed = 1f;
        // a drag up the screen (smaller y) pitches the rig down, toward the ground
        for (int i = 0; i < 10; i++) r.Drag.OnDrag(Move(100, -100));
        var e = r.Camera.transform.localEulerAngles;
        Assert.Equal(70f, e.X, 2);
        Assert.Equal(280f, e.Y, 2); // 1000 degrees of yaw wraps to 280
        for (int i = 0; i < 10; i++) r.Drag.OnDrag(Move(0, 100));
        Assert.Equal(10f, r.Camera.transform.localEulerAngles.X, 2);
    }

    [Fact]
    public void Controls_are_ignored_while_the_intro_flies_the_rig()
    {
        // The stick stays pushed during the five frames, so an unchanged position shows that the
        // held value is ignored too, not only the drag event.
        var r = Make();
        r.Camera.Active = false;
        r.Handle.OnDrag(Move(50, 0));
        r.Drag.OnDrag(Move(100, 100));
        r.Host.Step(5);
        Assert.Equal(new Vector3(0, 10, -10), r.Camera.transform.position);
        Assert.Equal(30f, r.Camera.transform.localEulerAngles.X, 2);
    }
}
