/*
 * Checks the seven-day reward calendar: which set a week uses, what the panel shows, when a reward
 * pays, and how damaged saved state and bad content are handled. Start builds a new engine and
 * points the reward clock at a static field, so a test moves time by assigning that field. Restart
 * does the same on the data root of the run before, which is how persistence is tested. Payment is
 * judged by the coin balance, through the panel's button or by calling the manager directly.
 */
using Engine;
using Game.Tests.screens;

namespace Game.Tests.daily;

/// <summary>The daily calendar and the hourly coins on a pinned clock; a restart is a new engine on the same saved data.</summary>
public class DailyRewardTests
{
    /// <summary>
    /// The clock source reads this field on each call, so assigning it takes effect at once,
    /// without a restart.
    /// </summary>
    static DateTime _now;
    static readonly DateTime Wednesday10th = new(2026, 6, 10, 9, 30, 0);

    /// <summary>
    /// With no root given, the new host's own data root is used. A given root is set before the
    /// resources are ensured, so that what they read comes from the earlier run's data.
    /// </summary>
    static HeadlessHost Start(DateTime now, string root = null)
    {
        var host = new HeadlessHost();
        if (root != null) Application.dataRootOverride = root;
        _now = now;
        RewardClock.Source = () => _now;
        AppServices.EnsureResources();
        return host;
    }

    /// <summary>
    /// The argument is evaluated before Start builds the next host, so it is still the data root of
    /// the run that is ending.
    /// </summary>
    static HeadlessHost Restart(DateTime now) => Start(now, Application.dataRoot);

    /// <summary>
    /// Monday counts as 1 and Sunday as 7: Tuesday the 1st gives 1 - 2 = -1, Wednesday the 10th
    /// gives 10 - 3 = 7, Sunday the 14th gives 14 - 7 = 7, and Monday the 15th gives 15 - 1 = 14.
    /// Counting Sunday as 0 would put the 14th into the next week.
    /// </summary>
    [Theory]
    [InlineData(2026, 9, 1, -1)]   // a Tuesday the 1st
    [InlineData(2026, 6, 10, 7)]   // a Wednesday the 10th
    [InlineData(2026, 6, 14, 7)]   // the Sunday that ends that week
    [InlineData(2026, 6, 15, 14)]  // the Monday after
    public void The_week_number_is_the_day_of_the_month_minus_the_weekday(int y, int m, int d, int week) =>
        Assert.Equal(week, RewardClock.WeekNumber(new DateTime(y, m, d)));

    [Fact]
    public void A_week_draws_its_set_once_and_names_its_days_by_their_dates()
    {
        Start(Wednesday10th);
        // The key ends in the week number, 7 for this week; it must be absent before the first use
        // so that the draw can be seen to write it.
        Assert.False(PlayerPrefs.HasKey("SelectedDailyRewards7"));
        var set = DailyRewadManager.Instance.SelectedDailyRewards;
        // The default of -1 lies outside the range checked next, so that check also fails if no
        // index was stored.
        int index = PlayerPrefs.GetInt("SelectedDailyRewards7", -1);
        Assert.InRange(index, 0, DailyRewadManager.Instance._dailyRewardses.Count - 1);
        Assert.Equal(7, set.Count());

        // The id is the week number plus the day of the week: 7 + 3 = 10 for Wednesday, 7 + 1 = 8
        // for Monday, 7 + 7 = 14 for Sunday.
        Assert.Equal("Day_10", ((DailyReward)DailyRewadManager.TodayDailyReward).Id);
        Assert.Equal("Day_8", ((DailyReward)DailyRewadManager.GetDailyRewardForDay(1)).Id);
        Assert.Equal("Day_14", ((DailyReward)DailyRewadManager.GetDailyRewardForDay(7)).Id);
        Assert.False(DailyRewadManager.TodayDailyReward.Locked);
        Assert.True(DailyRewadManager.GetDailyRewardForDay(5).Locked);

        _now = Wednesday10th.AddDays(3); // Saturday of the same week
        // The same object and the same stored index together show that a later day of the week
        // does not draw again.
        Assert.Same(set, DailyRewadManager.Instance.SelectedDailyRewards);
        Assert.Equal(index, PlayerPrefs.GetInt("SelectedDailyRewards7", -1));
    }

