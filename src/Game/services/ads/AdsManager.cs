/*
 * Decides when an advertisement may be shown, shows it and tells the caller how it ended. A game
 * over and a loaded scene count down stored values and reach ShowAds once a count is at zero; a
 * return to the app leads to ShowOpenAppAdmob instead. ShowAds prefers the first network, and the
 * second steps in when the first has nothing loaded. ShowingAds spans a showing from the request
 * to the closing notice and keeps scene-load banners and app-open advertisements away meanwhile.
 * The pacing values are stored, so they outlast a run, and UtcNow supplies their clock.
 */
using System.Collections;

/// <summary>
/// The advertising service as the screens see it: whether a format can be shown now, showing an
/// interstitial or a rewarded video (and whether the reward was earned), the banner with its news,
/// and the pacing that decides when the game itself shows an interstitial or an app-open
/// advertisement. The loading side (both networks, the waterfalls, reloads) is in the other parts
/// of this class. Every failure is logged and swallowed: an advertisement never stops the game.
/// </summary>
public partial class AdsManager : Singleton<AdsManager>
{
    /// <summary>
    /// RewardedInterstitial is accepted but has no source: IsAdsAvaliable answers false for it, so
    /// ShowAds calls back with false.
    /// </summary>
    public enum VideoType
    {
        Interstitial = 0,
        Rewarded = 1,
        RewardedInterstitial = 2,
    }

    /// <summary>
    /// These texts name the stored values. Changing one leaves the player's old value behind, and
    /// the getter falls back to its default.
    /// </summary>
    public const string GAME_OVER_LEFT_KEY = "GameOverLeft";
    public const string IN_MAIN_ACTIVITY_KEY = "InMainActivity";
    public const string LAST_INTERSTITIAL_TIME_KEY = "LastInterstitalShowedTime";
    public const string SHOW_TIME_BANNER_KEY = "ShowTimeBanner";
    public const string LAST_APP_OPEN_TIME_KEY = "LastTimeAppOpenAdShowed";
    public const string AOA_CLICK_COUNT_KEY = "AOAClickCont";

    /// <summary>
    /// The first count is one longer than the later ones: from 4 the interstitial is due at the
    /// fourth game over, and after a reset to 3 at the third.
    /// </summary>
    public const int GAME_OVER_LEFT_DEFAULT = 4;
    public const int IN_MAIN_ACTIVITY_DEFAULT = 3;
    public const int ADS_COUNT_RESET = 3;
    public const double MAIN_MENU_INTERSTITIAL_GAP_SECONDS = 60;
    /// <summary>
    /// Three hours; the app-open block below is 3200 s, or 53 minutes and 20 seconds.
    /// </summary>
    public const double BANNER_BLOCK_SECONDS = 10800;
    public const double APP_OPEN_BLOCK_SECONDS = 3200;
    public const double APP_OPEN_MAX_AGE_HOURS = 4;
    public const int APP_OPEN_MIN_STARTS = 3;
    public const int BANNER_CLICKS_TO_BLOCK = 3;

    /// <summary>Banner news; subscribers show their banner strip exactly when <see cref="IsBannerLoaded"/> is true.</summary>
    public static event Action<bool> OnBannerLoaded;

    /// <summary>The player left through a link or an advertisement; the next return shows no app-open advertisement.</summary>
    public static bool VisitingMyLinks;

    /// <summary>The clock of the pacing rules (UTC); replaceable so tests can stand at a boundary.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    /// <summary>
    /// Static state would outlive an engine reset, so the subscribers are dropped and the flag and
    /// the clock go back to their start values.
    /// </summary>
    static AdsManager() => Application.engineReset += () =>
    {
        OnBannerLoaded = null;
        VisitingMyLinks = false;
        UtcNow = () => DateTime.UtcNow;
    };

    public bool ShowingAds { get; private set; }
    public bool Inilized { get; private set; }
    public int StartCount;
    public string lastSceneName = "";
    /// <summary>
    /// The caller of the latest rewarded video from the second network; AdmobOnRewarded plays the
    /// same part for the first.
    /// </summary>
    public Action<bool> RewardedGrantSecondAds;
    public string gameIdSecondAds;
    public string iOsAdId;
    public bool IsSecondAdsInterstitialAvaliable { get; private set; }
    public bool IsSecondAdsRewardedAvaliable { get; private set; }
    FirstAdNetwork.BannerView bannerViewAdmob;
    public int BanerClickCont;
    public bool IsBannerLoaded { get; private set; }
    public int CurrentBannerAdmobIdIndex;
    public bool IsBannerShowing { get; private set; }
    FirstAdNetwork.AppOpenAd appOpenAd;
    public Action OnAppOpenAdDissmis;
    public int CurrentAppOpenAdIdIndex;
    public DateTime LoadTime;
    public Action<bool> AdmobOnRewarded;
    FirstAdNetwork.RewardedAd RewardedAdAdmobAd;
    public bool IsLoadedRewardedAdmob;
    public int CurrentRewarededAdIDIndex;
    FirstAdNetwork.InterstitialAd interstitialAdmob;
    public int currentInterstitialAdIdIndex;
    public const FirstAdNetwork.AdPosition BannerPosition = FirstAdNetwork.AdPosition.Bottom;

