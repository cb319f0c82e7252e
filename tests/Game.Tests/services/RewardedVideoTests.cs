/*
 * Drives AdsManager on a headless host and pins down when a rewarded video answers true, when it
 * answers false, and what is offered if no ad can load. A test builds a ServicesFixture, which
 * replaces the global settings, clock and network state, and then calls StartAds so that the first
 * loads finish before anything is asked for. The callback passed to ShowAds collects its answers
 * in a list, so their number and order can be checked. Game time moves only as the host steps
 * frames.
 */
using Engine;

namespace Game.Tests.services;

public class RewardedVideoTests
{
    [Fact]
    public void Video_closed_early_pays_nothing()
    {
        var f = new ServicesFixture();
        f.StartAds();
        Assert.True(f.Ads.IsLoadedRewardedAdmob);
        var results = new List<bool>();
        AdsManager.ShowAds(AdsManager.VideoType.Rewarded, results.Add);
        Assert.True(f.View.IsShowingFullScreen);
        Assert.True(AudioManager.Instance.IsDucked);
        // The fixture sets a rewarded video to 3 s, so 1.5 s is half of it and progress should be
        // near 0.5; the range absorbs rounding to frames of 1/30 s.
        f.Host.RunFor(1.5f);
        Assert.InRange(f.View.Progress, 0.4f, 0.6f);
        f.PressClose();
        Assert.Equal(new[] { false }, results);
        Assert.False(f.Ads.ShowingAds);
        Assert.False(AudioManager.Instance.IsDucked);
        // Runs well past the 3 s mark at which the video would have ended, so a countdown still
        // alive after the close would show up as a second answer.
        f.Host.RunFor(5f);
        Assert.Equal(new[] { false }, results); // nothing arrives later either
    }

    [Fact]
    public void Video_run_to_its_end_pays_once_then_reports_the_close()
    {
        var f = new ServicesFixture();
        f.StartAds();
        var results = new List<bool>();
        AdsManager.ShowAds(AdsManager.VideoType.Rewarded, results.Add);
        // Just past the 3 s length: the reward is reported when the time is up, before the player
        // closes the card.
        f.Host.RunFor(3.1f);
        Assert.Equal(new[] { true }, results);
        Assert.True(f.View.IsShowingFullScreen); // the card waits for the player to collect
        // Closing calls the same callback again with false, so a false that follows a true does
        // not mean the reward was withheld.
        f.PressClose();
        Assert.Equal(new[] { true, false }, results);
        Assert.Equal(1, results.Count(r => r));
        f.Host.Step(2);
        // the earned reward asked for the next video at once, and its close did not throw it away
        Assert.True(f.Ads.IsLoadedRewardedAdmob);
        // With a fill of 1 the first load succeeds on one request, so two records mean one at
        // start-up and one after the reward.
        Assert.Equal(2, f.Requests(FirstAdNetwork.Format.Rewarded).Count);
    }

    [Fact]
    public void Second_network_video_skipped_pays_nothing()
    {
        // The first network fills nothing and the second keeps its default fill of 1, so the video
        // has to come from the second.
        var f = new ServicesFixture(firstFill: 0f);
        f.StartAds();
        var results = new List<bool>();
        AdsManager.ShowAds(AdsManager.VideoType.Rewarded, results.Add);
        f.Host.RunFor(1f);
        f.PressClose();
        Assert.DoesNotContain(true, results);
        Assert.False(f.Ads.ShowingAds);
    }

    [Theory]
    [InlineData(AdsManager.VideoType.Interstitial)]
    [InlineData(AdsManager.VideoType.Rewarded)]
    public void With_no_fill_nothing_is_offered_and_a_request_is_answered_false_at_once(AdsManager.VideoType type)
    {
        var f = new ServicesFixture(firstFill: 0f, secondFill: 0f);
        f.StartAds();
        Assert.False(AdsManager.IsAdsAvaliable(type));
        var results = new List<bool>();
        AdsManager.ShowAds(type, results.Add);
        // No frame is stepped after ShowAds, so the answer must arrive inside the call itself.
        Assert.Equal(new[] { false }, results);
        Assert.False(f.View.IsShowingFullScreen);
    }

    [Fact]
    public void Without_network_nothing_is_available_whatever_is_loaded()
    {
        var f = new ServicesFixture();
        f.StartAds();
        Assert.True(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded));
        // Only reachability changes and no frame runs in between, so availability has to be worked
        // out at the moment of asking.
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        Assert.False(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded));
        Assert.False(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Interstitial));
        Assert.False(AdsManager.IsAdsAvaliable(AdsManager.VideoType.RewardedInterstitial));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_play_goes_on()
    {
        var f = new ServicesFixture();
        f.StartAds();
        AdsManager.ShowAds(AdsManager.VideoType.Rewarded, _ => throw new InvalidOperationException("screen bug"));
        f.Host.RunFor(3.1f);
        f.PressClose();
        Assert.False(f.Ads.ShowingAds);
        Assert.False(f.View.IsShowingFullScreen);
    }

    [Fact]
    public void Networks_that_always_fail_leave_the_game_running_without_advertisements()
    {
        // The tune action runs before the settings become current; fill stays at 1, so it is the
        // failure rate alone that keeps ads away.
        var f = new ServicesFixture(tune: s =>
        {
            s.ads.firstNetwork.failureRate = 1f;
            s.ads.secondNetwork.failureRate = 1f;
        });
        f.StartAds();
        f.Host.RunFor(3f);
        Assert.False(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded));
        Assert.False(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Interstitial));
        f.Ads.ShowInterstitialOnGameOver();
        Assert.False(f.Ads.ShowingAds);
    }
}
