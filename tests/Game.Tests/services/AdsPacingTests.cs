/*
 * Checks when advertisements may appear: countdowns of game overs and menu returns, minimum gaps
 * in time, and blocks on banners and app-open cards. Each test builds a ServicesFixture, sets its
 * clock and the static counters on AdsManager, triggers an event and reads back the counters, the
 * stored times or the view. The clock f.Now is set by hand, so limits can be tested to the second.
 * State that a start reads, such as the launch count, has to be stored before StartAds.
 */
using Engine;

namespace Game.Tests.services;

public class AdsPacingTests
{
    /// <summary>
    /// Exact equality works because the show time is taken from the fixture clock. A test that
    /// expects several shows must move f.Now between them, or an earlier show would be counted
    /// again.
    /// </summary>
    static bool ShownAt(ServicesFixture f) => AdsManager.LastInterstitalShowedTime == f.Now;

    /// <summary>Lets a requested interstitial open and closes it, so the next one can load.</summary>
    static void WatchInterstitial(ServicesFixture f)
    {
        // One second lets the card open, another 2.1 seconds bring up the close button, and the
        // two frames after closing leave room for the next load. Closing any earlier would find no
        // button.
        f.Host.RunFor(1f);
        Assert.True(f.View.IsShowingFullScreen);
        f.Host.RunFor(2.1f);
        f.PressClose();
        f.Host.Step(2);
    }

    [Fact]
    public void Fresh_install_shows_the_game_over_interstitial_after_battles_4_7_and_10()
    {
        var f = new ServicesFixture();
        f.StartAds();
        var shownAfter = new List<int>();
        for (int battle = 1; battle <= 10; battle++)
        {
            // Gives each battle its own clock value, which ShownAt needs to tell this battle's
            // show from the last one.
            f.Now = f.Now.AddMinutes(5);
            f.Ads.ShowInterstitialOnGameOver();
            if (ShownAt(f))
            {
                shownAfter.Add(battle);
                WatchInterstitial(f);
            }
        }
        // The first show takes four game overs. Each show then resets the count to 3, so battles
        // 5, 6 and 7 bring it to 2, 1 and 0, and the seventh shows again.
        Assert.Equal(new[] { 4, 7, 10 }, shownAfter);
        Assert.Equal(3, AdsManager.GameOverLeft);
    }

    [Fact]
    public void Game_overs_without_an_advertisement_keep_the_count_at_zero_until_one_can_be_shown()
    {
        var f = new ServicesFixture(firstFill: 0f, secondFill: 0f);
        f.StartAds();
        // Six calls are two more than the four a fresh install needs, so the count would go below
        // zero if it kept falling while nothing can be shown.
        for (int i = 0; i < 6; i++) f.Ads.ShowInterstitialOnGameOver();
        Assert.Equal(0, AdsManager.GameOverLeft);
        Assert.False(ShownAt(f));
    }

    [Fact]
    public void Game_over_interstitials_follow_the_battle_screens_event()
    {
        var f = new ServicesFixture();
        f.StartAds();
        // With one left, a single game over reaches zero and has to show.
        AdsManager.GameOverLeft = 1;
        var relay = new GameObject("relay").AddComponent<Game.LevelManager>();
        // The test never calls the ads component itself, so a show proves that it listens to the
        // event LevelManager raises.
        relay.GameOverForAdsCall();
        Assert.True(ShownAt(f));
        Assert.Equal(3, AdsManager.GameOverLeft);
    }

    /// <summary>
    /// The gap must be strictly longer than 60 seconds: exactly 60.0 is refused and 60.5 passes.
    /// </summary>
    [Theory]
    [InlineData(60.0, false)]
    [InlineData(60.5, true)]
    public void Main_menu_interstitial_needs_more_than_a_minute_since_the_last(double secondsSince, bool shown)
    {
        var f = new ServicesFixture();
        f.StartAds();
        f.Ads.StartCount = 5;
        AdsManager.InMainActivity = 1;
        AdsManager.LastInterstitalShowedTime = f.Now.AddSeconds(-secondsSince);
        f.Ads.ShowAdsInMainActivity();
        Assert.Equal(shown, ShownAt(f));
        // a refused one leaves the count at 0, so the next qualifying return shows one
        Assert.Equal(shown ? 3 : 0, AdsManager.InMainActivity);
    }

    /// <summary>
    /// The count starts at 3. With StartCount 4 the call leaves it there; with 5 it drops to 2.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(5, 2)]
    public void Main_menu_count_only_runs_from_the_fifth_scene_load(int startCount, int left)
    {
        var f = new ServicesFixture();
        f.Ads.StartCount = startCount;
        f.Ads.ShowAdsInMainActivity();
        Assert.Equal(left, AdsManager.InMainActivity);
    }

    [Fact]
    public void The_third_return_from_level_selection_shows_the_main_menu_interstitial()
    {
        var f = new ServicesFixture();
        f.StartAds();
        f.Ads.StartCount = 5; // privacy, splash, menu and a first round behind us
        var shownOn = new List<int>();
        for (int visit = 1; visit <= 3; visit++)
        {
            f.Ads.OnSceneLoaded(Model.Constants.SCENE_LEVEL_SELECTION);
            // Two minutes per visit clears the one-minute gap, so only the count of returns
            // decides: 3 falls to 2, 1 and then 0 on the third.
            f.Now = f.Now.AddMinutes(2);
            f.Ads.OnSceneLoaded(Model.Constants.SCENE_MAIN);
            if (ShownAt(f)) shownOn.Add(visit);
        }
        Assert.Equal(new[] { 3 }, shownOn);
    }

