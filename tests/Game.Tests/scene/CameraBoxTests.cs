/*
 * Drives the camera rig of a running custom battle through its real controls and checks that it
 * stays within the scene's field box. SkipAndStart comes first in each test, because the controls
 * are ignored while the intro flies the rig. Input goes in through the handle, the drag panel or
 * the Input state, and host frames then let it take effect. The tests cover random input, zooming
 * with a return home, and following a clicked unit.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.scene;

/// <summary>The battle rig under everything a player can throw at it stays over the field.</summary>
public class CameraBoxTests
{
    static readonly string[,] Blue = BattleSceneFixture.Map((9, 2, "swordsman"), (9, 5, "archer"), (4, 4, "heavy_rider"));
    static readonly string[,] Red = BattleSceneFixture.Map((9, 3, "e_swordsman"), (9, 6, "e_spearman"), (2, 8, "e_catapult"));

    /// <summary>
    /// Each FIELD_BOX vector holds the low bound in X and the high bound in Y. The 1e-3 margin
    /// allows for rounding when the rig rests against a wall.
    /// </summary>
    static bool Inside(Vector3 p) =>
        p.X >= GameScene.FIELD_BOX_X.X - 1e-3f && p.X <= GameScene.FIELD_BOX_X.Y + 1e-3f &&
        p.Y >= GameScene.FIELD_BOX_Y.X - 1e-3f && p.Y <= GameScene.FIELD_BOX_Y.Y + 1e-3f &&
        p.Z >= GameScene.FIELD_BOX_Z.X - 1e-3f && p.Z <= GameScene.FIELD_BOX_Z.Y + 1e-3f;

    /// <summary>
    /// Drags fill in only the movement; the click passes a zero movement and a screen position.
    /// </summary>
    static PointerEventData Delta(float dx, float dy, Vector2 at = default) => new(EventSystem.current) { delta = new Vector2(dx, dy), position = at };

    /// <summary>
    /// Each seed gives a repeatable run of 600 actions, so the seed and the step in the failure
    /// message are enough to find a failing move again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_rig_stays_in_its_box_under_any_joystick_key_wheel_drag_or_click(int seed)
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var stick = EngineObject.FindObjectOfType<JoyStickController>();
        var drag = EngineObject.FindObjectOfType<DragPanel>();
        Assert.Equal(GameScene.FIELD_BOX_X, rig.XBound);
        var rng = new System.Random(seed);
        var keys = new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D };
        var centre = new Vector2(640, 360);

        for (int i = 0; i < 600; i++)
        {
            // Next(8) yields 0 to 7. Case 7 does nothing and case 6 presses Home only about one
            // time in ten, so pushes and held keys get time to build up. A key stays down until
            // case 2 happens to draw it again with a release, so several may be held together.
            switch (rng.Next(8))
            {
                case 0: stick.Handle.OnDrag(Delta(rng.Next(-400, 400), rng.Next(-400, 400))); break;
                case 1: stick.Handle.OnEndDrag(Delta(0, 0)); break;
                case 2: Input.SetKey(keys[rng.Next(4)], rng.Next(2) == 0); break;
                case 3: Input.SetMousePosition(centre); Input.AddScroll(new Vector2(0, rng.Next(-12, 13))); break;
                case 4: drag.OnDrag(Delta(rng.Next(-600, 600), rng.Next(-600, 600))); break;
                case 5: drag.OnPointerClick(Delta(0, 0, new Vector2(rng.Next(0, 1280), rng.Next(0, 720)))); break;
                case 6: if (rng.Next(10) == 0) Input.TapKey(KeyCode.Home); break;
                default: break;
            }
            // several frames of whatever is held, so a full push has time to reach the walls
            f.Host.Step(1 + rng.Next(4));
            Assert.True(Inside(rig.transform.position), $"step {i}: {rig.transform.position}");
            float pitch = rig.transform.localEulerAngles.X;
            // Maps an angle reported in 0 to 360 onto a signed one, so 350 becomes -10 before it
            // is compared with the bounds.
            pitch = pitch > 180 ? pitch - 360 : pitch;
            Assert.InRange(pitch, rig.PitchBound.X - 0.01f, rig.PitchBound.Y + 0.01f);
        }
    }

    /// <summary>
    /// Distance along the view axis to the ground at height 0: height 20 with forward.Y at -0.5
    /// gives 40. It holds only while the rig looks down.
    /// </summary>
    static float GroundDistance(CameraController rig) => rig.transform.position.Y / -rig.transform.forward.Y;

    [Fact]
    public void The_wheel_zooms_between_a_close_view_and_the_whole_field_and_Home_goes_back()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var home = rig.transform.position;
        // Thirty notches are enough to reach the near limit, so the distance must end within half
        // a unit of ZoomRange.X. The way out is only required to pass 30 and stay in the box.
        for (int i = 0; i < 30; i++) f.Host.Scroll(1f, new Vector2(640, 360));
        Assert.InRange(GroundDistance(rig), rig.ZoomRange.X - 0.01f, rig.ZoomRange.X + 0.5f);
        for (int i = 0; i < 40; i++) f.Host.Scroll(-1f, new Vector2(640, 360));
        Assert.True(GroundDistance(rig) > 30f, $"zoomed out to {GroundDistance(rig)}");
        Assert.True(Inside(rig.transform.position));
        f.Host.PressKey(KeyCode.Home);
        Assert.Equal(home, rig.transform.position);
        Assert.Equal(GameScene.RIG_ANGLES.X, rig.transform.localEulerAngles.X, 2);
    }

    [Fact]
    public void A_click_on_a_unit_follows_it_until_the_next_key()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var cam = rig.GetComponent<Camera>();
        var unit = f.Manager.DefendableManager.GetAllDefendables().OfType<Defendable>().First(d => d.Model.id == "heavy_rider");
        // Aims one unit above the unit's feet, at its body. The click follows without a frame in
        // between, so the unit has not moved away from the computed point.
        var screen = cam.WorldToScreenPoint(unit.transform.position + new Vector3(0, 1f, 0));
        f.Host.Click(new Vector2(screen.X, screen.Y));
        Assert.Same(unit, rig.Followed);
        // The offset at the moment of the click is the one the rig should keep while the unit
        // moves.
        var offset = rig.transform.position - unit.transform.position;
        f.Host.RunFor(1.5f);
        // eased, so close to the kept offset rather than exactly on it
        Assert.True(Vector3.Distance(rig.transform.position - unit.transform.position, offset) < 1.5f);
        f.Host.PressKey(KeyCode.Space);
        Assert.Null(rig.Followed);
    }
}
