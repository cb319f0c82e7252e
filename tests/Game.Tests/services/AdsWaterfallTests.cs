/*
 * Checks how AdsManager looks for an advertisement: it asks the first network for the high, medium
 * and general unit in turn, then relies on a second network for interstitials and rewarded videos.
 * The fixture tunes fill rates, latency and time-outs, and the tests read the request records of
 * both networks to prove the order. Other tests cover what is sent with a request and what a start
 * may ask for. Tuning and stored launch counts must be in place before StartAds or Init, because
 * the first loads begin there.
 */
using Engine;

namespace Game.Tests.services;

public class AdsWaterfallTests
{
    /// <summary>
    /// Keeps the order of the records, so comparing with a list of ids also checks the sequence of
    /// the waterfall.
    /// </summary>
    static List<string> Ids(IEnumerable<FirstAdNetwork.RequestRecord> records) => records.Select(r => r.UnitId).ToList();

    [Fact]
    public void Highest_interstitial_fails_the_middle_one_serves_and_after_closing_the_next_load_starts_at_the_top()
    {
        // Only the high unit has no fill, so the load has to fail once and then succeed one step
        // down.
        var f = new ServicesFixture(tune: s => s.ads.firstNetwork = ServicesFixture.Network(1f, high: 0f));
        f.StartAds();
        Assert.Equal(new[] { "int/high", "int/med" }, Ids(f.Requests(FirstAdNetwork.Format.Interstitial)));
        Assert.True(AdsManager.IsAdmobInterstititalReady);
        // The index counts from 0, so 1 is int/med, the unit that served.
        Assert.Equal(1, f.Ads.currentInterstitialAdIdIndex);

        AdsManager.ShowAds(AdsManager.VideoType.Interstitial);
        Assert.True(f.Ads.ShowingAds);
        f.Host.RunFor(1f); // the cover fades in, then the card opens
        Assert.True(f.View.IsShowingFullScreen);
        Assert.Equal(HouseAdView.Style.Interstitial, f.View.Current.Style);
        Assert.False(f.View.CloseButtonVisible); // not before the countdown
        f.Host.RunFor(2.1f);
        f.PressClose();
        f.Host.Step();

        Assert.False(f.Ads.ShowingAds);
        // The list covers the whole run: two requests from the start and two after closing. The
        // second int/high shows that the index went back to the top instead of staying at the unit
        // that served.
        Assert.Equal(new[] { "int/high", "int/med", "int/high", "int/med" }, Ids(f.Requests(FirstAdNetwork.Format.Interstitial)));
        Assert.True(AdsManager.IsAdmobInterstititalReady);
    }

    [Fact]
    public void All_three_rewarded_units_fail_so_the_second_network_answers_the_request_and_pays_at_the_end()
    {
        var f = new ServicesFixture(firstFill: 0f);
        f.StartAds();
        Assert.Equal(new[] { "rew/high", "rew/med", "rew/all" }, Ids(f.Requests(FirstAdNetwork.Format.Rewarded)));
        Assert.False(f.Ads.IsLoadedRewardedAdmob);
        // once at its start, and again when the first network's rewarded waterfall ran out
        Assert.Equal(2, SecondAdNetwork.Loads.Count(p => p == SecondAdNetwork.PLACEMENT_REWARDED));
        Assert.True(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded));

