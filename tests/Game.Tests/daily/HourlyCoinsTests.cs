/*
 * Opens the main menu on a clock the test controls and checks the panel that gives free coins once
 * an hour, along with the video button beside it. OpenMenu builds a new engine, optionally on an
 * earlier run's data root, loads the menu and returns the host and the panel. Tests then assign
 * the static time and step the host before they read the button and the countdown.
 */
using Engine;
using Game.Tests.screens;

namespace Game.Tests.daily;

/// <summary>The hourly free coins on the menu: collected, counted down across a restart, and safe from a clock set back.</summary>
public class HourlyCoinsTests
{
    static DateTime _now;
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    static (HeadlessHost, HourlyFreeCoinPanel) OpenMenu(DateTime now, string root = null)
    {
        var host = new HeadlessHost();
        if (root != null) Application.dataRootOverride = root;
        _now = now;
        RewardClock.Source = () => _now;
        ScreenDriver.RegisterAll();
        host.LoadScene(MainMenu.MainMenuScene.NAME);
        host.Step(2);
        return (host, ScreenDriver.Find<HourlyFreeCoinPanel>());
    }

    [Fact]
    public void Free_coins_pay_then_count_down_across_a_restart()
    {
        var (host, hourly) = OpenMenu(Noon);
        Assert.True(hourly.RewardButton.interactable);
        Assert.Equal("Click to collect 20 free Coins", hourly.RewardText.text);
        Assert.False(hourly.TimerText.gameObject.activeSelf);

        hourly.RewardButton.onClick.Invoke();
        Assert.Equal(20, ResourceManager.Coins);
        host.Step();
        Assert.False(hourly.RewardButton.interactable);

        (host, hourly) = OpenMenu(Noon.AddSeconds(1), Application.dataRoot);
        // One second after the collection 3600 - 1 = 3599 seconds remain, which is 59 minutes and
        // 59 seconds.
        Assert.Equal("In 0hrs 59min 59s", hourly.TimerText.text);
        Assert.Equal("20 Free Coins", hourly.RewardText.text);
        Assert.True(hourly.TimerText.gameObject.activeSelf);
        // Called directly, past the disabled button, so the refusal has to come from the
        // collecting method itself.
        hourly.CollectReward();
        Assert.Equal(20, ResourceManager.Coins);

        _now = Noon.AddHours(1);
        host.Step();
        Assert.True(hourly.RewardButton.interactable);
        hourly.CollectReward();
        Assert.Equal(40, ResourceManager.Coins);
    }

    [Fact]
    public void A_clock_set_back_restarts_the_wait_instead_of_paying()
    {
        var (host, hourly) = OpenMenu(Noon);
        hourly.CollectReward();
        Assert.Equal(20, ResourceManager.Coins);

        _now = Noon.AddHours(-3);
        host.Step();
        Assert.False(hourly.RewardButton.interactable);
        hourly.CollectReward();
        Assert.Equal(20, ResourceManager.Coins);
        // The wait is one full hour from the new time, 9:00, and not the four hours left until
        // 13:00, when the wait from the noon collection would end.
        Assert.Equal("In 1hrs 00min 00s", hourly.TimerText.text);

        // the wait now runs from the corrected moment, not from the future one stored before
        _now = Noon.AddHours(-2);
        host.Step();
        Assert.True(hourly.RewardButton.interactable);
    }

    [Fact]
    public void The_video_button_is_disabled_while_no_video_can_be_shown()
    {
        var (host, _) = OpenMenu(Noon);
        var video = ScreenDriver.Find<SimpleVideoRewardButton>();
        host.Step();
        Assert.False(video._button.interactable);
        Assert.Equal("No video right now", video._caption.text);
    }
}
