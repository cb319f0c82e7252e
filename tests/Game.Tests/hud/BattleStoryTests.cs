/*
 * Runs small headless battles and checks their recorded story, the samples over time and the
 * losses by kind, both as data and as drawn by the view. A test opens a fixture from a blue and a
 * red map, runs the battle out with SkipAndFinish, then compares the view with
 * BattleStatsRecorder.Current. The view is tried on its own, attached to a card area, created
 * before the end, and inside the result card. Recorders and settings are reached through static
 * members, so anything needed from a first battle must be read before the next one runs.
 */
using System.Numerics;
using Engine;
using Game.Tests.scene;

namespace Game.Tests.hud;

public class BattleStoryTests
{
    /// <summary>
    /// Kinds follow column order, so the archer in column 8 comes first, then the swordsman at (9,
    /// 2) and the spearman at (9, 4). The second swordsman at (9, 6) joins the kind already listed,
    /// which leaves three kinds for four units.
    /// </summary>
    static readonly string[,] Blue = BattleSceneFixture.Map((9, 2, "swordsman"), (9, 4, "spearman"), (8, 3, "archer"), (9, 6, "swordsman"));
    static readonly string[,] Red = BattleSceneFixture.Map((9, 3, "e_swordsman"), (9, 5, "e_spearman"), (8, 4, "e_archer"));

    [Fact]
    public void The_story_has_a_point_per_death_and_every_kind_with_its_losses()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        f.SkipAndFinish(60);
        var stats = BattleStatsRecorder.Current.Stats;
        Assert.True(stats.Over);
        Assert.Equal(4, stats.PlayerStart);
        Assert.Equal(3, stats.EnemyStart);
        var last = stats.Samples[^1];
        var registry = f.Manager.DefendableManager;
        Assert.Equal(registry.CountActive(DefendableGroup.Player), last.player);
        Assert.Equal(registry.CountActive(DefendableGroup.Enemy), last.enemy);
        // counts only fall, and time only runs forward
        for (int i = 1; i < stats.Samples.Count; i++)
        {
            Assert.True(stats.Samples[i].seconds > stats.Samples[i - 1].seconds);
            Assert.True(stats.Samples[i].player <= stats.Samples[i - 1].player);
            Assert.True(stats.Samples[i].enemy <= stats.Samples[i - 1].enemy);
        }
        // in the order the armies are built: column by column
        Assert.Equal(new[] { "archer", "swordsman", "spearman" }, stats.Kinds.Where(k => k.Group == DefendableGroup.Player).Select(k => k.Id));
        Assert.Equal(2, stats.Kinds.Single(k => k.Id == "swordsman").Start);
        // Survivors and losses must add up to the starting army: with one of the four blue units
        // left, the losses over the blue kinds sum to 3.
        Assert.Equal(4 - last.player, stats.Kinds.Where(k => k.Group == DefendableGroup.Player).Sum(k => k.Lost));
        Assert.Equal(3 - last.enemy, stats.Kinds.Where(k => k.Group == DefendableGroup.Enemy).Sum(k => k.Lost));
    }

    [Fact]
    public void The_story_view_draws_the_chart_lists_the_kinds_and_its_replay_button_fights_the_battle_again()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        BattleSettings.Seed = 31;
        // The constructor was given its maps before the seed was set, so the battle is opened
        // again to be fought with seed 31.
        f.Open(Blue, Red, mode: GameMode.Custom);
        f.SkipAndFinish(60);
        var canvas = UI.CreateCanvas("Card", 20);
        var view = BattleStoryView.Create(canvas.transform);
        ((RectTransform)view.transform).Place(Anchor.Center, Vector2.Zero, new Vector2(BattleStoryView.WIDTH, BattleStoryView.HEIGHT), Anchor.Center);
        view.Refresh();
        f.Host.Step();

        var stats = BattleStatsRecorder.Current.Stats;
        Assert.Equal(stats.Samples.Count, view.Chart.BlueSegments);
        Assert.Equal(stats.Samples.Count, view.Chart.RedSegments);
        Assert.Contains(view.Stats.Lines, l => l.StartsWith("Swordsman  lost "));
        Assert.Equal("Seed 31", view.SeedText.text);
        Assert.True(view.ReplayButton.gameObject.activeInHierarchy);

        var corners = new Vector3[4];
        view.ReplayButton.image.rectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their mean is the centre: (100, 40) and
        // (180, 80) give a click at (140, 60). The click goes through the host by position, so the
        // button must also be reachable on screen.
        f.Host.Click(new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f));
        f.Host.Step();
        Assert.Equal(LevelManager.State.None, f.Manager.CurrentState);
        Assert.Equal(31, f.Manager.Seed);
        Assert.Equal(7, f.Manager.DefendableManager.GetAllDefendables().Count);
    }
}