        var results = new List<bool>();
        AdsManager.ShowAds(AdsManager.VideoType.Rewarded, results.Add);
        Assert.True(f.View.IsShowingFullScreen);
        f.Host.RunFor(3.2f);
        Assert.Empty(results); // the second network pays when the shown video completes
        // The reward arrives with the close, not when the video's time is up: results was still
        // empty after 3.2 seconds.
        f.PressClose();
        Assert.Equal(new[] { true }, results);
        Assert.False(f.Ads.ShowingAds);
        f.Host.Step(2);
        Assert.True(AdsManager.IsReady(SecondAdNetwork.PLACEMENT_REWARDED)); // reloaded after showing
    }

    [Fact]
    public void Banner_waterfall_stops_after_its_last_step_and_its_index_stays_down_for_the_run()
    {
        var f = new ServicesFixture(firstFill: 0f);
        var news = new List<bool>();
        // Subscribed before StartAds, since the failures to be recorded happen during the start.
        // One false arrives for each failed unit.
        AdsManager.OnBannerLoaded += news.Add;
        f.StartAds();
        Assert.Equal(new[] { "ban/high", "ban/med", "ban/all" }, Ids(f.Requests(FirstAdNetwork.Format.Banner)));
        Assert.Equal(new[] { false, false, false }, news);
        // 2 is the last of three steps. Unlike the interstitial index, it is not put back to 0.
        Assert.Equal(2, f.Ads.CurrentBannerAdmobIdIndex);
        Assert.False(f.Ads.IsBannerLoaded);
        // interstitials with nothing from the first network fall to the second
        Assert.True(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Interstitial));
        Assert.False(AdsManager.IsAdmobInterstititalReady);
    }

    [Fact]
    public void A_first_network_that_answers_too_late_moves_every_waterfall_on_and_its_late_answers_are_ignored()
    {
        // every answer would fill, but only after the load time-out: each step must count as failed
        var f = new ServicesFixture(tune: s =>
        {
            s.ads.firstNetwork.loadLatencySeconds = 3f;
            s.ads.loadTimeoutSeconds = 1f;
        });
        // Three units timing out after 1 second each take about 3 seconds per format. Running for
        // 20 also lets the answers that come after 3 seconds arrive, so wrongly accepting one
        // would show below.
        f.Ads.Init();
        f.Host.RunFor(20f);

        Assert.Equal(new[] { "int/high", "int/med", "int/all" }, Ids(f.Requests(FirstAdNetwork.Format.Interstitial)));
        Assert.Equal(new[] { "rew/high", "rew/med", "rew/all" }, Ids(f.Requests(FirstAdNetwork.Format.Rewarded)));
        Assert.Equal(new[] { "ban/high", "ban/med", "ban/all" }, Ids(f.Requests(FirstAdNetwork.Format.Banner)));
        Assert.False(AdsManager.IsAdmobInterstititalReady);
        Assert.False(f.Ads.IsLoadedRewardedAdmob);
        Assert.False(f.Ads.IsBannerLoaded);
        // the formats with a fall-back are served by the second network
        Assert.True(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Interstitial));
        Assert.True(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded));
    }

    [Fact]
    public void A_second_network_load_that_is_never_answered_times_out_and_is_asked_again()
    {
        var f = new ServicesFixture(firstFill: 0f, tune: s =>
        {
            // 1000 seconds is far beyond the length of the test, so in practice no load is
            // answered.
            s.ads.secondNetwork.loadLatencySeconds = 1000f;
            s.ads.loadTimeoutSeconds = 2f;
        });
        f.Ads.Init();
        f.Host.RunFor(4.5f);
        int asked = SecondAdNetwork.Loads.Count(p => p == SecondAdNetwork.PLACEMENT_REWARDED);
        f.Host.RunFor(5f);
        // Five seconds hold two time-outs of 2 seconds, hence at least two further loads. The
        // comparison is a minimum because the exact number depends on where in a time-out the
        // count was taken.
        Assert.True(SecondAdNetwork.Loads.Count(p => p == SecondAdNetwork.PLACEMENT_REWARDED) >= asked + 2,
            "a placement load without an answer was not asked again");
        Assert.False(AdsManager.IsAdsAvaliable(AdsManager.VideoType.Rewarded));
    }

    /// <summary>
    /// UNKNOWN is handled like a refusal: requests are marked non-personalised and the second
    /// network is told "false". The two flags are opposites in each row.
    /// </summary>
    [Theory]
    [InlineData(GDPRStatus.GDPRConsent.PERSONAL_CONSENT, false, "true")]
    [InlineData(GDPRStatus.GDPRConsent.AUTOMATIC_PERSONAL_CONSENT, false, "true")]
    [InlineData(GDPRStatus.GDPRConsent.NON_PERSONAL_CONSENT_ONLY, true, "false")]
    [InlineData(GDPRStatus.GDPRConsent.UNKNOWN, true, "false")]
    public void Consent_goes_with_every_request_and_to_the_second_network(GDPRStatus.GDPRConsent consent, bool npa, string secondConsent)
    {
        var f = new ServicesFixture(firstFill: 0.5f, consent: consent);
        DataManager.SetInt(Model.Constants.GAME_START_COUNT, 5); // app-open loads too
        f.StartAds();
        Assert.Contains(FirstAdNetwork.Requests, r => r.Format == FirstAdNetwork.Format.AppOpen);
        // Assert.All passes on an empty list, so this makes sure there is something to check: at
        // least one request for each of the four formats.
        Assert.True(FirstAdNetwork.Requests.Count >= 4);
        Assert.All(FirstAdNetwork.Requests, r => Assert.Equal(npa, r.NonPersonalized));
        Assert.Equal(secondConsent, SecondAdNetwork.GetMetaData("gdpr", "consent"));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void App_open_advertisements_load_from_the_third_launch_on(int launchesBefore, bool requested)
    {
        var f = new ServicesFixture();
        // The start itself adds one to the stored count, so the row value is the count after this
        // start. For 3, the stored 2 becomes 3 and app-open loads; for 2, the stored 1 becomes 2
        // and it does not.
        DataManager.SetInt(Model.Constants.GAME_START_COUNT, launchesBefore - 1);
        f.StartAds();
        Assert.Equal(launchesBefore, DataManager.GetInt(Model.Constants.GAME_START_COUNT));
        Assert.Equal(requested, f.Requests(FirstAdNetwork.Format.AppOpen).Count > 0);
    }

    [Fact]
    public void Init_runs_once_per_run()
    {
        var f = new ServicesFixture();
        f.Ads.Init();
        f.Ads.Init();
        // The launch count rises during Init, so a second run of its body would leave 2 here.
        Assert.Equal(1, DataManager.GetInt(Model.Constants.GAME_START_COUNT));
    }

    /// <summary>
    /// The height is not a fixed share of the screen: 50 of 720 is about 7 percent, 90 of 1080
    /// about 8.3. The last row also raises the dpi.
    /// </summary>
    [Theory]
    [InlineData(720, 96f, 50)]
    [InlineData(1080, 96f, 90)]
    [InlineData(400, 96f, 32)]
    [InlineData(1400, 320f, 100)]
    public void Banner_height_follows_the_screen(int height, float dpi, int expected) =>
        Assert.Equal(expected, AdsManager.BannerHeightFor(height, dpi));
}
