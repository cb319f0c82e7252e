/// <summary>
/// The first house advertising network, shaped like a mobile advertising package: initialisation
/// with test devices, an app-state notice, a main-thread queue, request objects with extras, and
/// banner, interstitial, rewarded and app-open objects with their notices. Every load is answered
/// after the configured latency, filled or not by the floor of its unit id (from the settings'
/// waterfalls). Every request is recorded, so a maintainer (or a test) can see the order of floors
/// and the consent each carried.
/// </summary>
public static class FirstAdNetwork
{
    public enum AppState { Foreground, Background }

    public enum Format { Banner, Interstitial, Rewarded, AppOpen }

    /// <summary>One load as the network saw it.</summary>
    public readonly record struct RequestRecord(Format Format, string UnitId, bool NonPersonalized);

    public sealed class InitializationStatus
    {
        public readonly bool Ready;
        public InitializationStatus(bool ready) => Ready = ready;
    }

    static HouseNetworkCore _core;
    static readonly List<RequestRecord> _requests = new();

    public static IReadOnlyList<RequestRecord> Requests => _requests;
    public static IReadOnlyList<string> TestDeviceIds { get; private set; } = Array.Empty<string>();
    public static bool IsInitialized { get; private set; }

    /// <summary>The app came to the foreground or went to the background.</summary>
    public static event Action<AppState> AppStateChanged;

    static FirstAdNetwork() => Application.engineReset += Reset;

    static void Reset()
    {
        _core = null;
        _requests.Clear();
        TestDeviceIds = Array.Empty<string>();
        IsInitialized = false;
        AppStateChanged = null;
    }

    static ServicesSettings.AdSettings Settings => ServicesSettings.Current.ads;
    static HouseNetworkCore Core => _core ??= new HouseNetworkCore(Settings.firstNetwork);

    internal static HouseAdView View => HouseAdRuntime.Instance.View;

    public static void SetTestDeviceIds(IEnumerable<string> ids) => TestDeviceIds = ids?.ToList() ?? new List<string>();

    public static void Initialize(Action<InitializationStatus> completed)
    {
        HouseAdRuntime.After(Core.Latency, () =>
        {
            IsInitialized = true;
            completed?.Invoke(new InitializationStatus(true));
        });
    }

    /// <summary>Runs an action on the main thread in the next update.</summary>
    public static void RunOnMainThread(Action action) => HouseAdRuntime.Enqueue(action);

    internal static void RaiseAppState(AppState state) => AppStateChanged?.Invoke(state);

    /// <summary>A load: recorded, then answered after the latency with an advertisement or an error.</summary>
    internal static void Load(Format format, string unitId, AdRequest request, Action<HouseAd> loaded, Action<string> failed)
    {
        _requests.Add(new RequestRecord(format, unitId, request?.IsNonPersonalized ?? false));
        var unit = Settings.AllUnits.FirstOrDefault(u => u.id == unitId);
        HouseAdRuntime.After(Core.Latency, () =>
        {
            if (!IsInitialized) { failed?.Invoke("Network not initialised"); return; }
            if (unit == null || string.IsNullOrEmpty(unitId)) { failed?.Invoke("Invalid ad unit id " + unitId); return; }
            var (ad, error) = Core.Roll(unit.floor);
            if (ad != null) loaded?.Invoke(ad);
            else failed?.Invoke(error);
        });
    }

    /// <summary>The request sent with every load; "npa" = "1" asks for non-personalised advertisements.</summary>
    public sealed class AdRequest
    {
        public readonly Dictionary<string, string> Extras = new();

        public AdRequest AddExtra(string key, string value)
        {
            Extras[key] = value;
            return this;
        }

        public bool IsNonPersonalized => Extras.TryGetValue("npa", out var v) && v == "1";
    }

    public enum AdPosition { Bottom, Top }

    /// <summary>A banner strip; loaded hidden, shown and hidden on request.</summary>
    public sealed class BannerView
    {
        public readonly string UnitId;
        public readonly int HeightPixels;
        public readonly AdPosition Position;
        HouseAd _ad;
        bool _visible, _destroyed;

        public event Action OnBannerAdLoaded;
        public event Action<string> OnBannerAdLoadFailed;
        /// <summary>The player tapped the banner.</summary>
        public event Action OnAdOpening;
        /// <summary>The player came back from the banner's page.</summary>
        public event Action OnAdClosed;

        public BannerView(string unitId, int heightPixels, AdPosition position)
        {
            UnitId = unitId;
            HeightPixels = heightPixels;
            Position = position;
        }

        public HouseAd Ad => _ad;
        public bool IsVisible => _visible && _ad != null && !_destroyed;

        public void LoadAd(AdRequest request) => Load(Format.Banner, UnitId, request, ad =>
        {
            if (_destroyed) return;
            _ad = ad;
            if (_visible) View.ShowBanner(this);
            OnBannerAdLoaded?.Invoke();
        }, error =>
        {
            if (!_destroyed) OnBannerAdLoadFailed?.Invoke(error);
        });

        public void Show()
        {
            _visible = true;
            if (_ad != null && !_destroyed) View.ShowBanner(this);
        }

