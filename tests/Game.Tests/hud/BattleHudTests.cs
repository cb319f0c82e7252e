/*
 * Checks the controls shown during a battle: the speed buttons and keys, their interplay with
 * pausing, the survivor counts and the health bars. Each test builds a battle with
 * BattleSceneFixture, starts it with SkipAndStart and then looks up the component it needs. A
 * chosen speed reaches Time.timeScale when a frame is stepped, which is why a step stands between
 * an input and its check. The fixture is disposed at the end of each test.
 */
using System.Numerics;
using Engine;
using Game.Tests.scene;

namespace Game.Tests.hud;

public class BattleHudTests
{
    /// <summary>
    /// Four blue units against three red ones; the unequal numbers make swapped counters show up in
    /// the survivor test.
    /// </summary>
    static readonly string[,] Blue = BattleSceneFixture.Map((9, 2, "swordsman"), (9, 4, "spearman"), (8, 3, "archer"), (9, 6, "swordsman"));
    static readonly string[,] Red = BattleSceneFixture.Map((9, 3, "e_swordsman"), (9, 5, "e_spearman"), (8, 4, "e_archer"));

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite each other, so the mean of the two is the centre of
    /// the button.
    /// </summary>
    static Vector2 Centre(Button b)
    {
        var corners = new Vector3[4];
        b.image.rectTransform.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    [Fact]
    public void The_speed_buttons_set_the_time_scale_and_the_chosen_one_is_gold()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var hud = EngineObject.FindObjectOfType<BattleHud>();
        Assert.True(hud.Strip.activeInHierarchy);
        // Buttons and SPEEDS run in the same order, so the index of a speed is also the index of
        // its button.
        int four = Array.IndexOf(SpeedControl.SPEEDS, 4f);
        f.Host.Click(Centre(hud.Buttons[four]));
        f.Host.Step();
        Assert.Equal(4f, Time.timeScale);
        Assert.Equal(UiTheme.Primary, hud.Buttons[four].image.color);
        Assert.Equal(UiTheme.Secondary, hud.Buttons[Array.IndexOf(SpeedControl.SPEEDS, 1f)].image.color);
        Assert.Equal("4x", hud.Buttons[four].GetComponentInChildren<Text>().text);
    }

    /// <summary>
    /// The digits follow the order of the speeds, slowest first, so 1 gives 0.25 and 5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Alpha1, 0.25f)]
    [InlineData(KeyCode.Alpha2, 0.5f)]
    [InlineData(KeyCode.Alpha4, 2f)]
    [InlineData(KeyCode.Alpha5, 4f)]
    public void Number_keys_pick_a_speed(KeyCode key, float speed)
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        f.Host.PressKey(key);
        f.Host.Step();
        Assert.Equal(speed, Time.timeScale);
    }

    [Fact]
    public void The_pause_stays_a_pause_and_the_chosen_speed_comes_back_on_resume()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var speed = EngineObject.FindObjectOfType<SpeedControl>();
        speed.SetSpeed(2f);
        f.Host.Step();
        f.Manager.PauseGame();
        // Several frames pass to show that the speed control does not write the chosen 2x over the
        // pause.
        f.Host.Step(3);
        Assert.Equal(0f, Time.timeScale);
        // a choice while paused is kept for later, it does not resume the battle
        f.Host.PressKey(KeyCode.Alpha5);
        f.Host.Step(3);
        Assert.Equal(0f, Time.timeScale);
        f.Manager.ResumeGame();
        // Resuming sets the plain speed of 1 at once; the speed control puts in the chosen one on
        // the following frame.
        Assert.Equal(1f, Time.timeScale);
        f.Host.Step();
        Assert.Equal(4f, Time.timeScale);
    }

    [Theory]
    // 8x of a 1/60 s frame is 7 fixed steps, within a frame's cap; of a 1/20 s frame, 20 steps, beyond it
    [InlineData(1f / 60f, true)]
    [InlineData(1f / 20f, false)]
    public void Eight_times_is_offered_only_while_the_frames_keep_up(float frameTime, bool offered)
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom, frameTime: frameTime);
        f.SkipAndStart();
        var speed = EngineObject.FindObjectOfType<SpeedControl>();
        var hud = EngineObject.FindObjectOfType<BattleHud>();
        // Runs 40 frames so that the speed control has frame times to judge before FastestAllowed
        // is read.
        f.Host.Step(40);
        Assert.Equal(offered, speed.FastestAllowed);
        speed.SetSpeed(8f);
        f.Host.Step();
        // When 8x is not on offer, asking for it gives 4x, the next lower speed, and the last
        // button can't be pressed.
        Assert.Equal(offered ? 8f : 4f, Time.timeScale);
        Assert.Equal(offered, hud.Buttons[^1].interactable);
    }

    [Fact]
    public void The_survivor_counts_follow_the_battle()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var hud = EngineObject.FindObjectOfType<BattleHud>();
        f.Host.Step();
        Assert.Equal("4", hud.BlueCount.text);
        Assert.Equal("3", hud.RedCount.text);
        Assert.True(f.Host.RunUntil(() => f.Manager.CurrentState == LevelManager.State.Over, 60));
        f.Host.Step();
        var registry = f.Manager.DefendableManager;
        // The result of the battle isn't fixed here, so the labels are compared with what the
        // registry counts and not with set numbers.
        Assert.Equal(registry.CountActive(DefendableGroup.Player).ToString(), hud.BlueCount.text);
        Assert.Equal(registry.CountActive(DefendableGroup.Enemy).ToString(), hud.RedCount.text);
    }

    [Fact]
    public void Bars_are_drawn_for_damaged_units_only_in_one_pass_and_H_hides_them()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndStart();
        var bars = EngineObject.FindObjectOfType<HealthBars>();
        var units = f.Manager.DefendableManager.GetAllDefendables().OfType<Defendable>().ToList();
        var gui = new ImmediateGui();
        // At full health no unit gets a bar, so the first pass draws none.
        bars.OnImmediateGui(gui);
        Assert.Equal(0, bars.LastDrawn);

        // Damages the first and the last unit, one of each side, so that both fill colours must
        // appear. Half the health gives a bar whose length can be measured, and a single point
        // shows that slight damage counts too.
        units[0].Damage(units[0].maxHealth * 0.5f, null);
        units[^1].Damage(1f, null);
        // A new ImmediateGui starts with no commands, so the count of 6 is that of one pass: two
        // bars with three rectangles each.
        gui = new ImmediateGui();
        bars.OnImmediateGui(gui);
        Assert.Equal(2, bars.LastDrawn);
        // track, fill and rim per bar, plain rectangles
        Assert.Equal(6, gui.commands.Count);
        Assert.All(gui.commands, c => Assert.Equal(ImmediateGui.Kind.Rect, c.kind));
        Assert.Contains(gui.commands, c => c.color == HealthBars.BlueFill);
        Assert.Contains(gui.commands, c => c.color == HealthBars.RedFill);
        var track = gui.commands[0].rect;
        var fill = gui.commands[1].rect;
        // The full length of a fill is the track less 2, so half health should give a ratio near
        // 0.5.
        Assert.InRange(fill.width / (track.width - 2), 0.45f, 0.55f);

        f.Host.PressKey(KeyCode.H);
        gui = new ImmediateGui();
        bars.OnImmediateGui(gui);
        Assert.Empty(gui.commands);
    }
}
