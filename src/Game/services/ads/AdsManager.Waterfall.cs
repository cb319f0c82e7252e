using System.Collections;

/// <summary>
/// The loading side: both networks start with the stored consent, each first-network format loads
/// through its waterfall of floors (highest first, one step down per failed load), the interstitial
/// and rewarded formats fall back to the second network when their waterfall runs out, and every
/// showing is followed by a reload. Loading steps and failures go to the log.
/// </summary>
public partial class AdsManager
{
    List<AdIDWithFloor> _interstitialAdListID = new();
    List<AdIDWithFloor> BannerAdmobListID = new();
    List<AdIDWithFloor> AppOpenListID = new();
    List<AdIDWithFloor> RewarededAdListID = new();

    public IReadOnlyList<AdIDWithFloor> InterstitialWaterfall => _interstitialAdListID;
    public IReadOnlyList<AdIDWithFloor> BannerWaterfall => BannerAdmobListID;
    public IReadOnlyList<AdIDWithFloor> AppOpenWaterfall => AppOpenListID;
    public IReadOnlyList<AdIDWithFloor> RewardedWaterfall => RewarededAdListID;

    int interstitialAdWithFloorLength => _interstitialAdListID.Count - 1;
    int BannerAdmobWithFloorLength => BannerAdmobListID.Count - 1;
    int AppOpenAdWithFloorLength => AppOpenListID.Count - 1;
    int RewarededAdWithFloorLength => RewarededAdListID.Count - 1;

    /// <summary>Height in pixels a full-width banner takes on this screen.</summary>
    public int BannerHeightPixels { get; private set; }

    protected override void OnInit()
    {
        base.OnInit();
        var ads = ServicesSettings.Current.ads;
        _interstitialAdListID = Waterfall(ads.interstitial);
        BannerAdmobListID = Waterfall(ads.banner);
        AppOpenListID = Waterfall(ads.appOpen);
        RewarededAdListID = Waterfall(ads.rewarded);
        if (string.IsNullOrEmpty(gameIdSecondAds)) gameIdSecondAds = ads.secondNetworkGameId;
    }

    static List<AdIDWithFloor> Waterfall(List<ServicesSettings.AdUnit> units) =>
        (units ?? new()).Where(u => u != null && !string.IsNullOrWhiteSpace(u.id)).Select(u => new AdIDWithFloor(u.floor, u.id)).ToList();

    /// <summary>Starts both networks; once per run, called by the splash after consent is settled.</summary>
    public void Init()
    {
        if (Inilized) return;
        try
        {
            GameStartCounter = GameStartCounter + 1;
            InitAdmob();
            InitiliazeSecondAds();
        }
        catch (Exception e) { Debug.LogError("Advertising did not start: " + e); }
        Inilized = true;
        BannerHeightPixels = BannerHeightFor(Screen.height, Screen.dpi);
        Debug.Log("banner size is " + BannerHeightPixels);
    }

    /// <summary>The adaptive banner's height: 90, 50 or 32 density units by the screen's height.</summary>
    public static int BannerHeightFor(int screenHeight, float dpi)
    {
        int d = (int)Math.Round(dpi / 160f, MidpointRounding.ToEven);
        if (screenHeight > 720 * d) return 90 * d;
        if (screenHeight > 400 * d) return 50 * d;
        return 32 * d;
    }

    void InitAdmob()
    {
        FirstAdNetwork.SetTestDeviceIds(ServicesSettings.Current.ads.testDeviceIds);
        FirstAdNetwork.Initialize(HandleInitCompleteAction);
        FirstAdNetwork.AppStateChanged -= OnAppStateChanged;
        FirstAdNetwork.AppStateChanged += OnAppStateChanged;
    }

    void HandleInitCompleteAction(FirstAdNetwork.InitializationStatus status) =>
        FirstAdNetwork.RunOnMainThread(() => { if (this) StartCoroutine(InitOtherAdmobAdsCor()); });

    public void InitOtherAdmobAds() => StartCoroutine(InitOtherAdmobAdsCor());

    IEnumerator InitOtherAdmobAdsCor()
    {
        InterstitialWaterfallLoadAd();
        yield return new WaitForSeconds(4f);
        BannerAdmobWaterfallLoadAd();
        RewarededWaterfallLoadAd();
        AppOpenWaterfallLoadAd();
    }

    /// <summary>"true" with personal consent (given, or decided outside the EEA), "false" otherwise.</summary>
    public static string ConsentValue => GDPRStatus.HasPersonalConsent ? "true" : "false";

    void InitiliazeSecondAds()
    {
        SecondAdNetwork.SetMetaData("gdpr", "consent", ConsentValue);
        SecondAdNetwork.Initialize(gameIdSecondAds, false, this);
    }

