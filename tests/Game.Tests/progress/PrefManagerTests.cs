/*
 * Pins down how typed preferences are stored, working from both ends: a test writes through
 * PrefManager and reads the raw PlayerPrefs entry, or plants a raw entry and reads it back through
 * PrefManager. Constructing a HeadlessHost resets the engine, so each test does that first to
 * start without earlier entries or event subscribers. The key names and stored forms asserted here
 * are the save format, so changing them in PrefManager would orphan saved progress.
 */
using Engine;

namespace Game.Tests.progress;

public class PrefManagerTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_bool_is_true_only_when_the_stored_integer_is_exactly_1(int stored, bool expected)
    {
        new HeadlessHost();
        PlayerPrefs.SetInt("IsSoundEnable", stored);
        // The default passed is the opposite of the expected answer, so a stored 2 or -1 that fell
        // back to the default would fail.
        Assert.Equal(expected, PrefManager.GetBool("IsSoundEnable", !expected));
    }

    [Fact]
    public void Bools_are_written_as_1_and_0_and_absent_gives_the_default()
    {
        new HeadlessHost();
        Assert.True(PrefManager.GetBool("absent", true));
        PrefManager.SetBool("b", true);
        Assert.Equal(1, PlayerPrefs.GetInt("b"));
        PrefManager.SetBool("b", false);
        // The default of 9 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("b", 9));
    }

    [Fact]
    public void A_long_is_stored_as_decimal_text_and_a_time_as_its_ticks()
    {
        new HeadlessHost();
        // This value lies below the 32-bit minimum of -2147483648, so an integer entry could not
        // hold it.
        PrefManager.SetLong("big", -9_000_000_000L);
        Assert.Equal("-9000000000", PlayerPrefs.GetString("big"));
        Assert.Equal(-9_000_000_000L, PrefManager.GetLong("big"));
        Assert.Equal(5L, PrefManager.GetLong("absent", 5));

        // The 7 extra ticks are 700 nanoseconds; storing a time as milliseconds or formatted text
        // to the second would lose them.
        var local = new DateTime(2026, 12, 23, 4, 5, 6, DateTimeKind.Local).AddTicks(7);
        PrefManager.SetTime("LastHourlyRewardTime", local);
        Assert.Equal(local.Ticks.ToString(), PlayerPrefs.GetString("LastHourlyRewardTime"));
        Assert.Equal(local.Ticks, PrefManager.GetTime("LastHourlyRewardTime").Ticks);
        var utc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        PrefManager.SetTime("u", utc);
        Assert.Equal(utc.Ticks, PrefManager.GetTime("u").Ticks);

        Assert.Equal(DateTime.MinValue, PrefManager.GetTime("absent", DateTime.MinValue));
        // With no default an absent time reads as the current time, hence a window of a minute
        // either side instead of an exact value.
        Assert.InRange(PrefManager.GetTime("absent"), DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("")]
    public void A_long_key_holding_other_text_is_a_format_error_naming_the_key(string text)
    {
        new HeadlessHost();
        PlayerPrefs.SetString("ShowTimeBanner", text);
        // A default is supplied but must not be used: it covers only a missing key, while a
        // present key with unreadable text throws.
        var e = Assert.Throws<FormatException>(() => PrefManager.GetTime("ShowTimeBanner", DateTime.MinValue));
        Assert.Contains("ShowTimeBanner", e.Message);
    }

    [Fact]
    public void Level_1_is_always_open_and_others_locked_until_opened()
    {
        new HeadlessHost();
        // Plants the value that means locked, to show that level 1 ignores its entry. Numbers
        // below 1 count as open too.
        PlayerPrefs.SetInt("level_1", 1);
        Assert.False(PrefManager.IsLevelLocked(1));
        Assert.False(PrefManager.IsLevelLocked(0));
        Assert.False(PrefManager.IsLevelLocked(-3));
        Assert.True(PrefManager.IsLevelLocked(2));
        Assert.True(PrefManager.IsLevelLocked(12));
        // A missing entry means locked, and 0 means open. The 7 below also reads as open, because
        // only exactly 1 is true.
        PlayerPrefs.SetInt("level_12", 0);
        Assert.False(PrefManager.IsLevelLocked(12));
        PlayerPrefs.SetInt("level_12", 7);
        Assert.False(PrefManager.IsLevelLocked(12));
    }

    [Fact]
    public void SetLevelLocked_writes_and_raises_only_on_a_change()
    {
        new HeadlessHost();
        var events = new List<(int, bool)>();
        PrefManager.OnLevelLockStateUpdated += (n, l) => events.Add((n, l));

        // Level 5 has no entry and so is locked already; asking for the same state neither creates
        // the key nor raises the event.
        PrefManager.SetLevelLocked(5, true);
        Assert.Empty(events);
        Assert.False(PlayerPrefs.HasKey("level_5"));

        PrefManager.SetLevelLocked(5, false);
        Assert.Equal(0, PlayerPrefs.GetInt("level_5", 9));
        Assert.Equal(new[] { (5, false) }, events);

        // Leaving out the second argument means open, which level 5 already is, so the event count
        // stays at one.
        PrefManager.SetLevelLocked(5);
        Assert.Single(events);

        PrefManager.SetLevelLocked(5, true);
        Assert.Equal(1, PlayerPrefs.GetInt("level_5"));
        Assert.Equal((5, true), events[1]);
    }

    [Fact]
    public void Subscribers_of_one_run_are_gone_after_an_engine_reset()
    {
        new HeadlessHost();
        int calls = 0;
        PrefManager.OnLevelLockStateUpdated += (_, _) => calls++;
        new HeadlessHost();
        // Opening level 3 is a real change and would raise the event, so zero calls shows the
        // reset dropped the subscriber.
        PrefManager.SetLevelLocked(3, false);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Completion_items_and_coins_use_their_keys()
    {
        new HeadlessHost();
        Assert.False(PrefManager.IsLevelCompleted(12));
        PrefManager.SetLevelCompleted(12);
        Assert.Equal(1, PlayerPrefs.GetInt("level_completed_12"));
        PrefManager.SetLevelCompleted(12, false);
        Assert.Equal(0, PlayerPrefs.GetInt("level_completed_12", 9));
        PrefManager.SetLevelCompleted(-4, true);
        Assert.Equal(1, PlayerPrefs.GetInt("level_completed_-4"));

        Assert.True(PrefManager.IsItemLocked("knight"));
        // The stored flag is the reverse of the key's name: locked_knight holds 1 once the item is
        // unlocked and 0 when it is locked.
        PrefManager.SetItemLocked("knight");
        Assert.Equal(1, PlayerPrefs.GetInt("locked_knight"));
        Assert.False(PrefManager.IsItemLocked("knight"));
        PrefManager.SetItemLocked("knight", true);
        Assert.Equal(0, PlayerPrefs.GetInt("locked_knight", 9));

        Assert.Equal(0, PrefManager.Coins);
        PrefManager.Coins = 250;
        Assert.Equal(250, PlayerPrefs.GetInt("Coins"));
        Assert.Equal("LoadSaveData_7", PrefManager.LoadSaveDataKey(7));
    }

    [Fact]
    public void A_star_rating_has_its_own_key_and_never_touches_the_lock_flag()
    {
        new HeadlessHost();
        var stars = new List<(int, int)>();
        PrefManager.OnLevelStarUpdated += (n, s) => stars.Add((n, s));
        PrefManager.SetStarForLevel(4, 1);
        PrefManager.SetStarForLevel(4, 1);
        Assert.True(PrefManager.IsLevelLocked(4));
        Assert.Equal(1, PrefManager.GetStarForLevel(4));
        Assert.Equal(new[] { (4, 1) }, stars);
        // Opening the level writes 0 to its lock key; a rating sharing that key would now read 0
        // instead of 1.
        PrefManager.SetLevelLocked(4, false);
        Assert.Equal(1, PrefManager.GetStarForLevel(4));
    }
}
