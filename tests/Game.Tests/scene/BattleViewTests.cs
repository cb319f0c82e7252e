/*
 * Opens the battle scene in view-map mode and measures the camera set-up it contains: the resting
 * rig, the joystick's effect on it and the points of the intro paths. The fixture has to be built
 * first, because the rig, stick and intro are then looked up among the loaded scene's objects. One
 * unit per side is enough, since the checks read cells and transforms rather than units.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.scene;

/// <summary>Where the battle camera rests and where the intro flies it.</summary>
public class BattleViewTests
{
    static readonly string[,] One = BattleSceneFixture.Map((0, 0, "swordsman"));
    static readonly string[,] OneEnemy = BattleSceneFixture.Map((0, 0, "e_swordsman"));

    /// <summary>
    /// World units added above a cell to get the head of a soldier standing there.
    /// </summary>
    const float UNIT_HEIGHT = 1.8f;

    [Fact]
    public void The_resting_rig_sees_every_cell_and_a_soldier_reads_clearly()
    {
        using var f = new BattleSceneFixture(One, OneEnemy, viewMapOnly: true);
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var camera = rig.GetComponent<Camera>();
        var p = rig.transform.position;
        Assert.InRange(p.X, rig.XBound.X, rig.XBound.Y);
        Assert.InRange(p.Y, rig.YBound.X, rig.YBound.Y);
        Assert.InRange(p.Z, rig.ZBound.X, rig.ZBound.Y);
        float pitch = rig.transform.localEulerAngles.X;
        Assert.InRange(pitch, rig.PitchBound.X, rig.PitchBound.Y);

        // both armies whole on screen: every cell, with a soldier's head above it
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var cell in f.Manager.GroupMap.mapPositions)
            foreach (var point in new[] { cell, cell + new Vector3(0, UNIT_HEIGHT, 0) })
            {
                // A positive Z means the point lies in front of the camera; a point behind it
                // could still project to coordinates within the screen.
                var s = camera.WorldToScreenPoint(point);
                Assert.True(s.Z > 0);
                Assert.InRange(s.X, 0f, Screen.width);
                Assert.InRange(s.Y, 0f, Screen.height);
                minX = MathF.Min(minX, s.X);
                maxX = MathF.Max(maxX, s.X);
            }
        // the field fills most of the width, and a soldier on the far rank is still a figure, not a dot
        Assert.True(maxX - minX > 0.8f * Screen.width, $"the field spans {maxX - minX:0} px");
        // The last index on both axes gives the far corner cell. Screen Y grows downward, so the
        // feet have the larger Y, and feet minus head gives a positive height in pixels.
        var far = f.Manager.GroupMap.mapPositions[GroupMap.MAP_SIZE.x - 1, GroupMap.MAP_SIZE.y - 1];
        float farHeight = camera.WorldToScreenPoint(far).Y - camera.WorldToScreenPoint(far + new Vector3(0, UNIT_HEIGHT, 0)).Y;
        Assert.True(farHeight > 28f, $"a far soldier is {farHeight:0.0} px tall");
    }

    [Fact]
    public void Joystick_forward_moves_the_resting_rig_level_with_the_ground()
    {
        using var f = new BattleSceneFixture(One, OneEnemy, viewMapOnly: true);
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var stick = EngineObject.FindObjectOfType<JoyStickController>();
        float y = rig.transform.position.Y;
        // Moves the handle a full radius up the screen, which is toward smaller Y and means
        // forward. The rig is pitched down, so an unchanged height shows that it moves along the
        // ground and not along its view axis.
        stick.JoyStickHandlePos = stick.CenterWorldPos + new Vector3(0, -stick.Radius, 0);
        f.Host.RunFor(0.5f);
        Assert.True(rig.transform.position.Z > GameScene.RIG_POSITION.Z + 2f);
        Assert.Equal(y, rig.transform.position.Y, 2);
    }

    [Fact]
    public void Every_intro_point_looks_at_the_field_from_near_it()
    {
        using var f = new BattleSceneFixture(One, OneEnemy, viewMapOnly: true);
        var intro = EngineObject.FindObjectOfType<IntroController>();
        Assert.NotEmpty(intro.Paths);
        foreach (var path in intro.Paths)
        {
            Assert.True(path.Points.Count >= 2);
            foreach (var point in path)
            {
                var t = point.point;
                // Speed sets how far the flight advances each frame, so a zero at a path's start
                // would hold the intro there until it is skipped.
                Assert.True(point.speeed > 0f);
                // close enough that the ranks fill the view, above the ground
                Assert.InRange(t.position.Y, 2f, 35f);
                Assert.True(new Vector2(t.position.X, t.position.Z).Length() < 45f, $"{path.name} strays to {t.position}");
                // the view axis meets the ground on the field or just beside it
                Assert.True(t.forward.Y < 0f, $"{path.name} looks up at {t.position}");
                // Follows the view axis down to height 0. From height 10 with forward.Y at -0.5
                // the factor is 20, and 10 + 20 * -0.5 = 0. The check just before keeps the
                // divisor above zero.
                var ground = t.position + t.forward * (t.position.Y / -t.forward.Y);
                Assert.InRange(ground.X, -26f, 26f);
                Assert.InRange(ground.Z, -14f, 24f);
            }
        }
    }
}