public class BattleStoryAttachTests
{
    [Fact]
    public void Attached_to_a_card_the_view_takes_its_free_area_and_puts_Replay_in_the_cards_button_row()
    {
        var blue = BattleSceneFixture.Map((9, 2, "swordsman"));
        var red = BattleSceneFixture.Map((9, 3, "e_swordsman"));
        using var f = new BattleSceneFixture(blue, red, mode: GameMode.Custom);
        f.SkipAndFinish(60);
        var canvas = UI.CreateCanvas("Card", 20);
        var area = UI.CreateUIObject("StatsArea", canvas.transform);
        area.Place(Anchor.Top, new Vector2(0, 100), new Vector2(592, 0), Anchor.Top);
        var row = UI.CreateUIObject("Row", canvas.transform);
        var added = new List<string>();
        // The view hands over a caption and an action, and the card makes the button in its own
        // row. The recorded captions show that just one button is asked for.
        var view = BattleStoryView.AttachTo(area, (caption, onClick) =>
        {
            added.Add(caption);
            var b = UI.CreateButton(caption, row, caption);
            b.onClick.AddListener(() => onClick());
            return b;
        });
        view.Refresh();
        Assert.Equal(new[] { "Replay" }, added);
        Assert.Equal(BattleStoryView.CardHeight(1), area.sizeDelta.Y);
        Assert.False(view.ReplayButton.gameObject.activeSelf);
        row.GetComponentInChildren<Button>().Click();
        f.Host.Step();
        Assert.Equal(LevelManager.State.None, f.Manager.CurrentState);
    }
}

public class BattleStoryLateTests
{
    [Fact]
    public void A_view_shown_before_the_end_draws_the_whole_story_once_the_battle_is_over()
    {
        var blue = BattleSceneFixture.Map((9, 2, "swordsman"), (9, 4, "swordsman"));
        var red = BattleSceneFixture.Map((9, 3, "e_swordsman"));
        using var f = new BattleSceneFixture(blue, red, mode: GameMode.Custom);
        var canvas = UI.CreateCanvas("Card", 20);
        // Created before the battle ends and not refreshed by the test, so the view has to pick up
        // the finished battle by itself.
        var view = BattleStoryView.Create(canvas.transform);
        f.SkipAndFinish(60);
        f.Host.Step();
        Assert.Equal(BattleStatsRecorder.Current.Stats.Samples.Count, view.Chart.BlueSegments);
        // The space before the 0 matters: a line ending in "120 damage" passes, because it does
        // not end in " 0 damage", while a line with zero damage fails.
        Assert.Contains(view.Stats.Lines, l => l.StartsWith("Swordsman  lost ") && l.EndsWith(" damage") && !l.EndsWith(" 0 damage"));
    }
}

public class GameOverCardStoryTests
{
    static readonly string[,] Blue = BattleSceneFixture.Map((9, 2, "swordsman"), (9, 4, "spearman"), (8, 3, "archer"), (9, 6, "swordsman"));
    static readonly string[,] Red = BattleSceneFixture.Map((9, 3, "e_swordsman"), (9, 5, "e_spearman"), (8, 4, "e_archer"));

    static Vector2 Centre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    [Fact]
    public void The_result_card_shows_the_story_and_the_seed_and_its_Replay_fights_the_same_battle()
    {
        using var f = new BattleSceneFixture(Blue, Red, mode: GameMode.Custom);
        BattleSettings.Seed = 77;
        f.Open(Blue, Red, mode: GameMode.Custom);
        f.SkipAndFinish(60);
        // Kept now because Current is read again after the replay, when it stands for the second
        // battle.
        var first = BattleRecorder.Current.Record.Result;
        var panel = UIManager.Instance.GameOverPanel;
        Assert.True(f.Host.RunUntil(() => panel.CurrentShowState == ShowState.Show, 5f));
        f.Host.Step(2);

        var view = panel.StatsArea.GetComponentInChildren<BattleStoryView>();
        Assert.NotNull(view);
        Assert.Equal(BattleStatsRecorder.Current.Stats.Samples.Count, view.Chart.BlueSegments);
        Assert.Equal("Seed 77", view.SeedText.text);
        // The height goes by kinds, not units: blue has four units but three kinds, and red has
        // three of each.
        Assert.Equal(BattleStoryView.CardHeight(3), panel.StatsArea.sizeDelta.Y);
        // the card with the story still fits the window
        var card = (RectTransform)panel.StatsArea.parent;
        Assert.True(card.rect.height <= 720f, $"card {card.rect.height} high");

        // Single throws unless exactly one button in the row is captioned Replay, so a missing or
        // doubled button fails here.
        var replay = panel.ButtonRow.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Text>().text == "Replay");
        f.Host.Click(Centre(replay));
        f.Host.Step();
        Assert.Equal(LevelManager.State.None, f.Manager.CurrentState);
        Assert.Equal(77, f.Manager.Seed);
        f.SkipAndFinish(60);
        // Equal maps and an equal seed must give an equal result, which holds only while nothing
        // else that varies between runs affects the battle.
        Assert.True(first.SameAs(BattleRecorder.Current.Record.Result), $"{first} vs {BattleRecorder.Current.Record.Result}");
    }
}