        public void Hide()
        {
            _visible = false;
            View.HideBanner(this);
        }

        public void Destroy()
        {
            _destroyed = true;
            View.HideBanner(this);
        }

        /// <summary>Puts <paramref name="ad"/> in place of the one shown, without a new request.</summary>
        internal void SwapAd(HouseAd ad)
        {
            if (ad != null) _ad = ad;
        }

        /// <summary>Shows <paramref name="ad"/> at once, without a load (the preview scenes).</summary>
        internal void ShowPreview(HouseAd ad)
        {
            _ad = ad;
            Show();
        }

        internal void Click()
        {
            OnAdOpening?.Invoke();
            // the desktop opens no outside page, so the player is back at once
            OnAdClosed?.Invoke();
        }
    }

    /// <summary>A full-screen card between screens; its close button appears after a countdown.</summary>
    public sealed class InterstitialAd
    {
        public readonly string UnitId;
        HouseAd _ad;
        bool _destroyed, _shown;

        public event Action OnAdLoaded;
        public event Action<string> OnAdFailedToLoad;
        public event Action OnAdOpening;
        public event Action OnAdClosed;

        public InterstitialAd(string unitId) => UnitId = unitId;

        public bool IsLoaded() => _ad != null && !_destroyed && !_shown;

        public void LoadAd(AdRequest request) => Load(Format.Interstitial, UnitId, request, ad =>
        {
            if (_destroyed) return;
            _ad = ad;
            OnAdLoaded?.Invoke();
        }, error =>
        {
            if (!_destroyed) OnAdFailedToLoad?.Invoke(error);
        });

        public void Show()
        {
            if (!IsLoaded()) return;
            _shown = true;
            View.ShowFullScreen(new HouseAdView.Show(HouseAdView.Style.Interstitial, _ad, Settings.interstitialCloseAfterSeconds)
            {
                Opened = () => OnAdOpening?.Invoke(),
                Closed = _ => OnAdClosed?.Invoke(),
            });
        }

        public void Destroy() => _destroyed = true;
    }

    /// <summary>A rewarded video: pays only when it has run to its end.</summary>
    public sealed class RewardedAd
    {
        public readonly string UnitId;
        HouseAd _ad;
        bool _shown;

        public event Action OnAdLoaded;
        public event Action<string> OnAdFailedToLoad;
        public event Action OnAdOpening;
        public event Action<string> OnAdFailedToShow;
        public event Action OnUserEarnedReward;
        public event Action OnAdClosed;

        public RewardedAd(string unitId) => UnitId = unitId;

        public bool IsLoaded() => _ad != null && !_shown;

        public void LoadAd(AdRequest request) => Load(Format.Rewarded, UnitId, request, ad =>
        {
            _ad = ad;
            OnAdLoaded?.Invoke();
        }, error => OnAdFailedToLoad?.Invoke(error));

        public void Show()
        {
            if (!IsLoaded() || View.IsShowingFullScreen)
            {
                OnAdFailedToShow?.Invoke(_shown ? "Ad already shown" : View.IsShowingFullScreen ? "Another ad is showing" : "Ad not ready");
                return;
            }
            _shown = true;
            View.ShowFullScreen(new HouseAdView.Show(HouseAdView.Style.Rewarded, _ad, Settings.rewardedVideoSeconds)
            {
                Opened = () => OnAdOpening?.Invoke(),
                Earned = () => OnUserEarnedReward?.Invoke(),
                Closed = _ => OnAdClosed?.Invoke(),
            });
        }
    }

    public enum ScreenOrientation { AutoRotation, Portrait, Landscape }

    /// <summary>The card shown when the player comes back to the game.</summary>
    public sealed class AppOpenAd
    {
        public readonly string UnitId;
        readonly HouseAd _ad;
        bool _shown;

        public event Action OnAdDidDismissFullScreenContent;
        public event Action<string> OnAdFailedToPresentFullScreenContent;
        public event Action OnAdDidPresentFullScreenContent;
        public event Action OnAdDidRecordImpression;
        public event Action<long> OnPaidEvent;

        AppOpenAd(string unitId, HouseAd ad)
        {
            UnitId = unitId;
            _ad = ad;
        }

        public HouseAd Ad => _ad;

        public static void Load(string unitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd, string> result) =>
            FirstAdNetwork.Load(Format.AppOpen, unitId, request,
                ad => result?.Invoke(new AppOpenAd(unitId, ad), null),
                error => result?.Invoke(null, error));

        public void Show()
        {
            if (_shown || View.IsShowingFullScreen)
            {
                OnAdFailedToPresentFullScreenContent?.Invoke(_shown ? "Ad already shown" : "Another ad is showing");
                return;
            }
            _shown = true;
            View.ShowFullScreen(new HouseAdView.Show(HouseAdView.Style.AppOpen, _ad, Settings.appOpenCloseAfterSeconds)
            {
                Opened = () =>
                {
                    OnAdDidPresentFullScreenContent?.Invoke();
                    OnAdDidRecordImpression?.Invoke();
                    OnPaidEvent?.Invoke(0);
                },
                Closed = _ => OnAdDidDismissFullScreenContent?.Invoke(),
            });
        }
    }
}