    /// <summary>
    /// Three hours are 10800 seconds, and the limit itself already allows banners again.
    /// </summary>
    [Theory]
    [InlineData(10799.0, false)]
    [InlineData(10800.0, true)]
    public void Banners_come_back_three_hours_after_the_click_block(double secondsSince, bool allowed)
    {
        var f = new ServicesFixture();
        // ShowTimeBanner holds the moment the block began, as the three-tap test below also shows,
        // not the moment a banner may return.
        AdsManager.ShowTimeBanner = f.Now.AddSeconds(-secondsSince);
        Assert.Equal(allowed, AdsManager.BannerNotBlockedDueToClicks);
    }

    [Fact]
    public void Third_banner_tap_hides_the_banner_and_blocks_banners_across_restarts()
    {
        var f = new ServicesFixture();
        f.StartAds();
        Assert.True(f.Ads.IsBannerLoaded);
        f.Ads.StartCount = 2;
        f.Ads.OnSceneLoaded(Model.Constants.SCENE_MAIN);
        f.Host.Step();
        Assert.True(f.Ads.IsBannerShowing);
        Assert.True(f.View.IsBannerVisible);

        for (int tap = 1; tap <= 3; tap++)
        {
            // Checked before each tap, so hiding the banner on the first or second tap would fail
            // here.
            Assert.True(f.View.IsBannerVisible, $"banner gone before tap {tap}");
            f.Host.Click(ServicesFixture.CentreOf(f.View.BannerButton));
        }
        Assert.Equal(3, f.Ads.BanerClickCont);
        Assert.False(f.Ads.IsBannerShowing);
        Assert.False(f.View.IsBannerVisible);
        Assert.Equal(f.Now, AdsManager.ShowTimeBanner);

        // a later start within the block requests no banner at all
        var g = new ServicesFixture();
        // The block is stored as clock ticks in text form. It is written after g is built and
        // before StartAds, so this start meets it; two hours later is still inside the three.
        PlayerPrefs.SetString(AdsManager.SHOW_TIME_BANNER_KEY, f.Now.Ticks.ToString());
        g.Now = f.Now.AddHours(2);
        g.StartAds();
        Assert.Empty(g.Requests(FirstAdNetwork.Format.Banner));
    }

    /// <summary>
    /// Either condition blocks alone: the third launch is blocked at 3199 seconds but free at 3200,
    /// while the second launch stays blocked even after 4000.
    /// </summary>
    [Theory]
    [InlineData(3199.0, 3, true)]
    [InlineData(3200.0, 3, false)]
    [InlineData(4000.0, 2, true)]
    public void App_open_block_holds_for_3200_seconds_and_the_first_two_launches(double secondsSince, int launches, bool blocked)
    {
        var f = new ServicesFixture();
        DataManager.SetInt(Model.Constants.GAME_START_COUNT, launches);
        AdsManager.LastTimeAppOpenAdShowed = f.Now.AddSeconds(-secondsSince);
        Assert.Equal(blocked, AdsManager.AppOpenABlocked);
    }

    [Fact]
    public void Coming_back_to_the_window_shows_the_app_open_card_unless_the_player_left_through_a_link()
    {
        var f = new ServicesFixture();
        DataManager.SetInt(Model.Constants.GAME_START_COUNT, 4);
        f.StartAds();
        Assert.NotNull(f.Ads.AppOpenAd);
        Assert.True(f.Ads.IsAppOpenAdAvailable);

        // The flag excuses one return only. Coming back clears it, so the second trip below shows
        // the card.
        AdsManager.VisitingMyLinks = true;
        Application.SetBackground(true);
        Application.SetBackground(false);
        Assert.False(AdsManager.VisitingMyLinks);
        Assert.False(f.View.IsShowingFullScreen);

        int dismissed = 0;
        f.Ads.OnAppOpenAdDissmis = () => dismissed++;
        Application.SetBackground(true);
        Application.SetBackground(false);
        Assert.True(f.View.IsShowingFullScreen);
        Assert.Equal(HouseAdView.Style.AppOpen, f.View.Current.Style);
        Assert.True(f.Ads.ShowingAds);
        Assert.Equal(3, AdsManager.GameOverLeft); // showing one restarts the interstitial count
        var shown = f.Ads.AppOpenAd;
        // Taken while the card is open, so the one extra request counted later must come from
        // closing it.
        int requests = f.Requests(FirstAdNetwork.Format.AppOpen).Count;
        f.Host.RunFor(1.1f);
        f.PressClose();
        Assert.Equal(1, dismissed);
        Assert.False(f.Ads.ShowingAds);
        f.Host.Step(2);
        Assert.Equal(requests + 1, f.Requests(FirstAdNetwork.Format.AppOpen).Count); // the next one is asked for at once
        Assert.NotSame(shown, f.Ads.AppOpenAd);
    }

    [Fact]
    public void App_open_advertisement_older_than_four_hours_is_not_shown()
    {
        var f = new ServicesFixture();
        DataManager.SetInt(Model.Constants.GAME_START_COUNT, 4);
        f.StartAds();
        // The card was loaded during StartAds, so its age is now exactly four hours, which already
        // counts as too old.
        f.Now = f.Now.AddHours(4);
        Assert.False(f.Ads.IsAppOpenAdAvailable);
    }
}