    // ---------------------------------------------------------------- persisted pacing values

    public static int GameOverLeft
    {
        get => PrefManager.GetInt(GAME_OVER_LEFT_KEY, GAME_OVER_LEFT_DEFAULT);
        set => PrefManager.SetInt(GAME_OVER_LEFT_KEY, value);
    }

    public static int InMainActivity
    {
        get => PrefManager.GetInt(IN_MAIN_ACTIVITY_KEY, IN_MAIN_ACTIVITY_DEFAULT);
        set => PrefManager.SetInt(IN_MAIN_ACTIVITY_KEY, value);
    }

    public static DateTime LastInterstitalShowedTime
    {
        get => PrefManager.GetTime(LAST_INTERSTITIAL_TIME_KEY, DateTime.MinValue);
        set => PrefManager.SetTime(LAST_INTERSTITIAL_TIME_KEY, value);
    }

    /// <summary>
    /// The moment the banner block began, not a showing: DisableBannerAdsToShow writes it. The
    /// default lies so far back that no block applies.
    /// </summary>
    public static DateTime ShowTimeBanner
    {
        get => PrefManager.GetTime(SHOW_TIME_BANNER_KEY, DateTime.MinValue);
        set => PrefManager.SetTime(SHOW_TIME_BANNER_KEY, value);
    }

    public static DateTime LastTimeAppOpenAdShowed
    {
        get => PrefManager.GetTime(LAST_APP_OPEN_TIME_KEY, DateTime.MinValue);
        set => PrefManager.SetTime(LAST_APP_OPEN_TIME_KEY, value);
    }

    public static int AOAClickCont
    {
        get => PrefManager.GetInt(AOA_CLICK_COUNT_KEY, 0);
        set => PrefManager.SetInt(AOA_CLICK_COUNT_KEY, value);
    }

    /// <summary>Launches counted by <see cref="Init"/> in the key-value file store; 0 while that store is not running.</summary>
    public static int GameStartCounter
    {
        // A missing store reads as 0, which also keeps app-open advertisements blocked, and a
        // write in that state is dropped.
        get => DataManager.Instance ? DataManager.GetInt(Model.Constants.GAME_START_COUNT, 0) : 0;
        set { if (DataManager.Instance) DataManager.SetInt(Model.Constants.GAME_START_COUNT, value); }
    }

    /// <summary>
    /// If the clock was set back behind the stored time the result is negative, which the pacing
    /// rules take as too soon.
    /// </summary>
    static double SecondsSince(DateTime then) => (UtcNow() - then).TotalSeconds;

    // ---------------------------------------------------------------- queries

    public static bool IsAdsAvaliable(VideoType type)
    {
        // An undefined type throws, out of ShowAds too, because that method asks before its try
        // block begins.
        if (type is < VideoType.Interstitial or > VideoType.RewardedInterstitial)
            throw new ArgumentOutOfRangeException("value");
        var m = Instance;
        if (!m) return false;
        // Offline, an advertisement already loaded counts as unavailable too.
        if (Application.internetReachability == NetworkReachability.NotReachable) return false;
        return type switch
        {
            VideoType.Rewarded => m.IsLoadedRewardedAdmob || IsReady(SecondAdNetwork.PLACEMENT_REWARDED),
            VideoType.Interstitial => IsAdmobInterstititalReady || IsReady(SecondAdNetwork.PLACEMENT_INTERSTITIAL),
            _ => false,
        };
    }

    public static bool IsReady(string placement)
    {
        var m = Instance;
        if (!m) return false;
        return placement switch
        {
            SecondAdNetwork.PLACEMENT_INTERSTITIAL => m.IsSecondAdsInterstitialAvaliable,
            SecondAdNetwork.PLACEMENT_REWARDED => m.IsSecondAdsRewardedAvaliable,
            _ => false,
        };
    }

    public static bool IsAdmobInterstititalReady => Instance && Instance.interstitialAdmob != null && Instance.interstitialAdmob.IsLoaded();

