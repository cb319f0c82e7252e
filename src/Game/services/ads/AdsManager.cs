/// <summary>
/// The advertising service as the screens see it. No advertising network is connected in this
/// build yet, so nothing is ever available: rewarded videos answer "not earned" at once,
/// interstitials are skipped and the banner stays hidden. Screens can call every operation freely.
/// </summary>
public class AdsManager : Singleton<AdsManager>
{
    public enum VideoType
    {
        Interstitial = 0,
        Rewarded = 1,
        RewardedInterstitial = 2,
    }

    /// <summary>Banner news; subscribers show their banner strip exactly when <see cref="IsBannerLoaded"/> is true.</summary>
    public static event Action<bool> OnBannerLoaded;

    /// <summary>The player left through a link or an advertisement; the next return shows no app-open advertisement.</summary>
    public static bool VisitingMyLinks;

    public bool ShowingAds { get; private set; }
    public bool IsBannerLoaded { get; private set; }
    public bool IsBannerShowing { get; private set; }

    public static bool IsAdsAvaliable(VideoType type)
    {
        if (type is < VideoType.Interstitial or > VideoType.RewardedInterstitial)
            throw new ArgumentOutOfRangeException("value");
        return false;
    }

    /// <summary>Shows an advertisement; <paramref name="completed"/> gets false at once while none is available.</summary>
    public static void ShowAds(VideoType type, Action<bool> completed = null)
    {
        if (!IsAdsAvaliable(type)) completed?.Invoke(false);
    }

    /// <summary>The interstitial behind the loading panel's continue button; callers check availability first.</summary>
    public static void ShowIntestitialAfterContinue() { }

    public void ShowBanner() { }

    public void HideBanner() { }

    /// <summary>Tells the banner subscribers to look again at <see cref="IsBannerLoaded"/>.</summary>
    protected static void RaiseBannerLoaded(bool loaded) => OnBannerLoaded?.Invoke(loaded);
}
