/*
 * Starts both advertising networks and works through the first network's unit ids for four
 * formats. Init leads, through the first network's start notice, to a coroutine that makes the
 * opening requests. A format's load method takes the unit at its current step from TryStep, and
 * its request method creates the advertisement and wires its notices; a failure or time-out raises
 * the step and returns to the load method until the list ends. WatchLoad and Answered share a
 * token counter per format, so a load is settled once, by its answer or its timer. OnInit must
 * fill the lists before Init runs.
 */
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

    /// <summary>
    /// The index of the last step, not the number of units: three units give 2 and an empty list
    /// gives -1. A failed load steps down while its index is below this value, so with -1 it counts
    /// as run out at once.
    /// </summary>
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

    /// <summary>
    /// A missing list gives an empty waterfall, and null units or blank ids are dropped, so a step
    /// index counts usable units alone. Nothing sorts by floor here: the steps keep the order of
    /// the settings, which must therefore name the highest floor first.
    /// </summary>
    static List<AdIDWithFloor> Waterfall(List<ServicesSettings.AdUnit> units) =>
        (units ?? new()).Where(u => u != null && !string.IsNullOrWhiteSpace(u.id)).Select(u => new AdIDWithFloor(u.floor, u.id)).ToList();

    /// <summary>Starts both networks; once per run, called by the splash after consent is settled.</summary>
    public void Init()
    {
        if (Inilized) return;
        try
        {
            // Counted before the networks start, because the app-open request and its block read
            // the counter.
            GameStartCounter = GameStartCounter + 1;
            InitAdmob();
            InitiliazeSecondAds();
        }
        catch (Exception e) { Debug.LogError("Advertising did not start: " + e); }
        // Set after a caught failure too, so a start that threw is not tried again in this run.
        Inilized = true;
        // The banner request reads this height; in the start sequence it comes at least four
        // seconds after the first network's start notice, which leaves this line time to run.
        BannerHeightPixels = BannerHeightFor(Screen.height, Screen.dpi);
        Log($"a full-width banner takes {BannerHeightPixels} px on this screen");
    }

    /// <summary>The adaptive banner's height: 90, 50 or 32 density units by the screen's height.</summary>
    public static int BannerHeightFor(int screenHeight, float dpi)
    {
        // Pixels per density unit, rounded to a whole number with halves going to the even one:
        // 420 dpi is 2.625 and gives 3, 400 dpi is 2.5 and gives 2. At 3, a screen 2400 px high is
        // above 720 * 3 = 2160, so the banner takes 90 * 3 = 270 px; one 2160 px high is not above
        // it and gets 50 * 3 = 150 px.
        int d = (int)Math.Round(dpi / 160f, MidpointRounding.ToEven);
        if (screenHeight > 720 * d) return 90 * d;
        if (screenHeight > 400 * d) return 50 * d;
        return 32 * d;
    }

    void InitAdmob()
    {
        FirstAdNetwork.SetTestDeviceIds(ServicesSettings.Current.ads.testDeviceIds);
        FirstAdNetwork.Initialize(HandleInitCompleteAction);
        // Removing the handler first keeps it subscribed once if this runs again; two copies would
        // handle one return to the app twice.
        FirstAdNetwork.AppStateChanged -= OnAppStateChanged;
        FirstAdNetwork.AppStateChanged += OnAppStateChanged;
    }

    /// <summary>
    /// The notice is handed to the main thread, since it starts a coroutine, and the service is
    /// checked when the work runs because it may have been destroyed in the meantime.
    /// </summary>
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
        // The consent is handed over before Initialize, so the network starts with it. This object
        // is passed as the listener, and its OnInitializationComplete then requests both
        // placements.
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

    /// <summary>
    /// Gives the unit id at a step. An index outside the list, such as step 0 of an empty list,
    /// logs a warning and returns false; the caller then makes no request, steps no further and
    /// does not turn to the second network.
    /// </summary>
    static bool TryStep(List<AdIDWithFloor> list, int index, string format, out string id)
    {
        id = null;
        if (index < 0 || index >= list.Count)
        {
            Debug.LogWarning($"Advertising: no {format} unit id at waterfall step {index}; check the advertising settings.");
            return false;
        }
        id = list[index].AdUnitID;
        Log($"requesting {format} at step {index} (floor {list[index].Floor})");
        return true;
    }

    /// <summary>The advertising service's loading steps and failures, one plain line each in the engine's log.</summary>
    static void Log(string message) => Debug.Log("Advertising: " + message);

    // ---------------------------------------------------------------- load time-out

    /// <summary>A load the network has not answered after this many seconds (real time) counts as failed.</summary>
    static float LoadTimeoutSeconds => ServicesSettings.Current.ads.loadTimeoutSeconds;

    public const string LOAD_TIMED_OUT = "Timed out";

    /// <summary>
    /// One counter per format, indexed by the format's number, which must lie between 0 and 3. A
    /// load is still open while the counter equals the token it was given.
    /// </summary>
    readonly int[] _loadTokens = new int[4];

    /// <summary>
    /// Starts watching a first-network load of <paramref name="format"/>: unless <see cref="Answered"/>
    /// is called for the returned token first, <paramref name="timedOut"/> runs once the time-out has
    /// passed, so a request that never comes back moves its waterfall on like a failed one.
    /// </summary>
    int WatchLoad(FirstAdNetwork.Format format, Action timedOut)
    {
        int slot = (int)format;
        // Taking a new token also closes the format's earlier load. With the counter at 4 this
        // load gets 5; its answer raises the counter to 6, and the timer, finding 6 instead of 5,
        // does nothing.
        int token = ++_loadTokens[slot];
        float seconds = LoadTimeoutSeconds;
        // A time-out of zero or less sets no timer, and the load then waits for its answer without
        // limit.
        if (seconds > 0f)
            HouseAdRuntime.After(seconds, () =>
            {
                if (!this || _loadTokens[slot] != token) return;
                // The load is closed before timedOut runs, because timedOut may start the next
                // load and take a token of its own; raising the counter afterwards would close
                // that new load.
                _loadTokens[slot]++;
                Log($"{format} load got no answer in {seconds:0.#} s; treated as failed");
                timedOut();
            });
        return token;
    }

    /// <summary>True for the first answer to the load it was given; a late answer after a time-out, or a replaced load's, is false.</summary>
    bool Answered(FirstAdNetwork.Format format, int token)
    {
        int slot = (int)format;
        if (_loadTokens[slot] != token) return false;
        _loadTokens[slot]++;
        return true;
    }

    // ---------------------------------------------------------------- interstitial

    public void InterstitialWaterfallLoadAd()
    {
        if (TryStep(_interstitialAdListID, currentInterstitialAdIdIndex, "interstitial", out var id))
            RequestAndLoadInterstitialAd_Floor(id);
    }

    /// <summary>
    /// Replaces the current interstitial. Its notices are wired and the field is set before LoadAd:
    /// an answer given within that call would otherwise be lost, and a failure that starts the next
    /// step would have its newer advertisement overwritten by this one.
    /// </summary>
    void RequestAndLoadInterstitialAd_Floor(string id)
    {
        DestroyInterstitialAd();
        var ad = new FirstAdNetwork.InterstitialAd(id);
        int token = WatchLoad(FirstAdNetwork.Format.Interstitial, () =>
        {
            DestroyInterstitialAd();
            HandleOnAdFailedToLoad_Int(LOAD_TIMED_OUT);
        });
        ad.OnAdLoaded += () => { if (Answered(FirstAdNetwork.Format.Interstitial, token)) HandleOnAdLoaded_Int(); };
        ad.OnAdFailedToLoad += e => { if (Answered(FirstAdNetwork.Format.Interstitial, token)) HandleOnAdFailedToLoad_Int(e); };
        ad.OnAdOpening += HandleOnAdOpened_Int;
        ad.OnAdClosed += HandleOnAdClosed_Int;
        interstitialAdmob = ad;
        ad.LoadAd(CreateAdRequest());
    }

    void HandleOnAdLoaded_Int() => Log($"interstitial loaded at step {currentInterstitialAdIdIndex}");

    void HandleOnAdFailedToLoad_Int(string error)
    {
        Log($"interstitial failed to load at step {currentInterstitialAdIdIndex}: {error}");
        // With three units the last index is 2: failures at steps 0 and 1 move on, and a failure
        // at 2 turns to the second network. The index then stays at 2 until an interstitial of the
        // first network closes.
        if (currentInterstitialAdIdIndex >= interstitialAdWithFloorLength)
        {
            Log("interstitial waterfall ran out; asking the second network");
            LoadSecond(SecondAdNetwork.PLACEMENT_INTERSTITIAL);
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
        // The next load starts from the top of the list again, whichever step this advertisement
        // came from.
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
        if (TryStep(BannerAdmobListID, CurrentBannerAdmobIdIndex, "banner", out var id))
            RequestBannerAd(id);
    }

    void RequestBannerAd(string id)
    {
        // During the block after too many clicks no banner is requested, and the step index stays
        // where it is.
        if (!BannerNotBlockedDueToClicks) return;
        DestroyBannerAd();
        var banner = new FirstAdNetwork.BannerView(id, BannerHeightPixels, BannerPosition);
        int token = WatchLoad(FirstAdNetwork.Format.Banner, () =>
        {
            DestroyBannerAd();
            HandleOnAdFailedToLoadBannerAdmob(LOAD_TIMED_OUT);
        });
        banner.OnBannerAdLoaded += () => { if (Answered(FirstAdNetwork.Format.Banner, token)) HandleOnAdLoadedBanner(); };
        banner.OnBannerAdLoadFailed += e => { if (Answered(FirstAdNetwork.Format.Banner, token)) HandleOnAdFailedToLoadBannerAdmob(e); };
        banner.OnAdOpening += HandleBannerOnOpended;
        banner.OnAdClosed += HandleOnAdClosedBannerAdmob;
        bannerViewAdmob = banner;
        banner.LoadAd(CreateAdRequest());
        // Hidden from the start: the banner is loaded in the background and comes up when
        // BannerShowAdmob is called.
        banner.Hide();
    }

    void HandleOnAdLoadedBanner()
    {
        Log($"banner loaded at step {CurrentBannerAdmobIdIndex}");
        RaiseBannerLoaded(true);
        IsBannerLoaded = true;
    }

    void HandleOnAdFailedToLoadBannerAdmob(string error)
    {
        IsBannerLoaded = false;
        Log($"banner failed to load at step {CurrentBannerAdmobIdIndex}: {error}");
        RaiseBannerLoaded(false);
        if (CurrentBannerAdmobIdIndex < BannerAdmobWithFloorLength)
        {
            CurrentBannerAdmobIdIndex++;
            BannerAdmobWaterfallLoadAd();
        }
        else Log("banner waterfall ran out; no banner for the rest of this run");
        // The failed view is not on screen; with the flag left true, BannerShowAdmob would return
        // early and a later banner would stay hidden.
        IsBannerShowing = false;
    }

    void HandleBannerOnOpended()
    {
        VisitingMyLinks = true;
        BanerClickCont++;
        // The first two clicks pass; the third, and any after it in this run, stamps the block
        // time and hides the banner.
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
        if (TryStep(RewarededAdListID, CurrentRewarededAdIDIndex, "rewarded", out var id))
            RequestAndLoadRewardedAd(id);
    }

    void RequestAndLoadRewardedAd(string id)
    {
        // The earlier video is dropped but not destroyed: this method also runs when a reward has
        // been earned, while that video may still be open and has its closing to report.
        IsLoadedRewardedAdmob = false;
        var ad = new FirstAdNetwork.RewardedAd(id);
        int token = WatchLoad(FirstAdNetwork.Format.Rewarded, () =>
        {
            if (ad == RewardedAdAdmobAd) RewardedAdAdmobAd = null;
            HandleRewardedAdFailedToLoad(LOAD_TIMED_OUT);
        });
        // notices of a replaced video still reach its caller, but no longer speak for the new video
        ad.OnAdLoaded += () => { if (ad == RewardedAdAdmobAd && Answered(FirstAdNetwork.Format.Rewarded, token)) HandleRewardedAdLoaded(); };
        ad.OnAdFailedToLoad += e => { if (ad == RewardedAdAdmobAd && Answered(FirstAdNetwork.Format.Rewarded, token)) HandleRewardedAdFailedToLoad(e); };
        ad.OnAdOpening += HandleRewardedAdOpening;
        ad.OnAdFailedToShow += e => HandleRewardedAdFailedToShow(e);
        ad.OnUserEarnedReward += HandleUserEarnedReward;
        // Whether the video is still the current one is asked when it closes, not when the handler
        // is wired: after a reward the reload may already have put a new video in the field.
        ad.OnAdClosed += () => HandleRewardedAdClosed(ad == RewardedAdAdmobAd);
        RewardedAdAdmobAd = ad;
        ad.LoadAd(CreateAdRequest());
    }

    void HandleRewardedAdLoaded()
    {
        Log($"rewarded video loaded at step {CurrentRewarededAdIDIndex}");
        IsLoadedRewardedAdmob = true;
    }

    void HandleRewardedAdFailedToLoad(string error)
    {
        Log($"rewarded video failed to load at step {CurrentRewarededAdIDIndex}: {error}");
        IsLoadedRewardedAdmob = false;
        if (CurrentRewarededAdIDIndex < RewarededAdWithFloorLength)
        {
            CurrentRewarededAdIDIndex++;
            RewarededWaterfallLoadAd();
        }
        else
        {
            Log("rewarded waterfall ran out; asking the second network");
            LoadSecond(SecondAdNetwork.PLACEMENT_REWARDED);
        }
    }

    void HandleRewardedAdOpening()
    {
        Log("rewarded video opened");
        ShowingAds = true;
        HideOverlay();
    }

    void HandleRewardedAdFailedToShow(string error)
    {
        Log("rewarded video failed to show: " + error);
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
        Log("rewarded video closed");
        HideOverlay();
        // After an earned reward the caller gets this false as well, following its true; a video
        // closed early gives the false alone.
        Safe(() => AdmobOnRewarded?.Invoke(false));
        if (current) IsLoadedRewardedAdmob = false;
        ShowingAds = false;
    }

    // ---------------------------------------------------------------- app-open

    public void AppOpenWaterfallLoadAd()
    {
        if (TryStep(AppOpenListID, CurrentAppOpenAdIdIndex, "app-open", out var id))
            RequestAndLoadAppOpenAd(id);
    }

    void RequestAndLoadAppOpenAd(string id)
    {
        // Init has already counted this launch, so the first launch stands at 1. AppOpenABlocked
        // also holds back the second, as it asks for a count of at least 3.
        if (GameStartCounter <= 1 || AppOpenABlocked)
        {
            Log("no app-open request on this launch (too early, or blocked)");
            return;
        }
        int token = WatchLoad(FirstAdNetwork.Format.AppOpen, AppOpenStepDown);
        FirstAdNetwork.AppOpenAd.Load(id, FirstAdNetwork.ScreenOrientation.AutoRotation, CreateAdRequest(), (ad, error) =>
        {
            if (!Answered(FirstAdNetwork.Format.AppOpen, token)) return;
            if (error != null || ad == null)
            {
                Log($"app-open advertisement failed to load at step {CurrentAppOpenAdIdIndex}: {error}");
                // The step down starts another request, so it is passed to the main thread
                // whichever thread the callback came on.
                FirstAdNetwork.RunOnMainThread(AppOpenStepDown);
                return;
            }
            appOpenAd = ad;
            LoadTime = UtcNow();
            Log($"app-open advertisement loaded at step {CurrentAppOpenAdIdIndex}");
        });
    }

    void AppOpenStepDown()
    {
        if (CurrentAppOpenAdIdIndex < AppOpenAdWithFloorLength)
        {
            CurrentAppOpenAdIdIndex++;
            AppOpenWaterfallLoadAd();
        }
        else Log("app-open waterfall ran out; none for the rest of this run");
    }

    /// <summary>The loaded app-open advertisement, for checks.</summary>
    public FirstAdNetwork.AppOpenAd AppOpenAd => appOpenAd;
}