    public bool IsRewardedAdmobReady => IsLoadedRewardedAdmob;

    public static bool BannerNotBlockedDueToClicks => SecondsSince(ShowTimeBanner) >= BANNER_BLOCK_SECONDS;

    /// <summary>
    /// Both conditions must pass. After DisableAOAToShow has set the counter to 0, waiting 3200 s
    /// is not enough: three more launches must be counted by Init.
    /// </summary>
    public static bool AppOpenABlocked =>
        SecondsSince(LastTimeAppOpenAdShowed) < APP_OPEN_BLOCK_SECONDS || GameStartCounter < APP_OPEN_MIN_STARTS;

    public bool IsAppOpenAdAvailable =>
        appOpenAd != null
        && (UtcNow() - LoadTime).TotalHours < APP_OPEN_MAX_AGE_HOURS
        && !ShowingAds
        && !AppOpenABlocked
        && !OverlayActive;

    // ---------------------------------------------------------------- showing

    /// <summary>
    /// Shows an advertisement. A rewarded video's <paramref name="completed"/> gets true when the
    /// reward was earned and false otherwise (a false may follow a true; it takes nothing back);
    /// an interstitial never calls it. While nothing can be shown it gets false at once.
    /// </summary>
    public static void ShowAds(VideoType type, Action<bool> completed = null)
    {
        if (!IsAdsAvaliable(type))
        {
            Safe(() => completed?.Invoke(false));
            return;
        }
        var m = Instance;
        // Set before the show begins, so that a scene loaded during the fade does not bring up a
        // banner.
        m.ShowingAds = true;
        try
        {
            if (type == VideoType.Rewarded)
            {
                if (m.IsLoadedRewardedAdmob)
                {
                    // stored before the show, so a refusal to show reaches this caller, not the last one
                    m.AdmobOnRewarded = completed;
                    m.ShowRewardedAd();
                }
                else
                {
                    m.RewardedGrantSecondAds = completed;
                    SecondAdNetwork.Show(SecondAdNetwork.PLACEMENT_REWARDED, m);
                }
            }
            else if (type == VideoType.Interstitial)
            {
                LastInterstitalShowedTime = UtcNow();
                m.ShowInterstitalWithLoadingPanel();
            }
        }
        catch (Exception e)
        {
            // This catches what is thrown within the call. An interstitial's coroutine goes on
            // after its first wait, outside this try block.
            Debug.LogError("Advertisement could not be shown: " + e);
            m.ShowingAds = false;
            m.HideOverlay();
        }
    }

    public void ShowRewardedAd()
    {
        if (IsLoadedRewardedAdmob && RewardedAdAdmobAd != null)
        {
            RewardedAdAdmobAd.Show();
            ShowingAds = true;
            HideOverlay();
        }
        else
        {
            ShowingAds = false;
            HideOverlay();
            Safe(() => AdmobOnRewarded?.Invoke(false));
        }
    }

    public void ShowInterstitalWithLoadingPanel()
    {
        LastInterstitalShowedTime = UtcNow();
        StartCoroutine(InterstitialWithOverlay());
    }

    /// <summary>
    /// The overlay fades in over 0.2 + 0.4 s and holds for 0.3 s, so about 0.9 s pass before the
    /// show. The network is chosen after that wait, since what is loaded may have changed.
    /// </summary>
    IEnumerator InterstitialWithOverlay()
    {
        ShowingAds = true;
        var group = OverlayGroup;
        if (Overlay) Overlay.SetActive(true);
        if (group)
        {
            yield return ChangeAlpha(group, 0f, 0.4f, 0.2f);
            yield return ChangeAlpha(group, 0.4f, 1f, 0.4f);
        }
        yield return new WaitForSeconds(0.3f);
        if (IsAdmobInterstititalReady) ShowInterstitialAdAdmob();
        else SecondAdNetwork.Show(SecondAdNetwork.PLACEMENT_INTERSTITIAL, this);
    }

    public void ShowInterstitialAdAdmob()
    {
        if (interstitialAdmob == null || !interstitialAdmob.IsLoaded()) return;
        // Takes the overlay down after a second even if no opening notice arrives; started before
        // Show so that a failing show does not skip it.
        StartCoroutine(HideOverlayAfter(1f));
        interstitialAdmob.Show();
    }