    [Fact]
    public void On_a_first_start_midweek_the_days_before_today_read_as_missed_and_the_later_ones_as_locked()
    {
        var host = Start(Wednesday10th);
        ScreenDriver.RegisterAll();
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        var panel = ScreenDriver.Find<DailyRewardPanel>(true);
        // Waits for the last tile's reward as well as for the panel, since the asserts read all
        // seven tiles. Tile indexes are one below the day number, so Wednesday, day 3, is tile 2.
        Assert.True(host.RunUntil(() => panel.Showing && panel.Tiles[6].MViewModel.DailyReward != null, 2f));

        Assert.Equal(new[] { "Missed", "Missed", "Today", "Thursday", "Friday", "Saturday", "Sunday" },
            panel.Tiles.Select(t => t.StatusText.text));
        // a missed day keeps the lock overlay's dim but shows no padlock: it will not open later
        Assert.All(panel.Tiles.Take(2), t => Assert.True(t._lockedPanel.activeSelf && !t.Padlock.activeSelf));
        Assert.True(!panel.Tiles[2]._lockedPanel.activeSelf);
        Assert.All(panel.Tiles.Skip(3), t => Assert.True(t._lockedPanel.activeSelf && t.Padlock.activeSelf));

        ScreenDriver.Click(host, panel.CollectButton);
        Assert.Equal("Collected", panel.Tiles[2].StatusText.text);
    }

    [Fact]
    public void Every_authored_set_pays_more_or_the_same_each_day_through_the_week()
    {
        foreach (var set in DailyRewardContent.Load())
        {
            var amounts = set.Select(r => r.Amount).ToList();
            Assert.Equal(7, amounts.Count);
            // Index d holds the amount of day d + 1, so the message names the pair as people count
            // it; equal neighbours pass.
            for (int d = 1; d < amounts.Count; d++)
                Assert.True(amounts[d] >= amounts[d - 1], "a set drops from day " + d + " to " + (d + 1) + ": " + string.Join(", ", amounts));
        }
    }

    [Fact]
    public void Todays_reward_pays_once_from_the_panel_and_stays_collected_across_a_restart()
    {
        var host = Start(Wednesday10th);
        ScreenDriver.RegisterAll();
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        var panel = ScreenDriver.Find<DailyRewardPanel>(true);
        Assert.True(host.RunUntil(() => panel.Showing && panel.Tiles[6].MViewModel.DailyReward != null, 2f));
        // Read before the click so that the balance, which starts at zero on new data, can be
        // compared with it.
        int amount = DailyRewadManager.TodayDailyReward.Amount;
        var today = panel.Tiles[2];
        Assert.True(today.Interactable);
        Assert.False(panel.Tiles[3].Interactable);
        Assert.True(panel.Tiles[3]._lockedPanel.activeSelf);
        Assert.Equal(0.7f, panel.Tiles[3]._alphaGroup.alpha);

        ScreenDriver.Click(host, panel.CollectButton);
        Assert.Equal(amount, ResourceManager.Coins);
        Assert.False(panel.CollectButton.interactable);
        panel.OnDailyRewardTileUIClicked(today); // a second touch, as if the tile were reached again
        Assert.Equal(amount, ResourceManager.Coins);
        Assert.True(host.RunUntil(() => !panel.Showing, 3f));

        // Five hours later is still the same date, so the reward has to read as collected from
        // saved data alone.
        host = Restart(Wednesday10th.AddHours(5));
        Assert.True(DailyRewadManager.TodayDailyReward.Collected);
        ScreenDriver.RegisterAll();
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        host.Step(3);
        Assert.False(ScreenDriver.Find<DailyRewardPanel>(true).Showing);
        // Goes past the panel, which stays hidden, to show that the manager itself refuses a
        // second payment.
        DailyRewadManager.CollectDailyRewad(3);
        Assert.Equal(amount, ResourceManager.Coins);
    }