    /// <summary>The request of every first-network load; without personal consent it asks for non-personalised advertisements.</summary>
    public static FirstAdNetwork.AdRequest CreateAdRequest()
    {
        var request = new FirstAdNetwork.AdRequest();
        if (!GDPRStatus.HasPersonalConsent) request.AddExtra("npa", "1");
        return request;
    }

    static bool TryStep(List<AdIDWithFloor> list, int index, string format, out string id)
    {
        id = null;
        if (index < 0 || index >= list.Count)
        {
            Debug.LogWarning($"No {format} unit id at waterfall step {index}; check the advertising settings.");
            return false;
        }
        id = list[index].AdUnitID;
        return true;
    }

    // ---------------------------------------------------------------- interstitial

    public void InterstitialWaterfallLoadAd()
    {
        Debug.Log(string.Format(" currentInterstitialAdIdIndex {0}", currentInterstitialAdIdIndex));
        if (TryStep(_interstitialAdListID, currentInterstitialAdIdIndex, "interstitial", out var id))
            RequestAndLoadInterstitialAd_Floor(id);
    }

    void RequestAndLoadInterstitialAd_Floor(string id)
    {
        DestroyInterstitialAd();
        var ad = new FirstAdNetwork.InterstitialAd(id);
        ad.OnAdLoaded += HandleOnAdLoaded_Int;
        ad.OnAdFailedToLoad += HandleOnAdFailedToLoad_Int;
        ad.OnAdOpening += HandleOnAdOpened_Int;
        ad.OnAdClosed += HandleOnAdClosed_Int;
        interstitialAdmob = ad;
        ad.LoadAd(CreateAdRequest());
    }

    void HandleOnAdLoaded_Int() => Debug.Log($"Interstitial loaded at step {currentInterstitialAdIdIndex}");

    void HandleOnAdFailedToLoad_Int(string error)
    {
        Debug.Log($"Interstitial failed to load at step {currentInterstitialAdIdIndex}: {error}");
        if (currentInterstitialAdIdIndex >= interstitialAdWithFloorLength)
        {
            SecondAdNetwork.Load(SecondAdNetwork.PLACEMENT_INTERSTITIAL, this);
            return;
        }
        currentInterstitialAdIdIndex++;
        InterstitialWaterfallLoadAd();
    }

    void HandleOnAdOpened_Int()
    {
        ShowingAds = true;
        HideOverlay();
    }

    void HandleOnAdClosed_Int()
    {
        ShowingAds = false;
        HideOverlay();
        currentInterstitialAdIdIndex = 0;
        InterstitialWaterfallLoadAd();
    }

    public void DestroyInterstitialAd()
    {
        interstitialAdmob?.Destroy();
        interstitialAdmob = null;
    }

    // ---------------------------------------------------------------- banner

    public void BannerAdmobWaterfallLoadAd()
    {
        Debug.Log(string.Format(" currentInterstitialAdIdIndex {0}", CurrentBannerAdmobIdIndex));
        if (TryStep(BannerAdmobListID, CurrentBannerAdmobIdIndex, "banner", out var id))
            RequestBannerAd(id);
    }

    void RequestBannerAd(string id)
    {
        if (!BannerNotBlockedDueToClicks) return;
        DestroyBannerAd();
        var banner = new FirstAdNetwork.BannerView(id, BannerHeightPixels, BannerPosition);
        banner.OnBannerAdLoaded += HandleOnAdLoadedBanner;
        banner.OnBannerAdLoadFailed += HandleOnAdFailedToLoadBannerAdmob;
        banner.OnAdOpening += HandleBannerOnOpended;
        banner.OnAdClosed += HandleOnAdClosedBannerAdmob;
        bannerViewAdmob = banner;
        banner.LoadAd(CreateAdRequest());
        banner.Hide();
    }

    void HandleOnAdLoadedBanner()
    {
        RaiseBannerLoaded(true);
        IsBannerLoaded = true;
    }

    void HandleOnAdFailedToLoadBannerAdmob(string error)
    {
        IsBannerLoaded = false;
        Debug.Log("banner faild to load  with message: " + error);
        RaiseBannerLoaded(false);
        if (CurrentBannerAdmobIdIndex < BannerAdmobWithFloorLength)
        {
            CurrentBannerAdmobIdIndex++;
            BannerAdmobWaterfallLoadAd();
        }
        else Debug.Log("see what to do");
        IsBannerShowing = false;
    }

