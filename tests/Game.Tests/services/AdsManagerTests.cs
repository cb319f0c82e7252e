/*
 * Checks AdsManager with just a headless host: the three formats report nothing available, a
 * request is answered false before ShowAds returns, and an undefined format throws.
 */
using Engine;

namespace Game.Tests.services;

public class AdsManagerTests
{
    [Theory]
    [InlineData(AdsManager.VideoType.Interstitial)]
    [InlineData(AdsManager.VideoType.Rewarded)]
    [InlineData(AdsManager.VideoType.RewardedInterstitial)]
    public void Nothing_is_available_and_a_request_is_answered_not_earned_at_once(AdsManager.VideoType type)
    {
        new HeadlessHost();
        Assert.False(AdsManager.IsAdsAvaliable(type));
        var results = new List<bool>();
        AdsManager.ShowAds(type, results.Add);
        Assert.Equal(new[] { false }, results);
        AdsManager.ShowAds(type); // no callback is fine too
    }

    [Fact]
    public void An_unknown_format_is_refused()
    {
        // The cast makes a value outside the three formats tested above.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AdsManager.IsAdsAvaliable((AdsManager.VideoType)7));
        Assert.Equal("value", e.ParamName);
    }
}