    IEnumerator HideOverlayAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        HideOverlay();
    }

    /// <summary>Moves the group's alpha over <paramref name="time"/> seconds of game time; sets it at least once.</summary>
    public static IEnumerator ChangeAlpha(CanvasGroup group, float startAlpha, float endAlpha, float time)
    {
        // The share of the time gone by, raised before the alpha is set. From 0.4 to 1 over 0.4 s
        // with frames of 0.1 s, p runs 0.25, 0.5, 0.75, 1 and the alpha 0.55, 0.7, 0.85, 1. A long
        // frame may carry p past 1, which Clamp01 cuts to the end value; a time of zero gives the
        // end value at once.
        float p = 0f;
        while (true)
        {
            p += time > 0f ? Time.deltaTime / time : 1f;
            if (group) group.alpha = startAlpha + Mathf.Clamp01(p) * (endAlpha - startAlpha);
            yield return null;
            if (p >= 1f) yield break;
        }
    }

    /// <summary>The interstitial behind the loading panel's continue button; callers check availability first.</summary>
    public static void ShowIntestitialAfterContinue()
    {
        var m = Instance;
        if (!m) return;
        LastInterstitalShowedTime = UtcNow();
        // The coroutine runs on the service, so it goes on when the caller's scene is unloaded.
        m.StartCoroutine(m.AfterContinue());
    }

    IEnumerator AfterContinue()
    {
        ShowingAds = true;
        ResetAdsCount();
        // No fade here: the overlay is made fully opaque before it is switched on.
        if (OverlayGroup) OverlayGroup.alpha = 1f;
        if (Overlay) Overlay.SetActive(true);
        yield return new WaitForSeconds(0.7f);
        if (IsAdmobInterstititalReady) ShowInterstitialAdAdmob();
        else SecondAdNetwork.Show(SecondAdNetwork.PLACEMENT_INTERSTITIAL, this);
    }

    // ---------------------------------------------------------------- pacing

    void OnGameOverAd() => ShowInterstitialOnGameOver();

    public void ShowInterstitialOnGameOver()
    {
        // At zero the count stops, so when nothing is loaded the next game over tries again
        // instead of starting a new count.
        if (GameOverLeft > 0) GameOverLeft--;
        if (GameOverLeft <= 0 && IsAdsAvaliable(VideoType.Interstitial))
        {
            ShowAds(VideoType.Interstitial);
            ResetAdsCount();
        }
    }

    public void ShowAdsInMainActivity()
    {
        // The first four scene loads of a run neither show an advertisement here nor use up the
        // count.
        if (StartCount < 5) return;
        if (InMainActivity > 0) InMainActivity--;
        if (InMainActivity > 0 || !IsAdsAvaliable(VideoType.Interstitial)) return;
        // If the last interstitial is 60 s old or less, the count stays at 0 and the next visit
        // asks again.
        if (SecondsSince(LastInterstitalShowedTime) > MAIN_MENU_INTERSTITIAL_GAP_SECONDS)
        {
            ShowAds(VideoType.Interstitial);
            ResetAdsCount();
        }
    }

    /// <summary>
    /// Both counts go back together, so an interstitial shown after a game over also puts off the
    /// one in the main menu.
    /// </summary>
    public static void ResetAdsCount()
    {
        InMainActivity = ADS_COUNT_RESET;
        GameOverLeft = ADS_COUNT_RESET;
    }

    protected override void OnLevelFinishedLoading(Scene scene, LoadSceneMode loadMode) => OnSceneLoaded(scene.name);

    /// <summary>The scene-load hook: counts the load, may show the main-menu interstitial and the banner.</summary>
    public void OnSceneLoaded(string sceneName)
    {
        StartCount++;
        string name = sceneName ?? "";
        // Coming back to the main menu from level selection. The earlier scene is matched by part
        // of its name, the new one by its full name.
        if (name == Model.Constants.SCENE_MAIN && lastSceneName.Contains(Model.Constants.SCENE_LEVEL_SELECTION))
            ShowAdsInMainActivity();
        // Banners start with the third scene load of the run. The call above may just have set
        // ShowingAds, and then the banner stays away.
        if (name is Model.Constants.SCENE_MAIN or Model.Constants.SCENE_LEVEL_SELECTION or Model.Constants.SCENE_MAP
            && StartCount >= 3 && !ShowingAds)
            BannerShowAdmob();
        // Stored last, because the test above needs the name of the scene before this one.
        lastSceneName = name;
    }

    // ---------------------------------------------------------------- banner

    public void ShowBanner() => BannerShowAdmob();

    public void HideBanner() => BannerHideAdmob();

    public void BannerShowAdmob()
    {
        if (IsBannerShowing) return;
        if (bannerViewAdmob != null && BannerNotBlockedDueToClicks)
        {
            bannerViewAdmob.Show();
            IsBannerShowing = true;
            RaiseBannerLoaded(true);
        }
        else
        {
            IsBannerShowing = false;
            RaiseBannerLoaded(false);
        }
    }

    public void BannerHideAdmob()
    {
        // The view is hidden, not destroyed, so BannerShowAdmob can bring it back without a new
        // load.
        bannerViewAdmob?.Hide();
        RaiseBannerLoaded(false);
        IsBannerShowing = false;
    }

    public void DisableBannerAdsToShow()
    {
        // The stamp starts the three hours in which BannerShowAdmob refuses and no banner is
        // requested.
        ShowTimeBanner = UtcNow();
        BannerHideAdmob();
    }

    public void DisableAOAToShow()
    {
        LastTimeAppOpenAdShowed = UtcNow();
        AOAClickCont = 0;
        GameStartCounter = 0;
    }

    /// <summary>Tells the banner subscribers to look again at <see cref="IsBannerLoaded"/>.</summary>
    protected static void RaiseBannerLoaded(bool loaded) => Safe(() => OnBannerLoaded?.Invoke(loaded));

    void OnBannerStatusChanged(bool _) { }

    // ---------------------------------------------------------------- app-open

    void OnAppStateChanged(FirstAdNetwork.AppState state)
    {
        Debug.Log("App State is " + state);
        if (state != FirstAdNetwork.AppState.Foreground) return;
        // The flag is good for one return: it is used up here, and the one after may show an
        // advertisement again.
        if (VisitingMyLinks)
        {
            VisitingMyLinks = false;
            return;
        }
        if (IsAppOpenAdAvailable) ShowOpenAppAdmob();
    }

    public void ShowOpenAppAdmob()
    {
        if (appOpenAd == null) return;
        ShowingAds = true;
        ResetAdsCount();
        var ad = appOpenAd;
        ad.OnAdDidDismissFullScreenContent += HandleAdDidDismissFullScreenContent;
        ad.OnAdFailedToPresentFullScreenContent += HandleAdFailedToPresentFullScreenContent;
        ad.OnAdDidPresentFullScreenContent += HandleAdDidPresentFullScreenContent;
        ad.OnAdDidRecordImpression += HandleAdDidRecordImpression;
        ad.OnPaidEvent += HandlePaidEvent;
        ad.Show();
    }

    void HandleAdDidPresentFullScreenContent()
    {
        BannerHideAdmob();
        ShowingAds = true;
    }

    void HandleAdDidDismissFullScreenContent() => AppOpenGone(null);

    void HandleAdFailedToPresentFullScreenContent(string error) => AppOpenGone(error);

    void AppOpenGone(string error)
    {
        if (error != null) Debug.LogWarning("App-open advertisement failed to present: " + error);
        // The advertisement is used up, so the field is cleared before the reload. ShowingAds is
        // false before the callback runs, and Safe keeps a failing callback from stopping the
        // reload.
        appOpenAd = null;
        ShowingAds = false;
        Safe(() => OnAppOpenAdDissmis?.Invoke());
        AppOpenWaterfallLoadAd();
    }

    void HandleAdDidRecordImpression() { }

    void HandlePaidEvent(long value) { }

    // ---------------------------------------------------------------- lifecycle and helpers

    protected override void OnEnable()
    {
        OnEnableAdsPartial();
        OnBannerLoaded += OnBannerStatusChanged;
    }

    protected override void OnDisable()
    {
        OnDisableAdsPartial();
        OnBannerLoaded -= OnBannerStatusChanged;
    }

    public void OnEnableAdsPartial()
    {
        // Removed first, so a second call does not subscribe twice and count one game over as two.
        Game.LevelManager.GameOverForAds -= OnGameOverAd;
        Game.LevelManager.GameOverForAds += OnGameOverAd;
    }

    public void OnDisableAdsPartial() => Game.LevelManager.GameOverForAds -= OnGameOverAd;

    /// <summary>
    /// Looked up at each use, as the shared panels may be missing; null then means no overlay, and
    /// callers test for it.
    /// </summary>
    static GameObject Overlay => SharedUIManager.Instance ? SharedUIManager.Instance.ShowingAdsPanel : null;
    static CanvasGroup OverlayGroup => SharedUIManager.Instance ? SharedUIManager.Instance.ShowingAdsCanvasGroup : null;
    static bool OverlayActive => Overlay && Overlay.activeSelf;

    void HideOverlay()
    {
        if (Overlay) Overlay.SetActive(false);
    }

    /// <summary>A caller's callback that fails is logged; the advertising service goes on.</summary>
    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError("Advertising callback failed: " + e); }
    }
}