    void HandleBannerOnOpended()
    {
        VisitingMyLinks = true;
        BanerClickCont++;
        if (BanerClickCont >= BANNER_CLICKS_TO_BLOCK) DisableBannerAdsToShow();
    }

    void HandleOnAdClosedBannerAdmob() => VisitingMyLinks = false;

    public void DestroyBannerAd()
    {
        bannerViewAdmob?.Destroy();
        bannerViewAdmob = null;
    }

    /// <summary>The banner object on the screen's side, for checks.</summary>
    public FirstAdNetwork.BannerView Banner => bannerViewAdmob;

    // ---------------------------------------------------------------- rewarded video

    public void RewarededWaterfallLoadAd()
    {
        Debug.Log(string.Format(" CurrentRewarededAdIDIndex {0}", CurrentRewarededAdIDIndex));
        if (TryStep(RewarededAdListID, CurrentRewarededAdIDIndex, "rewarded", out var id))
            RequestAndLoadRewardedAd(id);
    }

    void RequestAndLoadRewardedAd(string id)
    {
        IsLoadedRewardedAdmob = false;
        var ad = new FirstAdNetwork.RewardedAd(id);
        // notices of a replaced video still reach its caller, but no longer speak for the new video
        ad.OnAdLoaded += () => { if (ad == RewardedAdAdmobAd) HandleRewardedAdLoaded(); };
        ad.OnAdFailedToLoad += e => { if (ad == RewardedAdAdmobAd) HandleRewardedAdFailedToLoad(e); };
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += e => HandleRewardedAdFailedToShow(e);
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        ad.OnAdClosed += () => HandleRewardedAdClosed(ad == RewardedAdAdmobAd);
        RewardedAdAdmobAd = ad;
        ad.LoadAd(CreateAdRequest());
    }

    void HandleRewardedAdLoaded() => IsLoadedRewardedAdmob = true;

    void HandleRewardedAdFailedToLoad(string error)
    {
        Debug.Log("Reward_HIGH HandleRewardedAdFailedToLoad: " + error);
        IsLoadedRewardedAdmob = false;
        if (CurrentRewarededAdIDIndex < RewarededAdWithFloorLength)
        {
            CurrentRewarededAdIDIndex++;
            RewarededWaterfallLoadAd();
        }
        else SecondAdNetwork.Load(SecondAdNetwork.PLACEMENT_REWARDED, this);
    }

    void HandleRewardedAdOpening()
    {
        Debug.Log("Rewarded_HIGH event received");
        ShowingAds = true;
        HideOverlay();
    }

    void HandleRewardedAdFailedToShow(string error)
    {
        Debug.Log("Rewarded_HIGH event HandleRewardedAdFailedToShow_HIGH");
        Debug.Log("Rewarded video failed to show: " + error);
        Safe(() => AdmobOnRewarded?.Invoke(false));
        ShowingAds = false;
        HideOverlay();
    }

    void HandleUserEarnedReward()
    {
        HideOverlay();
        Safe(() => AdmobOnRewarded?.Invoke(true));
        RewarededWaterfallLoadAd();
    }

    void HandleRewardedAdClosed(bool current)
    {
        Debug.Log("Rewarded_HIGH event OnAdClosed");
        HideOverlay();
        Safe(() => AdmobOnRewarded?.Invoke(false));
        if (current) IsLoadedRewardedAdmob = false;
        ShowingAds = false;
    }

    // ---------------------------------------------------------------- app-open

    public void AppOpenWaterfallLoadAd()
    {
        Debug.Log(string.Format(" currentInterstitialAdIdIndex {0}", CurrentAppOpenAdIdIndex));
        if (TryStep(AppOpenListID, CurrentAppOpenAdIdIndex, "app-open", out var id))
            RequestAndLoadAppOpenAd(id);
    }

    void RequestAndLoadAppOpenAd(string id)
    {
        if (GameStartCounter <= 1 || AppOpenABlocked) return;
        FirstAdNetwork.AppOpenAd.Load(id, FirstAdNetwork.ScreenOrientation.AutoRotation, CreateAdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                Debug.Log("App-open advertisement failed to load: " + error);
                FirstAdNetwork.RunOnMainThread(() =>
                {
                    if (CurrentAppOpenAdIdIndex < AppOpenAdWithFloorLength)
                    {
                        CurrentAppOpenAdIdIndex++;
                        AppOpenWaterfallLoadAd();
                    }
                });
                return;
            }
            FirstAdNetwork.RunOnMainThread(() => { });
            appOpenAd = ad;
            LoadTime = UtcNow();
        });
    }

    /// <summary>The loaded app-open advertisement, for checks.</summary>
    public FirstAdNetwork.AppOpenAd AppOpenAd => appOpenAd;
}