    [Fact]
    public void Setting_the_clock_back_pays_nothing_again_and_a_day_number_of_another_month_is_a_new_day()
    {
        Start(Wednesday10th);
        DailyRewadManager.CollectDailyRewad(3);
        int coins = ResourceManager.Coins;

        _now = Wednesday10th.AddDays(-1); // Tuesday the 9th, never collected, but before the last collection
        Assert.True(DailyRewadManager.TodayDailyReward.Collected);
        DailyRewadManager.CollectDailyRewad(2);
        Assert.Equal(coins, ResourceManager.Coins);

        _now = Wednesday10th.AddDays(1); // Thursday pays as usual
        DailyRewadManager.CollectDailyRewad(4);
        Assert.True(ResourceManager.Coins > coins);
        coins = ResourceManager.Coins;

        _now = new DateTime(2026, 7, 10, 9, 0, 0); // "Day_10" again, a month on
        Assert.Equal("Day_10", ((DailyReward)DailyRewadManager.TodayDailyReward).Id);
        Assert.False(DailyRewadManager.TodayDailyReward.Collected);
        // 10 July 2026 is a Friday, so the day number comes from the clock and is not the 3 used
        // in June. The id matches all the same: 10 - 5 = 5 for the week, and 5 + 5 = 10.
        DailyRewadManager.CollectDailyRewad(_now.ToWeekOfDay());
        Assert.True(ResourceManager.Coins > coins);
    }

    [Fact]
    public void Damaged_reward_state_starts_the_week_afresh_with_a_log_line()
    {
        var logs = new List<string>();
        Debug.LogMessageReceived += (m, _) => logs.Add(m);
        Start(Wednesday10th);
        // Both damaged values are planted before the manager is first used, so its first read
        // meets a set index outside the list and a time that cannot be parsed.
        PlayerPrefs.SetInt("SelectedDailyRewards7", 99);
        PlayerPrefs.SetString(DailyRewadManager.LAST_REWARD_TIME_KEY, "yesterday");

        int index = -1;
        var set = DailyRewadManager.Instance.SelectedDailyRewards;
        index = PlayerPrefs.GetInt("SelectedDailyRewards7", -1);
        Assert.InRange(index, 0, DailyRewadManager.Instance._dailyRewardses.Count - 1);
        Assert.NotNull(set);
        Assert.False(DailyRewadManager.TodayDailyReward.Collected);
        // An unreadable last collection counts as none, so today's reward still pays in full.
        DailyRewadManager.CollectDailyRewad(3);
        Assert.Equal(DailyRewadManager.TodayDailyReward.Amount, ResourceManager.Coins);
        Assert.Contains(logs, l => l.Contains("stored set 99"));
        Assert.Contains(logs, l => l.Contains("\"yesterday\""));
    }

    [Fact]
    public void The_authored_sets_have_seven_positive_days_and_a_bad_file_names_the_set()
    {
        var sets = DailyRewardContent.Load();
        Assert.True(sets.Count >= 2);
        Assert.All(sets, s => Assert.Equal(Enumerable.Range(1, 7), s.Select(r => r.Day)));
        Assert.All(sets.SelectMany(s => s), r => Assert.InRange(r.Amount, 1, DailyRewardContent.MAX_AMOUNT));

        // The set number in the message counts from 0 and the day from 1, so the -3 in the second
        // set is reported as set #1, day 3. The second argument supplies the file name for the
        // message.
        var e = Assert.Throws<Model.CatalogueException>(() =>
            DailyRewardContent.Parse("{\"sets\":[{\"amounts\":[1,2,3,4,5,6,7]},{\"amounts\":[1,2,-3,4,5,6,7]}]}", "daily_rewards.json"));
        Assert.Contains("daily_rewards.json: set #1: day 3", e.Message);
        Assert.Throws<Model.CatalogueException>(() => DailyRewardContent.Parse("{\"sets\":[{\"amounts\":[1,2]}]}", "x.json"));
        Assert.Throws<Model.CatalogueException>(() => DailyRewardContent.Parse("not json", "x.json"));
    }
}
