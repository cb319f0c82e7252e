/*
 * Runs battle scenes on a headless host and checks how a battle gets from placed armies to play:
 * cell positions, the intro and its skip, the delayed start, pausing, the analytics record and the
 * touch controls. Most tests open a BattleSceneFixture from two string maps, move game time with
 * Step, RunFor or RunUntil, then compare the manager's state with the strings collected in
 * f.Events. The order under test is None, then Intro, then a 0.7 second wait, then Playing;
 * skipping returns the state to None for that wait. Time and the LevelManager events are static,
 * so tests share them through the engine and not through the fixture alone.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.scene;

public class LevelManagerTests
{
    /// <summary>
    /// Each entry is (column, row, unit name) in that side's own map; both armies use cell (0, 0),
    /// so a mirrored placement shows up as a difference in position.
    /// </summary>
    static readonly string[,] OnePlayer = BattleSceneFixture.Map((0, 0, "swordsman"));
    static readonly string[,] OneEnemy = BattleSceneFixture.Map((0, 0, "e_swordsman"));

    [Fact]
    public void Cell_zero_of_each_map_lands_at_the_far_ends_of_the_grid()
    {
        // Viewing the map only places the units without starting a battle, so they still stand on
        // their cells when their positions are read.
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy, viewMapOnly: true);
        var units = f.Manager.DefendableManager.GetAllDefendables().ToList();
        Assert.Equal(2, units.Count);
        // Positions are compared in the grid's local space, so the result does not depend on where
        // the scene puts the grid.
        var grid = f.Manager.GroupMap.transform;
        Assert.Equal(new Vector3(-20, 0, -9), grid.InverseTransformPoint(units[0].transform.position));
        // The enemy's column 0 lands on grid column 19: its map is mirrored in x, while row 0
        // stays at z = -9 for both sides. The checks also rely on the player's unit being listed
        // first.
        Assert.Equal(new Vector3(20, 0, -9), grid.InverseTransformPoint(units[1].transform.position));
        Assert.Equal(DefendableGroup.Player, units[0].Group);
        Assert.Equal(DefendableGroup.Enemy, units[1].Group);
        // the player's army faces +x, the enemy's -x
        Assert.Equal(1f, units[0].transform.forward.X, 4);
        Assert.Equal(-1f, units[1].transform.forward.X, 4);
    }

    [Fact]
    public void Grid_positions_follow_the_layout_with_the_middle_gap()
    {
        // GroupMap needs a running engine but no battle, so a bare host is created and not kept.
        new HeadlessHost();
        var grid = new GameObject("grid").AddComponent<GroupMap>();
        var p = grid.mapLocalPositions;
        Assert.Equal(20, p.GetLength(0));
        Assert.Equal(10, p.GetLength(1));
        // Cells are 2 units apart, so columns 0 to 9 run from x = -20 to -2 and columns 10 to 19
        // from 2 to 20. That leaves 4 units between columns 9 and 10, the gap between the armies.
        // Rows run from z = -9 to 9.
        Assert.Equal(new Vector3(-2, 0, 9), p[9, 9]);
        Assert.Equal(new Vector3(2, 0, -9), p[10, 0]);
        Assert.Equal(new Vector3(20, 0, 9), p[19, 9]);

        grid.transform.SetPositionAndRotation(new Vector3(5, 1, 3), Quaternion.Identity);
        grid.transform.localScale = new Vector3(2, 1, 1);
        // mapPositions follows the transform: local (-20, 0, -9) scaled by (2, 1, 1) is (-40, 0,
        // -9), and adding (5, 1, 3) gives (-35, 1, -6).
        Assert.Equal(new Vector3(-35, 1, -6), grid.mapPositions[0, 0]);
    }

    [Fact]
    public void Intro_starts_after_two_tenths_and_the_battle_follows_its_end_by_seven_tenths()
    {
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy);
        Assert.Equal(LevelManager.State.None, f.Manager.CurrentState);
        // 0.15 seconds is short of the 0.2 second delay and the second 0.15 passes it, so the two
        // runs bracket the moment the intro starts.
        f.Host.RunFor(0.15f);
        Assert.Empty(f.Events);
        f.Host.RunFor(0.15f);
        Assert.Equal(LevelManager.State.Intro, f.Manager.CurrentState);
        // The start of the intro is recorded twice, and the exact array pins that count as well as
        // the absence of other events.
        Assert.Equal(new[] { "intro:True", "intro:True" }, f.Events);

        var intro = EngineObject.FindObjectOfType<IntroController>();
        Assert.True(f.Host.RunUntil(() => intro.CurrentState == IntroController.State.Completed, 60));
        float completedAt = Time.time;
        Assert.Equal("intro:False", f.Events[^1]);
        // The end of the flight does not change the state; it stays Intro until the delayed start
        // fires.
        Assert.Equal(LevelManager.State.Intro, f.Manager.CurrentState);

        Assert.True(f.Host.RunUntil(() => f.Events.Contains("started"), 10));
        // The lower bound proves the wait really lasts 0.7 seconds. The extra 0.051 leaves room
        // for the frame in which RunUntil notices the event.
        Assert.InRange(Time.time - completedAt, 0.7f, 0.7f + 0.051f);
        Assert.Equal(LevelManager.State.Playing, f.Manager.CurrentState);
    }

    [Fact]
    public void Skipping_restores_the_camera_at_once_and_starts_seven_tenths_later()
    {
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy);
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var home = rig.transform.position;
        // The flight must have moved the camera by now, or finding it at home after the skip would
        // prove nothing.
        f.Host.RunFor(1.5f);
        Assert.NotEqual(home, rig.transform.position);

        f.Manager.CancelIntro();
        float skippedAt = Time.time;
        // No frame is stepped between CancelIntro and these checks, so the camera, the state and
        // the events must all change inside the call itself.
        Assert.Equal(home, rig.transform.position);
        Assert.True(rig.Active);
        Assert.Equal(LevelManager.State.None, f.Manager.CurrentState);
        Assert.Equal(new[] { "intro:True", "intro:True", "intro:False", "intro:False" }, f.Events);

        Assert.True(f.Host.RunUntil(() => f.Events.Contains("started"), 10));
        Assert.InRange(Time.time - skippedAt, 0.7f, 0.7f + 0.051f);
        Assert.Equal(LevelManager.State.Playing, f.Manager.CurrentState);
        // Two more seconds would bring out a second start left behind by the interrupted intro.
        f.Host.RunFor(2f);
        Assert.Single(f.Events, "started");
    }

    [Fact]
    public void Skip_after_the_flight_completed_still_starts_only_once()
    {
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy);
        var intro = EngineObject.FindObjectOfType<IntroController>();
        Assert.True(f.Host.RunUntil(() => intro.CurrentState == IntroController.State.Completed, 60));
        // 0.3 seconds is inside the 0.7 second wait, so the start that follows the completed
        // flight is still pending when CancelIntro asks for its own. Running 3 seconds passes both
        // deadlines, yet a single start may be recorded.
        f.Host.RunFor(0.3f);
        f.Manager.CancelIntro();
        f.Host.RunFor(3f);
        Assert.Single(f.Events, "started");
        Assert.Equal(LevelManager.State.Playing, f.Manager.CurrentState);
    }

    [Fact]
    public void Map_only_viewing_builds_the_armies_and_raises_nothing()
    {
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy, viewMapOnly: true);
        // 15 seconds is far beyond the 0.2 second intro delay, so an intro that was merely late
        // would be caught.
        f.Host.RunFor(15f);
        Assert.Empty(f.Events);
        Assert.Equal(LevelManager.State.None, f.Manager.CurrentState);
        Assert.Equal(2, f.Manager.DefendableManager.GetAllDefendables().Count());
        // The state never left None, and CancelIntro accepts a call only during the intro.
        Assert.Throws<InvalidOperationException>(() => f.Manager.CancelIntro());
    }

    [Fact]
    public void Intro_calls_in_the_wrong_state_are_refused()
    {
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy);
        // Before the delay ends the state is None, so there is nothing to cancel. Once the intro
        // runs, ShowIntro is refused in turn, and the refusal must leave the state at Intro.
        Assert.Throws<InvalidOperationException>(() => f.Manager.CancelIntro());
        f.Host.RunFor(0.3f);
        Assert.Throws<InvalidOperationException>(() => f.Manager.ShowIntro());
        Assert.Equal(LevelManager.State.Intro, f.Manager.CurrentState);
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_delayed_start()
    {
        using var f = new BattleSceneFixture(OnePlayer, OneEnemy);
        f.Host.RunFor(0.3f);
        f.Manager.CancelIntro();
        // Pausing straight after the skip leaves the whole 0.7 second wait outstanding. The 100
        // frames that follow must not use up any of it, because the wait is measured in game time.
        f.Manager.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        float t = Time.time;
        f.Host.Step(100);
        Assert.Equal(t, Time.time);
        Assert.DoesNotContain("started", f.Events);
        f.Manager.ResumeGame();
        Assert.True(f.Host.RunUntil(() => f.Events.Contains("started"), 5));
    }
}

public class BattleStartReportTests
{
    /// <summary>
    /// Level 3 must give exactly one record holding 3, and a custom battle an empty list; a
    /// duplicate record would fail too.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Level, 3)]
    [InlineData(GameMode.Custom, 0)]
    public void The_start_reports_the_level_number_and_a_custom_battle_reports_none(GameMode mode, int levelNo)
    {
        var player = BattleSceneFixture.Map((0, 0, "swordsman"));
        var enemy = BattleSceneFixture.Map((0, 0, "e_swordsman"));
        // the catalogue is there once the fixture has opened a first (silent) battle
        using var f = new BattleSceneFixture(player, enemy, viewMapOnly: true);
        f.Open(player, enemy, level: levelNo > 0 ? ResourceManager.GetLevel(levelNo) : null, mode: mode);
        f.SkipAndStart();
        string path = System.IO.Path.Combine(Application.persistentDataPath, AnalyticsLog.FILE_NAME);
        // The log holds one JSON object per line. A file that does not exist counts as no starts,
        // which is a valid outcome for the custom battle.
        var starts = (System.IO.File.Exists(path) ? System.IO.File.ReadAllLines(path) : Array.Empty<string>())
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "level_start")
            .Select(e => e.GetProperty("data").GetProperty("level").GetInt32())
            .ToList();
        Assert.Equal(levelNo > 0 ? new[] { levelNo } : Array.Empty<int>(), starts);
    }
}

public class BattleControlsTests
{
    static readonly string[,] One = BattleSceneFixture.Map((0, 0, "swordsman"));
    static readonly string[,] OneEnemy = BattleSceneFixture.Map((0, 0, "e_swordsman"));

    [Fact]
    public void Dragging_the_on_screen_joystick_moves_the_rig_and_other_drags_turn_it()
    {
        using var f = new BattleSceneFixture(One, OneEnemy, viewMapOnly: true);
        f.Host.Step(); // the canvas is laid out in the scene's first full frame
        var rig = EngineObject.FindObjectOfType<CameraController>();
        var stick = EngineObject.FindObjectOfType<JoyStickController>();
        var centre = stick.CenterWorldPos;
        Assert.InRange(centre.X, 100f, 180f);
        // Screen y grows downwards, so this range puts the stick near the bottom left corner.
        Assert.InRange(centre.Y, Screen.height - 180f, Screen.height - 100f);

        var start = rig.transform.position;
        var c = new Vector2(centre.X, centre.Y);
        f.Host.PointerDown(c);
        // The finger goes out in six moves of 20 pixels, 120 in all, which is enough for full
        // deflection, a value of 1.
        for (int i = 1; i <= 6; i++) f.Host.PointerMove(c + new Vector2(20f * i, 0f));
        Assert.Equal(1f, stick.CurrentValue.X, 3);
        f.Host.RunFor(0.5f);
        Assert.True(rig.transform.position.X > start.X + 2f);
        f.Host.PointerUp(c + new Vector2(120f, 0f));
        Assert.Equal(Vector2.Zero, stick.CurrentValue);
        // Release must zero the stick and also stop the rig, so the position is taken after it and
        // compared half a second later.
        var stopped = rig.transform.position;
        f.Host.RunFor(0.5f);
        Assert.Equal(stopped, rig.transform.position);

        float yaw = rig.transform.localEulerAngles.Y;
        // This drag starts far from the stick, so it must turn the rig instead of moving it.
        f.Host.Drag(new Vector2(640, 300), new Vector2(800, 300), steps: 8);
        Assert.NotEqual(yaw, rig.transform.localEulerAngles.Y);
    }
}

public class BattlePauseTests
{
    [Fact]
    public void A_body_stays_while_paused_and_goes_four_game_seconds_after_death()
    {
        using var f = new BattleSceneFixture(
            BattleSceneFixture.Map((0, 0, "swordsman"), (0, 1, "swordsman")),
            BattleSceneFixture.Map((0, 0, "e_swordsman")));
        f.SkipAndStart();
        var units = f.Manager.DefendableManager.GetActiveDefendables(DefendableGroup.Player).ToList();
        var victim = units[0];
        // One point more than the remaining health makes the blow lethal whatever the unit's
        // health is. The second swordsman keeps the player's side alive after it.
        victim.Damage(victim.Health + 1f, units[1]);
        Assert.False(victim.Alive);
        f.Host.RunFor(1f);
        f.Manager.PauseGame();
        f.Host.Step(300);
        Assert.True(victim.gameObject.activeSelf);
        f.Manager.ResumeGame();
        // 1 + 2.9 = 3.9 game seconds is still under four, and the next 0.2 makes 4.1. The 300
        // paused frames must add nothing to that sum.
        f.Host.RunFor(2.9f);
        Assert.True(victim.gameObject.activeSelf);
        f.Host.RunFor(0.2f);
        Assert.False(victim.gameObject.activeSelf);
    }

    [Fact]
    public void A_delayed_reaction_to_the_game_over_waits_for_the_clock()
    {
        // the battle screens show their result half a game second after GameOver, the same way
        using var f = new BattleSceneFixture(BattleSceneFixture.Map((0, 0, "swordsman")), BattleSceneFixture.Map());
        bool shown = false;
        // The event is static, so the handler has to be removed in the finally block or it would
        // also run for battles in later tests.
        LevelManager.GameOver += OnOver;
        void OnOver(bool _)
        {
            float at = Time.time + 0.5f;
            // The deadline is fixed in game time when the event arrives, and the pause follows in
            // the same handler. The condition therefore cannot come true until ResumeGame lets the
            // clock run past it.
            LateCall.Create().Call(() => Time.time > at, () => shown = true);
            f.Manager.PauseGame();
        }
        try
        {
            f.SkipAndFinish();
            f.Host.Step(200);
            Assert.False(shown);
            f.Manager.ResumeGame();
            f.Host.RunFor(0.6f);
            Assert.True(shown);
        }
        finally { LevelManager.GameOver -= OnOver; }
    }
}

public class InstantIntroTests
{
    [Fact]
    public void An_intro_that_ends_at_once_still_reports_false_last_and_starts_the_battle()
    {
        using var f = new BattleSceneFixture(BattleSceneFixture.Map((0, 0, "swordsman")), BattleSceneFixture.Map((0, 0, "e_swordsman")));
        var intro = EngineObject.FindObjectOfType<IntroController>();
        // The paths must be replaced before the host is stepped, because the intro starts 0.2
        // seconds in. A path with a single point leaves nothing to fly along.
        intro.Paths = new[] { CustomPathTests.MakePath((new Vector3(0, 30, 0), 0, 1)) };
        Assert.True(f.Host.RunUntil(() => f.Events.Contains("started"), 5));
        // The end is reported after both start events even though it comes at once, and a single
        // time, where a skip reports it twice.
        Assert.Equal(new[] { "intro:True", "intro:True", "intro:False", "started" }, f.Events);
    }
}
